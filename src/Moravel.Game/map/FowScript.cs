using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Map;

/// <summary>
/// The fog of war: a flat veil over the map around the player with a clear round gap the size of the
/// interaction range. The moving plane, a fine grid centred under the avatar and turned with the camera, carries
/// the gap in its vertex alphas; the static plane around it holds a fixed ramp out to the horizon. Both take the
/// day or the night colour. The vertices are recoloured only when the unit, its radius or the colour changes.
/// </summary>
public sealed class FowScript : Component
{
    /// <summary>Cells along each side of the moving plane.</summary>
    public const int GridCells = 80;

    /// <summary>The unit that opens the gap, shared by every veil.</summary>
    public static FowUnit? avatarFowUnit;

    public Vector3 fowPlaneScale = Vector3.One;
    public Vector3 planeOffset = new(0, 30f, 0);
    public Color fogColorDay = new(1, 1, 1, 0.403f);
    public Color fogColorNight = new(0, 0, 0, 1);

    /// <summary>Whether it is day (the weather controller's day flag); day without one.</summary>
    public Func<bool>? isDay;

    public SceneObject? fogPlane, fogPlaneStatic;
    public Camera? mapCamera;

    public float currentGapSize;
    public Color currentPlaneColor = Color.White;
    public FowUnit? currentAvatarFowUnit;

    /// <summary>Half the side of the moving plane, in world units.</summary>
    public float halfSize = 1200f;

    /// <summary>How far the static plane reaches, in world units.</summary>
    public float staticHalfSize = 9000f;

    private MeshRenderer? _planeRenderer, _staticRenderer;
    private Mesh? _planeMesh, _staticMesh;
    private Vector3[] _planeVertices = [];
    private Color[] _planeColors = [], _staticColors = [];

    /// <summary>Times the moving plane's vertices were recoloured.</summary>
    public int Recolours { get; private set; }

    protected override void OnCreated() => Build();

    private static Material VeilMaterial(string name) => new(name)
    {
        Blend = BlendMode.Transparent,
        Unlit = true,
        RenderQueueOffset = 50,
    };

