using System.Numerics;

namespace Moravel.Engine.Rendering;

/// <summary>
/// A polyline of constant width and colour, drawn as a strip that turns to face the camera. Points are in the
/// object's local space unless <see cref="UseWorldSpace"/> is set.
/// </summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _points = [];

    public Vector3[] Points
    {
        get => _points;
        set { _points = value ?? []; Version++; }
    }

    public float Width { get; set; } = 0.1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>When true the points are world positions and the transform is ignored.</summary>
    public bool UseWorldSpace { get; set; }

    /// <summary>Drawn without lighting, blended when the colour is see-through.</summary>
    public bool IsTransparent => Color.A < 0.999f;

    /// <summary>Bumped when the points are replaced.</summary>
    public int Version { get; private set; }

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPoints()
    {
        if (UseWorldSpace) return (Vector3[])_points.Clone();
        var m = Transform.LocalToWorld;
        var result = new Vector3[_points.Length];
        for (var i = 0; i < _points.Length; i++) result[i] = Vector3.Transform(_points[i], m);
        return result;
    }

    /// <summary>
    /// The strip in world space for a camera at <paramref name="cameraPosition"/>: two vertices per point,
    /// offset sideways by half the width, perpendicular to both the line and the view direction.
    /// </summary>
    public Mesh BuildStrip(Vector3 cameraPosition, Mesh? reuse = null)
    {
        var pts = WorldPoints();
        var mesh = reuse ?? new Mesh("line");
        if (pts.Length < 2 || Width <= 0)
        {
            mesh.Positions = [];
            mesh.Indices = [];
            mesh.Colors = null;
            mesh.Normals = null;
            mesh.Uvs = null;
            return mesh;
        }
        var positions = new Vector3[pts.Length * 2];
        var colors = new Color[pts.Length * 2];
        var indices = new int[(pts.Length - 1) * 6];
        var half = Width / 2;
        for (var i = 0; i < pts.Length; i++)
        {
            var dir = i == 0 ? pts[1] - pts[0]
                : i == pts.Length - 1 ? pts[i] - pts[i - 1]
                : SafeNormalize(pts[i] - pts[i - 1]) + SafeNormalize(pts[i + 1] - pts[i]);
            var toCamera = cameraPosition - pts[i];
            var side = Vector3.Cross(dir, toCamera);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(dir, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side) * half;
            positions[i * 2] = pts[i] - side;
            positions[i * 2 + 1] = pts[i] + side;
            colors[i * 2] = colors[i * 2 + 1] = Color;
        }
        for (var i = 0; i < pts.Length - 1; i++)
        {
            var a = i * 2;
            var k = i * 6;
            indices[k] = a;
            indices[k + 1] = a + 2;
            indices[k + 2] = a + 3;
            indices[k + 3] = a;
            indices[k + 4] = a + 3;
            indices[k + 5] = a + 1;
        }
        mesh.Normals = null;
        mesh.Uvs = null;
        mesh.Positions = positions;
        mesh.Colors = colors;
        mesh.Indices = indices;
        return mesh;
    }

    protected internal override void OnActivated() => Engine.Renderers.Add(this);

    protected internal override void OnDeactivated() => Engine.Renderers.Remove(this);

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() < 1e-20f ? Vector3.Zero : Vector3.Normalize(v);
}
