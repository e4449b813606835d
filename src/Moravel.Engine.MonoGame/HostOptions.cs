namespace Moravel.Engine.MonoGame;

/// <summary>How the window host starts: window size and title, and an optional fixed run with a screenshot.</summary>
public sealed class HostOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Moravel";

    public bool Resizable { get; init; } = true;

    /// <summary>When set, the host draws this many frames and then closes (exit code 0 unless the screenshot failed).</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save a PNG of the last frame of a fixed run.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Seconds of game time per frame on a fixed clock (a fixed run uses 1/60 when unset), so a scripted run
    /// looks the same however fast the machine draws. Null uses the real clock.
    /// </summary>
    public double? FixedFrameSeconds { get; init; }

    /// <summary>Where the fonts are; defaults to assets/fonts beside the program.</summary>
    public string? FontDirectory { get; init; }
}
