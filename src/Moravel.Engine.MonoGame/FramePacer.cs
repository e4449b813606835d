namespace Moravel.Engine.MonoGame;

/// <summary>
/// When the window's next frame is due. Frames start at most <c>rate</c> times a second, on a fixed beat: a frame
/// that starts a little late does not push the ones after it back, so the average holds the cap exactly however
/// coarse the sleep is. A frame more than one beat late starts the beat anew from its own start. While the window
/// is minimised or hidden the beat is <see cref="BackgroundSeconds"/>: the game's logic goes on a few times a
/// second and nothing is drawn.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Seconds between the logic steps of a minimised or hidden window.</summary>
    public const double BackgroundSeconds = 0.1;

    private double _due = double.NegativeInfinity;

    /// <summary>Seconds between frames for a target rate (0 or less: no cap) and the window's state.</summary>
    public static double Interval(int targetFrameRate, bool hidden) =>
        hidden ? BackgroundSeconds : targetFrameRate > 0 ? 1.0 / Math.Clamp(targetFrameRate, 1, 1000) : 0;

    /// <summary>
    /// Seconds to wait at <paramref name="now"/> before the next frame may start (0: start now); never more than one
    /// <paramref name="interval"/>, so a higher rate or a restored window takes effect at once.
    /// </summary>
    public double WaitSeconds(double now, double interval) => Math.Clamp(_due - now, 0, Math.Max(0, interval));

    /// <summary>Records that a frame starts at <paramref name="now"/>; the next is due one interval after it on the beat.</summary>
    public void FrameStarted(double now, double interval)
    {
        if (interval <= 0)
        {
            _due = now;
            return;
        }
        // Late by more than one beat (a slow frame, a change of rate, the first frame): the beat restarts here.
        if (now - _due > interval || _due - now > interval) _due = now;
        _due += interval;
    }
}
