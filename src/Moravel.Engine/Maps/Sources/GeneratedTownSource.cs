using System.Numerics;
using Moravel.Engine.Maps.Geometry;

namespace Moravel.Engine.Maps.Sources;

/// <summary>
/// Makes up a plausible town where no map data is configured. Everything is a pure function of global
/// Mercator position and a seed: a street grid (every fifth street major, some streets curving, footpaths
/// through parks), blocks of buildings with heights, parks, a few park lakes and a winding river in some
/// bands of the world. The same tile always gives the same geometry, and since streets, blocks and the
/// river are laid out in world space and only then cut to the tile, they continue across tile edges.
/// </summary>
public sealed class GeneratedTownSource : ITileSource
{
    /// <summary>Mean distance between neighbouring streets, metres.</summary>
    public const double StreetSpacing = 120;

    private const double Jitter = 15;
    private const double CurveAmplitude = 10;
    private const double SampleStep = 10;
    private const double RiverBand = 6000;
    private const float MajorHalfWidth = 6f;
    private const float MinorHalfWidth = 4f;
    private const float PathHalfWidth = 1.5f;

    public GeneratedTownSource(ulong seed = 0x4d6f726176656cUL) => Seed = seed;

    public ulong Seed { get; }

    public string Attribution => "";

    public TileData Fetch(TileId tile, CancellationToken cancel)
    {
        if (!tile.IsValid) throw new TileDataException($"Tile {tile} is not on the map.");
        return new TileData(tile, tile, Array.Empty<byte>(), this);
    }

    public TileGeometry Build(TileData data, CancellationToken cancel)
    {
        var tile = data.Tile;
        var b = WebMercator.TileBounds(tile);
        var centre = b.Centre;
        var builder = new TileGeometryBuilder(tile);
        Vector2 Local(double x, double y) => new((float)(x - centre.X), (float)(y - centre.Y));

        const double margin = 2 * SampleStep;
        var i0 = (int)Math.Floor((b.MinX - margin) / StreetSpacing) - 1;
        var i1 = (int)Math.Floor((b.MaxX + margin) / StreetSpacing) + 1;
        var j0 = (int)Math.Floor((b.MinY - margin) / StreetSpacing) - 1;
        var j1 = (int)Math.Floor((b.MaxY + margin) / StreetSpacing) + 1;

        // Streets: north-south lines (index i) and east-west lines (index j), sampled at global multiples of
        // the step so that neighbouring tiles cut the very same polyline.
        for (var i = i0; i <= i1; i++)
        {
            cancel.ThrowIfCancellationRequested();
            var pts = Sample(b.MinY - margin, b.MaxY + margin, y => Local(StreetX(i, y), y));
            builder.AddLine(MapLayer.Roads, pts, HalfWidth(0, i), ClassOf(0, i));
        }
        for (var j = j0; j <= j1; j++)
        {
            var pts = Sample(b.MinX - margin, b.MaxX + margin, x => Local(x, StreetY(j, x)));
            builder.AddLine(MapLayer.Roads, pts, HalfWidth(1, j), ClassOf(1, j));
        }

        var river = RiverOf(b);
        if (river is { } r)
        {
            var top = Sample(b.MinX - margin, b.MaxX + margin, x => Local(x, r.CentreY(x) + r.HalfWidth));
            var bottom = Sample(b.MinX - margin, b.MaxX + margin, x => Local(x, r.CentreY(x) - r.HalfWidth));
            Array.Reverse(top);
            builder.AddArea(MapLayer.Water, new[] { bottom.Concat(top).ToArray() }, "river");
        }

        // Blocks between neighbouring streets.
        for (var i = i0; i < i1; i++)
            for (var j = j0; j < j1; j++)
            {
                var minX = LineX(i) + HalfWidth(0, i) + CurveAmplitude + 4;
                var maxX = LineX(i + 1) - HalfWidth(0, i + 1) - CurveAmplitude - 4;
                var minY = LineY(j) + HalfWidth(1, j) + CurveAmplitude + 4;
                var maxY = LineY(j + 1) - HalfWidth(1, j + 1) - CurveAmplitude - 4;
                if (maxX - minX < 20 || maxY - minY < 20) continue;
                if (maxX < b.MinX || minX > b.MaxX || maxY < b.MinY || minY > b.MaxY) continue;
                if (river is { } rv && rv.Touches(minX, minY, maxX, maxY)) continue;
                AddBlock(builder, i, j, minX, minY, maxX, maxY, Local);
            }
        return builder.Build();
    }

