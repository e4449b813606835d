/*
 * Treats a capsule as a world-space segment with a radius and answers bounds, ray and sphere
 * queries on that form. World() rebuilds the segment from the shape properties and the object's
 * transform on every call, and each query starts from it, so they all see the same shape. The
 * property setters call ShapeChanged after storing the new value.
 */
using System.Numerics;

namespace Moravel.Engine.Physics;

/// <summary>Axis of a capsule in its object's local space.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule (a segment with a radius) along a local axis; the standing figures of the battle use it.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _direction = CapsuleAxis.Y;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>Total height, caps included; never less than twice the radius.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public CapsuleAxis Direction
    {
        get => _direction;
        set { _direction = value; ShapeChanged(); }
    }

    protected override Bounds ComputeWorldBounds()
    {
        var (a, b, r) = World();
        return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
    }

    private (Vector3 a, Vector3 b, float r) World()
    {
        var m = Transform.LocalToWorld;
        var axis = Vector3.Zero;
        // The enum's numbers serve as vector component indices, so they must stay 0, 1 and 2.
        axis[(int)Direction] = 1f;
        // Height 2 with radius 0.5 gives 0.5, so the caps end 1 from the centre; a height below
        // twice the radius gives 0, a sphere.
        var half = MathF.Max(0f, Height * 0.5f - Radius);
        // The ends take the full matrix but the radius a single factor, so the cross-section stays
        // round under uneven scale.
        return (Vector3.Transform(Center - axis * half, m), Vector3.Transform(Center + axis * half, m), Radius * MaxScale(m));
    }

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero) return false;
        var (a, b, r) = World();
        if (Vector3.DistanceSquared(ClosestOnSegment(a, b, ray.Origin), ray.Origin) < r * r) return false; // inside

        var best = float.PositiveInfinity;
        if (RaySphere(ray, a, r, out var ta)) best = ta;
        if (RaySphere(ray, b, r, out var tb) && tb < best) best = tb;

        // The side: an infinite cylinder, kept where the hit lies between the two ends.
        var ba = b - a;
        var oa = ray.Origin - a;
        var baba = Vector3.Dot(ba, ba);
        var bard = Vector3.Dot(ba, ray.Direction);
        var baoa = Vector3.Dot(ba, oa);
        // Assumes a unit-length direction; near zero the ray runs along the axis, and only the cap
        // spheres can be hit.
        var qa = baba - bard * bard;
        if (baba > 1e-12f && qa > 1e-9f)
        {
            var qb = baba * Vector3.Dot(ray.Direction, oa) - baoa * bard;
            var qc = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
            var h = qb * qb - qa * qc;
            if (h >= 0)
            {
                var t = (-qb - MathF.Sqrt(h)) / qa;
                // Position along the segment times its length: 0 at a, baba at b. Hits beyond
                // either end are left to the caps.
                var y = baoa + t * bard;
                if (t >= 0 && y > 0 && y < baba && t < best) best = t;
            }
        }
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        var p = ray.GetPoint(best);
        hit = new RaycastHit(this, p, Vector3.Normalize(p - ClosestOnSegment(a, b, p)), best);
        return true;
    }

    internal override bool TryCore(out Vector3 a, out Vector3 b, out float radius)
    {
        (a, b, radius) = World();
        return true;
    }

    public override bool OverlapsSphere(Vector3 center, float radius)
    {
        var (a, b, r) = World();
        // Squared distances avoid a root, and exact touching counts as overlap.
        return Vector3.DistanceSquared(ClosestOnSegment(a, b, center), center) <= (r + radius) * (r + radius);
    }
}
