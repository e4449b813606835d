using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Input;
using Moravel.Engine.MonoGame;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Desktop.Tests.Gpu;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Journeys;

/// <summary>
/// Plays the real game as a player does: the desktop program's own start-up (<see cref="DesktopLaunch"/>, the same
/// code <c>dotnet run --project src/Moravel.Desktop</c> runs) on a fresh data folder with the embedded service, in
/// the off-screen window on the fixed 60-per-second clock, driven only by input events at the places where widgets
/// are drawn. See README.md beside this file for how to write a journey.
/// </summary>
/// <remarks>
/// Before every frame the driver waits until the game's background work (service calls, tile loads, worker jobs)
/// has posted its result, so a reply always lands on the frame after the one that asked for it: the same journey
/// takes the same frames on any machine, and no step ever sleeps. Each step writes a screenshot into
/// <see cref="ScreenshotFolder"/>.
/// </remarks>
public sealed class Journey : IDisposable
{
    /// <summary>Frames a step waits for its widget before it fails (ten seconds of game time).</summary>
    public const int DefaultWait = 600;

    /// <summary>Seconds of game time one frame of the fixed clock moves on.</summary>
    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Longest wall-clock wait for the game's background work before a frame; only a hung call reaches it.</summary>
    private static readonly TimeSpan WorkLimit = TimeSpan.FromSeconds(60);

    private readonly ITestOutputHelper _output;
    private readonly string[] _extraArgs;
    private readonly bool _ownsFolder;
    private DesktopLaunch _launch = null!;
    private MonoGameHost _host = null!;
    private int _step;
    private bool _disposed;
    private bool _ended;
    private bool _quitSeen;

    private Journey(string name, ITestOutputHelper output, string dataFolder, bool ownsFolder, string[] extraArgs, DateTimeOffset clockStart)
    {
        Name = name;
        ServiceClock = new FrameClock(clockStart, FrameSeconds);
        _output = output;
        _extraArgs = extraArgs;
        _ownsFolder = ownsFolder;
        DataFolder = dataFolder;
        ScreenshotFolder = Path.Combine(ScreenshotRoot, name);
        if (Directory.Exists(ScreenshotFolder)) Directory.Delete(ScreenshotFolder, recursive: true);
        Directory.CreateDirectory(ScreenshotFolder);
    }

    /// <summary>Where every journey's screenshots go: MORAVEL_SCREENSHOT_DIR/journeys, else artifacts/journeys under the test's folder.</summary>
    public static string ScreenshotRoot =>
        Path.Combine(Environment.GetEnvironmentVariable("MORAVEL_SCREENSHOT_DIR") is { Length: > 0 } dir
            ? dir
            : Path.Combine(Directory.GetCurrentDirectory(), "artifacts"), "journeys");

    public string Name { get; }

    /// <summary>This journey's screenshots, one per step, numbered in order.</summary>
    public string ScreenshotFolder { get; }

    /// <summary>The player's data folder (saves, settings, the embedded service's database).</summary>
    public string DataFolder { get; }

    public Moravel.Engine.Engine Engine => _launch.Engine;

    /// <summary>The embedded service's clock: it moves on with the frames the journey runs (see <see cref="FrameClock"/>).</summary>
    public FrameClock ServiceClock { get; }

    /// <summary>What the window shows.</summary>
    public OnScreen Screen { get; private set; } = null!;

    /// <summary>Frames drawn since the game (re)started.</summary>
    public int Frame { get; private set; }

    /// <summary>The game's controller once the start-up has made it, to read (never to drive) the game's state.</summary>
    public GameController? Game => Find<GameController>();

    /// <summary>
    /// Starts the game on a fresh data folder (or on <paramref name="dataFolder"/>, which the journey then leaves in
    /// place) with <paramref name="extraArgs"/> added to its command line.
    /// </summary>
    public static Journey Start(string name, ITestOutputHelper output, string? dataFolder = null, params string[] extraArgs) =>
        Start(DateTimeOffset.UtcNow, name, output, dataFolder, extraArgs);

