using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.OverlayNG;
using NtsGeometry = NetTopologySuite.Geometries.Geometry;

namespace Moravel.Engine.Maps.Geometry;

/// <summary>
/// Collects a tile's features in tile-local metres, clips them to the tile's square, derives the water
/// outlines and road edges, and freezes the result into a <see cref="TileGeometry"/>. A feature whose
/// geometry cannot be used is dropped with a log line; it never fails the tile.
/// </summary>
public sealed class TileGeometryBuilder
{
    /// <summary>Half width of a water outline (the outline line is 1.25 wide).</summary>
    public const float WaterEdgeHalfWidth = 0.625f;

    /// <summary>Width of the band along each side of a road that counts as its edge.</summary>
    public const float RoadEdgeWidth = 2f;

    private readonly List<MapPolygon>[] _polygons = NewLists<MapPolygon>();
    private readonly List<MapLine>[] _lines = NewLists<MapLine>();
    private readonly Envelope _clip;
    private readonly float _half;
    private int _dropped;

    public TileGeometryBuilder(TileId tile, GeometryFactory? factory = null)
    {
        Tile = tile;
        Size = (float)WebMercator.TileSize(tile.Zoom);
        Factory = factory ?? new GeometryFactory();
        _half = Size / 2;
        _clip = new Envelope(-_half, _half, -_half, _half);
    }

    public TileId Tile { get; }

    public float Size { get; }

    public GeometryFactory Factory { get; }

    public int DroppedFeatures => _dropped;

    /// <summary>Counts a feature left out by the caller (and logs why).</summary>
    public void Drop(string why)
    {
        _dropped++;
        Log.Warning($"[Tiles] {Tile}: dropped a feature: {why}");
    }

    /// <summary>
    /// Adds an area feature (the polygons of <paramref name="geometry"/>, tile-local metres). Rings are cut to the
    /// tile ring by ring (overlay's ring clipper): far cheaper than a full polygon overlay, and a cut that runs
    /// along the border only adds edges on the border, which change no inside test.
    /// </summary>
    public void AddArea(MapLayer layer, NtsGeometry geometry, string featureClass = "", float height = 0, float minHeight = 0)
    {
        try
        {
            if (geometry.IsEmpty || !_clip.Intersects(geometry.EnvelopeInternal)) return;
            var inside = _clip.Contains(geometry.EnvelopeInternal);
            for (var i = 0; i < geometry.NumGeometries; i++)
                if (geometry.GetGeometryN(i) is Polygon poly) AddPolygon(layer, poly, inside, featureClass, height, minHeight);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Drop($"{layer} area '{featureClass}': {e.Message}");
        }
    }

