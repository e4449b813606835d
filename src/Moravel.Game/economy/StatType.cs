/*
 * Keys the counters of StatsController, which saves each value as an integer id, so renumbering
 * one would misread existing saves.
 */
namespace Moravel.Game.Economy;

/// <summary>The player's twenty lifetime statistics, numbered as the save numbers them.</summary>
public enum StatType
{
    TotalPlayTime = 0,
    BattlesCompleted = 1,
    TotalKills = 2,
    SkillsUsed = 3,
    EnemiesMarked = 4,
    SoldiersRecruited = 5,
    CratesOpened = 6,
    RadioTowersUsed = 7,
    ChallengesCompleted = 8,
    CoinsCollected = 9,
    DiamondsCollected = 10,
    /// <summary>
    /// Counted in thousandths of a percent: 1.5 collected adds 1500.
    /// </summary>
    XpCollected = 11,
    DistanceWalked = 12,
    AdsWatched = 13,
    ItemsCollected = 14,
    ItemsUsed = 15,
    DrinksCollected = 16,
    /// <summary>
    /// Every drink counted here is also counted in ItemsUsed.
    /// </summary>
    DrinksUsed = 17,
    CoinsUsed = 18,
    DiamondsUsed = 19,
}