    /// <summary>
    /// Starts the game as <see cref="Start(string, ITestOutputHelper, string?, string[])"/> does, with the service's clock
    /// starting at <paramref name="serviceTime"/>: a journey that needs the map's points of one day (they are seeded by
    /// the server's day) names that day, and the service's time then runs on with the frames.
    /// </summary>
    public static Journey Start(DateTimeOffset serviceTime, string name, ITestOutputHelper output, string? dataFolder = null, params string[] extraArgs)
    {
        OffscreenWindow.Prepare();
        var owns = dataFolder == null;
        dataFolder ??= Directory.CreateTempSubdirectory("moravel-journey-").FullName;
        var journey = new Journey(name, output, dataFolder, owns, extraArgs, serviceTime);
        WindowThread.Invoke(journey.Launch);
        return journey;
    }

    private void Launch()
    {
        var args = new List<string> { "--data-dir", DataFolder };
        args.AddRange(_extraArgs);
        _launch = DesktopLaunch.Start(args, out var code, scripted: true, serviceClock: ServiceClock)
            ?? throw new InvalidOperationException($"The game did not start (exit code {code}).");
        Engine.Input.ReadsDevices = false;
        var options = _launch.HostOptions;
        _host = _launch.OpenWindow(new HostOptions
        {
            Title = options.Title,
            Width = options.Width,
            Height = options.Height,
            FixedFrameSeconds = FrameSeconds,
        });
        Screen = new OnScreen(Engine);
        _quitSeen = false;
        Engine.AppQuitting += () => _quitSeen = true;
        Frame = 0;
        _ended = false;
        Log($"started on {DataFolder}");
        Step(1);
        Shot("start");
    }

    // ---------------- steps ----------------

    /// <summary>Taps the control that shows <paramref name="text"/>, once it stands still where a tap reaches it.</summary>
    public Journey Tap(string text, int maxFrames = DefaultWait)
    {
        WindowThread.Invoke(() =>
        {
            var (point, what) = Reachable(text, maxFrames);
            TapAt(point, what);
        });
        return this;
    }

    /// <summary>Taps the object named <paramref name="name"/> (a widget without words: an icon, a badge), where it is drawn.</summary>
    public Journey TapNamed(string name, int maxFrames = DefaultWait)
    {
        WindowThread.Invoke(() =>
        {
            var (point, what) = ReachableNamed(name, maxFrames);
            TapAt(point, what);
        });
        return this;
    }

    /// <summary>
    /// Clicks the object named <paramref name="name"/> the way a quick real click reaches the game: a press and a
    /// release posted on the window's own event queue before one frame, read by the window as it reads the mouse.
    /// </summary>
    public Journey QuickClickThroughWindow(string name, int maxFrames = DefaultWait)
    {
        WindowThread.Invoke(() =>
        {
            var (point, what) = ReachableNamed(name, maxFrames);
            if (!_host.PostMouseButton(point, true) || !_host.PostMouseButton(point, false)) Fail("The window's event queue takes no mouse events.");
            StepReadingDevices();
            Shot($"quick click {what}");
        });
        return this;
    }

    /// <summary>
    /// Taps <paramref name="key"/> the way a quick real key tap reaches the game: a press and a release posted on the
    /// window's own event queue before one frame, read by the window as it reads the keyboard.
    /// </summary>
    public Journey QuickKeyThroughWindow(Key key)
    {
        WindowThread.Invoke(() =>
        {
            if (!_host.PostKey(key, true) || !_host.PostKey(key, false)) Fail("The window's event queue takes no key events.");
            StepReadingDevices();
            Shot($"quick key {key}");
        });
        return this;
    }

    // One frame in which the window reads its own devices (and the events posted on its queue), as for a player.
    private void StepReadingDevices()
    {
        Engine.Input.ReadsDevices = true;
        try
        {
            Step(1);
        }
        finally
        {
            Engine.Input.ReadsDevices = false;
        }
    }

