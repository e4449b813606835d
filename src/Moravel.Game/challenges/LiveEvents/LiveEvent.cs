using System.Globalization;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Util;
using Moravel.Game.Map;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Game.Challenges;

/// <summary>
/// One dated live event of the schedule with its progress: the points balance of a shop event and its purchases, the
/// ladder of a tiered event, the present rounds of a present event. Made and owned by <see cref="LiveEventsController"/>.
/// </summary>
public sealed class LiveEvent
{
    public GameController? gameController;

    /// <summary>The clock the remaining time counts on (the controller's).</summary>
    internal Func<IServerClock?> clock = () => null;

    public LiveEventId liveEventId;
    public LiveEventLogicType liveEventLogicType;

    /// <summary>00:00 of the first day on the server's calendar (UTC).</summary>
    public DateTime startTime;

    /// <summary>00:00 of the end date: the event runs through this very second.</summary>
    public DateTime endTime;

    public LiveEventTheme? liveEventTheme;
    public LiveEventThemeType themeType;
    public string liveEventScreenPath = "";
    public float storeDiscountMultiplier = 1f;
    public bool hasUpperworldPoi;
    public PoiType upperworldPoiType;
    public TieredEventConfig? tieredEventConfig;

    public int collectedAmount;
    public int numPack0Bought;
    public int numPack1Bought;
    public int numPack2Bought;
    public int numPack3Bought;
    public int currentPresentRound;
    public int currentPresentProgress;

    /// <summary>The event's theme, or a plain one when the theme list lacks it.</summary>
    public LiveEventTheme Theme => liveEventTheme ??= LiveEventTheme.Fallback(themeType);

    /// <summary>The start in Unix seconds.</summary>
    public long StartUnix => TimeUtil.GetUnixTime(startTime);

    /// <summary>The end in Unix seconds.</summary>
    public long EndUnix => TimeUtil.GetUnixTime(endTime);

    /// <summary>Whole seconds from the last server time received to the end; 0 once past.</summary>
    public long RemainingSeconds => Math.Max(0, EndUnix - (clock()?.LastReceivedServerTimestamp ?? 0));

    public string GetRemainingTimeString() => NumUtil.FormatRemainingTime(RemainingSeconds, true);

    /// <summary>"+25%" for 1.25: the multiplier as a percentage above one, rounded half to even.</summary>
    public string GetStoreDiscountMultiplierDisplayString() =>
        "+" + ((int)Math.Round(storeDiscountMultiplier * 100, MidpointRounding.ToEven) - 100).ToString(CultureInfo.InvariantCulture) + "%";

    public bool HasUpperworldMapPOI() => hasUpperworldPoi;

    /// <summary>The points the present of a round needs: (5 × round + 5)², so 25, 100, 225, 400 ...</summary>
    public static int GetCurrentPresentTarget(int roundIdx)
    {
        long side = 5L * Math.Max(roundIdx, 0) + 5;
        return (int)Math.Min(side * side, int.MaxValue);
    }

    /// <summary>The purchases so far of a shop pack (0 to 3); 0 for any other index.</summary>
    public int PackBoughts(int packIdx) => packIdx switch
    {
        0 => numPack0Bought,
        1 => numPack1Bought,
        2 => numPack2Bought,
        3 => numPack3Bought,
        _ => 0,
    };

    internal void CountPackBought(int packIdx)
    {
        switch (packIdx)
        {
            case 0: numPack0Bought++; break;
            case 1: numPack1Bought++; break;
            case 2: numPack2Bought++; break;
            case 3: numPack3Bought++; break;
        }
    }

    /// <summary>Whether something waits to be claimed: a reached present or a reached tier.</summary>
    public bool HasClaimable =>
        liveEventLogicType == LiveEventLogicType.PresentEvent && currentPresentProgress >= GetCurrentPresentTarget(currentPresentRound)
        || liveEventLogicType == LiveEventLogicType.TieredEvent && tieredEventConfig?.IsCurrentTierClaimable() == true;
}
