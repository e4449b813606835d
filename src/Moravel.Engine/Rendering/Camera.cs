using System.Numerics;
using Moravel.Engine.Physics;

namespace Moravel.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A camera placed by its object's transform, looking along the object's forward axis (+Z) with +Y up.
/// Perspective by default, orthographic on request; the aspect ratio is the screen's.
/// </summary>
/// <remarks>
/// Coordinates: screen points are pixels with the origin at the top left and Y growing downwards;
/// viewport points run from (0, 0) at the top left to (1, 1) at the bottom right. The Z of a screen or
/// viewport point is the distance in front of the camera along its forward axis (negative behind it).
/// View space is left-handed like the scene (+Z forward); projection maps depth to 0 (near) .. 1 (far).
/// </remarks>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees (perspective only).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Distance of the far clipping plane.</summary>
    public float FarClip { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units (orthographic only).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Draw order: cameras with a lower depth draw first.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = Layers.Everything;

    /// <summary>Screen width in pixels.</summary>
    public int PixelWidth => Engine.Application.ScreenWidth;

    /// <summary>Screen height in pixels.</summary>
    public int PixelHeight => Engine.Application.ScreenHeight;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>World to view space: the inverse of the camera's unscaled placement.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var placement = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(placement, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>View to clip space for a viewport of the given width/height ratio (depth 0 near, 1 far).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        if (!(aspect > 0) || !float.IsFinite(aspect)) aspect = 1f;
        var near = MathF.Max(NearClip, 1e-4f);
        var far = MathF.Max(FarClip, near + 1e-3f);
        if (Orthographic)
        {
            var h = MathF.Max(OrthographicSize, 1e-4f) * 2f;
            return Matrix4x4.CreateOrthographicLeftHanded(h * aspect, h, near, far);
        }
        var fov = Math.Clamp(FieldOfView, 0.01f, 179f) * MathEx.Deg2Rad;
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
    }

    /// <summary>View to clip space for the screen's aspect.</summary>
    public Matrix4x4 ProjectionMatrix() => ProjectionMatrix(Aspect);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix();

    /// <summary>World point to viewport (0..1 from the top left) and depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix());
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        return new Vector3((ndcX + 1f) * 0.5f, (1f - ndcY) * 0.5f, view.Z);
    }

    /// <summary>World point to screen pixels (top left origin, Y down) and depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Viewport point (0..1 from the top left) with a depth in front of the camera to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (origin, dir) = ViewportRay(viewport.X, viewport.Y);
        // Move from the near plane to the asked depth along the forward axis.
        var forward = Transform.Forward;
        var along = Vector3.Dot(dir, forward);
        var nearDepth = Vector3.Dot(origin - Transform.Position, forward);
        return origin + dir * ((viewport.Z - nearDepth) / along);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>The ray from the near plane through a screen pixel (top left origin, Y down).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>The ray from the near plane through a viewport point (0..1 from the top left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var (origin, dir) = ViewportRay(viewport.X, viewport.Y);
        return new Ray(origin, dir);
    }

    private (Vector3 origin, Vector3 direction) ViewportRay(float vx, float vy)
    {
        var x = vx * 2f - 1f;
        var y = 1f - vy * 2f;
        var rot = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var pos = Transform.Position;
        var near = MathF.Max(NearClip, 1e-4f);
        if (Orthographic)
        {
            var size = MathF.Max(OrthographicSize, 1e-4f);
            return (pos + right * (x * size * Aspect) + up * (y * size) + forward * near, forward);
        }
        var tan = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathEx.Deg2Rad * 0.5f);
        var dir = forward + right * (x * tan * Aspect) + up * (y * tan);
        return (pos + dir * near, Vector3.Normalize(dir));
    }

    protected internal override void OnActivated() => Engine.Cameras.Add(this);

    protected internal override void OnDeactivated() => Engine.Cameras.Remove(this);
}

/// <summary>The cameras of the running scene that are enabled on active objects.</summary>
public sealed class CameraRegistry
{
    /// <summary>Tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private readonly List<Camera> _cameras = new();

    internal CameraRegistry() { }

    /// <summary>The first camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public Camera? Main
    {
        get
        {
            foreach (var c in _cameras)
                if (c.SceneObject.Tag == MainCameraTag) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>Active cameras in drawing order (lower depth first; ties keep activation order).</summary>
    public IReadOnlyList<Camera> InDrawOrder => _cameras.OrderBy(c => c.Depth).ToList();

    public int Count => _cameras.Count;

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);
}
