using Moravel.Game.Core.Masking;
using Moravel.Game.Economy;

namespace Moravel.Game.Challenges;

/// <summary>Where a monthly challenge stands.</summary>
public enum MonthlyChallengeState
{
    Locked = 0,
    Active = 1,
    Completed = 2,
    Claimed = 3,
}

/// <summary>One of the month's challenges: locked until its unlock date, then counting, then paying reward points.</summary>
public sealed class MonthlyChallenge
{
    /// <summary>Position in the month's draw, 0 to 58.</summary>
    public int sortId;

    /// <summary>Unix seconds at which it starts counting.</summary>
    public long unlockDate;

    public ChallengeType type;
    public int amountRequired;
    public MonthlyChallengeState state;

    /// <summary>Progress so far; not capped at the target.</summary>
    public SafeInt amount = new(0);

    /// <summary>Reward points paid on claim.</summary>
    public int reward;
}

/// <summary>One step of a reward track.</summary>
public sealed class MonthlyChallengeReward
{
    /// <summary>The points total at which the step opens; premium steps keep 0 and use the normal step at their position.</summary>
    public int pointsRequired;

    public bool claimed;
    public CurrencyId rewardCurrencyId;
    public int rewardAmount;
}
