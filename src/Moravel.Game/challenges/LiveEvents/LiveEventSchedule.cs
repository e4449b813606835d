/*
 * Holds the fixed table of live events and turns it into the LiveEvent objects that
 * LiveEventsController runs. The controller calls Build once at creation, if the feature is on,
 * and afterwards keeps progress in those objects, not in the table. ScreenPathFor and LogicFor
 * read the table directly by theme and throw for a theme without a row. PackBundle is independent
 * of the schedule.
 */
using Moravel.Game.Economy;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Game.Challenges;

/// <summary>The six live events with their dates, logic, theme, screen and gem-pack multiplier, and the packs of the points shop.</summary>
public static class LiveEventSchedule
{
    /// <summary>
    /// End is inclusive only to its 00:00:00, so the last full day of an event is the day before. A
    /// Multiplier of exactly 1 would mean no gem-pack bonus.
    /// </summary>
    private sealed record Entry(LiveEventId Id, LiveEventLogicType Logic, DateTime Start, DateTime End, LiveEventThemeType Theme, string ScreenPath, float Multiplier);

    /// <summary>
    /// Marked as UTC because the windows are compared with the server's Unix seconds. An impossible
    /// date throws while the class initialises, which breaks every use of it.
    /// </summary>
    private static DateTime Day(int y, int m, int d) => new(y, m, d, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Rows are in start order and their windows do not overlap; the controller takes the first
    /// match, so an earlier row would win an overlap. A second row for a theme would be ignored by
    /// the lookups by theme.
    /// </summary>
    private static readonly Entry[] Entries =
    [
        new(LiveEventId.Halloween_2024, LiveEventLogicType.ShopEvent, Day(2024, 10, 18), Day(2024, 11, 2), LiveEventThemeType.Halloween, "LiveEvents/Halloween_ShopVC", 1.25f),
        new(LiveEventId.Thanksgiving_2024, LiveEventLogicType.TieredEvent, Day(2024, 11, 22), Day(2024, 12, 2), LiveEventThemeType.Thanksgiving, "LiveEvents/Thanksgiving_TieredVC", 1.35f),
        new(LiveEventId.Christmas_2024, LiveEventLogicType.PresentEvent, Day(2024, 12, 18), Day(2025, 1, 2), LiveEventThemeType.Christmas, "LiveEvents/Christmas_PresentVC", 1.25f),
        new(LiveEventId.Winter_2025, LiveEventLogicType.ShopEvent, Day(2025, 1, 24), Day(2025, 2, 3), LiveEventThemeType.Winter, "LiveEvents/Winter_ShopVC", 1.25f),
        new(LiveEventId.Valentine_2025, LiveEventLogicType.TieredEvent, Day(2025, 2, 7), Day(2025, 2, 17), LiveEventThemeType.Valentine, "LiveEvents/Valentine_TieredVC", 1.3f),
        new(LiveEventId.StPatricks_2025, LiveEventLogicType.PresentEvent, Day(2025, 3, 7), Day(2025, 3, 19), LiveEventThemeType.StPatricks, "LiveEvents/StPatricks_PresentVC", 1.25f),
    ];

    /// <summary>The screen path of the event of a theme.</summary>
    public static string ScreenPathFor(LiveEventThemeType theme) => Entries.First(e => e.Theme == theme).ScreenPath;

    /// <summary>The logic of the event of a theme.</summary>
    public static LiveEventLogicType LogicFor(LiveEventThemeType theme) => Entries.First(e => e.Theme == theme).Logic;

    /// <summary>The events of the schedule, in order, made for <paramref name="owner"/>.</summary>
    public static List<LiveEvent> Build(LiveEventsController owner)
    {
        var events = new List<LiveEvent>(Entries.Length);
        // The clock is a lambda, so a clock set on the owner later is still picked up, whereas
        // gameController is read once here. Only tiered events get a ladder: the controller takes
        // a non-null config as the sign of one. The 0 passed for its days has no effect.
        foreach (var entry in Entries)
            events.Add(new LiveEvent
            {
                gameController = owner.gameController,
                clock = () => owner.ServerClock,
                liveEventId = entry.Id,
                liveEventLogicType = entry.Logic,
                startTime = entry.Start,
                endTime = entry.End,
                themeType = entry.Theme,
                liveEventTheme = owner.GetLiveEventTheme(entry.Theme),
                liveEventScreenPath = entry.ScreenPath,
                storeDiscountMultiplier = entry.Multiplier,
                hasUpperworldPoi = false,
                tieredEventConfig = entry.Logic == LiveEventLogicType.TieredEvent ? GetDefaultTieredEventConfig(0) : null,
            });
        return events;
    }

    /// <summary>A new bundle of a shop pack's contents, in the pack's order; empty for an index outside 0 to 3.</summary>
    public static Bundle PackBundle(int packIdx)
    {
        (CurrencyId, int)[] contents = packIdx switch
        {
            0 => [(CurrencyId.MedKit, 3), (CurrencyId.Defibrillator, 1), (CurrencyId.EnergyDrink, 3)],
            1 => [(CurrencyId.MoraleKit, 3), (CurrencyId.InfectionInjection, 3), (CurrencyId.Battery, 3)],
            2 => [(CurrencyId.Crowbar, 3), (CurrencyId.FishingGear, 3), (CurrencyId.KeyCard, 1)],
            3 => [(CurrencyId.CarParts, 3), (CurrencyId.BuildingMaterials, 3), (CurrencyId.SkillPoints, 3), (CurrencyId.AttributeBoost, 3)],
            _ => [],
        };
        // Built anew on each call, so changing a returned bundle leaves later purchases alone.
        // Pack 0 yields three entries: 3 MedKit, 1 Defibrillator and 3 EnergyDrink.
        var bundle = new Bundle();
        foreach (var (id, amount) in contents) bundle.bundleEntries.Add(new BundleEntry { currencyId = id, amount = amount });
        return bundle;
    }
}
