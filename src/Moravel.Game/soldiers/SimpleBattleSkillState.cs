namespace Moravel.Game.Soldiers;

/// <summary>A battle skill state set by hand; the default has no skill running.</summary>
public sealed class SimpleBattleSkillState : IBattleSkillState
{
    public static readonly SimpleBattleSkillState NoSkill = new();

    public FriendlySoldierSkillType ActiveDurationSkillType { get; set; } = FriendlySoldierSkillType.None;

    public FriendlySoldierConfig? ActiveDurationSkillSoldier { get; set; }
}
