namespace Moravel.Game.Battle;

/// <summary>One bonus goal of a battle: its kind, the amount to reach (or not to pass) and the amount reached.</summary>
public sealed class BattleChallenge
{
    public BattleChallengeType type;

    /// <summary>The amount to reach, or the most that may be reached for the "at most" kinds.</summary>
    public int goalAmount;

    /// <summary>The amount reached so far; 0 when drawn.</summary>
    public float progress;
}
