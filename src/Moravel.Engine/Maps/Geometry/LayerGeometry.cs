using System.Numerics;

namespace Moravel.Engine.Maps.Geometry;

/// <summary>The polygons and line bands of one layer of one tile, with a grid index for point and circle tests.</summary>
public sealed class LayerGeometry
{
    private readonly GridIndex _polygonIndex;
    private readonly GridIndex _lineIndex;

    internal LayerGeometry(MapLayer layer, List<MapPolygon> polygons, List<MapLine> lines, float tileSize)
    {
        Layer = layer;
        Polygons = polygons;
        Lines = lines;
        var margin = 32f;
        var min = new Vector2(-tileSize / 2 - margin);
        var size = tileSize + 2 * margin;
        const int cells = 32;
        _polygonIndex = new GridIndex(min, size, cells, polygons.Select(p => p.Bounds).ToList());
        _lineIndex = new GridIndex(min, size, cells, lines.Select(l => l.Bounds.Expanded(l.HalfWidth)).ToList());
    }

    public MapLayer Layer { get; }

    public IReadOnlyList<MapPolygon> Polygons { get; }

    public IReadOnlyList<MapLine> Lines { get; }

    public bool IsEmpty => Polygons.Count == 0 && Lines.Count == 0;

    /// <summary>True when the tile-local point lies on a polygon or line band of this layer.</summary>
    public bool Contains(Vector2 p)
    {
        foreach (var i in _polygonIndex.At(p))
            if (Polygons[i].Contains(p)) return true;
        foreach (var i in _lineIndex.At(p))
            if (Lines[i].Covers(p)) return true;
        return false;
    }

    /// <summary>True when a circle touches any shape of this layer.</summary>
    public bool OverlapsCircle(Vector2 centre, float radius)
    {
        var box = new Bounds2(centre - new Vector2(radius), centre + new Vector2(radius));
        return _polygonIndex.Any(box, i => Polygons[i].OverlapsCircle(centre, radius))
            || _lineIndex.Any(box, i => Lines[i].OverlapsCircle(centre, radius));
    }

    /// <summary>Distance from the point to the nearest line of the layer (its centre line), or infinity.</summary>
    public float DistanceToNearestLine(Vector2 p)
    {
        var best = float.PositiveInfinity;
        foreach (var l in Lines) best = Math.Min(best, l.DistanceTo(p));
        return best;
    }
}
