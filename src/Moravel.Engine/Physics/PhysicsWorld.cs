using System.Numerics;

namespace Moravel.Engine.Physics;

/// <summary>
/// Physics queries over the colliders of the running scene: rays, segments and sphere overlaps, filtered
/// by layer mask, and the physics step that moves <see cref="KinematicBody"/> bodies and reports their contacts.
/// There is no solver: nothing pushes anything apart.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();

    internal PhysicsWorld() { }

    /// <summary>Colliders that currently take part (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    internal void Add(Collider c)
    {
        if (c.RegistryIndex >= 0) return;
        c.RegistryIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        var i = c.RegistryIndex;
        if (i < 0) return;
        var last = _colliders[^1];
        _colliders[i] = last;
        last.RegistryIndex = i;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.RegistryIndex = -1;
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        foreach (var c in _colliders)
        {
            if (!Layers.InMask(c.Layer, layerMask) || !Collider.RayHitsBox(ray, c.WorldBounds, best)) continue;
            if (c.Raycast(ray, best, out var h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>The nearest hit along the ray, or null.</summary>
    public RaycastHit? Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        Raycast(ray, out var hit, maxDistance, layerMask) ? hit : null;

    /// <summary>Every collider the ray enters within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders)
            if (Layers.InMask(c.Layer, layerMask) && Collider.RayHitsBox(ray, c.WorldBounds, maxDistance)
                && c.Raycast(ray, maxDistance, out var h)) hits.Add(h);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>The first hit on the segment from <paramref name="from"/> to <paramref name="to"/> (a bullet's step).</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = Layers.DefaultRaycastLayers) =>
        Raycast(new Ray(from, to - from), out hit, Vector3.Distance(from, to), layerMask);

    private static bool SphereTouchesBox(Vector3 center, float radius, in Bounds b) =>
        Vector3.DistanceSquared(Vector3.Clamp(center, b.Min, b.Max), center) <= radius * radius;

    /// <summary>Colliders touching the sphere.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastLayers)
    {
        var result = new List<Collider>();
        foreach (var c in _colliders)
            if (Layers.InMask(c.Layer, layerMask) && SphereTouchesBox(center, radius, c.WorldBounds)
                && c.OverlapsSphere(center, radius)) result.Add(c);
        return result;
    }
}
