/*
 * Answers bounds, ray and overlap queries for a sphere by working out its world centre and radius
 * from the transform on each call; only the local values are stored, and changing either one calls
 * ShapeChanged.
 */
using System.Numerics;

namespace Moravel.Engine.Physics;

/// <summary>A sphere around a local centre; its radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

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

    protected override Bounds ComputeWorldBounds()
    {
        var (c, r) = World();
        return new Bounds(c, new Vector3(r * 2f));
    }

    private (Vector3 c, float r) World()
    {
        var m = Transform.LocalToWorld;
        return (Vector3.Transform(Center, m), Radius * MaxScale(m));
    }

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (c, r) = World();
        // A miss leaves hit at its default; a hit at exactly maxDistance still counts.
        if (ray.Direction == Vector3.Zero || !RaySphere(ray, c, r, out var t) || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit(this, p, Vector3.Normalize(p - c), t);
        return true;
    }

    /// <summary>
    /// Describes the sphere as a segment of zero length: both ends are the world centre.
    /// </summary>
    internal override bool TryCore(out Vector3 a, out Vector3 b, out float radius)
    {
        (a, radius) = World();
        b = a;
        return true;
    }

    public override bool OverlapsSphere(Vector3 center, float radius)
    {
        var (c, r) = World();
        // Comparing squares avoids a square root. Touching counts: radii 1 and 2 at distance 3
        // give 9 <= 9.
        return Vector3.DistanceSquared(c, center) <= (r + radius) * (r + radius);
    }
}
