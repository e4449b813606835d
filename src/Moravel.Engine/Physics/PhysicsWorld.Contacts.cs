using System.Numerics;

namespace Moravel.Engine.Physics;

// The physics step: bodies move, then touching collider pairs that involve a body are found and reported.
public sealed partial class PhysicsWorld
{
    private readonly List<KinematicBody> _bodies = new();
    private readonly List<Collider> _own = new();
    private readonly List<Collider> _snapshot = new();
    private readonly List<PendingContact> _found = new();
    private HashSet<(long, long)> _touching = new();
    private HashSet<(long, long)> _touchingNext = new();
    private readonly uint[] _ignore = new uint[Layers.Count];

    /// <summary>Acceleration of bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Bodies that currently take part.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch each other (all pairs do unless told otherwise).</summary>
    public bool LayersCollide(int a, int b) =>
        (uint)a < Layers.Count && (uint)b < Layers.Count && (_ignore[a] & (1u << b)) == 0;

    /// <summary>Lets the colliders of two layers touch (true) or pass without a contact (false).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a >= Layers.Count || (uint)b >= Layers.Count)
            throw new ArgumentOutOfRangeException(nameof(a), $"Layers are 0 to {Layers.Count - 1}.");
        if (collide)
        {
            _ignore[a] &= ~(1u << b);
            _ignore[b] &= ~(1u << a);
        }
        else
        {
            _ignore[a] |= 1u << b;
            _ignore[b] |= 1u << a;
        }
    }

    internal void AddBody(KinematicBody b)
    {
        if (b.BodyIndex >= 0) return;
        b.BodyIndex = _bodies.Count;
        _bodies.Add(b);
    }

    internal void RemoveBody(KinematicBody b)
    {
        var i = b.BodyIndex;
        if (i < 0) return;
        var last = _bodies[^1];
        _bodies[i] = last;
        last.BodyIndex = i;
        _bodies.RemoveAt(_bodies.Count - 1);
        b.BodyIndex = -1;
    }

    /// <summary>Runs one physics step: moves every body, then reports the contacts that started.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].Integrate(dt, Gravity);
        FindContacts();
        foreach (var c in _found)
        {
            Dispatch(new Contact(c.A, c.B, c.PointOnB, c.Normal));
            Dispatch(new Contact(c.B, c.A, c.PointOnA, -c.Normal));
        }
        _found.Clear();
    }

    private void FindContacts()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_colliders);
        _touchingNext.Clear();
        for (var bi = 0; bi < _bodies.Count; bi++)
        {
            var body = _bodies[bi];
            _own.Clear();
            foreach (var comp in body.SceneObject.Components)
                if (comp is Collider c && c.IsActiveAndEnabled) _own.Add(c);
            foreach (var a in _own)
            {
                var boundsA = Sweep(a.WorldBounds, body.StepMotion);
                foreach (var b in _snapshot)
                {
                    if (b.SceneObject == a.SceneObject || !b.IsActiveAndEnabled || !LayersCollide(a.Layer, b.Layer)) continue;
                    if (!Overlap(boundsA, b.WorldBounds)) continue;
                    // A pair of two bodies is looked at once, from the side with the lower id.
                    if (b.Sequence < a.Sequence && b.SceneObject.GetComponent<KinematicBody>() is { IsActiveAndEnabled: true }) continue;
                    var key = (a.Sequence, b.Sequence);
                    var was = _touching.Contains(key);
                    if (!Touch(a, b, was ? Vector3.Zero : body.StepMotion, out var pointOnA, out var pointOnB, out var normal)) continue;
                    _touchingNext.Add(key);
                    if (!was) _found.Add(new PendingContact(a, b, pointOnA, pointOnB, normal));
                }
            }
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    private static void Dispatch(in Contact contact)
    {
        var comps = contact.Self.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IContactHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                h.OnContact(in contact);
            }
            catch (Exception e)
            {
                Log.Exception(e, comps[i].ToString());
            }
        }
    }

    private static bool Overlap(in Bounds a, in Bounds b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>
    /// Whether A, which moved by <paramref name="motion"/> in this step, touches B, with the nearest points of each and
    /// the normal out of B towards A. A moving body is traced back along its motion to the moment it first touched, so a
    /// fast body that ends the step deep inside B (or beyond it) reports where it struck, not where it stopped.
    /// </summary>
    internal static bool Touch(Collider a, Collider b, Vector3 motion, out Vector3 pointOnA, out Vector3 pointOnB, out Vector3 normal)
    {
        pointOnA = pointOnB = normal = default;
        var moved = motion.LengthSquared() > 1e-10f;
        if (!moved) return TouchAt(a, b, Vector3.Zero, out pointOnA, out pointOnB, out normal);
        if (!SweptMayTouch(a, b, motion)) return false;
        // Earliest touching moment by bisection over the step: offset −motion is where A started it.
        if (TouchAt(a, b, -motion, out pointOnA, out pointOnB, out normal)) return true; // touching already at the start
        float lo = 0f, hi = 1f;
        var found = TouchAt(a, b, Vector3.Zero, out _, out _, out _);
        if (!found)
        {
            // It may have passed through within the step: find any touching moment along it first.
            const int samples = 8;
            for (var i = 1; i < samples && !found; i++)
            {
                var t = i / (float)samples;
                if (TouchAt(a, b, -motion * (1f - t), out _, out _, out _)) { hi = t; found = true; }
                else lo = t;
            }
            if (!found) return false;
        }
        for (var i = 0; i < 12; i++)
        {
            var mid = (lo + hi) * 0.5f;
            if (TouchAt(a, b, -motion * (1f - mid), out _, out _, out _)) hi = mid;
            else lo = mid;
        }
        return TouchAt(a, b, -motion * (1f - hi), out pointOnA, out pointOnB, out normal);
    }

    // A cheap test of the whole step: the moving shape's core swept along the motion against B.
    private static bool SweptMayTouch(Collider a, Collider b, Vector3 motion)
    {
        if (!a.TryCore(out var a0, out var a1, out var ra)) return true;
        var mid = (a0 + a1) * 0.5f;
        var half = (a1 - a0).Length() * 0.5f;
        var start = mid - motion;
        if (b.TryCore(out var b0, out var b1, out var rb))
        {
            ClosestBetweenSegments(start, mid, b0, b1, out var p, out var q);
            return Vector3.Distance(p, q) <= ra + rb + half + 1e-4f;
        }
        var pa = mid;
        var pb = b.ClosestPoint(pa);
        for (var i = 0; i < 6; i++)
        {
            pa = SegmentPoint(start, mid, pb);
            pb = b.ClosestPoint(pa);
        }
        return Vector3.Distance(pa, pb) <= ra + half + 1e-4f;
    }

    // The static test with A moved by <paramref name="offset"/>.
    private static bool TouchAt(Collider a, Collider b, Vector3 offset, out Vector3 pointOnA, out Vector3 pointOnB, out Vector3 normal)
    {
        var coreA = a.TryCore(out var a0, out var a1, out var ra);
        a0 += offset;
        a1 += offset;
        var coreB = b.TryCore(out var b0, out var b1, out var rb);
        Vector3 pa, pb;
        if (coreA && coreB)
        {
            ClosestBetweenSegments(a0, a1, b0, b1, out pa, out pb);
        }
        else
        {
            // Alternate closest points: converges for convex shapes.
            pa = coreA ? (a0 + a1) * 0.5f : a.WorldBounds.Center + offset;
            pb = b.ClosestPoint(pa);
            for (var i = 0; i < 6; i++)
            {
                pa = coreA ? SegmentPoint(a0, a1, pb) : a.ClosestPoint(pb - offset) + offset;
                pb = coreB ? SegmentPoint(b0, b1, pa) : b.ClosestPoint(pa);
            }
            if (!coreA) ra = 0f;
            if (!coreB) rb = 0f;
        }
        var d = pa - pb;
        var dist = d.Length();
        var reach = ra + rb;
        pointOnA = pointOnB = normal = default;
        if (dist > reach + 1e-5f) return false;
        normal = dist > 1e-6f ? d / dist : FallbackNormal(a, b);
        pointOnB = pb + normal * rb;
        pointOnA = pa - normal * ra;
        return true;
    }

    private static Bounds Sweep(in Bounds b, Vector3 motion) =>
        motion == Vector3.Zero ? b : Bounds.FromMinMax(Vector3.Min(b.Min, b.Min - motion), Vector3.Max(b.Max, b.Max - motion));

    private static Vector3 FallbackNormal(Collider a, Collider b)
    {
        var d = a.WorldBounds.Center - b.WorldBounds.Center;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
    }

    private static Vector3 SegmentPoint(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// <summary>Nearest points of segments [p1, q1] and [p2, q2].</summary>
    internal static void ClosestBetweenSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    private readonly record struct PendingContact(Collider A, Collider B, Vector3 PointOnA, Vector3 PointOnB, Vector3 Normal);
}
