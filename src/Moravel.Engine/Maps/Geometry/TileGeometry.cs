using System.Numerics;

namespace Moravel.Engine.Maps.Geometry;

/// <summary>
/// The ground geometry of one tile, layer by layer, in tile-local metres (x east, y north from the tile's
/// centre). Built on a worker thread and read-only afterwards, so any thread may query it.
/// </summary>
public sealed class TileGeometry
{
    private readonly LayerGeometry[] _layers;

    internal TileGeometry(TileId tile, float size, LayerGeometry[] layers, int droppedFeatures)
    {
        Tile = tile;
        Size = size;
        _layers = layers;
        DroppedFeatures = droppedFeatures;
    }

    public TileId Tile { get; }

    /// <summary>Side of the tile in metres.</summary>
    public float Size { get; }

    /// <summary>Features left out because their geometry was broken.</summary>
    public int DroppedFeatures { get; }

    public LayerGeometry this[MapLayer layer] => _layers[(int)layer];

    public int FeatureCount => _layers.Sum(l => l.Polygons.Count + l.Lines.Count);

    /// <summary>True when the tile holds nothing but its bare ground.</summary>
    public bool IsBare => _layers.Where((_, i) => i != (int)MapLayer.Ground).All(l => l.Polygons.Count == 0 && l.Lines.Count == 0);

    /// <summary>True when the tile-local point lies within the tile's square.</summary>
    public bool InTile(Vector2 p) => MathF.Abs(p.X) <= Size / 2 && MathF.Abs(p.Y) <= Size / 2;

    /// <summary>Every layer under the point (Ground whenever the point is on the tile).</summary>
    public MapLayerMask LayersAt(Vector2 p)
    {
        var mask = MapLayerMask.None;
        for (var i = 0; i < _layers.Length; i++)
            if (_layers[i].Contains(p)) mask |= (MapLayerMask)(1 << i);
        if (InTile(p)) mask |= MapLayerMask.Ground;
        return mask;
    }

    /// <summary>
    /// What a ray straight down meets first among the layers of <paramref name="mask"/>, or null for none:
    /// buildings, then roads, road edges, water edges, water, land use and the ground.
    /// </summary>
    public MapLayer? RaycastDown(Vector2 p, MapLayerMask mask = MapLayerMask.Probed)
    {
        foreach (var layer in MapLayers.TopDown)
        {
            if ((mask & layer.Mask()) == 0) continue;
            if (layer == MapLayer.Ground ? InTile(p) : _layers[(int)layer].Contains(p)) return layer;
        }
        return null;
    }

    /// <summary>True when a circle touches any shape of a layer in <paramref name="mask"/>.</summary>
    public bool OverlapsCircle(Vector2 centre, float radius, MapLayerMask mask)
    {
        for (var i = 0; i < _layers.Length; i++)
            if ((mask & (MapLayerMask)(1 << i)) != 0 && _layers[i].OverlapsCircle(centre, radius)) return true;
        return false;
    }
}