    /// <summary>Presses and releases the mouse at a window point (pixels from the top left).</summary>
    public Journey TapAt(Vector2 point, string? what = null)
    {
        WindowThread.Invoke(() =>
        {
            var input = Engine.Input;
            input.OnPointer(point, true);
            Step(1);
            input.OnPointer(point, false);
            Step(1);
            Shot($"tap {what ?? $"({point.X:0},{point.Y:0})"}");
        });
        return this;
    }

    /// <summary>Presses and releases a key.</summary>
    public Journey Key(Key key)
    {
        WindowThread.Invoke(() =>
        {
            Engine.Input.OnKey(key, true);
            Step(1);
            Engine.Input.OnKey(key, false);
            Step(1);
            Shot($"key {key}");
        });
        return this;
    }

    /// <summary>Holds <paramref name="keys"/> down together for <paramref name="frames"/> frames, then lets them go.</summary>
    public Journey Hold(int frames, params Key[] keys)
    {
        WindowThread.Invoke(() =>
        {
            foreach (var key in keys) Engine.Input.OnKey(key, true);
            try
            {
                Step(frames);
            }
            finally
            {
                foreach (var key in keys) Engine.Input.OnKey(key, false);
            }
            Step(1);
            Shot($"hold {string.Join('+', keys)} {frames}");
        });
        return this;
    }

    /// <summary>Types <paramref name="text"/> into the focused field, a character a frame.</summary>
    public Journey Type(string text)
    {
        WindowThread.Invoke(() =>
        {
            foreach (var c in text)
            {
                Engine.Input.OnText(c);
                Step(1);
            }
            Shot($"type {text}");
        });
        return this;
    }

    /// <summary>Turns the wheel over the widget showing <paramref name="text"/> (positive scrolls up).</summary>
    public Journey Wheel(string text, float notches)
    {
        WindowThread.Invoke(() =>
        {
            var shown = Visible(text, DefaultWait);
            Engine.Input.OnPointerMove(shown.Rect.Center);
            Engine.Input.OnWheel(notches);
            Step(1);
            Shot($"wheel {notches} over {text}");
        });
        return this;
    }

    /// <summary>Turns the wheel with the pointer at a window point (pixels from the top left; positive scrolls up).</summary>
    public Journey WheelAt(Vector2 point, float notches)
    {
        WindowThread.Invoke(() =>
        {
            Engine.Input.OnPointerMove(point);
            Engine.Input.OnWheel(notches);
            Step(1);
            Shot($"wheel {notches} at ({point.X:0},{point.Y:0})");
        });
        return this;
    }

    /// <summary>Resizes the window to <paramref name="width"/> × <paramref name="height"/>.</summary>
    public Journey Resize(int width, int height)
    {
        WindowThread.Invoke(() =>
        {
            _host.Resize(width, height);
            Step(2);
            Shot($"resize {width}x{height}");
        });
        return this;
    }

    /// <summary>Lets <paramref name="frames"/> frames pass.</summary>
    public Journey Wait(int frames)
    {
        WindowThread.Invoke(() =>
        {
            Step(frames);
            Shot($"wait {frames}");
        });
        return this;
    }

    /// <summary>Runs frames until <paramref name="text"/> shows; fails with what is on screen after <paramref name="maxFrames"/>.</summary>
    public Journey WaitUntilShown(string text, int maxFrames = DefaultWait)
    {
        WindowThread.Invoke(() =>
        {
            Visible(text, maxFrames);
            Shot($"shown {text}");
        });
        return this;
    }