    private void AddBlock(TileGeometryBuilder builder, int i, int j, double minX, double minY, double maxX, double maxY, Func<double, double, Vector2> local)
    {
        var kind = Hash(i, j, 11);
        Vector2[] Rect(double x0, double y0, double x1, double y1) =>
            new[] { local(x0, y0), local(x1, y0), local(x1, y1), local(x0, y1) };

        if (kind < 0.12)
        {
            builder.AddArea(MapLayer.Landuse, new[] { Rect(minX, minY, maxX, maxY) }, "park");
            builder.AddLine(MapLayer.Roads, new[] { local(minX, minY), local(maxX, maxY) }, PathHalfWidth, RoadClasses.Path);
            if (Hash(i, j, 12) < 0.35)
            {
                // A pond in the park, away from the path.
                var cx = minX + (maxX - minX) * 0.72;
                var cy = minY + (maxY - minY) * 0.28;
                var rx = (maxX - minX) * 0.18;
                var ry = (maxY - minY) * 0.16;
                var ring = new Vector2[24];
                for (var k = 0; k < ring.Length; k++)
                {
                    var a = 2 * Math.PI * k / ring.Length;
                    var wobble = 1 + 0.15 * Math.Sin(3 * a + 6 * Hash(i, j, 13));
                    ring[k] = local(cx + rx * wobble * Math.Cos(a), cy + ry * wobble * Math.Sin(a));
                }
                builder.AddArea(MapLayer.Water, new[] { ring }, "lake");
            }
            return;
        }

        builder.AddArea(MapLayer.Landuse, new[] { Rect(minX, minY, maxX, maxY) }, "residential");
        var nearMajor = ClassOf(0, i) == RoadClasses.Major || ClassOf(0, i + 1) == RoadClasses.Major
            || ClassOf(1, j) == RoadClasses.Major || ClassOf(1, j + 1) == RoadClasses.Major;
        var baseHeight = nearMajor ? 14.0 : 6.0;
        // Two rows of lots along the block's east-west sides, a courtyard between them when the block is deep.
        var depth = Math.Min(32, (maxY - minY) / 2);
        for (var row = 0; row < 2; row++)
        {
            var y0 = row == 0 ? minY : maxY - depth;
            var y1 = row == 0 ? minY + depth : maxY;
            var x = minX;
            var lot = 0;
            while (x < maxX - 8)
            {
                var width = 12 + 14 * Hash(i * 31 + row, j, 20 + lot);
                var x1 = Math.Min(maxX, x + width);
                if (maxX - x1 < 8) x1 = maxX;
                var h = baseHeight + 22 * Math.Pow(Hash(i * 31 + row, j, 40 + lot), 2);
                if (Hash(i * 31 + row, j, 60 + lot) > 0.1)
                    builder.AddArea(MapLayer.Buildings, new[] { Rect(x + 1.5, y0 + 1.5, x1 - 1.5, y1 - 1.5) }, "building", (float)Math.Round(h, 1));
                x = x1;
                lot++;
            }
        }
    }

    /// <summary>X of north-south street <paramref name="i"/> at northing <paramref name="y"/>.</summary>
    private double StreetX(int i, double y) => LineX(i) + Curve(0, i, y);

    /// <summary>Y of east-west street <paramref name="j"/> at easting <paramref name="x"/>.</summary>
    private double StreetY(int j, double x) => LineY(j) + Curve(1, j, x);

    private double LineX(int i) => i * StreetSpacing + (Hash(i, 0, 1) * 2 - 1) * Jitter;

    private double LineY(int j) => j * StreetSpacing + (Hash(j, 0, 2) * 2 - 1) * Jitter;

    private double Curve(int axis, int index, double along)
    {
        if (ClassOf(axis, index) == RoadClasses.Major || Hash(index, axis, 3) > 0.3) return 0;
        var wavelength = 700 + 600 * Hash(index, axis, 4);
        return CurveAmplitude * Math.Sin(2 * Math.PI * along / wavelength + 2 * Math.PI * Hash(index, axis, 5));
    }

    private static string ClassOf(int axis, int index) => ((index % 5) + 5) % 5 == 0 ? RoadClasses.Major : RoadClasses.Minor;

    private static float HalfWidth(int axis, int index) => ClassOf(axis, index) == RoadClasses.Major ? MajorHalfWidth : MinorHalfWidth;

    private River? RiverOf(MercatorBounds b)
    {
        // The river of a band winds within the band's middle, so only that band can reach the tile.
        var band = (long)Math.Floor(b.Centre.Y / RiverBand);
        for (var k = band - 1; k <= band + 1; k++)
        {
            if (Hash((int)k, 0, 90) >= 0.5) continue;
            var r = new River(k * RiverBand + RiverBand / 2, 25 + 15 * Hash((int)k, 0, 91), 400, 2500 + 1500 * Hash((int)k, 0, 92), 2 * Math.PI * Hash((int)k, 0, 93));
            if (r.Touches(b.MinX, b.MinY, b.MaxX, b.MaxY)) return r;
        }
        return null;
    }

    private static Vector2[] Sample(double from, double to, Func<double, Vector2> at)
    {
        var k0 = (long)Math.Floor(from / SampleStep);
        var k1 = (long)Math.Ceiling(to / SampleStep);
        var pts = new Vector2[k1 - k0 + 1];
        for (var k = k0; k <= k1; k++) pts[k - k0] = at(k * SampleStep);
        return pts;
    }

    /// <summary>A uniform value in [0, 1) from two indices and a salt (SplitMix64 finaliser).</summary>
    private double Hash(int a, int b, int salt)
    {
        var z = Seed ^ ((ulong)(uint)a * 0x9E3779B97F4A7C15UL) ^ ((ulong)(uint)b * 0xC2B2AE3D27D4EB4FUL) ^ ((ulong)(uint)salt * 0x165667B19E3779F9UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (1.0 / (1UL << 53));
    }

    private readonly record struct River(double BaseY, double HalfWidth, double Amplitude, double Wavelength, double Phase)
    {
        public double CentreY(double x) => BaseY + Amplitude * Math.Sin(2 * Math.PI * x / Wavelength + Phase);

        public bool Touches(double minX, double minY, double maxX, double maxY)
        {
            if (maxY < BaseY - Amplitude - HalfWidth - 5 || minY > BaseY + Amplitude + HalfWidth + 5) return false;
            for (var x = minX; ; x = Math.Min(maxX, x + SampleStep))
            {
                var c = CentreY(x);
                if (c + HalfWidth + 5 >= minY && c - HalfWidth - 5 <= maxY) return true;
                if (x >= maxX) return false;
            }
        }
    }
}
