using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Geometry;
using Moravel.Engine.Maps.Sources;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Map;

/// <summary>
/// Turns a tile's ground geometry into meshes under its children: the ground and land use under "ground" and
/// "landuse", water with its bright outline under "water", streets as ribbons by class over a darker kerb under
/// "transportation", and buildings extruded by their height under "building".
/// </summary>
public static class MapTileMeshes
{
    /// <summary>Height of buildings whose data gives none.</summary>
    public const float DefaultBuildingHeight = 9f;

    private static readonly Material Shared = new("map tile") { Color = Color.White };

    /// <summary>The meshes of a tile, ready to hang on its children (built off the scene, so a worker may call it).</summary>
    public sealed record Meshes(Mesh Ground, Mesh Landuse, Mesh Water, Mesh WaterOutline, Mesh Roads, Mesh Buildings);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TileGeometry, Lazy<Meshes>> s_built = new();

    /// <summary>
    /// The meshes of <paramref name="geometry"/>, built once however many workers ask (a second asker waits for the
    /// first); kept as long as the geometry is. A build that failed fails again for every asker.
    /// </summary>
    public static Meshes Of(TileGeometry geometry) => s_built.GetValue(geometry, g => new Lazy<Meshes>(() => Build(g))).Value;

    /// <summary>Builds the meshes of <paramref name="geometry"/>; a feature with broken points is left out.</summary>
    public static Meshes Build(TileGeometry geometry)
    {
        var b = new MeshBuilder();
        float half = geometry.Size / 2;
        b.FlatPolygon([new(-half, -half), new(half, -half), new(half, half), new(-half, half)], 0, MapPalette.Ground);
        var ground = b.Build("ground");

        b = new MeshBuilder();
        foreach (var p in geometry[MapLayer.Landuse].Polygons)
            if (Sane(p.Outer)) b.FlatPolygon(p.Outer, 0.05f, MapPalette.ForLanduse(p.Class));
        var landuse = b.Build("landuse");

        b = new MeshBuilder();
        foreach (var p in geometry[MapLayer.Water].Polygons)
            if (Sane(p.Outer)) b.FlatPolygon(p.Outer, 0.12f, MapPalette.Water);
        foreach (var l in geometry[MapLayer.Water].Lines)
            if (Sane(l.Points)) b.Ribbon(Lift(l.Points, 0.12f), l.HalfWidth * 2, MapPalette.Water);
        var water = b.Build("water");

        b = new MeshBuilder();
        foreach (var l in geometry[MapLayer.WaterEdge].Lines)
            if (Sane(l.Points)) b.Ribbon(Lift(l.Points, 0.14f), Math.Max(1.25f, l.HalfWidth * 2), MapPalette.WaterEdge);
        var waterOutline = b.Build("LINE");

        b = new MeshBuilder();
        var roads = geometry[MapLayer.Roads].Lines;
        foreach (var l in roads)
            if (Sane(l.Points)) b.Ribbon(Lift(l.Points, 0f), l.HalfWidth * 2 + 1.6f, MapPalette.RoadEdge);
        foreach (var cls in new[] { RoadClasses.Path, RoadClasses.Minor, RoadClasses.Major })
            foreach (var l in roads)
                if ((l.Class == cls || (cls == RoadClasses.Minor && l.Class is not (RoadClasses.Path or RoadClasses.Major))) && Sane(l.Points))
                    b.Ribbon(Lift(l.Points, cls == RoadClasses.Major ? 0.06f : cls == RoadClasses.Minor ? 0.04f : 0.02f), l.HalfWidth * 2, RoadColour(cls));
        var roadMesh = b.Build("transportation");

        b = new MeshBuilder();
        foreach (var p in geometry[MapLayer.Buildings].Polygons)
        {
            if (!Sane(p.Outer)) continue;
            float height = p.Height > 0 ? p.Height : DefaultBuildingHeight;
            float baseY = Math.Max(0, p.MinHeight);
            if (height <= baseY) continue;
            var wall = MapPalette.BuildingWalls[(int)(Hash(p.Bounds.Min) % (uint)MapPalette.BuildingWalls.Length)];
            b.ExtrudedPolygon(p.Outer, baseY, height - baseY, wall, MapPalette.BuildingRoof);
        }
        var buildings = b.Build("building");
        return new Meshes(ground, landuse, water, waterOutline, roadMesh, buildings);
    }

    /// <summary>Hangs the meshes on the tile's children (a missing child takes its mesh on the tile itself); during a live
    /// event whose theme dresses the map, the ground, land use and water outlines take the theme's materials.</summary>
    public static void Attach(Tile tile, Meshes meshes, Challenges.LiveEventTheme? theme = null)
    {
        Put(tile.Child("ground") ?? tile.SceneObject, meshes.Ground, LiveEventMapLook.Pick(theme, Shared, t => t.backgroundMaterial));
        Put(tile.Child("landuse") ?? tile.SceneObject, meshes.Landuse, LiveEventMapLook.Pick(theme, Shared, t => t.landuseMaterial));
        Put(tile.Child("water") ?? tile.SceneObject, meshes.Water, Shared);
        Put(tile.Child("water") ?? tile.SceneObject, meshes.WaterOutline, LiveEventMapLook.Pick(theme, Shared, t => t.waterOutlineMaterial));
        Put(tile.Child("transportation") ?? tile.SceneObject, meshes.Roads, Shared);
        Put(tile.Child("building") ?? tile.SceneObject, meshes.Buildings, Shared);
    }

    private static void Put(SceneObject target, Mesh mesh, Material material)
    {
        if (mesh.VertexCount == 0) return;
        var holder = target.World.CreateObject(mesh.Name + " mesh", target);
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.CastShadows = mesh.Name == "building";
    }

    private static Color RoadColour(string cls) => cls switch
    {
        RoadClasses.Major => MapPalette.RoadMajor,
        RoadClasses.Path => MapPalette.RoadPath,
        _ => MapPalette.RoadMinor,
    };

    private static Vector3[] Lift(Vector2[] points, float y)
    {
        var r = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) r[i] = new Vector3(points[i].X, y, points[i].Y);
        return r;
    }

    private static bool Sane(Vector2[] points)
    {
        if (points.Length < 2) return false;
        foreach (var p in points)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        return true;
    }

    private static uint Hash(Vector2 p) => unchecked((uint)((int)(p.X * 7.3f) * 73856093 ^ (int)(p.Y * 3.1f) * 19349663));
}
