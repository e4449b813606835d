using System.Globalization;

namespace Moravel.Game.Soldiers;

/// <summary>The fixed numbers of one weapon: range, damage, delay between shots, bullet size and look.</summary>
public readonly record struct WeaponStats(float BaseRange, float BaseDamage, float ShotDelay, float BulletScale, MuzzleFlashKind Flash, ShotMetal Metal)
{
    /// <summary>The row of a weapon; <see cref="FriendlySoldierWeaponId.None"/> and unknown values get the fallback row.</summary>
    public static WeaponStats For(FriendlySoldierWeaponId weapon) => weapon switch
    {
        FriendlySoldierWeaponId.AssaultRifle => new(10f, 18.75f, 0.2f, 0.075f, MuzzleFlashKind.SmallGold, ShotMetal.Gold),
        FriendlySoldierWeaponId.Handgun => new(7f, 37.5f, 0.35f, 0.1f, MuzzleFlashKind.MediumGold, ShotMetal.Gold),
        FriendlySoldierWeaponId.Shotgun => new(6f, 112.5f, 0.8f, 0.15f, MuzzleFlashKind.LargeGold, ShotMetal.Gold),
        FriendlySoldierWeaponId.SniperRifle => new(12f, 150f, 1.5f, 0.2f, MuzzleFlashKind.LargeGold, ShotMetal.Gold),
        FriendlySoldierWeaponId.SubMachineGun => new(8f, 8.25f, 0.1f, 0.05f, MuzzleFlashKind.SmallGold, ShotMetal.Gold),
        FriendlySoldierWeaponId.Crossbow => new(12f, 150f, 1.5f, 0.2f, MuzzleFlashKind.LargeSilver, ShotMetal.Silver),
        FriendlySoldierWeaponId.Revolver => new(8f, 90f, 0.6f, 0.1f, MuzzleFlashKind.LargeGold, ShotMetal.Gold),
        _ => new(10f, 15f, 1f, 0.05f, MuzzleFlashKind.SmallGold, ShotMetal.Gold),
    };

    /// <summary>Term key of the weapon's name ("Soldiers/Weapon0" ...), empty for unknown weapons.</summary>
    public static string NameTerm(FriendlySoldierWeaponId weapon) =>
        weapon >= FriendlySoldierWeaponId.AssaultRifle && weapon <= FriendlySoldierWeaponId.Revolver
            ? "Soldiers/Weapon" + ((int)weapon).ToString(CultureInfo.InvariantCulture)
            : "";
}
