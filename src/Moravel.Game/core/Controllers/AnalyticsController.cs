using System.Globalization;
using System.Text.Json.Nodes;
using Moravel.Engine;
using Moravel.Game.Backend.Client;
using Moravel.Protocol;
using Moravel.Game.Core.Analytics;
using Moravel.Game.Economy;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// The one place through which the game records analytics: named events with up to three parameters, screen views,
/// level-ups and coin and gem movements. Events go to the game's own store in the data folder
/// (<see cref="AnalyticsSink"/>) and, those recorded while the game is online, to the game's service in batches; none
/// carries anything that names the player, and nothing is recorded or sent while the player has turned analytics off.
/// </summary>
public sealed class AnalyticsController : HubLinkedController
{
    /// <summary>Event name of the first start of a new player.</summary>
    public const string OnboardingStartEvent = "OnboardingStart";

    /// <summary>Seconds between writes of the queued events.</summary>
    public const double FlushInterval = 5;

    /// <summary>Writes a log line for every call.</summary>
    public bool printDebug;

    /// <summary>Where the debug lines go; the log unless set.</summary>
    public Action<string>? debugWriter;

    /// <summary>The store is open; calls before it are dropped (the onboarding start waits for it).</summary>
    public bool firebaseInitialized;

    /// <summary>An onboarding start asked for before the store was open.</summary>
    public bool trackOnboardingStartAfterInit;

    /// <summary>The events recorded in this scene, oldest first, as "name p=value" texts.</summary>
    public List<string> trackedEvents = [];

    /// <summary>Where events are stored; the data folder's analytics store unless set.</summary>
    public AnalyticsSink? sink;

    /// <summary>Most events waiting for the service; beyond it the oldest go (they stay in the local store).</summary>
    public const int MaxOutbox = 500;

    /// <summary>The service events go to while online; the backend client's unless set.</summary>
    public Func<IGameBackend?>? online;

    private readonly List<AnalyticsEvent> _outbox = [];
    private bool _sending;

    /// <summary>Events recorded while online that the service has not taken yet.</summary>
    public int OutboxCount => _outbox.Count;

    private IGameBackend? Online => online != null ? online() : gameController?.playfabController?.Backend;

    private double _nextFlush;

    protected override void OnCreated()
    {
        sink ??= new AnalyticsSink(Path.Combine(Engine.Application.DataFolder, "analytics"));
        // The store opens on the main thread, so the state it guards is never touched from another one.
        firebaseInitialized = true;
        if (trackOnboardingStartAfterInit)
        {
            trackOnboardingStartAfterInit = false;
            TrackOnboardingStart();
        }
    }

    private bool Allowed => firebaseInitialized && gameController?.settingsController?.LimitDataTracking() != true && gameController?.adController?.IsAbove13() != false;

    /// <summary>Records <paramref name="eventName"/> without parameters.</summary>
    public void Track(string eventName) => Send(eventName, []);

    /// <summary>Records <paramref name="eventName"/> with one parameter.</summary>
    public void Track(string eventName, AnalyticsParameterName name0, object? value0) => Send(eventName, [CreateParameter(name0, value0)]);

    public void Track(string eventName, AnalyticsParameterName name0, object? value0, AnalyticsParameterName name1, object? value1) =>
        Send(eventName, [CreateParameter(name0, value0), CreateParameter(name1, value1)]);

    public void Track(string eventName, AnalyticsParameterName name0, object? value0, AnalyticsParameterName name1, object? value1,
        AnalyticsParameterName name2, object? value2) =>
        Send(eventName, [CreateParameter(name0, value0), CreateParameter(name1, value1), CreateParameter(name2, value2)]);

    /// <summary>Records <paramref name="eventName"/> with one parameter named in text.</summary>
    public void Track(string eventName, string parameter, object? value) => Send(eventName, [new(parameter, Value(value))]);

    /// <summary>
    /// One parameter: integers and floating-point numbers stay numbers, a flag becomes "true" or "false", anything
    /// else its text (an enumeration its member's name).
    /// </summary>
    public static KeyValuePair<string, object?> CreateParameter(AnalyticsParameterName name, object? value) => new(name.ToString(), Value(value));

    private static object? Value(object? value) => value switch
    {
        null => null,
        int or long or double => value,
        float f => (double)f,
        bool b => b ? "true" : "false",
        string s => s,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };

    /// <summary>The standard level-up event.</summary>
    public void TrackLevelUp(int level) =>
        Send("level_up", [new("level", level)], "level_up level=" + level.ToString(CultureInfo.InvariantCulture),
            "Tracking level up: " + level.ToString(CultureInfo.InvariantCulture));

