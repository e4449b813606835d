namespace Moravel.Game.Soldiers;

/// <summary>The muzzle-flash template a weapon's shots show.</summary>
public enum MuzzleFlashKind
{
    SmallGold = 0,
    MediumGold = 1,
    LargeSilver = 2,
    LargeGold = 3,
}
