namespace Moravel.Game.Soldiers;

/// <summary>Rarity tier of a soldier, from the common Tier1 to the rarest Tier5.</summary>
public enum SoldierRarity
{
    Tier1 = 0,
    Tier2 = 1,
    Tier3 = 2,
    Tier4 = 3,
    Tier5 = 4,
}
