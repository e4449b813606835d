using Moravel.Engine.Platform;

namespace Moravel.Engine.Hosting;

/// <summary>
/// Runs an <see cref="Engine"/> without a window on a controllable clock: every frame takes exactly
/// <see cref="FrameSeconds"/> unless told otherwise. Used by tests and benchmarks.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Engine? engine = null, double frameSeconds = 1.0 / 60.0)
    {
        Engine = engine ?? new Engine();
        FrameSeconds = frameSeconds;
        Engine.Application.Host = App;
    }

    public Engine Engine { get; }

    /// <summary>The application facts this host reports; every value can be set.</summary>
    public HeadlessApplicationHost App { get; } = new();

    /// <summary>Where settings and saves go (a fresh temporary folder unless set).</summary>
    public string DataFolder
    {
        get => App.DataFolder;
        set => App.DataFolder = value;
    }

    /// <summary>Sets the screen size in pixels that cameras and layout see.</summary>
    public void SetScreenSize(int width, int height)
    {
        App.ScreenWidth = width;
        App.ScreenHeight = height;
    }

    public Scene Scene => Engine.Scene;

    /// <summary>Real seconds each stepped frame takes.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>Steps <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Step(FrameSeconds);
    }

    /// <summary>Steps one frame of the given length.</summary>
    public void StepSeconds(double seconds) => Engine.Step(seconds);

    /// <summary>Steps frames of <see cref="FrameSeconds"/> until <paramref name="seconds"/> of real time passed.</summary>
    public void Run(double seconds)
    {
        var end = Engine.Time.RealtimeSinceStartup + seconds - 1e-9;
        while (Engine.Time.RealtimeSinceStartup < end) Engine.Step(FrameSeconds);
    }

    /// <summary>Steps until the condition holds or <paramref name="maxFrames"/> frames passed; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Step(FrameSeconds);
        }
        return condition();
    }
}
