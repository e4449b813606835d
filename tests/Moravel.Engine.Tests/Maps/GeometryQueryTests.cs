/*
 * Pins down the answers of the map's geometry queries in local metres, with the origin at the
 * tile's centre and y pointing north. Single polygons and lines are queried first. Then
 * TileGeometryBuilder collects areas and lines, clips them and derives the edge layers, and the
 * built TileGeometry answers ray, layer and circle queries. A decoded tile compares the indexed
 * answers with a plain scan, and LineClipper is tested by itself at the end.
 */
using System.Numerics;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Geometry;
using Moravel.Engine.Maps.Sources;

namespace Moravel.Engine.Tests.Maps;

public class GeometryQueryTests
{
    private static readonly TileId Tile = new(10477, 25333, 16);

    /// <summary>
    /// Corners run anticlockwise and the first is not repeated. The third argument is half the
    /// side, so 50 gives a square 100 wide.
    /// </summary>
    private static Vector2[] Square(float cx, float cy, float half) =>
        new[] { new Vector2(cx - half, cy - half), new Vector2(cx + half, cy - half), new Vector2(cx + half, cy + half), new Vector2(cx - half, cy + half) };

    [Theory]
    [InlineData(0, 0, false)]      // in the hole
    [InlineData(30, 0, true)]      // between hole and outer ring
    [InlineData(0, 49.9, true)]
    [InlineData(0, 50.1, false)]
    [InlineData(-60, 0, false)]
    [InlineData(19.9, 19.9, false)]
    public void Point_in_polygon_respects_holes(float x, float y, bool inside)
    {
        var p = new MapPolygon(Square(0, 0, 50), new[] { Square(0, 0, 20) });
        Assert.Equal(inside, p.Contains(new Vector2(x, y)));
    }

    [Fact]
    public void Circle_overlap_with_polygons_and_bands()
    {
        var p = new MapPolygon(Square(0, 0, 50), new[] { Square(0, 0, 20) });
        // The hole's wall is 20 from the centre: radius 21 reaches it, while 19 stays within the
        // hole. From (60, 0) the outer ring is 10 away, hence 10.5 and 9.5 below.
        Assert.True(p.OverlapsCircle(new Vector2(0, 0), 21));     // reaches the inner ring from the hole
        Assert.False(p.OverlapsCircle(new Vector2(0, 0), 19));
        Assert.True(p.OverlapsCircle(new Vector2(60, 0), 10.5f));
        Assert.False(p.OverlapsCircle(new Vector2(60, 0), 9.5f));

        var road = new MapLine(new[] { new Vector2(-100, 0), new Vector2(100, 0) }, 4);
        // With an inner half-width the line is a pair of strips: it covers distances from 4 to 6
        // off the centre line and leaves the road itself free.
        var edge = new MapLine(road.Points, 6, innerHalfWidth: 4);
        // DistanceTo measures to the centre line and ignores the width, so a point on the road
        // still gives 3.
        Assert.Equal(3f, road.DistanceTo(new Vector2(50, 3)), 4);
        Assert.Equal(5f, road.DistanceTo(new Vector2(105, 0)), 4); // past the end: distance to the end point
        Assert.True(road.Covers(new Vector2(0, 4)));
        Assert.False(road.Covers(new Vector2(0, 4.1f)));
        Assert.False(edge.Covers(new Vector2(0, 3)));
        Assert.True(edge.Covers(new Vector2(0, 5)));
        Assert.False(edge.OverlapsCircle(new Vector2(0, 0), 3.9f)); // wholly inside the road
        Assert.True(edge.OverlapsCircle(new Vector2(0, 0), 4.1f));
        // The circle comes from outside: 9 - 3.1 = 5.9, just within the outer limit of 6.
        Assert.True(edge.OverlapsCircle(new Vector2(0, 9), 3.1f));
    }

