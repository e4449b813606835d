namespace Moravel.Game.Core.Tutorial;

/// <summary>The one-time explanation dialogs; the values are the keys kept in the save, in ascending order.</summary>
public enum TutorialId
{
    Welcome = 0,
    Map = 100,
    MapPoints = 101,
    MapMovement = 102,
    MapCooldowns = 103,
    Battle = 200,
    BattleTargets = 201,
    BattleSkills = 202,
    BattleKits = 203,
    BattleVehicle = 204,
    BattleRaiders = 205,
    BattleBoss = 206,
    Soldiers = 300,
    SoldierSquads = 301,
    SoldierLevels = 302,
    SoldierHealth = 303,
    Outpost = 400,
    OutpostBarracks = 401,
    OutpostTraining = 402,
    OutpostMedbay = 403,
    OutpostRecruitment = 404,
    Missions = 500,
    MissionsDaily = 501,
    MissionsMonthly = 502,
    MissionsRewards = 503,
    MissionsBonusGoals = 504,
    Guilds = 600,
    LiveEvents = 700,
}

/// <summary>Whether a tutorial dialog has been shown.</summary>
public enum TutorialDialogState
{
    NotCompleted = 0,
    Completed = 1,
}

/// <summary>The live state of one tutorial dialog.</summary>
public sealed class TutorialDialogConfig
{
    public TutorialId id;
    public TutorialDialogState state;
}