    private void Build()
    {
        var scene = SceneObject.World;
        fogPlane ??= scene.CreateObject("FogPlane", SceneObject);
        fogPlaneStatic ??= scene.CreateObject("FogPlaneStatic", SceneObject);
        fogPlane.Layer = fogPlaneStatic.Layer = Core.GameLayers.MapFog;

        var n = GridCells + 1;
        _planeVertices = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var indices = new int[GridCells * GridCells * 6];
        for (int z = 0, v = 0; z < n; z++)
        for (var x = 0; x < n; x++, v++)
        {
            _planeVertices[v] = new Vector3(-halfSize + 2 * halfSize * x / GridCells, 0, -halfSize + 2 * halfSize * z / GridCells);
            normals[v] = Vector3.UnitY;
        }
        for (int z = 0, i = 0; z < GridCells; z++)
        for (var x = 0; x < GridCells; x++)
        {
            int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
            indices[i++] = a; indices[i++] = c; indices[i++] = b;
            indices[i++] = b; indices[i++] = c; indices[i++] = d;
        }
        _planeColors = new Color[_planeVertices.Length];
        _planeMesh = new Mesh("fog plane") { Positions = _planeVertices, Normals = normals, Colors = _planeColors, Indices = indices };
        _planeRenderer = fogPlane.GetComponent<MeshRenderer>() ?? fogPlane.AddComponent<MeshRenderer>();
        _planeRenderer.Mesh = _planeMesh;
        _planeRenderer.Material = VeilMaterial("fog plane");
        _planeRenderer.CastShadows = false;

        // The static plane: a square ring from the moving plane's edge to the horizon.
        float h = halfSize - 1f, s = staticHalfSize;
        Vector3[] ring =
        [
            new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h),
            new(-s, 0, -s), new(s, 0, -s), new(s, 0, s), new(-s, 0, s),
        ];
        int[] ringIndices = [0, 4, 1, 1, 4, 5, 1, 5, 2, 2, 5, 6, 2, 6, 3, 3, 6, 7, 3, 7, 0, 0, 7, 4];
        _staticColors = new Color[ring.Length];
        _staticMesh = new Mesh("fog plane static") { Positions = ring, Normals = [.. ring.Select(_ => Vector3.UnitY)], Colors = _staticColors, Indices = ringIndices };
        _staticRenderer = fogPlaneStatic.GetComponent<MeshRenderer>() ?? fogPlaneStatic.AddComponent<MeshRenderer>();
        _staticRenderer.Mesh = _staticMesh;
        _staticRenderer.Material = VeilMaterial("fog plane static");
        _staticRenderer.CastShadows = false;
    }

    protected override void OnAfterFrame()
    {
        if (fogPlane != null)
        {
            fogPlane.Transform.LocalPosition = planeOffset + ParallaxShift();
            fogPlane.Transform.LocalScale = fowPlaneScale;
            fogPlane.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, CameraYaw() * MathF.PI / 180f);
        }
        if (fogPlaneStatic != null)
        {
            fogPlaneStatic.Transform.LocalPosition = planeOffset + ParallaxShift();
            fogPlaneStatic.Transform.Rotation = fogPlane?.Transform.Rotation ?? Quaternion.Identity;
        }
        UpdateGap();
    }

    // The veil floats above the roofs; moving it towards the camera keeps the gap's centre on the avatar on screen.
    private Vector3 ParallaxShift()
    {
        if (mapCamera == null || planeOffset.Y <= 0) return Vector3.Zero;
        var f = mapCamera.Transform.Forward;
        var flat = new Vector2(f.X, f.Z);
        float len = flat.Length();
        if (len < 1e-5f || f.Y >= -1e-3f) return Vector3.Zero;
        float back = planeOffset.Y * len / -f.Y;
        return new Vector3(-f.X / len * back, 0, -f.Z / len * back);
    }

    /// <summary>The camera's rotation about the vertical axis, 0 to 360 degrees.</summary>
    private float CameraYaw()
    {
        if (mapCamera == null) return 0;
        var f = mapCamera.Transform.Forward;
        var yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        return (yaw + 360f) % 360f;
    }

    /// <summary>Recolours the planes when the unit, its radius or the colour changed.</summary>
    public void UpdateGap()
    {
        var unit = avatarFowUnit;
        if (unit == null || _planeMesh == null || _staticMesh == null || fogPlane == null) return;
        var color = isDay?.Invoke() != false ? fogColorDay : fogColorNight;
        if (unit.radius.Equals(currentGapSize) && ReferenceEquals(unit, currentAvatarFowUnit) && SameColor(color, currentPlaneColor)) return;
        currentGapSize = unit.radius;
        currentPlaneColor = color;
        currentAvatarFowUnit = unit;
        Recolours++;

        var world = fogPlane.Transform.LocalToWorld;
        var centre = fogPlane.Transform.Position;
        float r2 = unit.radius * unit.radius;
        float inner = 60f * unit.edgeSharpness;
        for (var i = 0; i < _planeVertices.Length; i++)
        {
            var p = Vector3.Transform(_planeVertices[i], world);
            float d2 = Vector3.DistanceSquared(p, centre);
            _planeColors[i] = new Color(color.R, color.G, color.B, GapAlpha(d2, inner, r2));
        }
        _planeMesh.MarkChanged();
        for (var i = 0; i < _staticColors.Length; i++) _staticColors[i] = new Color(color.R, color.G, color.B, i < 4 ? 0.45f : 0.6f);
        _staticMesh.MarkChanged();
        if (_planeRenderer?.Material is { } m1) m1.Tint = color;
        if (_staticRenderer?.Material is { } m2) m2.Tint = color;
    }

    /// <summary>The veil's alpha at a squared distance from the gap's centre (negative inside the clear part).</summary>
    public static float GapAlpha(float distanceSquared, float innerTerm, float radiusSquared) =>
        MathF.Min(MathF.Min(1f, (distanceSquared - innerTerm) / radiusSquared), 0.45f);

    private static bool SameColor(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 9.9999994e-11f;
    }
}
