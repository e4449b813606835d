namespace Moravel.Game.Soldiers;

/// <summary>The weapon a soldier carries.</summary>
public enum FriendlySoldierWeaponId
{
    None = -1,
    AssaultRifle = 0,
    Handgun = 1,
    Shotgun = 2,
    SniperRifle = 3,
    SubMachineGun = 4,
    Crossbow = 5,
    Revolver = 6,
}
