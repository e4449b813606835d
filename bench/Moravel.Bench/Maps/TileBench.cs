/*
 * Times the stages of map tile loading and the ground probes, and prints its own lines instead of
 * going through the harness. Run reads one real tile into memory, warms up the decoder and the
 * town generator, and measures parsing, decoding and generating through Measure. It then decodes
 * the tile once more and probes that geometry with a fixed set of random points. No scene or
 * engine host is involved, and disk reading is not timed.
 */
using System.Diagnostics;
using System.Numerics;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Geometry;
using Moravel.Engine.Maps.Sources;

namespace Moravel.Bench;

/// <summary>Map tiles: building one real tile's geometry (parse, project, clip, index) and probing its layers.</summary>
public static class TileBench
{
    public static void Run()
    {
        var folder = FindSanFrancisco();
        var tile = new TileId(5238, 12666, 15);
        var bytes = File.ReadAllBytes(Path.Combine(folder, "15-5238-12666.mvt"));
        var child = new TileId(tile.X * 2, tile.Y * 2, 16);
        var town = new GeneratedTownSource();

        // Warm up the JIT and the reader.
        for (var i = 0; i < 5; i++)
        {
            MvtTileDecoder.Decode(bytes, tile, tile);
            MvtTileDecoder.Decode(bytes, tile, child);
            town.Build(town.Fetch(new TileId(10477 + i, 25333, 16), default), default);
        }

        Measure("parse only (vector-tile reader)", 30, () => MvtTileDecoder.Parse(bytes, tile));
        Measure($"real tile z15 ({bytes.Length / 1024} KiB), whole", 30, () => MvtTileDecoder.Decode(bytes, tile, tile));
        Measure("real tile z15 over-zoomed to a z16 quarter", 30, () => MvtTileDecoder.Decode(bytes, tile, child));
        var n = 0;
        // The counter lives outside the lambda, so each of the 30 runs builds a different tile,
        // with x from 10477 to 10506.
        Measure("generated town tile z16", 30, () => town.Build(town.Fetch(new TileId(10477 + n++ % 50, 25333, 16), default), default));

        var g = MvtTileDecoder.Decode(bytes, tile, tile);
        Console.WriteLine($"  features: {g.FeatureCount} (roads {g[MapLayer.Roads].Lines.Count}, buildings {g[MapLayer.Buildings].Polygons.Count}, land use {g[MapLayer.Landuse].Polygons.Count})");
        var random = new Random(1);
        // Coordinates run from minus half to plus half the tile's size, around its centre. The
        // fixed seed repeats the same points in each run, and ToArray makes them before the watch
        // starts.
        var points = Enumerable.Range(0, 10_000).Select(_ => new Vector2((float)(random.NextDouble() - 0.5) * g.Size, (float)(random.NextDouble() - 0.5) * g.Size)).ToArray();
        var hits = 0;
        var sw = Stopwatch.StartNew();
        const int rounds = 20;
        // Time and hits are divided by the 20 rounds, so the line printed is for one pass over the
        // 10,000 points.
        for (var r = 0; r < rounds; r++)
            foreach (var p in points)
                if (g.RaycastDown(p) != null) hits++;
        sw.Stop();
        Console.WriteLine($"  10,000 down-ray probes (five layers): {sw.Elapsed.TotalMilliseconds / rounds:0.00} ms ({hits / rounds} hits)");
        sw.Restart();
        for (var r = 0; r < rounds; r++)
            foreach (var p in points)
                if (g.OverlapsCircle(p, 15, MapLayerMask.Probed)) hits++;
        sw.Stop();
        Console.WriteLine($"  10,000 circle tests (radius 15, five layers): {sw.Elapsed.TotalMilliseconds / rounds:0.00} ms");
    }

    /// <summary>
    /// Times each call on its own and does no warm-up, so the caller must have run the code before.
    /// It needs at least one run; with 30, the median is the sorted entry at index 15 and the worst
    /// is the last.
    /// </summary>
    private static void Measure(string what, int runs, Action action)
    {
        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            action();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"  {what}: median {times[runs / 2]:0.00} ms, worst {times[^1]:0.00} ms");
    }

    private static string FindSanFrancisco()
    {
        // Climbs from the program's folder to the drive's root and takes the first match, so the
        // nearest assets folder wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "maps", "sanfrancisco");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("assets/maps/sanfrancisco not found above the benchmark's folder.");
    }
}

