using Moravel.Game.Core.Save;

namespace Moravel.Game.Challenges;

/// <summary>Today's daily missions.</summary>
public class DailyChallengesControllerSaveData
{
    /// <summary>The server date as yyyyMMdd.</summary>
    public string? currentDay;

    [OmitWhenEmpty]
    public List<DailyChallengeSaveData>? challenges;
}

/// <summary>One daily mission.</summary>
public class DailyChallengeSaveData
{
    /// <summary>A challenge type.</summary>
    public int type;

    public int targetType;
    public int amountRequired;
    public int amount;

    /// <summary>Active 0, Completed 1, Claimed 2.</summary>
    public int state;

    public int rewardCurrencyId;
    public int rewardCurrencyAmount;
    public int sortId;
}
