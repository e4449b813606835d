using System.Numerics;

namespace Moravel.Engine.Physics;

/// <summary>A box in its object's local space (centre and size), turned and scaled with the object.</summary>
public class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    /// <summary>The box in local space that queries use.</summary>
    protected virtual Bounds LocalBox => new(Center, Size);

    protected override Bounds ComputeWorldBounds() => TransformBounds(LocalBox, Transform.LocalToWorld);

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var m = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(m, out var inv)) return base.ClosestPoint(point);
        var box = LocalBox;
        return Vector3.Transform(Vector3.Clamp(Vector3.Transform(point, inv), box.Min, box.Max), m);
    }

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero) return false;
        var m = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        // An affine map keeps the ray parameter, so t found in local space is the world distance.
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var box = LocalBox;
        var min = box.Min;
        var max = box.Max;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            var t1 = (min[i] - oi) / di;
            var t2 = (max[i] - oi) / di;
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tNear) { tNear = t1; axis = i; sign = s; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        if (axis < 0 || tNear < 0 || tNear > maxDistance) return false; // behind, inside or too far
        var n = Vector3.Zero;
        n[axis] = sign;
        var worldNormal = Vector3.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(inv)));
        hit = new RaycastHit(this, ray.GetPoint(tNear), worldNormal, tNear);
        return true;
    }

    public override bool OverlapsSphere(Vector3 center, float radius)
    {
        var m = Transform.LocalToWorld;
        var box = LocalBox;
        var worldCenter = Vector3.Transform(box.Center, m);
        // Closest point of the oriented box to the sphere's centre.
        var closest = worldCenter;
        var offset = center - worldCenter;
        for (var i = 0; i < 3; i++)
        {
            var row = i switch
            {
                0 => new Vector3(m.M11, m.M12, m.M13),
                1 => new Vector3(m.M21, m.M22, m.M23),
                _ => new Vector3(m.M31, m.M32, m.M33),
            };
            var scale = row.Length();
            if (scale < 1e-12f) continue;
            var axis = row / scale;
            var half = box.Extents[i] * scale;
            closest += axis * Math.Clamp(Vector3.Dot(offset, axis), -half, half);
        }
        return Vector3.DistanceSquared(closest, center) <= radius * radius;
    }
}

/// <summary>Local bounds of something drawn on the same object (a mesh); the mesh box collider fits itself to them.</summary>
public interface ILocalBounds
{
    Bounds LocalBounds { get; }
}

/// <summary>A box collider sized to the local bounds of its object's mesh (any component offering <see cref="ILocalBounds"/>).</summary>
public sealed class MeshBoxCollider : BoxCollider
{
    protected override Bounds LocalBox =>
        SceneObject.GetComponent<ILocalBounds>() is { } b ? b.LocalBounds : base.LocalBox;

    protected override bool ShapeIsDynamic => true;
}