    /// <summary>
    /// Adds a line feature drawn as a band of the given half width (tile-local metres). Lines are cut a band's
    /// width beyond the tile's border, so that a band test near the border answers as the neighbour does.
    /// </summary>
    public void AddLine(MapLayer layer, NtsGeometry geometry, float halfWidth, string featureClass = "")
    {
        try
        {
            if (geometry.IsEmpty) return;
            var box = _clip.Copy();
            box.ExpandBy(halfWidth + RoadEdgeWidth);
            if (!box.Intersects(geometry.EnvelopeInternal)) return;
            var inside = box.Contains(geometry.EnvelopeInternal);
            for (var i = 0; i < geometry.NumGeometries; i++)
            {
                if (geometry.GetGeometryN(i) is not LineString ls) continue;
                var pts = ToPoints(ls.CoordinateSequence, closed: false);
                foreach (var part in inside ? new List<Vector2[]> { pts } : LineClipper.Clip(pts, box))
                    if (part.Length >= 2) _lines[(int)layer].Add(new MapLine(part, halfWidth, featureClass));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Drop($"{layer} line '{featureClass}': {e.Message}");
        }
    }

    /// <summary>Adds a polygon given as rings of tile-local points (first ring outer).</summary>
    public void AddArea(MapLayer layer, IReadOnlyList<Vector2[]> rings, string featureClass = "", float height = 0, float minHeight = 0)
    {
        if (rings.Count == 0) return;
        var shell = Factory.CreateLinearRing(Close(rings[0]));
        var holes = rings.Skip(1).Select(r => Factory.CreateLinearRing(Close(r))).ToArray();
        AddArea(layer, Factory.CreatePolygon(shell, holes), featureClass, height, minHeight);
    }

    public void AddLine(MapLayer layer, Vector2[] points, float halfWidth, string featureClass = "") =>
        AddLine(layer, Factory.CreateLineString(points.Select(p => new Coordinate(p.X, p.Y)).ToArray()), halfWidth, featureClass);

    /// <summary>Freezes the collected features; the builder must not be used afterwards.</summary>
    public TileGeometry Build()
    {
        // Outlines of water areas, without the stretches that only run along the tile's border.
        foreach (var poly in _polygons[(int)MapLayer.Water])
        {
            AddOutline(poly.Outer, poly.Class);
            foreach (var h in poly.Holes) AddOutline(h, poly.Class);
        }
        foreach (var road in _lines[(int)MapLayer.Roads])
            _lines[(int)MapLayer.RoadEdge].Add(new MapLine(road.Points, road.HalfWidth + RoadEdgeWidth, road.Class, road.HalfWidth));
        _polygons[(int)MapLayer.Ground].Add(new MapPolygon(new[]
        {
            new Vector2(-_half, -_half), new Vector2(_half, -_half), new Vector2(_half, _half), new Vector2(-_half, _half),
        }, featureClass: "ground"));

        var layers = new LayerGeometry[_polygons.Length];
        for (var i = 0; i < layers.Length; i++) layers[i] = new LayerGeometry((MapLayer)i, _polygons[i], _lines[i], Size);
        return new TileGeometry(Tile, Size, layers, _dropped);
    }

    private void AddPolygon(MapLayer layer, Polygon poly, bool inside, string cls, float height, float minHeight)
    {
        if (!inside && !_clip.Intersects(poly.EnvelopeInternal)) return;
        var outer = Ring(poly.ExteriorRing, inside);
        if (outer.Length < 3 || MathF.Abs(GeometryMath.SignedArea(outer)) < 1e-4f) return;
        var holes = new List<Vector2[]>();
        for (var i = 0; i < poly.NumInteriorRings; i++)
        {
            var h = Ring(poly.GetInteriorRingN(i), inside);
            if (h.Length >= 3 && MathF.Abs(GeometryMath.SignedArea(h)) >= 1e-4f) holes.Add(h);
        }
        _polygons[(int)layer].Add(new MapPolygon(outer, holes.ToArray(), cls, height, minHeight));
    }

    private Vector2[] Ring(LineString ring, bool inside)
    {
        if (inside || _clip.Contains(ring.EnvelopeInternal)) return ToPoints(ring.CoordinateSequence, closed: true);
        var clipped = new RingClipper(_clip).Clip(ring.Coordinates);
        return ToPoints(Factory.CoordinateSequenceFactory.Create(clipped), closed: true);
    }

    private void AddOutline(Vector2[] ring, string cls)
    {
        var run = new List<Vector2>();
        for (var i = 0; i <= ring.Length; i++)
        {
            var a = ring[i % ring.Length];
            var b = ring[(i + 1) % ring.Length];
            if (i < ring.Length && !OnSameBorder(a, b))
            {
                if (run.Count == 0) run.Add(a);
                run.Add(b);
                continue;
            }
            Flush();
        }
        Flush();

        void Flush()
        {
            // An outline of two identical points makes no line.
            if (run.Count >= 2 && run.Any(p => p != run[0]))
                _lines[(int)MapLayer.WaterEdge].Add(new MapLine(run.ToArray(), WaterEdgeHalfWidth, cls));
            run.Clear();
        }
    }

    private bool OnSameBorder(Vector2 a, Vector2 b)
    {
        const float eps = 0.01f;
        return (MathF.Abs(a.X - _half) < eps && MathF.Abs(b.X - _half) < eps)
            || (MathF.Abs(a.X + _half) < eps && MathF.Abs(b.X + _half) < eps)
            || (MathF.Abs(a.Y - _half) < eps && MathF.Abs(b.Y - _half) < eps)
            || (MathF.Abs(a.Y + _half) < eps && MathF.Abs(b.Y + _half) < eps);
    }

    /// <summary>Points of a sequence as floats, dropping repeats, non-finite points and, for rings, the closing point.</summary>
    private static Vector2[] ToPoints(CoordinateSequence seq, bool closed)
    {
        var list = new List<Vector2>(seq.Count);
        for (var i = 0; i < seq.Count; i++)
        {
            var x = seq.GetX(i);
            var y = seq.GetY(i);
            if (!double.IsFinite(x) || !double.IsFinite(y)) throw new InvalidDataException("non-finite coordinate");
            var p = new Vector2((float)x, (float)y);
            if (list.Count == 0 || list[^1] != p) list.Add(p);
        }
        if (closed && list.Count > 1 && list[0] == list[^1]) list.RemoveAt(list.Count - 1);
        return list.ToArray();
    }

    private static Coordinate[] Close(Vector2[] ring)
    {
        var coords = ring.Select(p => new Coordinate(p.X, p.Y)).ToList();
        if (coords.Count > 0 && !coords[0].Equals2D(coords[^1])) coords.Add(coords[0].Copy());
        return coords.ToArray();
    }

    private static List<T>[] NewLists<T>()
    {
        var n = Enum.GetValues<MapLayer>().Length;
        var lists = new List<T>[n];
        for (var i = 0; i < n; i++) lists[i] = new List<T>();
        return lists;
    }
}
