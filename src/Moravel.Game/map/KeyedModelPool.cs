using System.Numerics;
using Moravel.Engine;

namespace Moravel.Game.Map;

/// <summary>Loads the model of a resource path; the callback gets the new instance, or null when the path names nothing.</summary>
public interface IPoiModelSource
{
    void Load(string resPath, Scene scene, Action<SceneObject?> done);
}

/// <summary>A pool of models keyed by their resource path.</summary>
public sealed class KeyedModelPool
{
    private readonly SceneObject _root;
    private readonly IPoiModelSource _source;
    private readonly Dictionary<string, Stack<SceneObject>> _parked = new();
    private readonly Dictionary<SceneObject, string> _paths = new();

    public KeyedModelPool(SceneObject root, IPoiModelSource source)
    {
        _root = root;
        _source = source;
    }

    /// <summary>Hands a parked instance of the path (activated, unparented) or loads one; null on failure.</summary>
    public void GetObject(string resPath, Action<SceneObject?> done)
    {
        if (_parked.TryGetValue(resPath, out var stack))
        {
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (o.IsDestroyed) continue;
                o.SetParent(null);
                o.SetActive(true);
                done(o);
                return;
            }
        }
        _source.Load(resPath, _root.World, o =>
        {
            if (o != null) _paths[o] = resPath;
            done(o);
        });
    }

    /// <summary>Parks an instance under the pool by its path; one the pool did not hand out is destroyed.</summary>
    public void ReturnObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (!_paths.TryGetValue(o, out var path))
        {
            Log.Warning($"{o.Name} does not come from this pool and is destroyed.");
            o.Destroy();
            return;
        }
        o.SetActive(false);
        o.SetParent(_root);
        if (!_parked.TryGetValue(path, out var stack)) _parked[path] = stack = new Stack<SceneObject>();
        stack.Push(o);
    }

    /// <summary>Forgets every parked instance and destroys the pool's children.</summary>
    public void Clear()
    {
        foreach (var stack in _parked.Values)
            foreach (var o in stack)
            {
                _paths.Remove(o);
                if (!o.IsDestroyed) o.Destroy();
            }
        _parked.Clear();
        _paths.Keys.Where(o => o.IsDestroyed).ToList().ForEach(o => _paths.Remove(o));
    }
}
