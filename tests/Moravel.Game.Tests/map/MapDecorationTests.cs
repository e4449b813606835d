/*
 * Checks how map decorations are placed, turned and culled, through static calls that need no
 * scene. Yaw and visibility are tested on bare ids and vectors. Placement takes a tile, a day, the
 * existing points and a probe that names the layer under a position, so a made-up map can stand in
 * for tile geometry.
 */
using System.Numerics;
using Moravel.Engine.Maps.Geometry;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Map;

[Collection(SharedRandomCollection.Name)]
public class MapDecorationTests
{
    [Fact]
    public void Two_decorations_with_the_same_id_face_the_same_way()
    {
        // Yaw is derived from the id alone, so nothing has to be stored or sent for two players to
        // see the same facing.
        Assert.Equal(DecorationPOI.YawFor(48213), DecorationPOI.YawFor(48213));
        Assert.InRange(DecorationPOI.YawFor(7), 0, 359);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, true)]
    [InlineData(0f, 0f, -1f, true)]
    [InlineData(1f, 0f, 1f, true)]
    [InlineData(1f, 0f, 0.2f, false)]
    public void In_view_counts_the_front_and_straight_behind_the_camera(float x, float y, float z, bool landscapeInView)
    {
        Assert.Equal(landscapeInView, DecorationPOI.InView(Vector3.UnitZ, new Vector3(x, y, z), landscape: true));
    }

    [Fact]
    public void In_portrait_the_view_is_narrower()
    {
        // About 31 degrees off the forward axis (the arctangent of 0.6), an angle that falls
        // between the portrait and landscape limits.
        var diagonal = new Vector3(0.6f, 0, 1);
        Assert.True(DecorationPOI.InView(Vector3.UnitZ, diagonal, landscape: true));
        Assert.False(DecorationPOI.InView(Vector3.UnitZ, diagonal, landscape: false));
    }

    [Fact]
    public void Decoration_places_are_the_same_for_everyone_keep_clear_of_points_and_roads_and_thin_out_with_low_graphics()
    {
        var size = new Vector2(611.5f, 611.5f);
        var points = new List<Vector3> { new(0, 0, 0), new(100, 0, 100) };
        // Roads win over water where both conditions hold, and null means open land.
        MapLayer? Probe(Vector3 p) => p.X > 200 ? MapLayer.Roads : p.Z > 200 ? MapLayer.Water : null;
        var a = PoiPlacement.GetDecorationLocations(33000, 22000, size, Vector3.Zero, 20000, false, points, Probe);
        var b = PoiPlacement.GetDecorationLocations(33000, 22000, size, Vector3.Zero, 20000, false, points, Probe);
        // Both lists are sorted first, so only the set of places is compared and their order is
        // left free.
        Assert.Equal(a.Select(p => p.Loc).OrderBy(p => p.X).ThenBy(p => p.Z), b.Select(p => p.Loc).OrderBy(p => p.X).ThenBy(p => p.Z));
        Assert.All(a, p => Assert.True(points.All(q => Vector3.Distance(q, p.Loc) >= 15f)));
        Assert.DoesNotContain(a, p => p.Loc.X > 200);
        Assert.Contains(a, p => p.IsWater);
        var low = PoiPlacement.GetDecorationLocations(33000, 22000, size, Vector3.Zero, 20000, true, points, Probe);
        // Low graphics must keep between a sixth and a third of the full count; integer division
        // rounds both bounds down.
        Assert.InRange(low.Count, a.Count / 6, a.Count / 3);
    }
}
