using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// The desktop window: a MonoGame game that owns an <see cref="Engine"/> and steps it once per drawn frame.
/// Each frame feeds the input, runs the engine's logic, draws every camera, then the overlay through the canvas
/// renderer in one layer order (world-anchored widgets, the immediate-mode handlers drawn with the world, the screen
/// canvases by their order, then the remaining immediate-mode handlers), and finishes the frame.
/// Window focus maps to the app's focus events, minimising to its pause events, and closing to its quit event.
/// Frames follow the display when the engine asks for vertical sync, and never start more often than its target
/// frame rate; while the window is minimised or hidden nothing is drawn and the engine steps a few times a second.
/// A fixed run or a fixed clock (<see cref="HostOptions.Frames"/>, <see cref="HostOptions.FixedFrameSeconds"/>)
/// draws every frame at once, with no sync and no cap.
/// </summary>
/// <remarks>
/// Frames are drawn straight into the window's back buffer. They go through an off-screen target of the window's size,
/// copied to the window afterwards, only where the window cannot take them as they are: with multisampling, and when
/// the window's surface is not the frame's size, so screenshots stay exact on every video driver. Drawing into the
/// window lets a software renderer finish one frame's pixels while the next frame's draws are sent; a frame drawn
/// into a target must be finished before it can be copied, which about doubles the frame's time there.
/// </remarks>
public sealed class MonoGameHost : Game
{
    private readonly HostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Stopwatch _clock = new();
    private double _lastSeconds;
    private GpuResources? _resources;
    private SceneRenderer? _scene;
    private SdlWindow? _sdl;
    private WindowSurface? _surface;
    private readonly WindowStateEvents _state;
    private readonly WindowKeys _keys;
    private int _lastWheel;
    private System.Numerics.Vector2 _lastPointer;
    private bool _captureNext;
    private bool _appliedVSync = true;
    private readonly FramePacer _pacer = new();
    private readonly TriangleRecorder _recorder = new();
    private bool _recordNext;
    private FrameFloor? _recorded;
    private FrameFloor? _floor;
    private double _rateLoggedAt;
    private int _rateFrames, _rateSteps;
    private RenderTarget2D? _frame;
    private int _frameWidth, _frameHeight;
    private SpriteBatch? _blit;
    private MonoGamePictureRenderer? _pictures;

