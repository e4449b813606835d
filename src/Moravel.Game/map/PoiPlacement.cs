using Moravel.Engine.Maps.Geometry;
using System.Globalization;
using System.Numerics;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Map;

/// <summary>
/// The seeded layout of a map tile's points: their places (from the tile's coordinates), their order (from the
/// server day), their kinds (from the index in that order) and their ids (from the tile's coordinates and the index).
/// Every player computes the same layout for the same tile and day.
/// </summary>
public static class PoiPlacement
{
    /// <summary>Side of a placement cell in world units.</summary>
    public const float CellSize = 55f;

    /// <summary>Greatest jitter of a place around its cell's centre.</summary>
    public const float MaxOffset = 20.625f;

    /// <summary>
    /// The seeded land places of a tile, shuffled by the day. <paramref name="tileX"/>, <paramref name="tileY"/> are the
    /// tile's coordinates, <paramref name="size"/> its size in world units and <paramref name="centre"/> the world
    /// position of its centre. A tile too small for one cell has no places.
    /// </summary>
    public static List<Vector3> GetSelectedPoiLocations(float tileX, float tileY, Vector2 size, Vector3 centre, int day)
    {
        // The first generator is re-seeded at once by the second: a tile's places are the same every day.
        _ = new MTRandom(SeedOf(tileX + tileY + day));
        var random = new MTRandom(SeedOf(tileX + tileY));
        float sx = size.X - 27.5f;
        float sy = size.Y - 27.5f;
        int nx = (int)(sx / CellSize);
        int ny = (int)(sy / CellSize);
        var places = new List<Vector3>();
        if (nx <= 0 || ny <= 0) return places;

        int c = random.Next(0, nx);
        int d = random.Next(0, ny);
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j < ny; j++)
            {
                var cell = new Vector3(centre.X - sx / 2 + 27.5f + i * sx / nx, 0, centre.Z - sy / 2 + 27.5f + j * sy / ny);
                int count = c - 2 < i && i < c + 2 && d - 2 < j && j < d + 2 ? 3 : 1;
                for (int k = 0; k < count; k++) places.Add(RandomPointAround(cell, MaxOffset, random));
            }
        }
        CollectionUtils.Shuffle(places, new MTRandom(Math.Max(0, day)));
        return places;
    }

    /// <summary>A place jittered around <paramref name="pos"/>: the x offset is drawn first, then the z offset.</summary>
    public static Vector3 RandomPointAround(Vector3 pos, float maxOffset, MTRandom random)
    {
        float dx = random.Next(-maxOffset, maxOffset);
        float dz = random.Next(-maxOffset, maxOffset);
        return new Vector3(pos.X + dx, pos.Y, pos.Z + dz);
    }

    /// <summary>A single-precision sum truncated to a seed; negative sums (which no tile has) are taken as 0.</summary>
    private static long SeedOf(float sum) => Math.Max(0, (int)sum);

    /// <summary>The kind of the land point at index <paramref name="j"/> of a tile.</summary>
    public static PoiType PoiTypeForIndex(int j)
    {
        switch (j)
        {
            case 0 or 23 or 40 or 51 or 61 or 70 or 270 or 280 or 290 or 370 or 380 or 390: return PoiType.TwoWaves;
            case 1 or 24 or 42 or 53 or 63 or 71 or 271 or 281 or 291 or 371 or 381 or 391: return PoiType.ThreeWaves;
            case 2 or 41 or 67: return PoiType.Raiders;
            case 3 or 21 or 35 or 45 or 65 or 75 or 210 or 220 or 230 or 310 or 320 or 330: return PoiType.Box;
            case 5 or 36 or 69: return PoiType.Boss;
            case 6 or 25 or 39 or 213 or 233 or 324: return PoiType.Trash;
            case 8 or 28 or 44 or 216 or 236 or 327: return PoiType.Trader;
            case 16 or 46 or 60 or 82 or 100 or 180: return PoiType.RadioTower;
            case 48 or 102 or 182: return PoiType.Endless;
            case 56 or 110 or 190: return PoiType.Bunker;
        }
        return (j % 13) switch
        {
            0 => PoiType.OnlyFastTypes,
            1 => PoiType.OnlyLawTypes,
            2 => PoiType.OnlyTankTypes,
            3 => PoiType.OnlyCrippledTypes,
            4 => PoiType.OnlyInfectedTypes,
            5 => PoiType.OnlyDogs,
            6 or 7 => PoiType.OnlyRegularTypes,
            _ => PoiType.RandomEncounter,
        };
    }

    /// <summary>
    /// The id of point <paramref name="index"/> of a tile: the digits of the single-precision sum tileX + 100 + tileY
    /// followed by the digits of the index, read as a 32-bit number. False when that number would not fit.
    /// </summary>
    public static bool TryGetPoiId(float tileX, float tileY, int index, out int id)
    {
        id = 0;
        float prefix = tileX + 100 + tileY;
        if (index < 0 || !float.IsFinite(prefix) || prefix < 0 || prefix != MathF.Floor(prefix)) return false;
        string text = ((long)prefix).ToString(CultureInfo.InvariantCulture) + index.ToString(CultureInfo.InvariantCulture);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }

    /// <summary>Side of a decoration cell in world units (twice that with low graphics).</summary>
    public const float DecorationCellSize = 37f;

    /// <summary>How far a decoration place keeps from the tile's point places.</summary>
    public const float DecorationClearance = 15f;

    /// <summary>
    /// The decoration places of a tile for a day: a jittered grid of cells (37 units, 74 with low graphics) drawn
    /// from the tile's seeded generator, leaving out places within 15 units of the tile's point places and places
    /// on roads or water edges, each marked as on water, at a road edge or on a building. The order is then
    /// shuffled with the engine's own generator (the seeded state is left alone).
    /// </summary>
    public static List<(Vector3 Loc, bool IsWater, bool IsRoadEdge, bool IsBuilding)> GetDecorationLocations(float tileX, float tileY,
        Vector2 size, Vector3 centre, int day, bool lowGraphics, IReadOnlyList<Vector3> pointPlaces, Func<Vector3, MapLayer?> probe)
    {
        var random = new MTRandom(SeedOf(tileX + tileY + day));
        float c = lowGraphics ? DecorationCellSize * 2 : DecorationCellSize, h = c / 2;
        float sx = size.X - h, sy = size.Y - h;
        int nx = (int)(sx / c), ny = (int)(sy / c);
        var result = new List<(Vector3, bool, bool, bool)>();
        if (nx < 1) return result;
        float clear2 = DecorationClearance * DecorationClearance;
        for (var i = 0; i < nx; i++)
        for (var j = 0; j < ny; j++)
        {
            var cell = new Vector3(centre.X - sx / 2 + h + i * sx / nx, 0, centre.Z - sy / 2 + h + j * sy / ny);
            var place = RandomPointAround(cell, 0.375f * c, random);
            bool near = false;
            foreach (var p in pointPlaces)
                if (Vector3.DistanceSquared(p with { Y = 0 }, place) < clear2) { near = true; break; }
            if (near) continue;
            var layer = probe(place);
            if (layer is MapLayer.WaterEdge or MapLayer.Roads) continue;
            result.Add((place, layer == MapLayer.Water, layer == MapLayer.RoadEdge, layer == MapLayer.Buildings));
        }
        for (var k = result.Count - 1; k > 0; k--)
        {
            int r = Moravel.Engine.EngineRandom.Shared.Next(k + 1);
            (result[k], result[r]) = (result[r], result[k]);
        }
        return result;
    }

    /// <summary>The id of a tile's decoration: the tile's coordinate sum followed by the index, read as an integer (0 when it does not fit).</summary>
    public static int DecorationId(float tileX, float tileY, int index)
    {
        float prefix = tileX + tileY;
        string text = ((long)prefix).ToString(CultureInfo.InvariantCulture) + index.ToString(CultureInfo.InvariantCulture);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
    }

    /// <summary>The kind of water point with the given id: a fishing spot for 2 in 5 ids, else a ship.</summary>
    /// <remarks>Makes its own generator, so it re-seeds the shared state.</remarks>
    public static PoiType WaterKindFor(int poiId) =>
        new MTRandom(Math.Max(0, poiId)).Next(0, 50) < 20 ? PoiType.FishingLocation : PoiType.Ship;

    /// <summary>The id of a player's building point: (lat + lon) × 100 truncated toward zero.</summary>
    public static int BuildingPoiId(double lat, double lon) => checked((int)((lat + lon) * 100));
}
