namespace Moravel.Engine.Rendering;

/// <summary>The mesh and line renderers and the lights that are enabled on active objects, so drawing never walks the whole scene.</summary>
public sealed class RendererRegistry
{
    private readonly Set<MeshRenderer> _meshes = new();
    private readonly Set<LineRenderer> _lines = new();
    private readonly List<Light> _lights = new();

    internal RendererRegistry() { }

    public IReadOnlyList<MeshRenderer> Meshes => _meshes.Items;

    public IReadOnlyList<LineRenderer> Lines => _lines.Items;

    /// <summary>Enabled lights on active objects, in the order they came on; the first one lights the scene.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    internal void Add(Light l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(MeshRenderer r) => _meshes.Add(r);

    internal void Remove(MeshRenderer r) => _meshes.Remove(r);

    internal void Add(LineRenderer r) => _lines.Add(r);

    internal void Remove(LineRenderer r) => _lines.Remove(r);

    // A list with constant-time removal (the last item takes the removed one's place).
    private sealed class Set<T> where T : class
    {
        private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);
        public readonly List<T> Items = new();

        public void Add(T item)
        {
            if (_index.ContainsKey(item)) return;
            _index[item] = Items.Count;
            Items.Add(item);
        }

        public void Remove(T item)
        {
            if (!_index.Remove(item, out var i)) return;
            var last = Items.Count - 1;
            if (i != last)
            {
                Items[i] = Items[last];
                _index[Items[i]] = i;
            }
            Items.RemoveAt(last);
        }
    }
}
