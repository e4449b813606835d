namespace Moravel.Game.Soldiers;

/// <summary>Soldier skills: 0 to 9 are active (triggered in battle), 10 to 19 passive.</summary>
public enum FriendlySoldierSkillType
{
    None = -1,
    Grenade = 0,
    Heal = 1,
    Mine = 2,
    CriticalStrike = 3,
    FakeDummyTarget = 4,
    Turret = 5,
    Barrier = 6,
    Shield = 7,
    Drone = 8,
    Furry = 9,
    ExtraRange = 10,
    ExtraWeaponDamage = 11,
    ExtraExplosionDamage = 12,
    ExtraHealth = 13,
    ExtraXp = 14,
    ExtraCoins = 15,
    Survivor = 16,
    Mechanic = 17,
    Medic = 18,
    Leader = 19,
    TotalSkills = 20,
}
