using Moravel.Game.Core.Masking;
using Moravel.Game.Economy;

namespace Moravel.Game.Challenges;

/// <summary>Where a daily mission stands.</summary>
public enum DailyChallengeState
{
    Active = 0,
    Completed = 1,
    Claimed = 2,
}

/// <summary>One of the day's six missions: an amount of one action, and the currency it pays once claimed.</summary>
public sealed class DailyChallenge
{
    /// <summary>Position in the day's draw, 0 to 5.</summary>
    public int sortId;

    public ChallengeType type;
    public int amountRequired;
    public DailyChallengeState state;

    /// <summary>Progress so far; not capped at the target.</summary>
    public SafeInt amount = new(0);

    public CurrencyId rewardCurrencyId;
    public int rewardCurrencyAmount;
}
