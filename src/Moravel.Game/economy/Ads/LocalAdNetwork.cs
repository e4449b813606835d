using System.Collections;
using Moravel.Engine;
using Moravel.Engine.Timing;

namespace Moravel.Game.Economy.Ads;

/// <summary>How a test advert ends.</summary>
public enum TestAdEnding
{
    /// <summary>Watched to its end: the reward is earned.</summary>
    Watched,

    /// <summary>Closed before its end: no reward.</summary>
    ClosedEarly,

    /// <summary>The advert failed to play.</summary>
    Failed,

    /// <summary>Nothing comes back at all (the caller's time-out has to end the wait).</summary>
    NoAnswer,
}

/// <summary>The rewarded-video events a network raises; the ad controller's wrapper turns them into its flags.</summary>
public interface IRewardedVideoEvents
{
    void OnAvailabilityChanged(bool available);
    void OnAdClosed();
    void OnAdShowFailed();
    void OnAdRewarded();
}

/// <summary>
/// The rewarded-video network of our own that stands where an ad SDK would. It shows a clearly labelled test advert
/// (<see cref="TestAdVC"/>) and raises the events an SDK raises; switches make it unavailable, fail, or answer
/// on its own (for tests), and move the reward event before or after the close. No real advert is ever shown.
/// </summary>
public sealed class LocalAdNetwork
{
    /// <summary>Longest shift of the reward event against the close, either way.</summary>
    public const float MaxRewardOffsetSeconds = 3f;

    /// <summary>Seconds a test advert runs before it counts as watched.</summary>
    public float adLengthSeconds = 5f;

    private bool _available = true;

    /// <summary>Switch: a video can be shown.</summary>
    public bool available
    {
        get => _available;
        set
        {
            if (_available == value) return;
            _available = value;
            if (_initialised) Events?.OnAvailabilityChanged(value);
        }
    }

    /// <summary>Switch: every advert ends this way at once without showing (tests); null shows the test advert.</summary>
    public TestAdEnding? autoAnswer;

    /// <summary>
    /// Switch: seconds between the close and the reward event of a watched advert; negative sends the reward first.
    /// Clamped to ±<see cref="MaxRewardOffsetSeconds"/>.
    /// </summary>
    public float rewardOffsetSeconds = -0.2f;

    /// <summary>Where events go; set by the wrapper.</summary>
    public IRewardedVideoEvents? Events { get; set; }

    /// <summary>Shows the test advert; set by the ad controller (it presents the screen).</summary>
    public Action<LocalAdNetwork>? ShowAdScreen { get; set; }

    /// <summary>Runs the delayed events; set by the ad controller (a component that lives across restarts).</summary>
    public Func<IEnumerator, Routine?>? RunRoutine { get; set; }

    private bool _initialised;

    /// <summary>Connects: from now on availability changes raise events.</summary>
    public void Initialise()
    {
        _initialised = true;
        Events?.OnAvailabilityChanged(_available);
    }

    public bool IsInitialised => _initialised;

    /// <summary>A video can be shown now.</summary>
    public bool IsRewardedVideoAvailable() => _initialised && _available;

    /// <summary>Shows an advert: the test advert, or at once the switched answer.</summary>
    public void ShowRewardedVideo()
    {
        if (autoAnswer is { } ending)
        {
            End(ending);
            return;
        }
        if (ShowAdScreen == null)
        {
            End(TestAdEnding.Failed);
            return;
        }
        ShowAdScreen(this);
    }

    /// <summary>
    /// The test suite: the test advert shown at once, whatever the switches say; how it ends is only logged, since no
    /// feature asked for it.
    /// </summary>
    public void ShowTestSuite()
    {
        if (ShowAdScreen == null) return;
        _testSuiteShown = true;
        ShowAdScreen(this);
    }

    /// <summary>The advert on screen was opened by the test suite.</summary>
    public bool TestSuiteShown => _testSuiteShown;

    private bool _testSuiteShown;

    /// <summary>The end of an advert: its events, with the reward shifted by <see cref="rewardOffsetSeconds"/>.</summary>
    public void End(TestAdEnding ending)
    {
        if (_testSuiteShown)
        {
            _testSuiteShown = false;
            Log.Info("Test suite advert ended: " + ending);
            return;
        }
        switch (ending)
        {
            case TestAdEnding.Failed:
                Events?.OnAdShowFailed();
                return;
            case TestAdEnding.ClosedEarly:
                Events?.OnAdClosed();
                return;
            case TestAdEnding.NoAnswer:
                return;
        }
        var offset = Math.Clamp(rewardOffsetSeconds, -MaxRewardOffsetSeconds, MaxRewardOffsetSeconds);
        if (offset == 0 || RunRoutine == null)
        {
            Events?.OnAdRewarded();
            Events?.OnAdClosed();
            return;
        }
        if (offset < 0) Events?.OnAdRewarded();
        else Events?.OnAdClosed();
        RunRoutine(After(MathF.Abs(offset), offset < 0 ? () => Events?.OnAdClosed() : () => Events?.OnAdRewarded()));
    }

    private static IEnumerator After(float seconds, Action then)
    {
        yield return Wait.Realtime(seconds);
        then();
    }
}
