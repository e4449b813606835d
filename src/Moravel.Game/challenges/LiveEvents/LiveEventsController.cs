using Moravel.Engine;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Map;

namespace Moravel.Game.Challenges;

/// <summary>
/// The dated live events compiled into the game. While one runs on the server's calendar, about a third of the battle
/// points carry it, its zombies earn points in battle, and the points buy packs, climb a ladder of tiers or open
/// present after present; the running event also raises the shop's gem packs and lends the map and battle its theme.
/// </summary>
/// <remarks>
/// The current event follows the last server time received, never the running clock, so it changes only when a new
/// server time arrives. The point test makes its own <see cref="MTRandom"/> and so re-seeds the shared generator:
/// callers keep it between whole seeded operations.
/// </remarks>
public sealed class LiveEventsController : HubLinkedController
{
    public enum LiveEventId
    {
        None = -1,
        Halloween_2024 = 0,
        Thanksgiving_2024 = 1,
        Christmas_2024 = 2,
        Winter_2025 = 3,
        Valentine_2025 = 4,
        StPatricks_2025 = 5,
    }

    public enum LiveEventThemeType
    {
        Halloween = 0,
        Thanksgiving = 1,
        Christmas = 2,
        Winter = 3,
        Valentine = 4,
        StPatricks = 5,
    }

    public enum LiveEventLogicType
    {
        ShopEvent = 0,
        TieredEvent = 1,
        PresentEvent = 2,
    }

    /// <summary>The themes of the six events (set with the scene; <see cref="LiveEventThemes.CreateAll"/> by default).</summary>
    public List<LiveEventTheme> liveEventThemes { get => _liveEventThemes ??= LiveEventThemes.CreateAll(); set => _liveEventThemes = value; }

    // Made on first use: their art is drawn in code, and the game starts without waiting for it.
    private List<LiveEventTheme>? _liveEventThemes;

    /// <summary>The events in schedule order; empty until creation builds it, and for good when the feature was off then.</summary>
    public List<LiveEvent> scheduledLiveEvents = [];

    /// <summary>The running event as the last server time received says, or null.</summary>
    public LiveEvent? currentLiveEvent;

    /// <summary>The server clock; the backend client's when not set.</summary>
    public IServerClock? clock;

    /// <summary>The remote switch of live events; the configuration's when not set.</summary>
    public Func<bool>? featureEnabled;

    private bool _created;

    // Records of the save that name no scheduled event: written back as they came.
    private readonly List<LiveEventSaveData> _keptRecords = [];

    public IServerClock? ServerClock => clock ?? gameController?.playfabController;

    private bool FeatureEnabled => featureEnabled?.Invoke() ?? gameController?.configController?.featureLiveEventsEnabled ?? true;

    protected override void OnCreated() => EnsureCreated();

    protected override void OnFrame() => UpdateCurrentEvent();

    /// <summary>Builds the schedule once (when the feature is on) and picks the current event.</summary>
    public void EnsureCreated()
    {
        if (_created) return;
        _created = true;
        if (FeatureEnabled) scheduledLiveEvents = LiveEventSchedule.Build(this);
        UpdateCurrentEvent();
    }

    /// <summary>The first scheduled event whose window holds the last server time received, from 00:00 of its start
    /// through 00:00:00 of its end date.</summary>
    public void UpdateCurrentEvent()
    {
        if (ServerClock is not { } c || scheduledLiveEvents.Count == 0)
        {
            currentLiveEvent = null;
            return;
        }
        long now = c.LastReceivedServerTimestamp;
        LiveEvent? found = null;
        foreach (var e in scheduledLiveEvents)
        {
            if (e.StartUnix <= now && now <= e.EndUnix)
            {
                found = e;
                break;
            }
        }
        currentLiveEvent = found;
    }

    // ---- queries ----

    /// <summary>The running event; none while the feature is switched off.</summary>
    public LiveEvent? GetCurrentLiveEvent() => FeatureEnabled ? currentLiveEvent : null;

