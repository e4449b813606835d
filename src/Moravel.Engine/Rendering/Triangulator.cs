using System.Numerics;

namespace Moravel.Engine.Rendering;

/// <summary>Splits a simple polygon (no holes, either winding) into triangles by ear clipping.</summary>
public static class Triangulator
{
    /// <summary>
    /// Triangles of the polygon as index triples into <paramref name="outline"/>, wound counter-clockwise
    /// (in the X/Y plane of the points). A repeated closing point and repeated neighbours are ignored;
    /// fewer than three distinct points give no triangles. A self-intersecting outline still yields a
    /// covering set of triangles rather than an endless loop.
    /// </summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> outline)
    {
        var result = new List<int>();
        var ring = new List<int>(outline.Count);
        for (var i = 0; i < outline.Count; i++)
        {
            if (ring.Count > 0 && Near(outline[ring[^1]], outline[i])) continue;
            ring.Add(i);
        }
        while (ring.Count > 1 && Near(outline[ring[0]], outline[ring[^1]])) ring.RemoveAt(ring.Count - 1);
        if (ring.Count < 3) return result;

        if (SignedArea(outline, ring) < 0) ring.Reverse();

        var guard = ring.Count * ring.Count + 8;
        var i0 = 0;
        while (ring.Count > 3 && guard-- > 0)
        {
            var n = ring.Count;
            var found = false;
            for (var k = 0; k < n; k++)
            {
                var i = (i0 + k) % n;
                var a = ring[(i + n - 1) % n];
                var b = ring[i];
                var c = ring[(i + 1) % n];
                var cross = Cross(outline[a], outline[b], outline[c]);
                if (cross <= 1e-9f)
                {
                    // A straight run adds nothing: drop the middle point without a triangle.
                    if (MathF.Abs(cross) <= 1e-9f) { ring.RemoveAt(i); found = true; i0 = i; break; }
                    continue;
                }
                if (AnyInside(outline, ring, a, b, c)) continue;
                result.Add(a);
                result.Add(b);
                result.Add(c);
                ring.RemoveAt(i);
                i0 = i % ring.Count;
                found = true;
                break;
            }
            if (!found)
            {
                // Not a simple polygon: close what is left as a fan so the shape is still covered.
                for (var k = 1; k < ring.Count - 1; k++) { result.Add(ring[0]); result.Add(ring[k]); result.Add(ring[k + 1]); }
                return result;
            }
        }
        if (ring.Count == 3 && MathF.Abs(Cross(outline[ring[0]], outline[ring[1]], outline[ring[2]])) > 1e-9f)
        {
            result.Add(ring[0]);
            result.Add(ring[1]);
            result.Add(ring[2]);
        }
        return result;
    }

    /// <summary>Twice the signed area: positive for counter-clockwise points.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> points)
    {
        var sum = 0f;
        for (int i = 0, n = points.Count; i < n; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % n];
            sum += p.X * q.Y - q.X * p.Y;
        }
        return sum;
    }

    private static float SignedArea(IReadOnlyList<Vector2> pts, List<int> ring)
    {
        var sum = 0f;
        for (var i = 0; i < ring.Count; i++)
        {
            var p = pts[ring[i]];
            var q = pts[ring[(i + 1) % ring.Count]];
            sum += p.X * q.Y - q.X * p.Y;
        }
        return sum;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool AnyInside(IReadOnlyList<Vector2> pts, List<int> ring, int a, int b, int c)
    {
        var pa = pts[a];
        var pb = pts[b];
        var pc = pts[c];
        foreach (var j in ring)
        {
            if (j == a || j == b || j == c) continue;
            var p = pts[j];
            if (Near(p, pa) || Near(p, pb) || Near(p, pc)) continue;
            if (Cross(pa, pb, p) >= 0 && Cross(pb, pc, p) >= 0 && Cross(pc, pa, p) >= 0) return true;
        }
        return false;
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-12f;
}
