using System.Numerics;

namespace Moravel.Engine.Rendering;

/// <summary>
/// Builds procedural low-poly meshes: quads, boxes, cylinders, flat and extruded polygons and ribbons along
/// polylines, each with flat per-face normals and vertex colours. Shapes add to one growing mesh, so a whole
/// building block can become one draw. Ground shapes take outlines as (x, z) points with y up.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    public int TriangleCount => _indices.Count / 3;

    /// <summary>Adds one vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color color, Vector2 uv = default)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _colors.Add(color);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    public MeshBuilder AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
        return this;
    }

    /// <summary>A flat four-cornered face through <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>, <paramref name="d"/> in order around it.</summary>
    public MeshBuilder AddFace(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3? normal = null)
    {
        var n = normal ?? SafeNormal(Vector3.Cross(b - a, d - a));
        var i = AddVertex(a, n, color, new Vector2(0, 1));
        AddVertex(b, n, color, new Vector2(1, 1));
        AddVertex(c, n, color, new Vector2(1, 0));
        AddVertex(d, n, color, new Vector2(0, 0));
        AddTriangle(i, i + 1, i + 2);
        return AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>A horizontal rectangle facing up, centred on <paramref name="center"/> (size along x and z).</summary>
    public MeshBuilder Quad(Vector3 center, Vector2 size, Color color)
    {
        var hx = size.X / 2;
        var hz = size.Y / 2;
        return AddFace(
            center + new Vector3(-hx, 0, -hz), center + new Vector3(hx, 0, -hz),
            center + new Vector3(hx, 0, hz), center + new Vector3(-hx, 0, hz), color, Vector3.UnitY);
    }

    /// <summary>An upright rectangle facing -z (towards a default camera), centred on <paramref name="center"/>.</summary>
    public MeshBuilder UprightQuad(Vector3 center, Vector2 size, Color color)
    {
        var hx = size.X / 2;
        var hy = size.Y / 2;
        return AddFace(
            center + new Vector3(-hx, -hy, 0), center + new Vector3(hx, -hy, 0),
            center + new Vector3(hx, hy, 0), center + new Vector3(-hx, hy, 0), color, -Vector3.UnitZ);
    }

    /// <summary>An axis-aligned box; <paramref name="faceColors"/> (when given) colours the faces +x, -x, +y, -y, +z, -z.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, IReadOnlyList<Color>? faceColors = null)
    {
        var h = size / 2;
        Color C(int face) => faceColors != null && face < faceColors.Count ? faceColors[face] : color;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddFace(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), C(0), Vector3.UnitX);
        AddFace(P(-1, -1, 1), P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), C(1), -Vector3.UnitX);
        AddFace(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), C(2), Vector3.UnitY);
        AddFace(P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1), C(3), -Vector3.UnitY);
        AddFace(P(1, -1, 1), P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), C(4), Vector3.UnitZ);
        return AddFace(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), C(5), -Vector3.UnitZ);
    }

    /// <summary>An upright cylinder standing on <paramref name="baseCenter"/>, with caps, smooth sides and at least three segments.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, int segments, Color color, Color? capColor = null)
    {
        segments = Math.Max(3, segments);
        var top = baseCenter + new Vector3(0, height, 0);
        var cap = capColor ?? color;
        var first = VertexCount;
        for (var s = 0; s <= segments; s++)
        {
            var t = s / (float)segments;
            var angle = t * MathF.Tau;
            var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            AddVertex(baseCenter + dir * radius, dir, color, new Vector2(t, 1));
            AddVertex(top + dir * radius, dir, color, new Vector2(t, 0));
        }
        for (var s = 0; s < segments; s++)
        {
            var i = first + s * 2;
            AddTriangle(i, i + 1, i + 3);
            AddTriangle(i, i + 3, i + 2);
        }
        var topCenter = AddVertex(top, Vector3.UnitY, cap, new Vector2(0.5f, 0.5f));
        var bottomCenter = AddVertex(baseCenter, -Vector3.UnitY, cap, new Vector2(0.5f, 0.5f));
        var ring = VertexCount;
        for (var s = 0; s < segments; s++)
        {
            var angle = s / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            var uv = new Vector2(0.5f + dir.X / 2, 0.5f - dir.Z / 2);
            AddVertex(top + dir * radius, Vector3.UnitY, cap, uv);
            AddVertex(baseCenter + dir * radius, -Vector3.UnitY, cap, uv);
        }
        for (var s = 0; s < segments; s++)
        {
            var a = ring + s * 2;
            var b = ring + (s + 1) % segments * 2;
            AddTriangle(topCenter, b, a);
            AddTriangle(bottomCenter, a + 1, b + 1);
        }
        return this;
    }

    /// <summary>
    /// A flat polygon on the ground at height <paramref name="y"/>, facing up; the outline is (x, z) points in
    /// either winding. Texture coordinates are the x and z positions, so a texture tiles once per unit.
    /// </summary>
    public MeshBuilder FlatPolygon(IReadOnlyList<Vector2> outline, float y, Color color)
    {
        var tris = Triangulator.Triangulate(outline);
        if (tris.Count == 0) return this;
        var map = new Dictionary<int, int>();
        foreach (var i in tris)
        {
            if (map.ContainsKey(i)) continue;
            var p = outline[i];
            map[i] = AddVertex(new Vector3(p.X, y, p.Y), Vector3.UnitY, color, new Vector2(p.X, p.Y));
        }
        foreach (var i in tris) _indices.Add(map[i]);
        return this;
    }

    /// <summary>
    /// Walls along the outline from <paramref name="baseY"/> up by <paramref name="height"/>, with a flat roof
    /// when <paramref name="roofColor"/> is given. <paramref name="wallColors"/>, when given, colours wall i
    /// (from point i to point i+1); missing entries use <paramref name="wallColor"/>. Normals point outwards.
    /// </summary>
    public MeshBuilder ExtrudedPolygon(IReadOnlyList<Vector2> outline, float baseY, float height, Color wallColor,
        Color? roofColor = null, IReadOnlyList<Color>? wallColors = null)
    {
        var pts = Distinct(outline);
        if (pts.Count < 3 || height <= 0) return this;
        var ccw = Triangulator.SignedArea(pts) > 0;
        for (var i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            var d = q - p;
            if (d.LengthSquared() < 1e-12f) continue;
            var outward = Vector2.Normalize(ccw ? new Vector2(d.Y, -d.X) : new Vector2(-d.Y, d.X));
            var n = new Vector3(outward.X, 0, outward.Y);
            var c = wallColors != null && i < wallColors.Count ? wallColors[i] : wallColor;
            AddFace(new Vector3(p.X, baseY, p.Y), new Vector3(q.X, baseY, q.Y),
                new Vector3(q.X, baseY + height, q.Y), new Vector3(p.X, baseY + height, p.Y), c, n);
        }
        if (roofColor is { } roof) FlatPolygon(pts, baseY + height, roof);
        return this;
    }

    /// <summary>
    /// A flat strip of <paramref name="width"/> along a polyline, lying on the ground (facing up) at each point's
    /// height plus <paramref name="lift"/>. Corners are mitred, with the mitre capped at twice the width so sharp
    /// turns do not spike. Texture v runs along the strip in units of the width.
    /// </summary>
    public MeshBuilder Ribbon(IReadOnlyList<Vector3> points, float width, Color color, float lift = 0f)
    {
        var pts = new List<Vector3>(points.Count);
        foreach (var p in points)
            if (pts.Count == 0 || Vector2.DistanceSquared(Flat(pts[^1]), Flat(p)) > 1e-12f) pts.Add(p);
        if (pts.Count < 2 || width <= 0) return this;
        var half = width / 2;
        var first = VertexCount;
        var along = 0f;
        for (var i = 0; i < pts.Count; i++)
        {
            var side = RibbonSide(pts, i) * half;
            if (i > 0) along += Vector2.Distance(Flat(pts[i - 1]), Flat(pts[i]));
            var v = along / width;
            var centre = pts[i] + new Vector3(0, lift, 0);
            AddVertex(centre - new Vector3(side.X, 0, side.Y), Vector3.UnitY, color, new Vector2(0, v));
            AddVertex(centre + new Vector3(side.X, 0, side.Y), Vector3.UnitY, color, new Vector2(1, v));
        }
        for (var i = 0; i < pts.Count - 1; i++)
        {
            var a = first + i * 2;
            AddTriangle(a, a + 2, a + 3);
            AddTriangle(a, a + 3, a + 1);
        }
        return this;
    }

    /// <summary>The finished mesh; the builder can go on adding for another.</summary>
    public Mesh Build(string name = "mesh") => new(name)
    {
        Positions = _positions.ToArray(),
        Normals = _normals.ToArray(),
        Colors = _colors.ToArray(),
        Uvs = _uvs.ToArray(),
        Indices = _indices.ToArray(),
    };

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _uvs.Clear();
        _indices.Clear();
    }

    // The unit sideways offset (x, z) at point i: perpendicular to the segment, or the mitre at a corner.
    private static Vector2 RibbonSide(List<Vector3> pts, int i)
    {
        static Vector2 Perp(Vector2 d) => new(-d.Y, d.X);
        var prev = i > 0 ? Vector2.Normalize(Flat(pts[i]) - Flat(pts[i - 1])) : (Vector2?)null;
        var next = i < pts.Count - 1 ? Vector2.Normalize(Flat(pts[i + 1]) - Flat(pts[i])) : (Vector2?)null;
        if (prev == null) return Perp(next!.Value);
        if (next == null) return Perp(prev.Value);
        var sum = prev.Value + next.Value;
        if (sum.LengthSquared() < 1e-8f) return Perp(prev.Value); // doubling back
        var mitre = Perp(Vector2.Normalize(sum));
        var cos = Vector2.Dot(mitre, Perp(next.Value));
        var scale = MathF.Min(1f / MathF.Max(cos, 1e-3f), 2f);
        return mitre * scale;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static List<Vector2> Distinct(IReadOnlyList<Vector2> outline)
    {
        var pts = new List<Vector2>(outline.Count);
        foreach (var p in outline)
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-12f) pts.Add(p);
        while (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-12f) pts.RemoveAt(pts.Count - 1);
        return pts;
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() < 1e-20f ? Vector3.UnitY : Vector3.Normalize(v);
}