    /// <summary>Runs frames until no text reads <paramref name="text"/>.</summary>
    public Journey WaitUntilGone(string text, int maxFrames = DefaultWait)
    {
        WindowThread.Invoke(() =>
        {
            if (!Until(() => !Screen.Shows(text), maxFrames))
                Fail($"\"{text}\" still shows after {maxFrames} frames.");
            Shot($"gone {text}");
        });
        return this;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (read the game's state in it, never change it).</summary>
    public Journey WaitUntil(string what, Func<bool> condition, int maxFrames = DefaultWait)
    {
        WindowThread.Invoke(() =>
        {
            if (!Until(condition, maxFrames)) Fail($"{what}: not so after {maxFrames} frames.");
            Shot(what);
        });
        return this;
    }

    /// <summary>Fails, with what is on screen, unless <paramref name="condition"/> holds now.</summary>
    public Journey Check(string what, bool condition)
    {
        WindowThread.Invoke(() =>
        {
            if (!condition) Fail($"{what}: not so.");
            Log($"checked: {what}");
        });
        return this;
    }

    /// <summary>
    /// Quits as the player closing the window does (the quit saves what is pending and writes the settings), waits
    /// for the run to end, and starts the game again on the same data folder.
    /// </summary>
    public Journey Restart()
    {
        WindowThread.Invoke(() =>
        {
            Quit();
            Launch();
        });
        return this;
    }

    /// <summary>
    /// From here to the end of this run the game's background replies are held: each call still reaches its service and
    /// posts its answer, but no frame delivers it, as when the player closes the game while the answer is on its way.
    /// Follow it with the steps that send the call, then <see cref="Restart"/>: the held answers end with the run.
    /// </summary>
    public Journey HoldReplies()
    {
        WindowThread.Invoke(() =>
        {
            Engine.Dispatcher.Holding = true;
            Log("holding the game's background replies from here to the end of the run");
        });
        return this;
    }

    /// <summary>True once the game has asked its window to close (the player left it).</summary>
    public bool WindowClosing => _host.Closing;

    /// <summary>Runs frames until the game has closed its window itself; fails after <paramref name="maxFrames"/>.</summary>
    public Journey WaitUntilQuit(int maxFrames = DefaultWait)
    {
        WindowThread.Invoke(() =>
        {
            if (!Until(() => _host.Closing, maxFrames)) Fail($"The game did not quit within {maxFrames} frames.");
            Log("the game closed its window");
            End();
        });
        return this;
    }

    /// <summary>The first active component of type <typeparamref name="T"/> in the scene, to read the game's state.</summary>
    public T? Find<T>() where T : class
    {
        foreach (var root in Engine.Scene.Roots)
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }

    // ---------------- the driver ----------------

    private (Vector2 Point, string What) Reachable(string text, int maxFrames)
    {
        string? why = null;
        Vector2 point = default;
        RectF last = default;
        var still = 0;
        var ok = Until(() =>
        {
            var shown = Screen.Find(text);
            if (shown.Count == 0)
            {
                why = $"No text reads \"{text}\".";
                still = 0;
                return false;
            }
            var tappable = shown.Where(s => s.Control != null).ToList();
            if (tappable.Count == 0)
            {
                why = $"\"{text}\" shows, but no control takes a tap on it.";
                return false;
            }
            var target = tappable[^1]; // the last drawn lies on top
            still = target.Rect == last ? still + 1 : 0;
            last = target.Rect;
            point = target.Rect.Center;
            var (control, hit) = Screen.TapAt(point);
            if (control != target.Control)
            {
                why = $"\"{text}\" is covered at ({point.X:0},{point.Y:0}): a tap there lands on {OnScreen.PathOf(hit)}"
                    + (control is Component c ? $" ({c.GetType().Name} on {c.SceneObject.Name})" : " (which takes no tap)") + ".";
                return false;
            }
            return still >= 2; // stands still: not sliding or growing in any more
        }, maxFrames);
        if (!ok) Fail(why ?? $"\"{text}\" never stood still.");
        return (point, $"\"{text}\"");
    }

    private (Vector2 Point, string What) ReachableNamed(string name, int maxFrames)
    {
        string? why = null;
        Vector2 point = default;
        RectF last = default;
        var still = 0;
        var ok = Until(() =>
        {
            var named = Screen.Named(name);
            if (named.Count == 0)
            {
                why = $"No object named {name} is shown.";
                return false;
            }
            var rect = named[^1].ScreenRect;
            still = rect == last ? still + 1 : 0;
            last = rect;
            point = rect.Center;
            var mine = UiSystem.FindHandler<IPointerClickHandler>(named[^1].SceneObject);
            var (control, hit) = Screen.TapAt(point);
            if (mine == null || control != mine)
            {
                why = mine == null ? $"{name} takes no tap." : $"{name} is covered: a tap at ({point.X:0},{point.Y:0}) lands on {OnScreen.PathOf(hit)}.";
                return false;
            }
            if (Screen.Hidden(named[^1].SceneObject, point))
            {
                why = $"{name} is hidden at ({point.X:0},{point.Y:0}) under something drawn over it.";
                return false;
            }
            return still >= 2;
        }, maxFrames);
        if (!ok) Fail(why ?? $"{name} never stood still.");
        return (point, name);
    }

    private ShownText Visible(string text, int maxFrames)
    {
        ShownText? found = null;
        if (!Until(() => (found = Screen.Find(text).LastOrDefault()) != null, maxFrames))
            Fail($"\"{text}\" did not show within {maxFrames} frames.");
        return found!;
    }

    // Checks before each frame, so a condition that already holds costs no frame.
    private bool Until(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i <= maxFrames; i++)
        {
            if (condition()) return true;
            if (i < maxFrames) Step(1);
        }
        return false;
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            if (_host.Closing) Fail("The game closed its window.");
            SettleWork();
            _host.RunOneFrame();
            Counted();
        }
    }

