using System.Numerics;

namespace Moravel.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis (+z, y up, left-handed). Cameras draw in
/// increasing <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees; may change every frame.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>The background colour this camera clears to.</summary>
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public float Depth { get; set; }

    /// <summary>World to camera space: the inverse of the object's rotation and position (scale ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space for a viewport of the given width/height ratio (depth 0 near, 1 far).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
            Math.Clamp(FieldOfView, 1f, 179f) * MathEx.Deg2Rad, aspect > 0 ? aspect : 1f,
            Math.Max(1e-4f, NearClip), Math.Max(NearClip + 1e-3f, FarClip));
}