    /// <summary>The event with the earliest start after the last server time received, flag or not.</summary>
    public LiveEvent? GetNextUpcomingLiveEvent()
    {
        long now = ServerClock?.LastReceivedServerTimestamp ?? 0;
        LiveEvent? next = null;
        foreach (var e in scheduledLiveEvents)
            if (e.StartUnix > now && (next == null || e.StartUnix < next.StartUnix)) next = e;
        return next;
    }

    /// <summary>With the feature on, the first event whose start is not after the last server time received (its end
    /// not consulted); only the announcement screen asks.</summary>
    public LiveEvent? GetUpcomingLiveEvent()
    {
        if (!FeatureEnabled) return null;
        long now = ServerClock?.LastReceivedServerTimestamp ?? 0;
        foreach (var e in scheduledLiveEvents)
            if (e.StartUnix <= now) return e;
        return null;
    }

    /// <summary>Seconds from the last server time received to the next start, rounded to the nearest whole; null without one.</summary>
    public long? GetSecondsToNextLiveEvent() =>
        GetNextUpcomingLiveEvent() is { } next ? next.StartUnix - (ServerClock?.LastReceivedServerTimestamp ?? 0) : null;

    public LiveEvent? GetActiveStoreDiscountLiveEvent() =>
        GetCurrentLiveEvent() is { } e && e.storeDiscountMultiplier != 1f ? e : null;

    public TieredEventConfig? GetActiveTieredEventConfig() => GetCurrentLiveEvent()?.tieredEventConfig;

    public bool IsCollectEventActive() => GetCurrentLiveEvent()?.liveEventLogicType == LiveEventLogicType.ShopEvent;

    public bool IsTieredEventActive() => GetCurrentLiveEvent()?.tieredEventConfig != null;

    /// <summary>Whether the stored current event gives presents (the feature switch not consulted).</summary>
    public bool IsPresentEventActive() => currentLiveEvent?.liveEventLogicType == LiveEventLogicType.PresentEvent;

    /// <summary>True when the scheduled event of that id has a ladder and every tier of it was claimed.</summary>
    public bool IsLiveEventCompleted(LiveEventId liveEventId) => GetLiveEvent(liveEventId)?.tieredEventConfig?.IsCompleted == true;

    public bool IsEventActiveForPoi(POI poi) => IsEventActiveForPoiId(poi.poiId, poi.poiType);

    /// <summary>
    /// Whether a battle point carries the running event this server hour: a battle kind that can, and the first draw
    /// 0..2 of a generator seeded with the point's id plus the server hour is 0 (the same for every player). Makes a
    /// generator (re-seeding the shared state) only when an event runs and the kind qualifies.
    /// </summary>
    public bool IsEventActiveForPoiId(int poiId, PoiType poiType)
    {
        if (GetCurrentLiveEvent() == null || !CanCarryEvent(poiType)) return false;
        int hours = TimeUtil.GetServerHoursSinceEpoch(ServerClock!);
        return new MTRandom(RandomUtil.SeedOfSum(poiId, hours)).Next(0, 3) == 0;
    }

    /// <summary>The kinds of point a live event can show at.</summary>
    public static bool CanCarryEvent(PoiType poiType) => poiType is PoiType.RandomEncounter or PoiType.TwoWaves or PoiType.ThreeWaves
        or PoiType.OnlyFastTypes or PoiType.OnlyTankTypes or PoiType.OnlyLawTypes or PoiType.OnlyCrippledTypes
        or PoiType.OnlyRegularTypes or PoiType.OnlyInfectedTypes or PoiType.Ship;

    public LiveEventTheme? GetLiveEventTheme(LiveEventThemeType liveEventThemeType) =>
        liveEventThemes.Find(t => t.liveEventThemeType == liveEventThemeType);

    public LiveEvent? GetLiveEvent(LiveEventId id) => scheduledLiveEvents.Find(e => e.liveEventId == id);

    /// <summary>The running event's own zombie folder; null without an event or when its theme has none.</summary>
    public string? GetLiveEventZombiePath() =>
        GetCurrentLiveEvent()?.liveEventTheme?.specialZombiePath is { Length: > 0 } path ? path : null;

