using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Geometry;
using Moravel.Engine.Physics;

namespace Moravel.Game.Map;

/// <summary>
/// The collider of one ground layer of a map tile (water, water edges, roads, road edges or buildings) on its
/// physics layer, so that rays cast down from above meet the shapes of that layer at the height of its object.
/// </summary>
public sealed class MapLayerCollider : Collider
{
    private Tile? _tile;
    private MapLayer _layer;

    /// <summary>The physics layer of each probed map layer.</summary>
    public static int PhysicsLayerOf(MapLayer layer) => layer switch
    {
        MapLayer.Water => Layers.Water,
        MapLayer.WaterEdge => Layers.WaterEdge,
        MapLayer.Roads => Layers.Roads,
        MapLayer.RoadEdge => Layers.RoadEdge,
        MapLayer.Buildings => Layers.Buildings,
        _ => Layers.Default,
    };

    /// <summary>Puts a collider for <paramref name="layer"/> of <paramref name="tile"/> on a new child of <paramref name="parent"/>.</summary>
    public static MapLayerCollider Add(SceneObject parent, Tile tile, MapLayer layer)
    {
        var o = parent.World.CreateObject(layer + " collider", parent);
        o.Layer = PhysicsLayerOf(layer);
        var c = o.AddComponent<MapLayerCollider>();
        c._tile = tile;
        c._layer = layer;
        c.ShapeChanged();
        return c;
    }

    public MapLayer MapLayer => _layer;

    private float PlaneY => Transform.Position.Y;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var geometry = _tile?.Geometry;
        if (geometry == null || MathF.Abs(ray.Direction.Y) < 1e-6f) return false;
        float t = (PlaneY - ray.Origin.Y) / ray.Direction.Y;
        if (t < 0 || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        if (!geometry[_layer].Contains(_tile!.ToLocal(p))) return false;
        hit = new RaycastHit(this, p, Vector3.UnitY, t);
        return true;
    }

    public override bool OverlapsSphere(Vector3 center, float radius)
    {
        var geometry = _tile?.Geometry;
        float dy = MathF.Abs(center.Y - PlaneY);
        if (geometry == null || dy > radius) return false;
        float r = MathF.Sqrt(radius * radius - dy * dy);
        return geometry[_layer].OverlapsCircle(_tile!.ToLocal(center), r);
    }

    protected override Bounds ComputeWorldBounds()
    {
        float size = _tile?.Size ?? 0;
        var c = _tile == null ? Transform.Position : new Vector3((float)_tile.CentreWorld.X, PlaneY, (float)_tile.CentreWorld.Z);
        return new Bounds(c, new Vector3(size, 0.2f, size));
    }
}
