using System.Numerics;
using System.Runtime.CompilerServices;

namespace Moravel.Engine.Rendering;

/// <summary>One mesh to draw with one material at one world matrix; <see cref="CastShadows"/> when it throws a floor shadow.</summary>
public readonly record struct RenderItem(Mesh Mesh, Material Material, Matrix4x4 World, float DistanceSquared, bool CastShadows = false);

/// <summary>
/// Gathers what a camera draws, in drawing order: every opaque mesh first (grouped by material to save state
/// changes), then every transparent one from the farthest to the nearest. Line renderers become camera-facing
/// strips here. Broken meshes are skipped with one warning each, never drawn.
/// </summary>
public sealed class RenderQueue
{
    private readonly List<Entry> _opaque = new();
    private readonly List<Entry> _transparent = new();
    private readonly List<RenderItem> _items = new();
    private readonly Dictionary<Material, int> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly ConditionalWeakTable<LineRenderer, LineCache> _lines = new();
    private readonly ConditionalWeakTable<Mesh, object> _warned = new();

    private static readonly Comparison<Entry> OpaqueOrder = (a, b) =>
        a.Group != b.Group ? a.Group.CompareTo(b.Group) : a.Sequence.CompareTo(b.Sequence);

    private static readonly Comparison<Entry> TransparentOrder = (a, b) =>
    {
        var q = a.Item.Material.RenderQueueOffset.CompareTo(b.Item.Material.RenderQueueOffset);
        if (q != 0) return q;
        var d = b.Item.DistanceSquared.CompareTo(a.Item.DistanceSquared);
        return d != 0 ? d : a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>The items of the last <see cref="Collect"/>, in drawing order.</summary>
    public IReadOnlyList<RenderItem> Items => _items;

    /// <summary>How many of <see cref="Items"/> are opaque (they come first).</summary>
    public int OpaqueCount { get; private set; }

    /// <summary>
    /// Collects the engine's active renderers as seen from <paramref name="cameraPosition"/>, keeping only objects
    /// whose layer is in <paramref name="layerMask"/> and, given the camera's <paramref name="viewProjection"/>, only
    /// meshes whose box reaches into its view; with <paramref name="keepShadowCasters"/> (the light throws floor
    /// shadows), a mesh that casts one is kept wherever it stands, as its shadow may fall in view.
    /// </summary>
    public IReadOnlyList<RenderItem> Collect(Engine engine, Vector3 cameraPosition, int layerMask = ~0, Matrix4x4? viewProjection = null,
        bool keepShadowCasters = false)
    {
        _opaque.Clear();
        _transparent.Clear();
        _items.Clear();
        _groups.Clear();
        var sequence = 0;
        foreach (var r in engine.Renderers.Meshes)
        {
            if (!InMask(r.SceneObject.Layer, layerMask)) continue;
            r.PrepareMesh?.Invoke();
            if (r.Mesh is not { } mesh || r.Material is not { } material) continue;
            if (!InMask(r.SceneObject.Layer, layerMask)) continue;
            if (mesh.TriangleCount == 0 || !Check(mesh)) continue;
            var world = r.Transform.LocalToWorld;
            if (viewProjection is { } vp && !(keepShadowCasters && r.CastShadows) && OutOfView(mesh.Bounds, world * vp)) continue;
            var d = Vector3.DistanceSquared(mesh.Bounds.WorldCenter(world), cameraPosition);
            Add(new RenderItem(mesh, material, world, d, r.CastShadows), sequence++);
        }
        foreach (var line in engine.Renderers.Lines)
        {
            if (!InMask(line.SceneObject.Layer, layerMask)) continue;
            var cache = _lines.GetOrCreateValue(line);
            var mesh = cache.Strip(line, cameraPosition);
            if (mesh.TriangleCount == 0) continue;
            cache.Material.Blend = line.IsTransparent ? BlendMode.Transparent : BlendMode.Opaque;
            var d = Vector3.DistanceSquared(mesh.Bounds.Center, cameraPosition);
            Add(new RenderItem(mesh, cache.Material, Matrix4x4.Identity, d), sequence++);
        }
        _opaque.Sort(OpaqueOrder);
        _transparent.Sort(TransparentOrder);
        foreach (var e in _opaque) _items.Add(e.Item);
        OpaqueCount = _items.Count;
        foreach (var e in _transparent) _items.Add(e.Item);
        return _items;
    }

    /// <summary>
    /// True when every corner of <paramref name="box"/> lies beyond one and the same side of the view that
    /// <paramref name="toClip"/> (object to clip space) leads into: left, right, below, above, past the far plane or
    /// behind the eye. A box that only seems to cross a corner of the view is kept: this never drops what shows.
    /// </summary>
    public static bool OutOfView(MeshBounds box, Matrix4x4 toClip)
    {
        var outside = 0b111111;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z, 1f);
            var c = Vector4.Transform(corner, toClip);
            var sides = (c.X < -c.W ? 1 : 0) | (c.X > c.W ? 2 : 0) | (c.Y < -c.W ? 4 : 0) | (c.Y > c.W ? 8 : 0) | (c.Z > c.W ? 16 : 0) | (c.W <= 0 ? 32 : 0);
            outside &= sides;
            if (outside == 0) return false;
        }
        return true;
    }

    private void Add(in RenderItem item, int sequence)
    {
        if (item.Material.IsTransparent)
        {
            _transparent.Add(new Entry(item, 0, sequence));
            return;
        }
        if (!_groups.TryGetValue(item.Material, out var group)) _groups[item.Material] = group = _groups.Count;
        _opaque.Add(new Entry(item, group, sequence));
    }

    private static bool InMask(int layer, int mask) => (uint)layer < 32 && (mask & (1 << layer)) != 0;

    private bool Check(Mesh mesh)
    {
        if (mesh.IsValid(out var problem)) return true;
        if (!_warned.TryGetValue(mesh, out _))
        {
            _warned.Add(mesh, new object());
            Log.Warning($"Mesh '{mesh.Name}' is not drawn: {problem}.");
        }
        return false;
    }

    private readonly record struct Entry(RenderItem Item, int Group, int Sequence);

    // A line's strip, rebuilt only when the camera, the points, the placement, the width or the colour changed.
    private sealed class LineCache
    {
        public readonly Mesh Mesh = new("line");
        public readonly Material Material = new("line") { Unlit = true };
        private (Vector3 Camera, int Version, Matrix4x4 World, float Width, Color Color)? _built;

        public Mesh Strip(LineRenderer line, Vector3 cameraPosition)
        {
            var key = (cameraPosition, line.Version, line.UseWorldSpace ? Matrix4x4.Identity : line.Transform.LocalToWorld, line.Width, line.Color);
            if (_built == key) return Mesh;
            line.BuildStrip(cameraPosition, Mesh);
            _built = key;
            return Mesh;
        }
    }
}
