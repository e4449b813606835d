namespace Moravel.Game.Economy;

/// <summary>
/// The seventeen currencies, numbered as the wallet and the save number them, and two markers that never have a
/// balance: <see cref="Random"/> (a bundle entry whose currency is drawn when it is granted) and <see cref="None"/>.
/// </summary>
public enum CurrencyId
{
    Random = -2,
    None = -1,
    Coins = 0,
    Diamonds = 1,
    CarParts = 2,
    Defibrillator = 3,
    Movement = 4,
    SkillPoints = 5,
    MedKit = 6,
    MoraleKit = 7,
    InfectionInjection = 8,
    GuildPortal = 9,
    BuildingMaterials = 10,
    Crowbar = 11,
    Battery = 12,
    KeyCard = 13,
    FishingGear = 14,
    EnergyDrink = 15,
    AttributeBoost = 16,
}
