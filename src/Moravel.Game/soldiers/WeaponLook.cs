namespace Moravel.Game.Soldiers;

/// <summary>The muzzle-flash template a weapon's shots show.</summary>
public enum MuzzleFlashKind
{
    SmallGold = 0,
    MediumGold = 1,
    LargeSilver = 2,
    LargeGold = 3,
}

/// <summary>The colour of a weapon's thrown bombs and ejected shells.</summary>
public enum ShotMetal
{
    Gold = 0,
    Silver = 1,
}
