using Moravel.Engine;
using Moravel.Game.Economy;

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

    /// <summary>Records <paramref name="eventName"/> with one parameter.</summary>
    public void Track(string eventName, string parameter, object value) =>
        Track(eventName + " " + parameter + "=" + Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The standard level-up event.</summary>
    public void TrackLevelUp(int level) => Track("level_up", "level", level);

    /// <summary>The standard earn event, for coins and diamonds only.</summary>
    public void TrackCurrencyEarned(CurrencyId currency, int amount)
    {
        if (CurrencyName(currency) is { } name) Track("earn_virtual_currency", name, amount);
    }

    /// <summary>The standard spend event, for coins and diamonds only, named after the reason.</summary>
    public void TrackCurrencySpend(CurrencyId currency, int amount, AnalyticsCurrencyReason reason)
    {
        if (CurrencyName(currency) is { } name) Track("spend_virtual_currency " + reason, name, amount);
    }

    private static string? CurrencyName(CurrencyId currency) => currency switch
    {
        CurrencyId.Coins => "coins",
        CurrencyId.Diamonds => "gems",
        _ => null,
    };

    /// <summary>Records the start of the onboarding.</summary>
    public void TrackOnboardingStart() => Track(OnboardingStartEvent);

    /// <summary>Reports a screen view.</summary>
    public void TrackScreenView(string screenName) => Track("ScreenView:" + screenName);
}
