namespace Moravel.Game.Soldiers;

/// <summary>The nine soldier attributes; <see cref="TotalAttributes"/> is their count.</summary>
public enum FriendlySoldierAttributeType
{
    Shooting = 0,
    Vitality = 1,
    PerksPower = 2,
    Intelligence = 3,
    Bravery = 4,
    Determination = 5,
    Luck = 6,
    LootFinding = 7,
    Speed = 8,
    TotalAttributes = 9,
}
