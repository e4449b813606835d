using System.Numerics;

namespace Moravel.Engine.Physics;

/// <summary>
/// A shape that physics queries can find, placed by its object's world transform and filtered by its
/// object's layer. Only colliders that are enabled on active objects take part.
/// </summary>
/// <remarks>Rays that start inside a shape do not hit it.</remarks>
public abstract class Collider : Component
{
    internal int RegistryIndex = -1;

    /// <summary>Layer of the collider's object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>Nearest entry point of the ray within <paramref name="maxDistance"/>, if any.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>Whether the shape touches a sphere given in world space.</summary>
    public abstract bool OverlapsSphere(Vector3 center, float radius);

    internal override void ResetCopiedState() => RegistryIndex = -1;

    protected internal sealed override void OnActivated() => Engine.Physics.Add(this);

    protected internal sealed override void OnDeactivated() => Engine.Physics.Remove(this);

    /// <summary>Largest axis scale of a world matrix (the length of its longest basis row).</summary>
    protected static float MaxScale(in Matrix4x4 m) =>
        MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    /// <summary>Nearest positive entry of a ray into a sphere; false when it misses or starts inside.</summary>
    protected static bool RaySphere(in Ray ray, Vector3 center, float radius, out float t)
    {
        t = 0;
        var oc = ray.Origin - center;
        var c = oc.LengthSquared() - radius * radius;
        if (c < 0) return false; // inside
        var b = Vector3.Dot(oc, ray.Direction);
        var h = b * b - c;
        if (h < 0 || b > 0) return false;
        t = -b - MathF.Sqrt(h);
        return t >= 0;
    }

    /// <summary>The point of segment [a, b] nearest to <paramref name="p"/>.</summary>
    protected static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }
}
