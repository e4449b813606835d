using Moravel.Engine;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// Event tracking. For now it holds the least the game's spine needs: it records event names in order and writes
/// them to the log; no analytics service is attached.
/// </summary>
public sealed class AnalyticsController : Component
{
    /// <summary>Event name of the first start of a new player.</summary>
    public const string OnboardingStartEvent = "OnboardingStart";

    /// <summary>The events recorded in this scene, oldest first.</summary>
    public List<string> trackedEvents = [];

    /// <summary>Records the event <paramref name="eventName"/>.</summary>
    public void Track(string eventName)
    {
        trackedEvents.Add(eventName);
        Log.Info("[Analytics] " + eventName);
    }

    /// <summary>Records the start of the onboarding.</summary>
    public void TrackOnboardingStart() => Track(OnboardingStartEvent);

    /// <summary>Reports a screen view.</summary>
    public void TrackScreenView(string screenName) => Track("ScreenView:" + screenName);
}
