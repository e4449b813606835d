/*
 * Checks the step from tile geometry to drawable meshes, where each layer gets its own vertex
 * list. The first test builds a tiny tile by hand, so heights and widths can be read back from
 * vertex positions. The second runs a full generated tile through the same build to catch invalid
 * or non-finite output.
 */
using System.Numerics;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Geometry;
using Moravel.Engine.Maps.Sources;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Map;

public class MapTileMeshesTests
{
    [Fact]
    public void Buildings_rise_to_their_height_streets_lie_on_kerbs_and_water_gets_its_outline()
    {
        var b = new TileGeometryBuilder(new TileId(33000, 22000, 16));
        b.AddArea(MapLayer.Buildings, [[new(0, 0), new(20, 0), new(20, 15), new(0, 15)]], "building", height: 24);
        // This building lies beyond X = 30 and the first one ends at X = 20, so the assertions can
        // tell them apart by position alone.
        b.AddArea(MapLayer.Buildings, [[new(40, 0), new(60, 0), new(60, 15), new(40, 15)]], "building"); // no height
        // The 4 acts as half the width: the street mesh measures 8 across, and with 0.8 of kerb on
        // either side the total is 9.6.
        b.AddLine(MapLayer.Roads, [new(-100, -50), new(100, -50)], 4, RoadClasses.Major);
        b.AddArea(MapLayer.Water, [[new(-200, 100), new(-100, 100), new(-100, 200), new(-200, 200)]], "lake");
        var meshes = MapTileMeshes.Build(b.Build());

        Assert.Equal(24f, meshes.Buildings.Positions.Where(p => p.X < 30).Max(p => p.Y));
        Assert.Equal(MapTileMeshes.DefaultBuildingHeight, meshes.Buildings.Positions.Where(p => p.X > 30).Max(p => p.Y));
        // The kerb is 1.6 wider than the street and lies under it.
        var kerb = meshes.Roads.Positions.Where(p => p.Y == 0).Select(p => p.Z).ToList();
        var street = meshes.Roads.Positions.Where(p => p.Y > 0).Select(p => p.Z).ToList();
        Assert.Equal(9.6f, kerb.Max() - kerb.Min(), 3);
        Assert.Equal(8f, street.Max() - street.Min(), 3);
        // The count check matters because All is true for an empty list, so a missing outline
        // would otherwise pass.
        Assert.True(meshes.WaterOutline.Positions.All(p => p.Y > 0.13f) && meshes.WaterOutline.VertexCount > 0, "the water's bright outline is drawn over the water");
        Assert.Equal(4, meshes.Ground.VertexCount);
    }

    [Fact]
    public void A_generated_tile_builds_every_layer()
    {
        var town = new GeneratedTownSource();
        var tile = new TileId(33000, 22000, 16);
        var meshes = MapTileMeshes.Build(town.Build(town.Fetch(tile, default), default));
        // IsValid supplies the reason through its out parameter, which becomes the failure
        // message.
        Assert.All(new[] { meshes.Ground, meshes.Roads, meshes.Buildings }, m => Assert.True(m.IsValid(out var problem), problem));
        Assert.True(meshes.Buildings.TriangleCount > 100);
        Assert.All(meshes.Roads.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z)));
    }
}