    [Fact]
    public void Ray_down_meets_the_highest_layer_first()
    {
        // No edge layer is added here; Build derives RoadEdge and WaterEdge from the road and the
        // lake.
        var b = new TileGeometryBuilder(Tile);
        b.AddArea(MapLayer.Water, new[] { Square(0, 0, 100) }, "lake");
        b.AddLine(MapLayer.Roads, new[] { new Vector2(-200, 0), new Vector2(200, 0) }, 4, RoadClasses.Minor); // a bridge
        b.AddArea(MapLayer.Buildings, new[] { Square(200, 200, 10) }, "building", 12);
        b.AddArea(MapLayer.Landuse, new[] { Square(-200, -200, 50) }, "park");
        var g = b.Build();

        Assert.Equal(MapLayer.Roads, g.RaycastDown(new Vector2(50, 1)));
        // The road ends 4 from its centre line, so 5 falls on the edge strip, which ranks above
        // the water beneath it.
        Assert.Equal(MapLayer.RoadEdge, g.RaycastDown(new Vector2(50, 5)));
        Assert.Equal(MapLayer.Water, g.RaycastDown(new Vector2(50, 50)));
        // The lake ends at x = 100; the outline's band also covers a little ground outside it.
        Assert.Equal(MapLayer.WaterEdge, g.RaycastDown(new Vector2(100.3f, 50)));
        Assert.Equal(MapLayer.Buildings, g.RaycastDown(new Vector2(200, 200)));
        // The default mask leaves out Landuse, so the park gives null here and is found with All
        // on the next line.
        Assert.Null(g.RaycastDown(new Vector2(-200, -200)));
        Assert.Equal(MapLayer.Landuse, g.RaycastDown(new Vector2(-200, -200), MapLayerMask.All));
        Assert.Equal(MapLayer.Ground, g.RaycastDown(new Vector2(250, -250), MapLayerMask.All));
        Assert.Null(g.RaycastDown(new Vector2(400, 0), MapLayerMask.All)); // off the tile
        // LayersAt returns every layer under the point, where the ray gives just the topmost.
        // RoadEdge is absent because its strip starts beside the road.
        Assert.Equal(MapLayerMask.Water | MapLayerMask.Roads | MapLayerMask.Ground, g.LayersAt(new Vector2(0, 0)));
        // The lake's side at x = 100 is 15 away, within the radius of 20.
        Assert.True(g.OverlapsCircle(new Vector2(115, 50), 20, MapLayerMask.Water));
        Assert.False(g.OverlapsCircle(new Vector2(115, 50), 20, MapLayerMask.Buildings));
        // The building's nearest corner is (190, 190), about 7.1 away.
        Assert.True(g.OverlapsCircle(new Vector2(185, 185), 12, MapLayerMask.Buildings));
    }

    [Fact]
    public void Shapes_crossing_the_tile_are_clipped_and_border_stretches_make_no_water_edge()
    {
        var half = (float)WebMercator.TileSize(16) / 2;
        var b = new TileGeometryBuilder(Tile);
        b.AddArea(MapLayer.Water, new[] { Square(half, 0, 100) }, "sea");           // half outside, east
        b.AddLine(MapLayer.Roads, new[] { new Vector2(-1000, 10), new Vector2(1000, 10) }, 4);
        b.AddArea(MapLayer.Buildings, new[] { Square(5000, 0, 10) }, "building");    // wholly outside
        var g = b.Build();

        var water = Assert.Single(g[MapLayer.Water].Polygons);
        Assert.Equal(half, water.Bounds.Max.X, 2);
        // Of the 200 by 200 square, the western 100 by 200 remains. Abs makes the check
        // independent of the ring's direction.
        Assert.Equal(100 * 200, MathF.Abs(GeometryMath.SignedArea(water.Outer)), 1);
        // Unlike the water, which stops at the border, the road's bounds pass it by the half-width
        // plus the edge width.
        Assert.Equal(half + 4 + TileGeometryBuilder.RoadEdgeWidth, Assert.Single(g[MapLayer.Roads].Lines).Bounds.Max.X, 2); // a band beyond the border
        Assert.Empty(g[MapLayer.Buildings].Polygons);
        // The outline runs round three sides of the visible half; none of it lies along the tile's border.
        Assert.Equal(MapLayer.WaterEdge, g.RaycastDown(new Vector2(half - 100, 50)));
        // If the cut along the border were outlined, this point 0.3 inside it would answer
        // WaterEdge.
        Assert.Equal(MapLayer.Water, g.RaycastDown(new Vector2(half - 0.3f, 50)));
        // Zip pairs each point with its successor. An outline segment may touch the eastern border
        // with one end but not lie on it with both.
        Assert.All(g[MapLayer.WaterEdge].Lines, l => Assert.All(l.Points.Zip(l.Points.Skip(1)),
            s => Assert.False(s.First.X == half && s.Second.X == half)));
    }

