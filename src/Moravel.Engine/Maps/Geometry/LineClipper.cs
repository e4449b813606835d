/*
 * Walks a polyline segment by segment, trims each to the box and joins consecutive pieces into
 * runs. ClipSegment narrows the segment's range t0..t1 by calling Edge once per side, and Clip
 * gathers the results. A line that leaves and re-enters yields separate parts.
 */
using System.Numerics;
using NetTopologySuite.Geometries;

namespace Moravel.Engine.Maps.Geometry;

/// <summary>Cuts a polyline to an axis-aligned box (Liang-Barsky per segment), giving the runs that lie inside.</summary>
public static class LineClipper
{
    public static List<Vector2[]> Clip(Vector2[] line, Envelope box)
    {
        var parts = new List<Vector2[]>();
        var run = new List<Vector2>();
        for (var i = 1; i < line.Length; i++)
        {
            if (!ClipSegment(line[i - 1], line[i], box, out var a, out var b, out var endsInside))
            {
                Flush();
                continue;
            }
            if (run.Count == 0 || run[^1] != a)
            {
                Flush();
                run.Add(a);
            }
            run.Add(b);
            // The segment was cut before its end, so the line has left the box and a later piece
            // must start a new part.
            if (!endsInside) Flush();
        }
        Flush();
        return parts;

        void Flush()
        {
            if (run.Count >= 2) parts.Add(run.ToArray());
            run.Clear();
        }
    }

    private static bool ClipSegment(Vector2 p0, Vector2 p1, Envelope box, out Vector2 a, out Vector2 b, out bool endsInside)
    {
        double t0 = 0, t1 = 1;
        double dx = p1.X - p0.X, dy = p1.Y - p0.Y;
        a = p0;
        b = p1;
        endsInside = true;
        if (!Edge(-dx, p0.X - box.MinX, ref t0, ref t1) || !Edge(dx, box.MaxX - p0.X, ref t0, ref t1)
            || !Edge(-dy, p0.Y - box.MinY, ref t0, ref t1) || !Edge(dy, box.MaxY - p0.Y, ref t0, ref t1))
            return false;
        if (t0 > 0) a = new Vector2((float)(p0.X + t0 * dx), (float)(p0.Y + t0 * dy));
        if (t1 < 1)
        {
            b = new Vector2((float)(p0.X + t1 * dx), (float)(p0.Y + t1 * dy));
            endsInside = false;
        }
        // A segment that only touches the border shrinks to one point and is rejected; a repeated
        // input point inside the box passes, so it does not break the run.
        return a != b || (dx == 0 && dy == 0);
    }

    /// <summary>
    /// Negative p enters across this side and raises t0; positive p leaves and lowers t1. Going
    /// from x 0 to 10 with MaxX 4, p is 10 and q is 4, so t1 becomes 0.4.
    /// </summary>
    private static bool Edge(double p, double q, ref double t0, ref double t1)
    {
        if (p == 0) return q >= 0;
        var r = q / p;
        if (p < 0)
        {
            if (r > t1) return false;
            if (r > t0) t0 = r;
        }
        else
        {
            if (r < t0) return false;
            if (r < t1) t1 = r;
        }
        return true;
    }
}
