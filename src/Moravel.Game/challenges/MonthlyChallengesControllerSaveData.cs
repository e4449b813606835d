using Moravel.Game.Core.Save;

namespace Moravel.Game.Challenges;

/// <summary>This month's challenges and their reward track.</summary>
public class MonthlyChallengesControllerSaveData
{
    /// <summary>The server month as yyyyMM.</summary>
    public string? currentMonth;

    [OmitWhenEmpty]
    public List<MonthlyChallengeSaveData>? challenges;

    public List<MonthlyChallengeRewardSaveData>? rewards;
    public List<MonthlyChallengeRewardSaveData>? premiumRewards;
    public int totalPointsCollected;
}

/// <summary>One monthly challenge.</summary>
public class MonthlyChallengeSaveData
{
    /// <summary>A challenge type.</summary>
    public int type;

    public int amountRequired;
    public int amount;

    /// <summary>Locked 0, Active 1, Completed 2, Claimed 3.</summary>
    public int state;

    public long unlockDate;
    public int reward;
    public int sortId;
}

/// <summary>One step of the monthly reward track.</summary>
public class MonthlyChallengeRewardSaveData
{
    public int rewardCurrencyId;
    public int pointsRequired;
    public bool claimed;
    public int rewardAmount;
}
