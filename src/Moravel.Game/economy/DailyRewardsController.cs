using System.Globalization;
using Moravel.Engine;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Economy;

/// <summary>
/// The daily login reward: a fifteen-day cycle whose streak advances only when yesterday's reward was claimed. The
/// streak rolls over to the new server day once per start of the game (<see cref="UpdateDailyReward"/>); the calendar
/// screen pays the current day.
/// </summary>
public sealed class DailyRewardsController : HubLinkedController
{
    /// <summary>Days in one cycle.</summary>
    public const int CycleLength = 15;

    /// <summary>The format of <see cref="currentDay"/>.</summary>
    public const string DayFormat = "yyyyMMdd";

    /// <summary>The reward of each day of the cycle, the base amount (doubled with premium).</summary>
    public static readonly IReadOnlyList<(CurrencyId Currency, int Amount)> Cycle =
    [
        (CurrencyId.Crowbar, 1),
        (CurrencyId.Battery, 1),
        (CurrencyId.Movement, 30),
        (CurrencyId.MedKit, 1),
        (CurrencyId.Diamonds, 1),
        (CurrencyId.Defibrillator, 1),
        (CurrencyId.MoraleKit, 1),
        (CurrencyId.GuildPortal, 1),
        (CurrencyId.FishingGear, 2),
        (CurrencyId.Diamonds, 2),
        (CurrencyId.CarParts, 2),
        (CurrencyId.InfectionInjection, 2),
        (CurrencyId.SkillPoints, 2),
        (CurrencyId.BuildingMaterials, 2),
        (CurrencyId.Diamonds, 3),
    ];

    /// <summary>The server date of the last roll-over as yyyyMMdd; null before the first.</summary>
    public string? currentDay;

    /// <summary>Position of <see cref="currentDay"/> in the cycle, 0 to 14.</summary>
    public int currentDayIdx;

    /// <summary>That day's reward was claimed.</summary>
    public bool currentDayClaimed;

    /// <summary>The server clock; the backend client's unless set (tools and tests set their own).</summary>
    public IServerClock? clock;

    private IServerClock? Clock => clock ?? gameController?.playfabController;

    /// <summary>
    /// Rolls the streak over to the current server day: the next day of the cycle when yesterday's reward was claimed,
    /// else day 1; saves. Nothing changes before the first server time or on the same day.
    /// </summary>
    public void UpdateDailyReward()
    {
        long t = Clock?.LastReceivedServerTimestamp ?? 0;
        if (t <= 0) return;
        var today = DayText(t);
        if (today == currentDay) return;
        var yesterday = DayText(t - 86400);
        currentDayIdx = currentDay == yesterday && currentDayClaimed ? (currentDayIdx + 1) % CycleLength : 0;
        currentDay = today;
        currentDayClaimed = false;
        gameController?.Save(true);
    }

    /// <summary>The server date of <paramref name="seconds"/> after 1970 as yyyyMMdd.</summary>
    public static string DayText(long seconds) => TimeUtil.GetDateTime(seconds).ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>The reward of the current day: its currency and the amount, doubled with <paramref name="premium"/>.</summary>
    public (CurrencyId Currency, int Amount) GetReward(bool premium) => RewardOf(currentDayIdx, premium);

    /// <summary>The reward of day <paramref name="dayIdx"/> + 1 of the cycle, doubled with <paramref name="premium"/>.</summary>
    public static (CurrencyId Currency, int Amount) RewardOf(int dayIdx, bool premium)
    {
        var (currency, amount) = Cycle[Math.Clamp(dayIdx, 0, CycleLength - 1)];
        return (currency, premium ? amount * 2 : amount);
    }

    /// <summary>The current day's reward as a bundle of one currency entry.</summary>
    public Bundle GetRewardBundle(bool premium)
    {
        var (currency, amount) = GetReward(premium);
        return new Bundle { bundleEntries = [new BundleEntry { objectType = ObjectType.CURRENCY, currencyId = currency, amount = amount }] };
    }

    /// <summary>Marks today's reward as claimed and saves.</summary>
    public void MarkClaimed()
    {
        currentDayClaimed = true;
        gameController?.Save(true);
    }

    public DailyRewardsControllerSaveData GetSaveData() => new()
    {
        currentDay = currentDay,
        currentDayIdx = currentDayIdx,
        currentDayClaimed = currentDayClaimed,
    };

    /// <summary>
    /// Without a record (or with the empty one an earlier build wrote) no day, index 0 and unclaimed. A saved index
    /// outside the cycle starts it over.
    /// </summary>
    public void LoadSaveGame(DailyRewardsControllerSaveData? data)
    {
        currentDay = data?.currentDay;
        currentDayIdx = data?.currentDayIdx ?? 0;
        currentDayClaimed = data?.currentDayClaimed ?? false;
        if (currentDayIdx is < 0 or >= CycleLength)
        {
            Log.Warning($"[DailyRewardsController] The saved day {currentDayIdx} lies outside the cycle; it starts over at day 1.");
            currentDayIdx = 0;
        }
    }
}
