using System.Numerics;
using Moravel.Engine;

namespace Moravel.Game.Core.Ui.Loading;

/// <summary>Keeps instances of one template for reuse: parked instances are inactive children of the pool's object.</summary>
public sealed class SimpleObjectPool : Component
{
    /// <summary>The template the pool instantiates.</summary>
    public SceneObject? template;

    /// <summary>Parked instances, the last returned at the end (a list, so that copies of the pool never share it).</summary>
    public List<SceneObject> inactiveInstances = new();

    /// <summary>A parked instance (or a new one) under <paramref name="parent"/> at a world position and rotation, active.</summary>
    public SceneObject? GetObject(SceneObject? parent, Vector3 position, Quaternion rotation)
    {
        SceneObject instance;
        if (inactiveInstances.Count == 0)
        {
            if (template == null)
            {
                Log.Error($"[SimpleObjectPool] {Name} has no template.");
                return null;
            }
            instance = Engine.Resources.Instantiate(template, position, rotation, parent);
            instance.AddComponent(new PooledObject { pool = this });
        }
        else
        {
            instance = inactiveInstances[^1];
            inactiveInstances.RemoveAt(inactiveInstances.Count - 1);
            instance.SetParent(parent, true);
            instance.Transform.Position = position;
            instance.Transform.Rotation = rotation;
        }
        instance.SetActive(true);
        return instance;
    }

    /// <summary>Parks an instance this pool made; anything else is destroyed with a warning.</summary>
    public void ReturnObject(SceneObject? toReturn)
    {
        if (toReturn == null || toReturn.IsDestroyed) return;
        if (toReturn.GetComponent<PooledObject>()?.pool != this)
        {
            Log.Warning(toReturn.Name + " was returned to a pool it wasn't spawned from! Destroying.");
            toReturn.Destroy();
            return;
        }
        // A second return of the same instance must not park it twice (it would be handed out twice).
        if (inactiveInstances.Contains(toReturn)) return;
        toReturn.SetParent(SceneObject, true);
        toReturn.SetActive(false);
        inactiveInstances.Add(toReturn);
    }

    /// <summary>Forgets the parked instances and destroys every child of the pool's object; handed-out instances stay.</summary>
    public void Clear()
    {
        inactiveInstances.Clear();
        foreach (var child in SceneObject.Children.ToArray()) child.Destroy();
    }
}

/// <summary>Names the <see cref="SimpleObjectPool"/> that made an instance.</summary>
public sealed class PooledObject : Component
{
    public SimpleObjectPool? pool;
}
