namespace Moravel.Engine;

/// <summary>
/// The tree of scene objects the engine runs, and the registry of live components. A scene that is not
/// running (<see cref="IsRunning"/> false) only stores objects, as templates do: no handler ever runs there.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<Component> _pendingStart = new();
    private long _sequence;

    internal readonly HandlerList Frame = new();
    internal readonly HandlerList AfterFrame = new();
    internal readonly HandlerList PhysicsStep = new();
    internal readonly HandlerList ImmediateGui = new();
    internal readonly HandlerList AppEvents = new();

    internal Scene(Engine engine, bool running)
    {
        Engine = engine;
        IsRunning = running;
    }

    public Engine Engine { get; }

    /// <summary>False for template storage: objects there never become active in the hierarchy.</summary>
    public bool IsRunning { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// Raised when a component that owns routines goes inactive: disabled, destroyed, or its object (or a parent)
    /// switched off, whether the component itself was enabled or not.
    /// </summary>
    internal event Action<Component>? ComponentWentInactive;

    private void NotifyInactive(Component c)
    {
        if (c.RoutineCount > 0) ComponentWentInactive?.Invoke(c);
    }

    /// <summary>Number of live components (active object, enabled component).</summary>
    public int LiveComponentCount { get; private set; }

    internal List<SceneObject> RootList => _roots;

    internal long NextSequence() => ++_sequence;

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Makes a new active object, as a root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null)
        {
            if (parent.World != this) throw new InvalidOperationException("Parent belongs to another scene.");
            parent.ChildList.Add(o);
            o.SetParentRaw(parent);
        }
        else
        {
            _roots.Add(o);
        }
        RefreshHierarchy(o);
        return o;
    }

    /// <summary>A new object that is not yet part of the tree; <see cref="Attach"/> puts it there.</summary>
    internal SceneObject CreateDetached(string name) => new(this, name);

    /// <summary>Links a detached object (and its subtree) under a parent or as a root, without handlers yet.</summary>
    internal void Link(SceneObject o, SceneObject? parent)
    {
        if (parent != null)
        {
            if (parent.World != this) throw new InvalidOperationException("Parent belongs to another scene.");
            parent.ChildList.Add(o);
            o.SetParentRaw(parent);
        }
        else
        {
            _roots.Add(o);
        }
    }

    /// <summary>Runs the handlers of a linked subtree, as for newly created objects.</summary>
    internal void Attach(SceneObject o) => RefreshHierarchy(o);

    /// <summary>Active object with the given name, searched depth first from the roots.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (!r.ActiveInHierarchy) continue;
            var hit = r.Name == name ? r : FindActive(r, name);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        foreach (var c in o.ChildList)
        {
            if (!c.ActiveInHierarchy) continue;
            if (c.Name == name) return c;
            if (FindActive(c, name) is { } hit) return hit;
        }
        return null;
    }

    /// <summary>Every component of a type in the scene.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var r in _roots.ToArray())
            r.CollectComponents(result, includeInactive);
        return result;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
            if (r.GetComponentInChildren<T>(includeInactive) is { } hit) return hit;
        return null;
    }

    // ---- activation ----

    internal void RefreshHierarchy(SceneObject o)
    {
        var should = IsRunning && !o.IsDestroyed && o.ActiveSelf && (o.Parent?.ActiveInHierarchy ?? true);
        if (should == o.ActiveInHierarchy) return;
        o.SetHierarchyFlag(should);
        foreach (var c in o.ComponentList.ToArray())
        {
            RefreshComponent(c);
            if (!should && !c.Enabled) NotifyInactive(c); // a disabled component's routines end with its object too
        }
        foreach (var child in o.ChildList.ToArray())
        {
            if (child.Parent != o) continue; // moved away by a handler
            RefreshHierarchy(child);
        }
    }

    internal void RefreshComponent(Component c)
    {
        if (!IsRunning || c.DestroyedFlag) return;
        var o = c.SceneObject;
        if (o.ActiveInHierarchy && !c.Created && !c.DestroyPending)
        {
            c.Created = true;
            Safe(c, static x => x.OnCreated());
        }
        var shouldLive = o.ActiveInHierarchy && c.Enabled && !c.DestroyPending;
        if (shouldLive && !c.Live)
        {
            c.Live = true;
            LiveComponentCount++;
            Register(c);
            if (!c.Started) _pendingStart.Add(c);
            Safe(c, static x => x.OnActivated());
        }
        else if (!shouldLive && c.Live)
        {
            c.Live = false;
            LiveComponentCount--;
            Unregister(c);
            NotifyInactive(c);
            Safe(c, static x => x.OnDeactivated());
        }
    }

    private void Register(Component c)
    {
        var h = c.Handlers;
        if ((h & HandlerMask.Frame) != 0) Frame.Add(c);
        if ((h & HandlerMask.AfterFrame) != 0) AfterFrame.Add(c);
        if ((h & HandlerMask.PhysicsStep) != 0) PhysicsStep.Add(c);
        if ((h & HandlerMask.ImmediateGui) != 0) ImmediateGui.Add(c);
        if ((h & HandlerMask.AppEvents) != 0) AppEvents.Add(c);
    }

    private void Unregister(Component c)
    {
        var h = c.Handlers;
        if ((h & HandlerMask.Frame) != 0) Frame.Remove(c);
        if ((h & HandlerMask.AfterFrame) != 0) AfterFrame.Remove(c);
        if ((h & HandlerMask.PhysicsStep) != 0) PhysicsStep.Remove(c);
        if ((h & HandlerMask.ImmediateGui) != 0) ImmediateGui.Remove(c);
        if ((h & HandlerMask.AppEvents) != 0) AppEvents.Remove(c);
    }

    // ---- per-frame phases, driven by Engine ----

    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            if (!c.Live || c.Started) continue;
            c.Started = true;
            if ((c.Handlers & HandlerMask.Started) != 0) Safe(c, static x => x.OnStarted());
        }
    }

    internal static void Safe(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, c.ToString());
        }
    }

    // ---- destruction ----

    internal void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        MarkDestroyed(o);
        _destroyQueue.Add(o);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.ComponentList) c.DestroyPending = true;
        foreach (var child in o.ChildList) MarkDestroyed(child);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.DestroyPending = true;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Runs the deferred destructions: deactivation, then destruction handlers, then removal.</summary>
    internal void FlushDestroyed()
    {
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) FinishComponent(c, detach: true);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) FinishObject(o);
            }
        }
    }

    private void FinishObject(SceneObject o)
    {
        if (o.Finished) return;
        DeactivateSubtree(o);
        DestroySubtree(o);
        if (o.Parent != null) o.Parent.ChildList.Remove(o);
        else _roots.Remove(o);
    }

    // First pass: the subtree leaves the hierarchy, parents before children, as a switch-off would.
    private void DeactivateSubtree(SceneObject o)
    {
        o.SetHierarchyFlag(false);
        foreach (var c in o.ComponentList.ToArray())
        {
            if (!c.Live)
            {
                NotifyInactive(c);
                continue;
            }
            c.Live = false;
            LiveComponentCount--;
            Unregister(c);
            NotifyInactive(c);
            Safe(c, static x => x.OnDeactivated());
        }
        foreach (var child in o.ChildList.ToArray()) DeactivateSubtree(child);
    }

    // Second pass: destruction handlers, in the same order.
    private void DestroySubtree(SceneObject o)
    {
        o.Finished = true;
        foreach (var c in o.ComponentList.ToArray()) FinishComponent(c, detach: false);
        foreach (var child in o.ChildList.ToArray()) DestroySubtree(child);
    }

    private void FinishComponent(Component c, bool detach)
    {
        if (c.DestroyedFlag) return;
        c.DestroyPending = true;
        if (c.Live)
        {
            c.Live = false;
            LiveComponentCount--;
            Unregister(c);
            NotifyInactive(c);
            Safe(c, static x => x.OnDeactivated());
        }
        else
        {
            NotifyInactive(c);
        }
        c.DestroyedFlag = true;
        if (c.Created) Safe(c, static x => x.OnDestroyed());
        if (detach) c.SceneObject.RemoveComponentEntry(c);
    }

    /// <summary>Destroys every root that is not kept across reloads, at once (used by scene reload).</summary>
    internal void DestroyAllButKept()
    {
        foreach (var r in _roots.ToArray())
            if (!r.KeptAcrossReloads) DestroyObject(r);
        FlushDestroyed();
        _pendingStart.RemoveAll(c => c.IsDestroyed);
    }
}