    public static string GetLiveEventTitle(LiveEventThemeType liveEventThemeType) => liveEventThemeType switch
    {
        LiveEventThemeType.Halloween => ScriptLocalization.Events.HalloweenPromoTitle,
        LiveEventThemeType.Thanksgiving => ScriptLocalization.Events.ThanksgivingPromoTitle,
        LiveEventThemeType.Christmas => ScriptLocalization.Events.ChristmasPromoTitle,
        LiveEventThemeType.Winter => ScriptLocalization.Events.WinterPromoTitle,
        LiveEventThemeType.Valentine => ScriptLocalization.Events.ValentinePromoTitle,
        LiveEventThemeType.StPatricks => ScriptLocalization.Events.StPatricksTitle,
        _ => ScriptLocalization.Notifications.UpcomingLiveEventGeneralTitle,
    };

    public static string GetLiveEventDescription(LiveEventThemeType liveEventThemeType) => liveEventThemeType switch
    {
        LiveEventThemeType.Halloween => ScriptLocalization.Events.HalloweenRewardDescription,
        LiveEventThemeType.Winter => ScriptLocalization.Events.WinterRewardDescription,
        LiveEventThemeType.Valentine => ScriptLocalization.Events.ValentineRewardDescription,
        LiveEventThemeType.StPatricks => "",
        _ => "-",
    };

    /// <summary>A new default ladder at tier 0 (the length of the event does not change it).</summary>
    public static TieredEventConfig GetDefaultTieredEventConfig(int days) => TieredEventConfig.CreateDefault();

    // ---- points ----

    /// <summary>An event zombie killed in battle: its points counted; returns them for the battle's tally.</summary>
    public int OnLiveEventZombieKilled(int amount)
    {
        OnPointsCollected(amount);
        return amount;
    }

    /// <summary>Points earned while an event runs: a shop event's balance, a ladder's tier, or a present round.</summary>
    public void OnPointsCollected(int amount)
    {
        if (GetCurrentLiveEvent() is not { } e || amount <= 0) return;
        if (e.liveEventLogicType == LiveEventLogicType.ShopEvent) e.collectedAmount = SafeAdd(e.collectedAmount, amount);
        else if (e.tieredEventConfig != null) OnTieredPointsCollected(amount);
        else if (e.liveEventLogicType == LiveEventLogicType.PresentEvent) e.currentPresentProgress = SafeAdd(e.currentPresentProgress, amount);
    }

    /// <summary>Adds points to the running ladder's current tier; after the last tier they are dropped.</summary>
    public void OnTieredPointsCollected(int amount)
    {
        if (GetActiveTieredEventConfig() is not { } ladder || ladder.GetCurrentTierConfig() == null || amount <= 0) return;
        ladder.currentTierProgress = SafeAdd(ladder.currentTierProgress, amount);
    }

    /// <summary>Adds present points to the stored current event directly.</summary>
    public void OnPresentPointsCollected(int amount)
    {
        if (currentLiveEvent is { } e && amount > 0) e.currentPresentProgress = SafeAdd(e.currentPresentProgress, amount);
    }

    /// <summary>Spends shop points; refused (false, nothing changed) when no shop event runs or the balance does not cover it.</summary>
    public bool ReducePointsCollected(int amount)
    {
        if (GetCurrentLiveEvent() is not { liveEventLogicType: LiveEventLogicType.ShopEvent } e || amount < 0 || amount > e.collectedAmount) return false;
        e.collectedAmount -= amount;
        return true;
    }

    private static int SafeAdd(int a, int b) => (int)Math.Min((long)a + b, int.MaxValue);

    // ---- spending ----

    /// <summary>The contents of a shop pack (0 to 3), one bundle of currencies; empty for another index.</summary>
    public static Bundle GetPackBundle(int packIdx) => LiveEventSchedule.PackBundle(packIdx);

    /// <summary>The title term of a shop pack.</summary>
    public static string GetPackTitle(int packIdx) => packIdx switch
    {
        0 => ScriptLocalization.Shop.PackSurvive,
        1 => ScriptLocalization.Shop.PackBoost,
        2 => ScriptLocalization.Shop.PackExplore,
        _ => ScriptLocalization.Shop.PackUpgrade,
    };

