using System.Numerics;
using Moravel.Engine.Maps.Geometry;

namespace Moravel.Engine.Maps;

/// <summary>
/// One loaded map tile: its tile coordinates, size, status, geometry and a scene object at its centre
/// with the children "ground", "landuse", "water", "transportation" and "building" on which the meshes
/// are hung. Made and dropped by the <see cref="TileManager"/>; read on the main thread.
/// </summary>
public sealed class Tile
{
    /// <summary>Names of the children made under every tile's scene object.</summary>
    public static readonly string[] ChildNames = { "ground", "landuse", "water", "transportation", "building" };

    private volatile TileStatus _status;

    internal Tile(TileId id, TileId placement, MapProjection projection, SceneObject sceneObject)
    {
        Id = id;
        Placement = placement;
        Projection = projection;
        SceneObject = sceneObject;
        Size = (float)WebMercator.TileSize(id.Zoom);
        var (x, z) = projection.TileCentreWorld(placement);
        CentreWorld = (x, z);
        sceneObject.Transform.LocalPosition = new Vector3((float)x, 0, (float)z);
        foreach (var name in ChildNames) sceneObject.World.CreateObject(name, sceneObject);
    }

    /// <summary>The tile's coordinates (column wrapped onto the map).</summary>
    public TileId Id { get; }

    /// <summary>The tile's coordinates as a 2D vector of whole numbers (column, row).</summary>
    public Vector2 TileCoordinates => new(Id.X, Id.Y);

    /// <summary>The tile as placed in the world: its column may lie beyond the antimeridian so that it sits beside its neighbours.</summary>
    internal TileId Placement { get; }

    /// <summary>Side of the tile in world units.</summary>
    public float Size { get; }

    /// <summary>Width and depth of the tile in world units.</summary>
    public Vector2 Size2 => new(Size, Size);

    public TileStatus Status
    {
        get => _status;
        internal set => _status = value;
    }

    /// <summary>The tile's geometry once it is <see cref="TileStatus.Done"/>; null before and after an error.</summary>
    public TileGeometry? Geometry { get; internal set; }

    /// <summary>
    /// What <see cref="TileManager.PrepareOnWorker"/> made of the geometry on the loading worker, once the tile is
    /// <see cref="TileStatus.Done"/>; null when there is no such work or it failed.
    /// </summary>
    public object? Prepared { get; internal set; }

    /// <summary>The credit line of the data the tile was built from ("" for generated tiles).</summary>
    public string Attribution { get; internal set; } = "";

    /// <summary>Why the tile failed, when its status is <see cref="TileStatus.Error"/>.</summary>
    public string? Error { get; internal set; }

    /// <summary>The scene object at the tile's centre.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The conversion between coordinates and world positions that the tile was placed with.</summary>
    public MapProjection Projection { get; }

    /// <summary>World x and z of the centre in double precision.</summary>
    public (double X, double Z) CentreWorld { get; }

    /// <summary>The world position of a coordinate (at height 0).</summary>
    public Vector3 ToWorld(GeoCoordinate c) => Projection.ToWorld(c);

    public GeoCoordinate FromWorld(Vector3 p) => Projection.FromWorld(p);

    /// <summary>A world position as a point in the tile's local ground plane (x east, y north from the centre).</summary>
    public Vector2 ToLocal(Vector3 world) => new((float)(world.X - CentreWorld.X), (float)(world.Z - CentreWorld.Z));

    /// <summary>True when the world position's x and z fall within the tile's square.</summary>
    public bool ContainsWorld(Vector3 world)
    {
        var p = ToLocal(world);
        return MathF.Abs(p.X) <= Size / 2 && MathF.Abs(p.Y) <= Size / 2;
    }

    /// <summary>True when the coordinate lies in this tile at its zoom.</summary>
    public bool ContainsCoordinate(GeoCoordinate c) => WebMercator.TileOf(c, Id.Zoom) == Id;

    /// <summary>What a ray straight down at the world position meets among the layers of the mask, or null.</summary>
    public MapLayer? RaycastDown(Vector3 world, MapLayerMask mask = MapLayerMask.Probed) =>
        Geometry?.RaycastDown(ToLocal(world), mask);

    /// <summary>A child of the tile's scene object by name ("transportation", "building", ...).</summary>
    public SceneObject? Child(string name) => SceneObject.FindChild(name);

    internal CancellationTokenSource Cancel { get; } = new();

    public override string ToString() => $"Tile {Id} ({Status})";
}
