namespace Moravel.Game.Soldiers;

/// <summary>The running battle's timed skill, which boosts every soldier's shots while it runs.</summary>
public interface IBattleSkillState
{
    /// <summary>The timed active skill running now, or <see cref="FriendlySoldierSkillType.None"/>.</summary>
    FriendlySoldierSkillType ActiveDurationSkillType { get; }

    /// <summary>The record of the soldier who triggered it, or null.</summary>
    FriendlySoldierConfig? ActiveDurationSkillSoldier { get; }
}
