using Moravel.Engine;

namespace Moravel.Game.Core.Ui.Loading;

/// <summary>Keeps instances by the resource path they were loaded from; parked instances are inactive children of the pool.</summary>
public sealed class DictionaryObjectPool : Component
{
    /// <summary>Parked instances per resource path, the last returned at the end.</summary>
    public Dictionary<string, List<SceneObject>> inactiveInstances = new(StringComparer.Ordinal);

    /// <summary>
    /// Hands an instance of the path to <paramref name="eventHandler"/>: a parked one at once (before this returns),
    /// otherwise a new one once its background load completes (at local position (0, −1000, 0)).
    /// </summary>
    public void GetObject(string resourcePath, ResourcesUtil.ResourceSceneObjectLoadedEventHandler eventHandler)
    {
        if (inactiveInstances.TryGetValue(resourcePath, out var parked) && parked.Count > 0)
        {
            var instance = parked[^1];
            parked.RemoveAt(parked.Count - 1);
            instance.SetParent(null, true);
            instance.SetActive(true);
            eventHandler?.Invoke(instance);
            return;
        }
        ResourcesUtil.LoadSceneObjectAsync(Engine, resourcePath, loaded =>
        {
            if (loaded == null) return;
            if (IsDestroyed || eventHandler == null)
            {
                // Nobody is left to take the new instance: do not leave it orphaned in the scene.
                loaded.Destroy();
                return;
            }
            loaded.AddComponent(new DictionaryObjectPoolObject { pool = this, path = resourcePath });
            loaded.SetActive(true);
            eventHandler(loaded);
        });
    }

    /// <summary>Parks an instance this pool made under its path; anything else is destroyed with a warning.</summary>
    public void ReturnObject(SceneObject? toReturn)
    {
        if (toReturn == null || toReturn.IsDestroyed) return;
        var marker = toReturn.GetComponent<DictionaryObjectPoolObject>();
        if (marker == null || marker.pool != this || marker.path == null)
        {
            Log.Warning(toReturn.Name + " was returned to a pool it wasn't spawned from! Destroying.");
            toReturn.Destroy();
            return;
        }
        if (!inactiveInstances.TryGetValue(marker.path, out var parked))
        {
            parked = new List<SceneObject>();
            inactiveInstances[marker.path] = parked;
        }
        if (parked.Contains(toReturn)) return;
        toReturn.SetParent(SceneObject, true);
        toReturn.SetActive(false);
        parked.Add(toReturn);
    }

    /// <summary>Forgets the parked instances and destroys every child of the pool's object.</summary>
    public void Clear()
    {
        inactiveInstances.Clear();
        foreach (var child in SceneObject.Children.ToArray()) child.Destroy();
    }
}

/// <summary>Names the <see cref="DictionaryObjectPool"/> that made an instance and the path it came from.</summary>
public sealed class DictionaryObjectPoolObject : Component
{
    public DictionaryObjectPool? pool;
    public string? path;
}
