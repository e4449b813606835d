using System.Numerics;

namespace Moravel.Engine.Maps.Geometry;

/// <summary>
/// A polygon of a tile layer in tile-local metres (x east, y north from the tile centre): an outer ring,
/// optional holes, the feature's class and, for buildings, its height range.
/// </summary>
public sealed class MapPolygon
{
    public MapPolygon(Vector2[] outer, Vector2[][]? holes = null, string featureClass = "", float height = 0, float minHeight = 0)
    {
        if (outer.Length < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(outer));
        Outer = outer;
        Holes = holes ?? Array.Empty<Vector2[]>();
        Class = featureClass;
        Height = height;
        MinHeight = minHeight;
        Bounds = Bounds2.Of(outer);
    }

    public Vector2[] Outer { get; }

    public Vector2[][] Holes { get; }

    /// <summary>The source's class of the feature ("park", "river", "residential", ...), or "".</summary>
    public string Class { get; }

    /// <summary>Top of an extruded building, metres; 0 for flat areas.</summary>
    public float Height { get; }

    /// <summary>Bottom of an extruded building part, metres.</summary>
    public float MinHeight { get; }

    public Bounds2 Bounds { get; }

    /// <summary>Inside the outer ring and outside every hole.</summary>
    public bool Contains(Vector2 p)
    {
        if (!Bounds.Contains(p) || !GeometryMath.PointInRing(Outer, p)) return false;
        foreach (var h in Holes)
            if (GeometryMath.PointInRing(h, p)) return false;
        return true;
    }

    /// <summary>Distance to the nearest ring (outer or hole).</summary>
    public float DistanceToBoundary(Vector2 p)
    {
        var d = GeometryMath.DistanceToRing(Outer, p);
        foreach (var h in Holes) d = Math.Min(d, GeometryMath.DistanceToRing(h, p));
        return d;
    }

    /// <summary>True when a circle touches the polygon's area.</summary>
    public bool OverlapsCircle(Vector2 centre, float radius) =>
        Bounds.Expanded(radius).Contains(centre) && (Contains(centre) || DistanceToBoundary(centre) <= radius);
}

/// <summary>
/// A line of a tile layer in tile-local metres drawn as a band: a point belongs to it when its distance
/// to the line lies in (<see cref="InnerHalfWidth"/>, <see cref="HalfWidth"/>]; an edge band around a road has
/// the road's half width as its inner half width.
/// </summary>
public sealed class MapLine
{
    public MapLine(Vector2[] points, float halfWidth, string featureClass = "", float innerHalfWidth = -1)
    {
        if (points.Length < 2) throw new ArgumentException("A line needs at least two points.", nameof(points));
        if (!(halfWidth > 0) || innerHalfWidth >= halfWidth) throw new ArgumentException("Bad line width.", nameof(halfWidth));
        Points = points;
        HalfWidth = halfWidth;
        InnerHalfWidth = innerHalfWidth;
        Class = featureClass;
        Bounds = Bounds2.Of(points);
    }

    public Vector2[] Points { get; }

    public float HalfWidth { get; }

    /// <summary>Below zero for a full band.</summary>
    public float InnerHalfWidth { get; }

    public string Class { get; }

    public Bounds2 Bounds { get; }

    public float DistanceTo(Vector2 p) => GeometryMath.DistanceToPolyline(Points, p);

    public bool Covers(Vector2 p)
    {
        if (!Bounds.Expanded(HalfWidth).Contains(p)) return false;
        var d = DistanceTo(p);
        return d <= HalfWidth && d > InnerHalfWidth;
    }

    /// <summary>True when a circle touches the band.</summary>
    public bool OverlapsCircle(Vector2 centre, float radius)
    {
        if (!Bounds.Expanded(HalfWidth + radius).Contains(centre)) return false;
        var d = DistanceTo(centre);
        // Touches when the circle reaches the outer edge and is not wholly inside the inner gap.
        return d <= HalfWidth + radius && d + radius > InnerHalfWidth;
    }
}
