using Moravel.Engine.Timing;

namespace Moravel.Engine;

/// <summary>
/// One running game: the scene, its clocks, the dispatcher and the timed routines, stepped one frame at a
/// time by a host (the headless host in tests, the window host on the desktop).
/// </summary>
/// <remarks>
/// Order of one frame: clocks advance; input latches; posted work runs; pending first-frame handlers run; physics steps
/// (fixed 50 per second of game time) run their handlers, move the bodies and report contacts, then their routines; frame handlers; routines; after-frame
/// handlers; then, once the host has drawn, end-of-frame routines, deferred destruction and a requested
/// scene reload.
/// </remarks>
public sealed partial class Engine
{
    private double _physicsAccumulator;
    private bool _reloadRequested;

    public Engine()
    {
        Time = new FrameTime();
        Dispatcher = new MainThreadDispatcher();
        Routines = new RoutineScheduler(this);
        Scene = new Scene(this, running: true);
        Templates = new Scene(this, running: false);
        Scene.ComponentWentInactive += Routines.OnComponentInactive;
    }

    public FrameTime Time { get; }

    public MainThreadDispatcher Dispatcher { get; }

    public RoutineScheduler Routines { get; }

    /// <summary>The running scene.</summary>
    public Scene Scene { get; }

    /// <summary>Storage for template object trees; nothing there runs.</summary>
    public Scene Templates { get; }

    /// <summary>Builds the first scene; run by <see cref="LoadFirstScene"/> and by every reload.</summary>
    public Action<Scene>? FirstSceneBuilder { get; set; }

    /// <summary>Raised after each scene reload has rebuilt the first scene.</summary>
    public event Action? SceneReloaded;

    /// <summary>Most physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Builds the first scene now.</summary>
    public void LoadFirstScene()
    {
        if (FirstSceneBuilder == null) throw new InvalidOperationException("No first scene builder is set.");
        FirstSceneBuilder(Scene);
    }

    private Task? _firstSceneBuild;

    /// <summary>
    /// Starts building the first scene on a thread of its own, so that a host can open its window meanwhile. Until
    /// <see cref="WaitForFirstScene"/> has returned nothing else may touch the engine; the first frame waits for it too.
    /// </summary>
    public void LoadFirstSceneInBackground()
    {
        if (FirstSceneBuilder == null) throw new InvalidOperationException("No first scene builder is set.");
        if (_firstSceneBuild != null) throw new InvalidOperationException("The first scene is already being built.");
        _firstSceneBuild = Task.Factory.StartNew(LoadFirstScene, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// Waits until the first scene started by <see cref="LoadFirstSceneInBackground"/> is built (at once when none is
    /// being built) and rethrows what stopped the build, once.
    /// </summary>
    public void WaitForFirstScene()
    {
        if (_firstSceneBuild is not { } build) return;
        _firstSceneBuild = null;
        build.GetAwaiter().GetResult();
    }

    /// <summary>Reloads the first scene at the end of this frame, keeping objects marked to survive reloads.</summary>
    public void RequestSceneReload() => _reloadRequested = true;

    /// <summary>Runs the logic of one frame: everything up to drawing.</summary>
    public void BeginFrame(double realDeltaSeconds)
    {
        WaitForFirstScene();
        Time.Advance(realDeltaSeconds);
        FrameStarting?.Invoke();
        Dispatcher.RunPending();
        Scene.RunPendingStarts();

        _physicsAccumulator += Time.DeltaTime;
        var steps = 0;
        while (_physicsAccumulator >= Time.FixedDeltaTime && Time.FixedDeltaTime > 0)
        {
            _physicsAccumulator -= Time.FixedDeltaTime;
            if (++steps > MaxPhysicsStepsPerFrame) { _physicsAccumulator = 0; break; }
            Time.InPhysicsStep = true;
            PhysicsStepStarting?.Invoke();
            Scene.PhysicsStep.Run(static c => c.OnPhysicsStep());
            _physics?.Simulate(Time.FixedDeltaTime);
            Routines.Tick(RoutinePhase.PhysicsStep);
            Time.InPhysicsStep = false;
            PhysicsStepEnded?.Invoke();
        }

        Scene.Frame.Run(static c => c.OnFrame());
        Routines.Tick(RoutinePhase.Frame);
        Scene.AfterFrame.Run(static c => c.OnAfterFrame());
    }

    /// <summary>Finishes the frame after drawing: end-of-frame routines, destruction, scene reload.</summary>
    public void EndFrame()
    {
        Routines.Tick(RoutinePhase.EndOfFrame);
        Scene.FlushDestroyed();
        FrameEnded?.Invoke();
        if (_reloadRequested)
        {
            _reloadRequested = false;
            Scene.DestroyAllButKept();
            FirstSceneBuilder?.Invoke(Scene);
            SceneReloaded?.Invoke();
        }
    }

    /// <summary>One whole frame without drawing (headless).</summary>
    public void Step(double realDeltaSeconds)
    {
        BeginFrame(realDeltaSeconds);
        RunImmediateGui();
        EndFrame();
    }

    /// <summary>Raised right after the clocks advance, before anything else of the frame (input latches here).</summary>
    public event Action? FrameStarting;

    /// <summary>Raised before each physics step (input uses it to collect presses per step).</summary>
    public event Action? PhysicsStepStarting;

    /// <summary>Raised after each physics step.</summary>
    public event Action? PhysicsStepEnded;

    /// <summary>Raised at the very end of every frame.</summary>
    public event Action? FrameEnded;

    /// <summary>Calls the immediate-mode drawing handlers (the host calls it while drawing).</summary>
    public void RunImmediateGui() => RunImmediateGui(null);

    /// <summary>Calls the immediate-mode drawing handlers of one layer (every layer when null).</summary>
    public void RunImmediateGui(ImmediateGuiLayer? layer)
    {
        if (layer is not { } only) Scene.ImmediateGui.Run(static c => c.OnImmediateGui());
        else Scene.ImmediateGui.Run(c => { if (c.ImmediateGuiLayer == only) c.OnImmediateGui(); });
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public void RaiseAppPaused(bool paused)
    {
        Scene.AppEvents.Run(c => c.OnAppPaused(paused));
        AppPaused?.Invoke(paused);
    }

    public void RaiseAppFocusChanged(bool focused)
    {
        SetNotificationsInBackground(!focused);
        Scene.AppEvents.Run(c => c.OnAppFocusChanged(focused));
    }

    /// <summary>The app is about to end: components hear it first, then engine services (stored settings flush).</summary>
    public void RaiseAppQuitting()
    {
        Scene.AppEvents.Run(static c => c.OnAppQuitting());
        AppQuitting?.Invoke();
    }

    /// <summary>Raised after the components heard of a pause (true) or resume (false).</summary>
    public event Action<bool>? AppPaused;

    /// <summary>Raised after the components heard that the app is quitting.</summary>
    public event Action? AppQuitting;
}
