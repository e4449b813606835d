using System.Numerics;

namespace Moravel.Engine.Resources;

/// <summary>
/// The game's resources by path: templates (object trees built by code), sprites, textures and any other
/// typed asset. Paths use '/' ("Prefabs/GUI/Dialogs/SettingsVC"). A missing path, or an asset of another
/// type, yields null and one warning, never an exception.
/// </summary>
/// <remarks>
/// A template is built once, on first load, into <see cref="Engine.Templates"/> (a scene where nothing
/// runs); <see cref="Instantiate(SceneObject, SceneObject?, bool)"/> copies it into the running scene,
/// where the copy's creation and activation handlers run as for a new object.
/// </remarks>
public sealed class ResourceRegistry
{
    /// <summary>Local position of an instance made in the background, out of sight until its receiver places it.</summary>
    public static readonly Vector3 ParkedPosition = new(0, -1000, 0);

    private readonly Engine _engine;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    internal ResourceRegistry(Engine engine) => _engine = engine;

    // ---------------- registration ----------------

    /// <summary>Registers a ready asset under <paramref name="path"/> (replacing what was there).</summary>
    public void Register<T>(string path, T asset) where T : class =>
        _entries[Normalize(path)] = new Entry { Value = asset ?? throw new ArgumentNullException(nameof(asset)) };

    /// <summary>Registers an asset made on first load by <paramref name="factory"/> and kept afterwards.</summary>
    public void Register<T>(string path, Func<T> factory) where T : class =>
        _entries[Normalize(path)] = new Entry { Factory = factory ?? throw new ArgumentNullException(nameof(factory)) };

    /// <summary>Registers a template: <paramref name="build"/> fills its root object (named after the path's last part) once, on first load.</summary>
    public void RegisterTemplate(string path, Action<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var p = Normalize(path);
        _entries[p] = new Entry
        {
            Factory = () =>
            {
                var root = _engine.Templates.CreateObject(p[(p.LastIndexOf('/') + 1)..]);
                try
                {
                    build(root);
                }
                catch
                {
                    root.Destroy();
                    _engine.Templates.FlushDestroyed();
                    throw;
                }
                return root;
            },
        };
    }

    public bool Contains(string path) => _entries.ContainsKey(Normalize(path));

    /// <summary>Registered paths that start with <paramref name="prefix"/>, in ordinal order.</summary>
    public IEnumerable<string> PathsUnder(string prefix)
    {
        var p = Normalize(prefix);
        return _entries.Keys.Where(k => k.StartsWith(p, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
    }

    // ---------------- loading ----------------

    /// <summary>The asset at <paramref name="path"/> as a <typeparamref name="T"/>, or null with a warning.</summary>
    public T? Load<T>(string path) where T : class
    {
        var p = Normalize(path);
        if (!_entries.TryGetValue(p, out var entry))
        {
            Log.Warning($"Resource not found: {p}");
            return null;
        }
        if (!entry.Resolve(p)) return null;
        if (entry.Value is T t) return t;
        Log.Warning($"Resource {p} is a {entry.Value!.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }

    /// <summary>The template at <paramref name="path"/>, or null with a warning.</summary>
    public SceneObject? LoadTemplate(string path) => Load<SceneObject>(path);

    /// <summary>Loads in the background; the request completes on the main thread at the start of the next frame.</summary>
    public ResourceRequest<T> LoadAsync<T>(string path) where T : class
    {
        var request = new ResourceRequest<T>(Normalize(path));
        _engine.Dispatcher.Post(() => request.Complete(Load<T>(path)));
        return request;
    }

    // ---------------- instances ----------------

    /// <summary>
    /// A deep copy of <paramref name="template"/> in the running scene, under <paramref name="parent"/>
    /// (keeping the template's local placement, or its world placement when asked).
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = TemplateCloner.CloneLinked(template, _engine.Scene, parent);
        if (worldPositionStays && parent != null)
        {
            copy.Transform.Position = template.Transform.Position;
            copy.Transform.Rotation = template.Transform.Rotation;
        }
        _engine.Scene.Attach(copy);
        return copy;
    }

    /// <summary>A deep copy placed at a world position and rotation (set before its handlers run).</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = TemplateCloner.CloneLinked(template, _engine.Scene, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        _engine.Scene.Attach(copy);
        return copy;
    }

    /// <summary>An instance of the template at <paramref name="path"/>, or null with a warning.</summary>
    public SceneObject? Instantiate(string path, SceneObject? parent = null) =>
        LoadTemplate(path) is { } t ? Instantiate(t, parent) : null;

    /// <summary>
    /// Loads and instantiates in the background: at the start of the next frame the instance is made under
    /// <paramref name="parent"/>, parked at local <see cref="ParkedPosition"/>, and handed over (null when missing).
    /// </summary>
    public ResourceRequest<SceneObject> InstantiateAsync(string path, SceneObject? parent = null)
    {
        var request = new ResourceRequest<SceneObject>(Normalize(path));
        _engine.Dispatcher.Post(() =>
        {
            SceneObject? instance = null;
            if (parent is not { IsDestroyed: true } && LoadTemplate(path) is { } t)
            {
                instance = TemplateCloner.CloneLinked(t, _engine.Scene, parent);
                instance.Transform.LocalPosition = ParkedPosition;
                _engine.Scene.Attach(instance);
            }
            request.Complete(instance);
        });
        return request;
    }

    /// <summary>Destroys an instance now (end of frame) or after a delay of game time; null is ignored.</summary>
    public void Destroy(SceneObject? instance, double delaySeconds = 0)
    {
        if (instance == null) return;
        if (delaySeconds > 0) instance.Destroy(delaySeconds);
        else instance.Destroy();
    }

    /// <summary>Lets go of assets nothing uses; completes on the main thread next frame.</summary>
    public Task ReleaseUnused()
    {
        var tcs = new TaskCompletionSource();
        _engine.Dispatcher.Post(tcs.SetResult);
        return tcs.Task;
    }

    private static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/').Trim().TrimStart('/');
    }

    private sealed class Entry
    {
        public object? Value;
        public Func<object>? Factory;
        private bool _failed;
        private bool _making;

        /// <summary>Makes the value on first use; a factory that fails is reported once and yields null afterwards.</summary>
        public bool Resolve(string path)
        {
            if (Value != null) return true;
            if (_failed || Factory == null) return false;
            if (_making)
            {
                Log.Error($"Resource {path} needs itself while it is being made.");
                return false;
            }
            _making = true;
            try
            {
                Value = Factory() ?? throw new InvalidOperationException("the factory returned null");
                Factory = null;
                return true;
            }
            catch (Exception e)
            {
                _failed = true;
                Log.Error($"Resource {path} could not be made: {e.Message}");
                return false;
            }
            finally
            {
                _making = false;
            }
        }
    }
}
