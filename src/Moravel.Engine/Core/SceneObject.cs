namespace Moravel.Engine;

/// <summary>
/// A node of the scene tree: a name, an active flag, a layer, a transform, children and components.
/// Create one with <see cref="Scene.CreateObject"/>; destroy it with <see cref="Destroy"/> (takes effect at
/// the end of the frame).
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private SceneObject? _parent;

    internal SceneObject(Scene world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>A free-form tag ("MainCamera", "Player", ...).</summary>
    public string Tag { get; set; } = "";

    /// <summary>Physics layer index, see <see cref="Physics.Layers"/>.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene (or template store) the object lives in.</summary>
    public Scene World { get; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active (and it lives in a running scene).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once <see cref="Destroy"/> was called on it or a parent.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set once its destruction handlers ran at the end of the frame.</summary>
    internal bool Finished { get; set; }

    /// <summary>True when the object survives scene reloads.</summary>
    public bool KeptAcrossReloads { get; internal set; }

    /// <summary>Bumped whenever the parent changes, so cached world matrices know to recompute.</summary>
    internal int ParentGeneration { get; private set; }

    internal void SetHierarchyFlag(bool value) => _activeInHierarchy = value;

    internal void SetParentRaw(SceneObject parent) => _parent = parent;

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    /// <summary>Adds a component without running any handler (the object is not yet in the scene).</summary>
    internal void AttachComponentRaw(Component component)
    {
        component.SceneObject = this;
        component.Handlers = HandlerMasks.For(component.GetType());
        component.Sequence = World.NextSequence();
        _components.Add(component);
    }

    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    /// <summary>Switches the object on or off; handlers of it and its subtree run at this moment.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        World.RefreshHierarchy(this);
    }

    /// <summary>Moves the object under a new parent (null: to the root). Keeps the world position when asked.</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = false)
    {
        if (parent == _parent) return;
        if (parent != null && (parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        if (parent != null && parent.World != World)
            throw new InvalidOperationException("Objects of different scenes cannot be parented.");

        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        if (_parent != null) _parent._children.Remove(this);
        else World.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else World.AddRoot(this);
        ParentGeneration++;
        if (worldPositionStays)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        World.RefreshHierarchy(this);
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = _parent; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>Index among the parent's children (or among the roots).</summary>
    public int SiblingIndex => _parent != null ? _parent._children.IndexOf(this) : World.RootIndex(this);

    /// <summary>Moves the object to the given place among its siblings (drawing and layout order).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent._children : World.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches an already constructed component (its creation handler runs now if the object is active).</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (component.SceneObject != null)
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.SceneObject.Name}'.");
        component.SceneObject = this;
        component.Handlers = HandlerMasks.For(component.GetType());
        component.Sequence = World.NextSequence();
        _components.Add(component);
        World.RefreshComponent(component);
        return component;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.DestroyedFlag) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>First component of the type on this object or below (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && World.IsRunning) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
            if (o.GetComponent<T>() is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectComponents(result, includeInactive);
        return result;
    }

    internal void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && World.IsRunning) return;
        foreach (var c in _components)
            if (c is T t && !c.DestroyedFlag) into.Add(t);
        foreach (var child in _children)
            child.CollectComponents(into, includeInactive);
    }

    /// <summary>Finds a descendant by name, inactive ones included; a path with '/' walks direct children.</summary>
    public SceneObject? FindChild(string name)
    {
        if (name.Contains('/'))
        {
            SceneObject? cur = this;
            foreach (var part in name.Split('/'))
            {
                cur = cur?._children.FirstOrDefault(c => c.Name == part);
                if (cur == null) return null;
            }
            return cur;
        }
        foreach (var c in _children)
            if (c.Name == name) return c;
        foreach (var c in _children)
            if (c.FindChild(name) is { } deep) return deep;
        return null;
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy() => World.DestroyObject(this);

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of scaled game time.</summary>
    public void Destroy(double delaySeconds)
    {
        if (delaySeconds <= 0 || !World.IsRunning) { Destroy(); return; }
        World.Engine.Routines.Delay(null, delaySeconds, () => World.DestroyObject(this));
    }

    /// <summary>Keeps the object (a root) alive across scene reloads.</summary>
    public void KeepAcrossReloads()
    {
        if (_parent != null) SetParent(null, true);
        KeptAcrossReloads = true;
    }

    public override string ToString() => Name;
}
