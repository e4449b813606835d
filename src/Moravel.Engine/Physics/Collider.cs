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
    private int _boundsStamp;
    private int _boundsShapeVersion = -1;
    private int _shapeVersion;
    private Bounds _worldBounds;

    /// <summary>Layer of the collider's object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>Nearest entry point of the ray within <paramref name="maxDistance"/>, if any.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>Whether the shape touches a sphere given in world space.</summary>
    public abstract bool OverlapsSphere(Vector3 center, float radius);

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when it is inside).</summary>
    public virtual Vector3 ClosestPoint(Vector3 point)
    {
        if (TryCore(out var a, out var b, out var r))
        {
            var c = ClosestOnSegment(a, b, point);
            var d = point - c;
            var len = d.Length();
            return len <= r ? point : c + d / len * r;
        }
        var box = WorldBounds;
        return Vector3.Clamp(point, box.Min, box.Max);
    }

    /// <summary>For shapes that are a segment grown by a radius (spheres, capsules): the segment and the radius in world space.</summary>
    internal virtual bool TryCore(out Vector3 a, out Vector3 b, out float radius)
    {
        a = b = default;
        radius = 0f;
        return false;
    }

    internal override void ResetCopiedState()
    {
        RegistryIndex = -1;
        _boundsShapeVersion = -1;
    }

    /// <summary>World-space box around the shape, kept until the transform or the shape changes.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var stamp = Transform.ChainStamp;
            if (stamp != _boundsStamp || _shapeVersion != _boundsShapeVersion || ShapeIsDynamic)
            {
                _worldBounds = ComputeWorldBounds();
                _boundsStamp = stamp;
                _boundsShapeVersion = _shapeVersion;
            }
            return _worldBounds;
        }
    }

    /// <summary>True when the shape may change without <see cref="ShapeChanged"/> (it follows another component).</summary>
    protected virtual bool ShapeIsDynamic => false;

    /// <summary>Subclasses call it when a shape property changed.</summary>
    protected void ShapeChanged() => _shapeVersion++;

    protected abstract Bounds ComputeWorldBounds();

    /// <summary>World box of a local box under a world matrix.</summary>
    protected static Bounds TransformBounds(Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }

    /// <summary>Whether the ray enters the box within <paramref name="maxDistance"/> (starting inside counts).</summary>
    internal static bool RayHitsBox(in Ray ray, in Bounds b, float maxDistance)
    {
        var min = b.Min;
        var max = b.Max;
        float tNear = 0f, tFar = maxDistance;
        for (var i = 0; i < 3; i++)
        {
            var o = ray.Origin[i];
            var d = ray.Direction[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            var inv = 1f / d;
            var t1 = (min[i] - o) * inv;
            var t2 = (max[i] - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear) tNear = t1;
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        return true;
    }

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