    [Fact]
    public void Grid_index_answers_like_a_scan_of_every_shape()
    {
        var id = new TileId(5238, 12666, 15);
        var g = MvtTileDecoder.Decode(MapAssets.TileBytes(id), id, id);
        // The fixed seed makes a failure repeatable.
        var random = new Random(3);
        for (var n = 0; n < 3000; n++)
        {
            // The spread of Size + 40 puts some points up to 20 beyond the border, so queries off
            // the tile are compared too.
            var p = new Vector2((float)(random.NextDouble() - 0.5) * (g.Size + 40), (float)(random.NextDouble() - 0.5) * (g.Size + 40));
            foreach (var layer in new[] { MapLayer.Roads, MapLayer.RoadEdge, MapLayer.Buildings, MapLayer.Landuse, MapLayer.Water })
            {
                var l = g[layer];
                // Asks the shapes one by one, without the index, and serves as the reference
                // answer.
                var scan = l.Polygons.Any(s => s.Contains(p)) || l.Lines.Any(s => s.Covers(p));
                Assert.Equal(scan, l.Contains(p));
                var scanCircle = l.Polygons.Any(s => s.OverlapsCircle(p, 15)) || l.Lines.Any(s => s.OverlapsCircle(p, 15));
                Assert.Equal(scanCircle, l.OverlapsCircle(p, 15));
            }
        }
    }

    [Fact]
    public void Broken_features_are_dropped_and_the_rest_kept()
    {
        var b = new TileGeometryBuilder(Tile);
        var f = b.Factory;
        // A bow-tie polygon (self-intersecting) that also crosses the tile border, and a line with a NaN.
        var bowTie = f.CreatePolygon(new[]
        {
            new NetTopologySuite.Geometries.Coordinate(0, 0), new NetTopologySuite.Geometries.Coordinate(600, 100),
            new NetTopologySuite.Geometries.Coordinate(600, 0), new NetTopologySuite.Geometries.Coordinate(0, 100),
            new NetTopologySuite.Geometries.Coordinate(0, 0),
        });
        // The two diagonals cross at (300, 50), so this shape has to be repaired before it can be
        // clipped.
        b.AddArea(MapLayer.Buildings, bowTie, "building", 5);
        // This is the one feature counted as dropped; the valid road added next must survive it.
        b.AddLine(MapLayer.Roads, f.CreateLineString(new[] { new NetTopologySuite.Geometries.Coordinate(0, 0), new NetTopologySuite.Geometries.Coordinate(double.NaN, 5) }), 3);
        b.AddLine(MapLayer.Roads, new[] { new Vector2(-10, 0), new Vector2(10, 0) }, 3);
        var g = b.Build();
        Assert.Equal(1, g.DroppedFeatures);
        Assert.Single(g[MapLayer.Roads].Lines);
        Assert.NotEmpty(g[MapLayer.Buildings].Polygons); // repaired, clipped and kept
    }
}

public class LineClipperTests
{
    [Fact]
    public void A_line_leaving_and_re_entering_the_box_gives_two_runs_cut_at_the_border()
    {
        var box = new NetTopologySuite.Geometries.Envelope(-10, 10, -10, 10);
        var line = new[] { new Vector2(-20, 0), new Vector2(0, 0), new Vector2(0, 30), new Vector2(5, 30), new Vector2(5, 0), new Vector2(5, -5) };
        var parts = LineClipper.Clip(line, box);
        // The line leaves at (0, 10), runs outside along y = 30 and returns at (5, 10). Joining
        // both runs would draw a false stretch along the border.
        Assert.Equal(2, parts.Count);
        Assert.Equal(new[] { new Vector2(-10, 0), new Vector2(0, 0), new Vector2(0, 10) }, parts[0]);
        Assert.Equal(new[] { new Vector2(5, 10), new Vector2(5, 0), new Vector2(5, -5) }, parts[1]);
        Assert.Empty(LineClipper.Clip(new[] { new Vector2(20, 20), new Vector2(30, -20) }, box));
        // Both ends lie outside, so testing the end points alone would miss this line.
        Assert.Single(LineClipper.Clip(new[] { new Vector2(-30, -30), new Vector2(30, 30) }, box)); // corner to corner through the box
    }
}
