namespace Moravel.Game.Challenges;

/// <summary>The countable actions of soldiers and outpost that advance missions and challenges.</summary>
public enum ChallengeType
{
    MedKitsUsed = 37,
    MoraleKitsUsed = 38,
    CureInjectionsUsed = 39,
    UpgradeBuildings = 40,
    LevelUpSoldiers = 42,
    LevelUpSoldierSkills = 43,
    ExileSoldiers = 55,
    RecruitNewSoldiers = 56,
    ReviveSoldiers = 58,
    BoostAttributes = 62,
}
