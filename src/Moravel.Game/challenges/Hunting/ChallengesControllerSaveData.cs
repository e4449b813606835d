namespace Moravel.Game.Challenges;

/// <summary>The active hunting or treasure challenge.</summary>
public class ChallengesControllerSaveData
{
    /// <summary>None 0, KillSpecificEnemy 1, FindTreasure 2.</summary>
    public int activeChallengeType;

    /// <summary>None 0, DoubleXP 1, Treasure 3.</summary>
    public int activeChallengeRewardType;

    public int activeChallengeRewardAmount;
    public int activeChallengeTarget;
    public bool activeChallengeCompleted;
    public long activeChallengeExpireTS;

    /// <summary>Degrees; 0 when there is no position.</summary>
    public double activeChallengeCoordLat;

    /// <summary>Degrees; 0 when there is no position.</summary>
    public double activeChallengeCoordLon;
}
