using System.Numerics;

namespace Moravel.Engine.Maps.Geometry;

/// <summary>2D primitives on the ground plane: point in ring, distances to segments and polylines, ring area.</summary>
public static class GeometryMath
{
    /// <summary>Even-odd test of a closed ring (the last point may or may not repeat the first).</summary>
    public static bool PointInRing(ReadOnlySpan<Vector2> ring, Vector2 p)
    {
        var inside = false;
        var n = ring.Length;
        if (n < 3) return false;
        var j = n - 1;
        for (var i = 0; i < n; j = i++)
        {
            var a = ring[i];
            var b = ring[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    public static float SquaredDistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Distance to an open polyline; infinity for an empty one.</summary>
    public static float DistanceToPolyline(ReadOnlySpan<Vector2> line, Vector2 p)
    {
        if (line.Length == 0) return float.PositiveInfinity;
        if (line.Length == 1) return Vector2.Distance(p, line[0]);
        var best = float.PositiveInfinity;
        for (var i = 1; i < line.Length; i++)
            best = Math.Min(best, SquaredDistanceToSegment(p, line[i - 1], line[i]));
        return MathF.Sqrt(best);
    }

    /// <summary>Distance to the boundary of a closed ring.</summary>
    public static float DistanceToRing(ReadOnlySpan<Vector2> ring, Vector2 p)
    {
        if (ring.Length == 0) return float.PositiveInfinity;
        var best = SquaredDistanceToSegment(p, ring[^1], ring[0]);
        for (var i = 1; i < ring.Length; i++)
            best = Math.Min(best, SquaredDistanceToSegment(p, ring[i - 1], ring[i]));
        return MathF.Sqrt(best);
    }

    /// <summary>Signed area (positive when counter-clockwise with y up).</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> ring)
    {
        double sum = 0;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
            sum += (double)ring[j].X * ring[i].Y - (double)ring[i].X * ring[j].Y;
        return (float)(sum / 2);
    }
}