    public MonoGameHost(Engine engine, HostOptions? options = null)
    {
        Engine = engine;
        _options = options ?? new HostOptions();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _options.Width,
            PreferredBackBufferHeight = _options.Height,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            SynchronizeWithVerticalRetrace = Paced,
        };
        _appliedVSync = Paced;
        IsMouseVisible = true;
        // The pacer below is the one rule for when a frame starts: MonoGame's fixed step would run several updates
        // per drawn frame once the display is slower than the cap, and its sleep while unfocused would slow a window
        // that is still in sight.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        _state = new WindowStateEvents(engine);
        _keys = new WindowKeys(engine.Input);
        Activated += (_, _) => _state.Focus(true);
        Deactivated += (_, _) =>
        {
            _keys.ReleaseAll();
            _state.Focus(false);
        };
        Exiting += (_, _) =>
        {
            Closing = true;
            _state.Closing();
        };
        // Reminders due while the window is in the background go to the desktop's notification area; a fixed run
        // (screenshots, scripted journeys) keeps them in the window.
        if (OperatingSystem.IsLinux() && _options.Frames == null && _options.FixedFrameSeconds == null)
            _notifier = new FreedesktopNotifier(_options.Title);
    }

    private readonly FreedesktopNotifier? _notifier;

    public Engine Engine { get; }

    /// <summary>The fonts the overlay draws and measures with (set once the window is up).</summary>
    public FontLibrary Fonts { get; private set; } = null!;

    /// <summary>The overlay renderer (set once the window is up).</summary>
    public CanvasRenderer Canvas { get; private set; } = null!;

    /// <summary>
    /// Extra overlay drawing each frame (debug views, tools), after the user-interface canvases and before the
    /// immediate-mode handlers. An exception in it is logged and the frame goes on.
    /// </summary>
    public Action<ICanvasRenderer, ITextMeasurer, System.Numerics.Vector2>? DrawOverlay { get; set; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>0 after a clean run, 1 when the screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    /// <summary>The last captured frame (RGBA, row 0 at the top), after <see cref="CaptureNextFrame"/>.</summary>
    public byte[]? CapturedPixels { get; private set; }

    /// <summary>Width of the drawn frame in pixels.</summary>
    public int BackBufferWidth => _frameWidth > 0 ? _frameWidth : GraphicsDevice.PresentationParameters.BackBufferWidth;

    /// <summary>Height of the drawn frame in pixels.</summary>
    public int BackBufferHeight => _frameHeight > 0 ? _frameHeight : GraphicsDevice.PresentationParameters.BackBufferHeight;

    /// <summary>Whether the last frame went through the off-screen target (else straight into the window), for tests.</summary>
    internal bool DrewThroughTarget { get; private set; }

    /// <summary>Draws every frame through the off-screen target (tests compare both ways).</summary>
    internal bool AlwaysThroughTarget { get; set; }

    /// <summary>
    /// The start of the information line, every <see cref="FrameRateLogSeconds"/> seconds of a verbose run, that
    /// tells how many frames were drawn and how many logic steps ran out of sight since the last one:
    /// "[Window] Frames drawn: 300, steps out of sight: 0, in 5.00 s".
    /// </summary>
    public const string FrameRateLog = "[Window] Frames drawn:";

    /// <summary>Seconds between two <see cref="FrameRateLog"/> lines.</summary>
    public const double FrameRateLogSeconds = 5;

    /// <summary>The start of the information line that tells a camera picture's main-thread time.</summary>
    public const string PictureMainThreadLog = "[Pictures] A camera picture was drawn and read back on the main thread in";

    /// <summary>The words before the largest main-thread share of one frame in that line.</summary>
    public const string PictureLargestFrameLog = "the largest share of one frame";

    /// <summary>Main-thread milliseconds the last camera picture took to draw and read back, over all its frames.</summary>
    public double LastPictureMainThreadMilliseconds => _pictures?.LastMainThreadMilliseconds ?? 0;

    /// <summary>The largest main-thread share of one frame the last camera picture took, in milliseconds.</summary>
    public double LastPictureLargestFrameMilliseconds => _pictures?.LastLargestFrameMilliseconds ?? 0;

    /// <summary>The picture renderer, for tests.</summary>
    internal MonoGamePictureRenderer? Pictures => _pictures;

    /// <summary>The scene renderer, for tests.</summary>
    internal SceneRenderer? Scene => _scene;

    /// <summary>Mesh and texture uploads so far.</summary>
    internal int UploadCount => _resources?.UploadCount ?? 0;

    private bool Scripted => _options.Frames != null;

    // A run on the real clock follows the display and the frame cap; a fixed run or a fixed clock draws at once.
    private bool Paced => !Scripted && _options.FixedFrameSeconds == null;

    /// <summary>True for the ways MonoGame and SDL fail to make the window or its graphics device.</summary>
    public static bool IsWindowFailure(Exception e) =>
        e is NoSuitableGraphicsDeviceException or DllNotFoundException or EntryPointNotFoundException
        || e.GetType().Namespace?.StartsWith("Microsoft.Xna", StringComparison.Ordinal) == true
        || (e is InvalidOperationException or TypeInitializationException
            && e.StackTrace?.Contains("Sdl", StringComparison.Ordinal) == true);

    /// <summary>True once the window is closing (closed by the player or the system, or by the app quitting).</summary>
    public bool Closing { get; private set; }

    /// <summary>Closes the window after the current frame, as its close button does.</summary>
    public void Close()
    {
        Closing = true;
        Exit();
    }

    /// <summary>
    /// Puts a press or release of the left mouse button at a window point on the window's event queue, as the system
    /// does for the real mouse (a script checks the window's own input path with it); false where that cannot be done.
    /// </summary>
    public bool PostMouseButton(System.Numerics.Vector2 at, bool down) => _sdl?.PushButtonChange((int)at.X, (int)at.Y, down) ?? false;

    /// <summary>
    /// Puts a press or release of <paramref name="key"/> on the window's event queue, as the system does for the real
    /// keyboard; false where that cannot be done.
    /// </summary>
    public bool PostKey(Moravel.Engine.Input.Key key, bool down) => _sdl?.PushKeyChange(SdlKeys.ToCode(key), down) ?? false;

    /// <summary>Minimises the window (the app's "move to background").</summary>
    public void Minimize() => _sdl?.Minimize();

    /// <summary>Gives the window a new size, as dragging its border does; the next frame is drawn at that size.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
    }

    /// <summary>Copies the next drawn frame into <see cref="CapturedPixels"/> once it is complete.</summary>
    public void CaptureNextFrame()
    {
        CapturedPixels = null;
        _captureNext = true;
    }

    protected override void Initialize()
    {
        Window.Title = _options.Title;
        Window.AllowUserResizing = _options.Resizable;
        Window.TextInput += (_, e) => Engine.Input.OnText(e.Character);
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _resources = new GpuResources(GraphicsDevice);
        _scene = new SceneRenderer(GraphicsDevice, _resources, _recorder);
        Fonts = new FontLibrary(_options.FontDirectory);
        Canvas = new CanvasRenderer(GraphicsDevice, _resources, Fonts, _recorder);
        _blit = new SpriteBatch(GraphicsDevice);
        _sdl = new SdlWindow(Window.Handle);
        _surface = new WindowSurface(mayReplace: _sdl.VideoDriver == "offscreen");
        var audio = MonoGameAudioBackend.TryCreate();
        // The engine may have built its first scene on a worker while the window opened; from here on it is the window's.
        Engine.WaitForFirstScene();
        if (_notifier != null) Engine.Notifications.Desktop = _notifier;
        Engine.ScreenCapture.Available = true;
        Engine.ImmediateGui.TextMeasurer = Fonts;
        Engine.Ui.TextMeasurer = Fonts;
        Engine.Ui.ScreenSize = new System.Numerics.Vector2(BackBufferWidth, BackBufferHeight);
        Engine.Input.Clipboard = _sdl;
        _pictures = new MonoGamePictureRenderer(GraphicsDevice, _scene, Engine, _sdl);
        Engine.Pictures.Backend = _pictures;
        Engine.Application.Host = new WindowApplicationHost(Engine.Application.Host, this);
        Engine.Audio.Backend = audio ?? Engine.Audio.Backend;
        _lastWheel = Mouse.GetState().ScrollWheelValue;
        _clock.Start();
    }

    protected override void Update(GameTime gameTime)
    {
        if (Scripted) SettleBackgroundWork();
        ApplyVSync();
        _state.Minimized(_sdl?.IsMinimized ?? false);
        if (Paced && WaitForFrame(_sdl?.IsOutOfSight ?? false))
        {
            // Out of sight: the game's logic runs on (replies, timers, saves), nothing is drawn.
            SuppressDraw();
            Engine.BeginFrame(NextDelta());
            Engine.EndFrame();
            _rateSteps++;
            LogFrameRate();
        }
        else
        {
            FeedInput();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_floor != null)
        {
            _floor.Draw();
            FramesDrawn++;
            base.Draw(gameTime);
            return;
        }
        if (_recordNext)
        {
            _recordNext = false;
            _recorder.Start();
        }
        var delta = NextDelta();

        var pp = GraphicsDevice.PresentationParameters;
        var frame = FrameTarget(pp.BackBufferWidth, pp.BackBufferHeight);
        DrewThroughTarget = frame != null;
        (_frameWidth, _frameHeight) = frame != null ? (frame.Width, frame.Height) : (pp.BackBufferWidth, pp.BackBufferHeight);
        Engine.BeginFrame(delta);

        _pictures?.DrawPending();
        GraphicsDevice.SetRenderTarget(frame);
        _scene!.Draw(Engine);
        Canvas.Begin(_frameWidth, _frameHeight);
        try
        {
            var size = new System.Numerics.Vector2(_frameWidth, _frameHeight);
            try
            {
                Engine.DrawWorldOverlays(Canvas, Fonts, size);
            }
            catch (Exception e)
            {
                Log.Exception(e, "world overlays");
            }
            try
            {
                Engine.DrawCanvases(Canvas, Fonts, size);
            }
            catch (Exception e)
            {
                Log.Exception(e, "user-interface canvases");
            }
            try
            {
                DrawOverlay?.Invoke(Canvas, Fonts, size);
            }
            catch (Exception e)
            {
                Log.Exception(e, "overlay");
            }
            Engine.ImmediateGui.Run(Canvas, ImmediateGuiLayer.AboveCanvases);
        }
        finally
        {
            Canvas.End();
        }
        var last = Scripted && FramesDrawn + 1 >= _options.Frames;
        var requested = Engine.ScreenCapture.HasRequests;
        if (_captureNext || requested || (last && _options.ScreenshotPath != null)) Capture();
        if (requested && CapturedPixels != null) Engine.ScreenCapture.Deliver(_frameWidth, _frameHeight, CapturedPixels);
        if (frame != null)
        {
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
            _blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            _blit.Draw(frame, new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight), Microsoft.Xna.Framework.Color.White);
            _blit.End();
            _recorder.AddFullScreen();
        }
        if (_recorder.Recording)
        {
            _recorded?.Dispose();
            _recorded = _recorder.Finish(GraphicsDevice);
        }
        Engine.EndFrame();
        FramesDrawn++;
        _rateFrames++;
        LogFrameRate();

        if (last)
        {
            if (_options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
            Exit();
        }
        base.Draw(gameTime);
    }

    /// <summary>Longest wait of a fixed run for the background work before a frame; only a hung job reaches it.</summary>
    private static readonly TimeSpan BackgroundWorkLimit = TimeSpan.FromSeconds(30);

    // A fixed run lets the background work (replies, tile loads, worker jobs) post its results before each frame, so
    // every result lands on the same frame and the same run draws the same pictures on any machine.
    private void SettleBackgroundWork()
    {
        var dispatcher = Engine.Dispatcher;
        if (!SpinWait.SpinUntil(() => dispatcher.WorkInFlight == 0, BackgroundWorkLimit))
            Log.Warning($"[Window] {dispatcher.WorkInFlight} background jobs still running after {BackgroundWorkLimit.TotalSeconds:0} s; the frame goes on.");
    }

    /// <summary>Keeps every triangle the next frame draws, for <see cref="TakeRecordedFrame"/> (benchmarks' floors).</summary>
    public void RecordNextFrame() => _recordNext = true;

    /// <summary>The floor of the frame kept after <see cref="RecordNextFrame"/> (the caller disposes it); null before.</summary>
    public FrameFloor? TakeRecordedFrame()
    {
        var floor = _recorded;
        _recorded = null;
        return floor;
    }

    /// <summary>
    /// While set, every frame draws this floor into the window instead of the game's frame, and the engine does not
    /// step; null goes back to the game.
    /// </summary>
    public void ShowFloor(FrameFloor? floor) => _floor = floor;

    /// <summary>Waits until the GPU has finished every command so far.</summary>
    public void FinishGpuWork() => _sdl?.FinishGpuWork();

    /// <summary>Writes the last captured frame to a PNG file; false (and logged) when that fails.</summary>
    public bool SaveScreenshot(string path)
    {
        if (CapturedPixels == null)
        {
            Log.Error("No frame was captured for the screenshot.");
            ExitCode = 1;
            return false;
        }
        try
        {
            PngWriter.Write(path, BackBufferWidth, BackBufferHeight, CapturedPixels!);
            Log.Info($"Screenshot saved to {path}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Could not save the screenshot to {path}: {e.Message}");
            ExitCode = 1;
            return false;
        }
    }

    // A resized window gets a back buffer of its new size; a minimised one (size 0) keeps the old one.
    private void FollowWindowSize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width == _graphics.PreferredBackBufferWidth && bounds.Height == _graphics.PreferredBackBufferHeight) return;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
    }

    // The off-screen target this frame is drawn into, or null when it goes straight into the window's back buffer.
    private RenderTarget2D? FrameTarget(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var samples = Math.Max(0, Engine.Time.AntiAliasing);
        if (samples == 0 && !AlwaysThroughTarget && _sdl is { CanReadPixels: true } && _surface!.Fits(width, height))
        {
            _frame?.Dispose();
            _frame = null;
            return null;
        }
        if (_frame != null && _frame.Width == width && _frame.Height == height && _frame.MultiSampleCount == samples) return _frame;
        _frame?.Dispose();
        _frame = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8,
            samples, RenderTargetUsage.DiscardContents);
        return _frame;
    }

    private void Capture()
    {
        _captureNext = false;
        if (_frame == null)
        {
            CaptureWindow();
            return;
        }
        int w = _frame.Width, h = _frame.Height;
        var data = new Microsoft.Xna.Framework.Color[w * h];
        GraphicsDevice.SetRenderTarget(null);
        _sdl?.FinishGpuWork();
        _frame.GetData(data);
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < data.Length; i++)
        {
            rgba[i * 4] = data[i].R;
            rgba[i * 4 + 1] = data[i].G;
            rgba[i * 4 + 2] = data[i].B;
            rgba[i * 4 + 3] = 255;
        }
        CapturedPixels = rgba;
    }

    // Reads the frame from the window's back buffer (OpenGL's rows run from the bottom up).
    private void CaptureWindow()
    {
        int w = _frameWidth, h = _frameHeight;
        var rows = new byte[w * h * 4];
        _sdl?.FinishGpuWork();
        if (_sdl == null || !_sdl.ReadPixels(0, 0, w, h, rows, 0)) return;
        var rgba = new byte[rows.Length];
        var stride = w * 4;
        for (var y = 0; y < h; y++) Buffer.BlockCopy(rows, (h - 1 - y) * stride, rgba, y * stride, stride);
        for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        CapturedPixels = rgba;
    }

    private void LogFrameRate()
    {
        if (!Log.Verbose) return;
        var now = _clock.Elapsed.TotalSeconds;
        var span = now - _rateLoggedAt;
        if (span < FrameRateLogSeconds) return;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{FrameRateLog} {_rateFrames}, steps out of sight: {_rateSteps}, in {span:F2} s"));
        (_rateLoggedAt, _rateFrames, _rateSteps) = (now, 0, 0);
    }

    // Seconds of game time for the frame starting now: the real time since the last one, or the fixed step.
    private double NextDelta()
    {
        var now = _clock.Elapsed.TotalSeconds;
        var delta = now - _lastSeconds;
        _lastSeconds = now;
        var fixedStep = _options.FixedFrameSeconds ?? (Scripted ? 1.0 / 60.0 : (double?)null);
        return fixedStep ?? delta;
    }

    private void ApplyVSync()
    {
        if (!Paced) return;
        var vsync = Engine.Time.VSyncCount > 0;
        if (vsync == _appliedVSync) return;
        _appliedVSync = vsync;
        _graphics.SynchronizeWithVerticalRetrace = vsync;
        _graphics.ApplyChanges();
    }

    // Sleeps until the next frame is due (the target rate's beat, or the slow beat out of sight); true when the
    // window is out of sight.
    private bool WaitForFrame(bool outOfSight)
    {
        var interval = FramePacer.Interval(Engine.Time.TargetFrameRate, outOfSight);
        var wait = _pacer.WaitSeconds(_clock.Elapsed.TotalSeconds, interval);
        // Whole milliseconds, rounded up: the beat absorbs the oversleep, so the cap holds on average.
        if (wait > 0) Thread.Sleep((int)Math.Ceiling(wait * 1000));
        _pacer.FrameStarted(_clock.Elapsed.TotalSeconds, interval);
        return outOfSight;
    }

    private void FeedInput()
    {
        var input = Engine.Input;
        var sdl = _sdl;
        if (!input.ReadsDevices)
        {
            // A script plays the input; what the real mouse and keyboard did meanwhile is dropped.
            while (sdl != null && sdl.TryTakeButtonChange(out _)) { }
            while (sdl != null && sdl.TryTakeKeyChange(out _)) { }
            return;
        }
        if (IsActive)
        {
            var mouse = Mouse.GetState();
            var pos = new System.Numerics.Vector2(mouse.X, mouse.Y);
            if (sdl is not { WatchesEvents: true })
            {
                input.OnPointer(pos, mouse.LeftButton == ButtonState.Pressed, 0);
                input.OnPointer(pos, mouse.RightButton == ButtonState.Pressed, 1);
                input.OnPointer(pos, mouse.MiddleButton == ButtonState.Pressed, 2);
            }
            else if (pos != _lastPointer) input.OnPointerMove(pos);
            _lastPointer = pos;
            if (mouse.ScrollWheelValue != _lastWheel) input.OnWheel((mouse.ScrollWheelValue - _lastWheel) / 120f);
            _lastWheel = mouse.ScrollWheelValue;
        }
        // Every press and release in the order SDL received them, each where it happened, so a click shorter than a
        // frame still lands.
        while (sdl != null && sdl.TryTakeButtonChange(out var change))
            input.OnPointer(new System.Numerics.Vector2(change.X, change.Y), change.Down, change.Button);
        if (sdl is { WatchesEvents: true })
        {
            // Every key press and release in order too, so a key tapped between two frames still lands once.
            while (sdl.TryTakeKeyChange(out var key)) _keys.Change(key.Code, key.Down);
            return;
        }
        var keyboard = Keyboard.GetState();
        foreach (var (key, keys) in KeyMap.All)
        {
            var down = false;
            foreach (var k in keys) down |= keyboard.IsKeyDown(k);
            input.OnKey(key, down);
        }
    }

    protected override void UnloadContent()
    {
        _surface?.Dispose();
        _sdl?.Dispose();
        Canvas?.Dispose();
        _blit?.Dispose();
        _frame?.Dispose();
        _recorded?.Dispose();
        Fonts?.Dispose();
        _scene?.Dispose();
        _resources?.Dispose();
        _notifier?.Dispose();
        base.UnloadContent();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        // The window and its SDL session are gone: nothing of its OpenGL context may be left for a later window.
        if (disposing) ClosedWindowContexts.Release();
    }
}