    /// <summary>A pack's price: 100 × (pack + 1) for packs 0 to 3, 250 for any other, times its purchases so far + 1.</summary>
    public static int GetPriceForPackAndBoughts(int packIdx, int numBoughts)
    {
        long basePrice = packIdx is >= 0 and <= 3 ? 100 * (packIdx + 1) : 250;
        return (int)Math.Min(basePrice * ((long)Math.Max(numBoughts, 0) + 1), int.MaxValue);
    }

    /// <summary>The price of a pack of the running shop event now; 0 without one.</summary>
    public int GetPackPrice(int packIdx) =>
        GetCurrentLiveEvent() is { liveEventLogicType: LiveEventLogicType.ShopEvent } e ? GetPriceForPackAndBoughts(packIdx, e.PackBoughts(packIdx)) : 0;

    /// <summary>
    /// Buys a pack of the running shop event: its price is taken from the points (checked here, whatever the button
    /// showed), its count grows, and its contents come back to be granted; null when no shop event runs or the points
    /// are short.
    /// </summary>
    public Bundle? TryBuyPack(int packIdx)
    {
        if (packIdx is < 0 or > 3 || GetCurrentLiveEvent() is not { liveEventLogicType: LiveEventLogicType.ShopEvent } e) return null;
        if (!ReducePointsCollected(GetPriceForPackAndBoughts(packIdx, e.PackBoughts(packIdx)))) return null;
        e.CountPackBought(packIdx);
        return GetPackBundle(packIdx);
    }

    /// <summary>The diamonds a rush of the remaining points costs: half of them, rounded half to even (1 → 0, 3 → 2, 5 → 2, 7 → 4).</summary>
    public static int GetRushPrice(int remaining) => (int)Math.Round(Math.Max(remaining, 0) * 0.5, MidpointRounding.ToEven);

    /// <summary>
    /// Completes the running ladder's tier for diamonds: the price is charged first, and the missing points are added
    /// only when the charge went through. False when nothing is left to rush or the diamonds are short.
    /// </summary>
    public bool TryRushTier(WalletController? wallet)
    {
        if (GetActiveTieredEventConfig() is not { } ladder || wallet == null) return false;
        int remaining = ladder.GetCurrentTierRemainingObjects();
        if (remaining <= 0) return false;
        if (!wallet.Subtract(CurrencyId.Diamonds, GetRushPrice(remaining), AnalyticsCurrencyReason.live_event_tier_completed)) return false;
        ladder.currentTierProgress = SafeAdd(ladder.currentTierProgress, remaining);
        return true;
    }

    /// <summary>Claims the running ladder's reached tier: the next tier begins with the surplus; its rewards come back to be granted.</summary>
    public Bundle? TryClaimTier()
    {
        if (GetActiveTieredEventConfig() is not { } ladder || !ladder.IsCurrentTierClaimable()) return null;
        var tier = ladder.GetCurrentTierConfig()!;
        ladder.currentTier++;
        ladder.currentTierProgress -= tier.targetAmount;
        return tier.rewards;
    }

    /// <summary>
    /// Claims the running present event's reached present: the next round begins with the surplus, and the present is
    /// drawn from a generator seeded with the round plus the event's start, so every player gets the same presents.
    /// </summary>
    public Bundle? TryClaimPresent()
    {
        if (GetCurrentLiveEvent() is not { liveEventLogicType: LiveEventLogicType.PresentEvent } e) return null;
        int r = e.currentPresentRound;
        int target = LiveEvent.GetCurrentPresentTarget(r);
        if (e.currentPresentProgress < target) return null;
        e.currentPresentRound++;
        e.currentPresentProgress -= target;
        return GetPresentBundle(e, r);
    }

    /// <summary>The present of round <paramref name="r"/> of an event: 5 × (r + 1) diamonds and two seeded draws of two items each.</summary>
    public static Bundle GetPresentBundle(LiveEvent e, int r)
    {
        var generator = RandomUtil.NewRandomMT(RandomUtil.SeedOfSum(r, (int)e.StartUnix));
        var first = WalletController.RewardCurrencyFor(generator.Next(0, 150), false, false);
        var second = WalletController.RewardCurrencyFor(generator.Next(0, 150), false, false);
        return new Bundle
        {
            bundleEntries =
            [
                new BundleEntry { currencyId = CurrencyId.Diamonds, amount = 5 * (r + 1) },
                new BundleEntry { currencyId = first, amount = 2 },
                new BundleEntry { currencyId = second, amount = 2 },
            ],
        };
    }

