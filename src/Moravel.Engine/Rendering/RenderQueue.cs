using System.Numerics;
using System.Runtime.CompilerServices;

namespace Moravel.Engine.Rendering;

/// <summary>One mesh to draw with one material at one world matrix.</summary>
public readonly record struct RenderItem(Mesh Mesh, Material Material, Matrix4x4 World, float DistanceSquared);

/// <summary>
/// Gathers what a camera draws, in drawing order: every opaque mesh first (grouped by material to save state
/// changes), then every transparent one from the farthest to the nearest. Line renderers become camera-facing
/// strips here. Broken meshes are skipped with one warning each, never drawn.
/// </summary>
public sealed class RenderQueue
{
    private readonly List<RenderItem> _opaque = new();
    private readonly List<RenderItem> _transparent = new();
    private readonly List<RenderItem> _items = new();
    private readonly ConditionalWeakTable<LineRenderer, LineCache> _lines = new();
    private readonly ConditionalWeakTable<Mesh, object> _warned = new();

    /// <summary>The items of the last <see cref="Collect"/>, in drawing order.</summary>
    public IReadOnlyList<RenderItem> Items => _items;

    /// <summary>
    /// Collects the scene's renderers as seen from <paramref name="cameraPosition"/>, keeping only objects whose
    /// layer is in <paramref name="layerMask"/>.
    /// </summary>
    public IReadOnlyList<RenderItem> Collect(Scene scene, Vector3 cameraPosition, int layerMask = ~0)
    {
        _opaque.Clear();
        _transparent.Clear();
        _items.Clear();
        foreach (var r in scene.FindAll<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || r.Mesh is not { } mesh || r.Material is not { } material) continue;
            if (!InMask(r.SceneObject.Layer, layerMask)) continue;
            if (mesh.TriangleCount == 0 || !Check(mesh)) continue;
            var world = r.Transform.LocalToWorld;
            var d = Vector3.DistanceSquared(mesh.Bounds.WorldCenter(world), cameraPosition);
            (material.IsTransparent ? _transparent : _opaque).Add(new RenderItem(mesh, material, world, d));
        }
        foreach (var line in scene.FindAll<LineRenderer>())
        {
            if (!line.IsActiveAndEnabled || !InMask(line.SceneObject.Layer, layerMask)) continue;
            var cache = _lines.GetOrCreateValue(line);
            var mesh = cache.Strip(line, cameraPosition);
            if (mesh.TriangleCount == 0) continue;
            cache.Material.Blend = line.IsTransparent ? BlendMode.Transparent : BlendMode.Opaque;
            var d = Vector3.DistanceSquared(mesh.Bounds.Center, cameraPosition);
            (line.IsTransparent ? _transparent : _opaque).Add(new RenderItem(mesh, cache.Material, Matrix4x4.Identity, d));
        }

        // Group opaque draws by material; keep scene order inside a group (a stable sort).
        var order = new Dictionary<Material, int>(ReferenceEqualityComparer.Instance);
        foreach (var item in _opaque)
            if (!order.ContainsKey(item.Material)) order[item.Material] = order.Count;
        _items.AddRange(_opaque.Select((item, i) => (item, i)).OrderBy(x => order[x.item.Material]).ThenBy(x => x.i).Select(x => x.item));
        _items.AddRange(_transparent.Select((item, i) => (item, i))
            .OrderBy(x => x.item.Material.RenderQueueOffset)
            .ThenByDescending(x => x.item.DistanceSquared)
            .ThenBy(x => x.i)
            .Select(x => x.item));
        return _items;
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