    private void Counted()
    {
        Frame++;
        ServiceClock.Tick();
    }

    private void SettleWork()
    {
        var dispatcher = Engine.Dispatcher;
        if (!SpinWait.SpinUntil(() => dispatcher.WorkInFlight == 0, WorkLimit))
            Fail($"The game's background work ({dispatcher.WorkInFlight} jobs) did not finish within {WorkLimit.TotalSeconds:0} s.");
    }

    private Journey Shot(string what)
    {
        _step++;
        var file = Path.Combine(ScreenshotFolder, string.Create(CultureInfo.InvariantCulture, $"{_step:000}-{Slug(what)}.png"));
        SettleWork();
        _host.CaptureNextFrame();
        _host.RunOneFrame();
        Counted();
        _host.SaveScreenshot(file);
        Log($"{_step:000} {what} (frame {Frame})");
        return this;
    }

    private static string Slug(string s)
    {
        var chars = s.Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-').ToArray();
        var slug = string.Join('-', new string(chars).Split('-', StringSplitOptions.RemoveEmptyEntries));
        return slug.Length > 48 ? slug[..48] : slug;
    }

    private void Log(string line) => _output.WriteLine($"[{Name}] {line}");

    private void Fail(string why)
    {
        var file = Path.Combine(ScreenshotFolder, $"{_step + 1:000}-failed.png");
        try
        {
            _host.CaptureNextFrame();
            _host.RunOneFrame();
            _host.SaveScreenshot(file);
        }
        catch (Exception e)
        {
            file = $"(no screenshot: {e.Message})";
        }
        throw new Xunit.Sdk.XunitException($"[{Name}] step {_step + 1}, frame {Frame}: {why}\n{Screen.Describe()}\nScreenshot: {file}");
    }

    private void Quit()
    {
        _host.Close();
        _host.RunOneFrame();
        Counted();
        Log($"closed the window (quit event {(_quitSeen ? "raised" : "not raised")})");
        End();
    }

    private void End()
    {
        if (_ended) return;
        _ended = true;
        _host.Dispose();
        _launch.Finish(ExitCodes.Ok);
        // Nothing of this game outlives it in the test process (the next test's game starts afresh).
        GameController.ResetProcessState();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (!_ended) WindowThread.Invoke(Quit);
        }
        finally
        {
            if (_ownsFolder) TryDelete(DataFolder);
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