    /// <summary>The standard earn event, for coins and diamonds only.</summary>
    public void TrackCurrencyEarned(CurrencyId currency, int amount)
    {
        if (CurrencyName(currency) is not { } name) return;
        Send("earn_virtual_currency", [new("value", amount), new("virtual_currency_name", name)], $"earn_virtual_currency {name}={amount}",
            $"Tracking currency earned: {currency}, amount: {amount.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>The standard spend event, for coins and diamonds only, with the reason as the item.</summary>
    public void TrackCurrencySpend(CurrencyId currency, int amount, AnalyticsCurrencyReason reason)
    {
        if (CurrencyName(currency) is not { } name) return;
        Send("spend_virtual_currency", [new("item_name", reason.ToString()), new("value", amount), new("virtual_currency_name", name)],
            $"spend_virtual_currency {reason} {name}={amount}",
            $"Tracking currency spend: {currency}, amount: {amount.ToString(CultureInfo.InvariantCulture)}, reason: {reason}");
    }

    private static string? CurrencyName(CurrencyId currency) => currency switch
    {
        CurrencyId.Coins => "coins",
        CurrencyId.Diamonds => "gems",
        _ => null,
    };

    /// <summary>Records the start of the onboarding (held until the store is open).</summary>
    public void TrackOnboardingStart()
    {
        if (!firebaseInitialized)
        {
            trackOnboardingStartAfterInit = true;
            return;
        }
        Track(OnboardingStartEvent);
    }

    /// <summary>Reports a screen view.</summary>
    public void TrackScreenView(string screenName) =>
        Send("screen_view", [new("screen_name", screenName)], "ScreenView:" + screenName, "Tracking screen view: " + screenName);

    /// <summary>A key kept with crash reports; this build has no crash reporter, so it is only logged.</summary>
    public void TrackCrashBreadcrumb(string key, string value)
    {
        if (printDebug) (debugWriter ?? Log.Info)("Tracking crash breadcrumb: " + key + " = " + value);
    }

    /// <summary>
    /// Records one event while allowed. The debug line is written first, also when nothing is recorded: by default
    /// "Tracking: " and the name, then " | P0: ", " | P1: " and so on, each with the parameter's name, ", " and its value.
    /// </summary>
    private void Send(string eventName, KeyValuePair<string, object?>[] parameters, string? summary = null, string? debugLine = null)
    {
        summary ??= parameters.Length == 0
            ? eventName
            : eventName + " " + string.Join(" ", parameters.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)));
        if (printDebug) (debugWriter ?? Log.Info)(debugLine ?? DebugLine(eventName, parameters));
        if (!Allowed) return;
        trackedEvents.Add(summary);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        sink?.Add(now, eventName, parameters);
        if (Online is { IsLoggedIn: true }) Queue(eventName, now, parameters);
    }

    private void Queue(string eventName, double time, KeyValuePair<string, object?>[] parameters)
    {
        JsonObject? values = null;
        if (parameters.Length > 0)
        {
            values = new JsonObject();
            foreach (var (key, value) in parameters)
            {
                values[key] = value switch
                {
                    int i => JsonValue.Create(i),
                    long l => JsonValue.Create(l),
                    double d when double.IsFinite(d) => JsonValue.Create(d),
                    string s => JsonValue.Create(s),
                    null => null,
                    _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
                };
            }
        }
        if (_outbox.Count >= MaxOutbox) _outbox.RemoveAt(0);
        _outbox.Add(new AnalyticsEvent(eventName, time, values));
    }

    /// <summary>
    /// Sends the waiting events to the service, a batch at a time; a failed batch waits for the next try. While the
    /// player has turned analytics off the waiting events are dropped unsent.
    /// </summary>
    public void SendOutbox()
    {
        if (_sending || _outbox.Count == 0) return;
        if (!Allowed)
        {
            _outbox.Clear();
            return;
        }
        if (Online is not { IsLoggedIn: true } service) return;
        var batch = _outbox.Take(AnalyticsRoutes.MaxEvents).ToList();
        _sending = true;
        service.Call(AnalyticsRoutes.WriteEvents, new WriteEventsRequest(batch), AnalyticsProtocolJson.Default.WriteEventsRequest,
            AnalyticsProtocolJson.Default.WriteEventsResult, _ =>
            {
                _sending = false;
                _outbox.RemoveAll(batch.Contains);
            }, error =>
            {
                _sending = false;
                Log.Warning("[AnalyticsController] Events not sent, trying again later: " + error.GenerateErrorReport());
            });
    }

    /// <summary>The debug line of a plain event: "Tracking: name | P0: key, value | P1: ...".</summary>
    public static string DebugLine(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        var line = new System.Text.StringBuilder("Tracking: ").Append(eventName);
        for (var i = 0; i < parameters.Count; i++)
            line.Append(" | P").Append(i.ToString(CultureInfo.InvariantCulture)).Append(": ").Append(parameters[i].Key).Append(", ")
                .Append(Convert.ToString(parameters[i].Value, CultureInfo.InvariantCulture));
        return line.ToString();
    }

    protected override void OnFrame()
    {
        if (Engine.Time.RealtimeSinceStartup < _nextFlush) return;
        _nextFlush = Engine.Time.RealtimeSinceStartup + FlushInterval;
        sink?.Flush();
        SendOutbox();
    }

    protected override void OnAppPaused(bool paused)
    {
        if (paused) sink?.Flush();
    }

    protected override void OnAppQuitting() => sink?.Flush();

    protected override void OnDestroyed() => sink?.Flush();
}
