namespace Moravel.Game.Soldiers;

/// <summary>Career statistics of a soldier; <see cref="TotalStats"/> is their count.</summary>
public enum FriendlySoldierStatType
{
    Kills = 0,
    CriticalHits = 1,
    SkillsUsed = 2,
    AgeRecruited = 3,
    TimesFled = 4,
    TimesInfected = 5,
    TimesHit = 6,
    TimesRevived = 7,
    AgeDied = 8,
    BattlesWon = 9,
    TotalStats = 10,
}