    // ---- save record ----

    /// <summary>One record per scheduled event in schedule order, then the save's records of other ids as they came.</summary>
    public LiveEventsControllerSaveData GetSaveData()
    {
        EnsureCreated();
        var data = new LiveEventsControllerSaveData { liveEvents = [] };
        foreach (var e in scheduledLiveEvents)
            data.liveEvents.Add(new LiveEventSaveData
            {
                id = (int)e.liveEventId,
                level = e.tieredEventConfig?.currentTier ?? 0,
                progress = e.tieredEventConfig?.currentTierProgress ?? 0,
                collectedAmount = e.collectedAmount,
                numPack0Bought = e.numPack0Bought,
                numPack1Bought = e.numPack1Bought,
                numPack2Bought = e.numPack2Bought,
                numPack3Bought = e.numPack3Bought,
                currentPresentRound = e.currentPresentRound,
                currentPresentProgress = e.currentPresentProgress,
            });
        foreach (var kept in _keptRecords) data.liveEvents.Add(Copy(kept));
        return data;
    }

    /// <summary>
    /// Hands each scheduled event its saved progress; a missing record or list changes nothing. Records of ids not
    /// scheduled (an unknown id, or every record while the feature was off at creation) are kept and written back.
    /// Negative values read as 0 and a tier past the ladder as completed, each with a log line.
    /// </summary>
    public void LoadSaveGame(LiveEventsControllerSaveData? data)
    {
        EnsureCreated();
        if (data?.liveEvents == null) return;
        _keptRecords.Clear();
        foreach (var record in data.liveEvents)
        {
            if (record == null) continue;
            var e = scheduledLiveEvents.Find(x => (int)x.liveEventId == record.id);
            if (e == null)
            {
                _keptRecords.Add(Copy(record));
                continue;
            }
            if (e.tieredEventConfig is { } ladder)
            {
                int level = NotNegative(record.level, record.id, "level");
                if (level > ladder.tiers.Count)
                {
                    Log.Warning($"[LiveEventsController] Event {record.id} is saved at tier {level} of {ladder.tiers.Count}; it is read as completed.");
                    level = ladder.tiers.Count;
                }
                ladder.currentTier = level;
                ladder.currentTierProgress = NotNegative(record.progress, record.id, "progress");
            }
            e.collectedAmount = NotNegative(record.collectedAmount, record.id, "collectedAmount");
            e.numPack0Bought = NotNegative(record.numPack0Bought, record.id, "numPack0Bought");
            e.numPack1Bought = NotNegative(record.numPack1Bought, record.id, "numPack1Bought");
            e.numPack2Bought = NotNegative(record.numPack2Bought, record.id, "numPack2Bought");
            e.numPack3Bought = NotNegative(record.numPack3Bought, record.id, "numPack3Bought");
            e.currentPresentRound = NotNegative(record.currentPresentRound, record.id, "currentPresentRound");
            e.currentPresentProgress = NotNegative(record.currentPresentProgress, record.id, "currentPresentProgress");
        }
    }

    private static int NotNegative(int value, int id, string field)
    {
        if (value >= 0) return value;
        Log.Warning($"[LiveEventsController] Event {id} is saved with {field} {value}; it is read as 0.");
        return 0;
    }

    private static LiveEventSaveData Copy(LiveEventSaveData r) => new()
    {
        id = r.id,
        level = r.level,
        progress = r.progress,
        collectedAmount = r.collectedAmount,
        numPack0Bought = r.numPack0Bought,
        numPack1Bought = r.numPack1Bought,
        numPack2Bought = r.numPack2Bought,
        numPack3Bought = r.numPack3Bought,
        currentPresentRound = r.currentPresentRound,
        currentPresentProgress = r.currentPresentProgress,
    };
}
