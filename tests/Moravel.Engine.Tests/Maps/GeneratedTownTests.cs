/*
 * Checks that the generated town depends on nothing but the tile id and the seed, that it joins up
 * across tile borders, and that a larger area holds the expected mix of features. Build runs a
 * source's Fetch and Build in turn, on the shared Town unless a test passes its own source.
 * Repeatability is checked by comparing text fingerprints, continuity by sampling both sides of a
 * border, and content over a block of 256 tiles.
 */
using System.Numerics;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Geometry;
using Moravel.Engine.Maps.Sources;

namespace Moravel.Engine.Tests.Maps;

public class GeneratedTownTests
{
    private static readonly GeneratedTownSource Town = new();

    private static TileGeometry Build(TileId t, GeneratedTownSource? source = null)
    {
        var s = source ?? Town;
        return s.Build(s.Fetch(t, default), default);
    }

    /// <summary>
    /// Writes out classes, heights, outer rings and line points in their stored order, so a mere
    /// change of order also counts as a difference. Inner rings and line widths are not compared.
    /// </summary>
    private static string Fingerprint(TileGeometry g) => string.Join(";", Enum.GetValues<MapLayer>().Select(l =>
        $"{l}:{string.Join(",", g[l].Polygons.Select(p => $"{p.Class}{p.Height}{string.Join("", p.Outer)}"))}|{string.Join(",", g[l].Lines.Select(x => x.Class + string.Join("", x.Points)))}"));

    [Fact]
    public void The_same_tile_always_gives_the_same_town()
    {
        var t = new TileId(10477, 25333, 16);
        Assert.Equal(Fingerprint(Build(t)), Fingerprint(Build(t)));
        // A fresh source must agree with the shared one, so earlier builds may not influence a
        // tile.
        Assert.Equal(Fingerprint(Build(t)), Fingerprint(Build(t, new GeneratedTownSource())));
        Assert.NotEqual(Fingerprint(Build(t)), Fingerprint(Build(t with { X = t.X + 1 })));
        Assert.NotEqual(Fingerprint(Build(t)), Fingerprint(Build(t, new GeneratedTownSource(seed: 42))));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void Streets_rivers_and_buildings_continue_across_tile_edges(int dx, int dy)
    {
        // Scan a band of tiles so that a river crossing is among them.
        foreach (var x in Enumerable.Range(0, 6))
        {
            var a = new TileId(10470 + x * 3, 25330 + x * 5, 16);
            // Tile rows grow southwards, so dy = 1 gives the southern neighbour.
            var b = new TileId(a.X + dx, a.Y + dy, 16);
            var ga = Build(a);
            var gb = Build(b);
            // Local coordinates have their origin at the tile's centre and run from -half to half.
            var half = ga.Size / 2;
            // Points 1 cm either side of the shared border see the same layers. A single sample may fall
            // exactly on a shape's edge; a street or river that did not continue would differ over metres.
            var mismatches = 0;
            for (var s = -half + 0.5f; s < half; s += 1f)
            {
                // Local y points north: a's southern border is at -half and meets b's northern
                // border at half.
                var pa = dx == 1 ? new Vector2(half - 0.01f, s) : new Vector2(s, -half + 0.01f);
                var pb = dx == 1 ? new Vector2(-half + 0.01f, s) : new Vector2(s, half - 0.01f);
                if (ga.LayersAt(pa) != gb.LayersAt(pb)) mismatches++;
            }
            Assert.True(mismatches <= 2, $"{a} and {b} differ at {mismatches} points of their border");
            Assert.NotEmpty(ga[MapLayer.Roads].Lines);
        }
    }

    [Fact]
    public void A_neighbourhood_has_street_classes_buildings_parks_and_water()
    {
        // Rows three apart, so that the area spans several river bands.
        var tiles = (from x in Enumerable.Range(0, 16) from y in Enumerable.Range(0, 16) select Build(new TileId(10470 + x, 25320 + 3 * y, 16))).ToList();
        // Comparing sets demands that all three classes occur and that no other does.
        var classes = tiles.SelectMany(t => t[MapLayer.Roads].Lines).Select(l => l.Class).ToHashSet();
        Assert.Equal(new[] { RoadClasses.Major, RoadClasses.Minor, RoadClasses.Path }.ToHashSet(), classes);
        var heights = tiles.SelectMany(t => t[MapLayer.Buildings].Polygons).Select(p => p.Height).ToList();
        Assert.True(heights.Count > 1000);
        // Bounds the lowest building of the whole area, not every building.
        Assert.InRange(heights.Min(), 6, 14);
        Assert.True(heights.Max() > 25);
        Assert.Contains(tiles.SelectMany(t => t[MapLayer.Landuse].Polygons), p => p.Class == "park");
        var water = tiles.SelectMany(t => t[MapLayer.Water].Polygons).ToList();
        Assert.Contains(water, p => p.Class == "lake");
        Assert.Contains(water, p => p.Class == "river");
        Assert.Contains(tiles, t => t[MapLayer.WaterEdge].Lines.Count > 0);
        Assert.All(tiles, t => Assert.Equal(0, t.DroppedFeatures));

        // No building stands in the water or on a street.
        foreach (var t in tiles)
            foreach (var p in t[MapLayer.Buildings].Polygons)
            {
                // The centre of the bounding box stands for the building, so a corner reaching
                // into a street would not fail here.
                var c = (p.Bounds.Min + p.Bounds.Max) / 2;
                Assert.False(t[MapLayer.Water].Contains(c));
                Assert.False(t[MapLayer.Roads].Contains(c));
            }
    }
}
