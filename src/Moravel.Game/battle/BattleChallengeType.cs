namespace Moravel.Game.Battle;

/// <summary>The kinds of bonus goal a battle can carry (values as the save and the loot read them).</summary>
public enum BattleChallengeType
{
    StartWithPistols = 0,
    StartWithAssaultRiffles = 1,
    StartWithShotguns = 2,
    StartWithSniperRiffles = 3,
    StartWithSubMachineGuns = 4,
    UseGrenades = 5,
    UseMines = 6,
    UseTurrets = 7,
    UseDrones = 8,
    NoDamageTaken = 9,
    WithMaxSoldiers = 10,
    CriticalHits = 11,
    NoFleeingSoldiers = 12,
    NoInfections = 13,
    PlaceBarrier = 14,
    MedKitsUsed = 15,
    PlaceDummy = 16,
    CompleteWithinTime = 17,
    MaxBulletsFired = 18,
    MarkEnemies = 19,
    MinBulletsFired = 20,
    StartWith18To30YearOldSoldier = 21,
    StartWith30To50YearOldSoldier = 22,
    StartWith50PlusYearOldSoldier = 23,
    StartWithFullHealth = 24,
    StartWithFullMorale = 25,
    CompleteTwoChallenges = 26,
    StartWithCrossbows = 27,
    StartWithRevolvers = 28,
}

/// <summary>Where a bonus goal stands.</summary>
public enum BattleChallengeStatus
{
    InProgress = 0,
    Completed = 1,
    Failed = 2,
}
