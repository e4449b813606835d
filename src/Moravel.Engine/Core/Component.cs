using System.Collections;
using Moravel.Engine.Timing;

namespace Moravel.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the handlers at fixed moments:
/// <list type="bullet">
/// <item><see cref="OnCreated"/> once, when the object is first active in the hierarchy;</item>
/// <item><see cref="OnActivated"/>/<see cref="OnDeactivated"/> on every switch of the object, a parent or the component itself, at that moment;</item>
/// <item><see cref="OnStarted"/> once, before the first <see cref="OnFrame"/>;</item>
/// <item><see cref="OnFrame"/>, <see cref="OnAfterFrame"/> and <see cref="OnPhysicsStep"/> while active and enabled, in a stable order;</item>
/// <item><see cref="OnDestroyed"/> at the end of the frame in which the object or component was destroyed (after <see cref="OnDeactivated"/>), if <see cref="OnCreated"/> ran.</item>
/// </list>
/// Handlers that a subclass does not override cost nothing per frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine that runs this component's object.</summary>
    public Engine Engine => SceneObject.World.Engine;

    internal bool Created;
    internal bool Started;
    internal bool Live;            // between OnActivated and OnDeactivated
    internal bool DestroyPending;
    internal bool DestroyedFlag;
    internal long Sequence;        // registration order for the per-frame lists
    internal HandlerMask Handlers;
    internal int RoutineCount;     // running routines owned by this component

    /// <summary>True while the component is enabled itself (independent of its object's state).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.World.RefreshComponent(this); // not yet attached: the flag is read when it is
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>True once the component (or its object) has been destroyed, even before the end of the frame.</summary>
    public bool IsDestroyed => DestroyPending || DestroyedFlag;

    public string Name => SceneObject.Name;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnActivated() { }
    protected internal virtual void OnDeactivated() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppPaused(bool paused) { }
    protected internal virtual void OnAppFocusChanged(bool focused) { }
    protected internal virtual void OnAppQuitting() { }
    protected internal virtual void OnImmediateGui() { }

    /// <summary>Where <see cref="OnImmediateGui"/> draws among the user-interface canvases (see <see cref="ImmediateGuiLayer"/>).</summary>
    protected internal virtual ImmediateGuiLayer ImmediateGuiLayer => ImmediateGuiLayer.AboveCanvases;

    /// <summary>Starts a timed routine owned by this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator body, string? name = null) => Engine.Routines.Start(this, body, name);

    public void StopRoutine(Routine? routine) => Engine.Routines.Stop(routine);

    public void StopRoutine(string name) => Engine.Routines.Stop(this, name);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delaySeconds"/> of game time.</summary>
    public Routine Invoke(Action action, double delaySeconds) => Engine.Routines.Delay(this, delaySeconds, action);

    /// <summary>Calls <paramref name="action"/> after a delay and then at a fixed interval, until stopped.</summary>
    public Routine InvokeRepeating(Action action, double delaySeconds, double intervalSeconds) =>
        Engine.Routines.Repeat(this, delaySeconds, intervalSeconds, action);

    /// <summary>Cancels every delayed and repeating call this component started.</summary>
    public void CancelInvoke() => Engine.Routines.CancelInvokes(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Destroys this component alone at the end of the frame.</summary>
    public void DestroySelf() => SceneObject.World.DestroyComponent(this);

    /// <summary>A field-by-field copy with the engine's bookkeeping reset, for instantiating templates.</summary>
    internal Component CloneUnattached()
    {
        var c = (Component)MemberwiseClone();
        c.SceneObject = null!;
        c.Created = c.Started = c.Live = c.DestroyPending = c.DestroyedFlag = false;
        c.Sequence = 0;
        c.RoutineCount = 0;
        c.ResetCopiedState();
        return c;
    }

    /// <summary>Clears engine state of a subclass that a field copy must not carry over (registrations).</summary>
    internal virtual void ResetCopiedState() { }

    public override string ToString() => $"{SceneObject?.Name}({GetType().Name})";
}
