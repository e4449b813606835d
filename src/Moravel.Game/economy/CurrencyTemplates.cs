namespace Moravel.Game.Economy;

/// <summary>
/// The game's currency templates: one per currency, in id order. Coins and the consumable items take their caps from
/// the outpost (treasury and storage room); free movement regenerates ten seconds a minute up to half an hour.
/// </summary>
public static class CurrencyTemplates
{
    /// <summary>Seconds of one free-movement regeneration step.</summary>
    public const int MovementRegenSeconds = 60;

    /// <summary>Seconds of free movement one step adds.</summary>
    public const int MovementRegenAmount = 10;

    /// <summary>The free-movement cap in seconds.</summary>
    public const int MovementCap = 1800;

    /// <summary>A fresh list of the seventeen templates.</summary>
    public static List<Currency> Create() =>
    [
        Dynamic(CurrencyId.Coins, 250),
        Fixed(CurrencyId.Diamonds, 20, 0),
        Fixed(CurrencyId.CarParts, 5, 0),
        Dynamic(CurrencyId.Defibrillator, 1),
        new Currency
        {
            id = CurrencyId.Movement, initialValue = 300, maxBalance = MovementCap,
            regenDuration = MovementRegenSeconds, regenAmount = MovementRegenAmount,
        },
        Fixed(CurrencyId.SkillPoints, 0, 0),
        Dynamic(CurrencyId.MedKit, 3),
        Dynamic(CurrencyId.MoraleKit, 3),
        Dynamic(CurrencyId.InfectionInjection, 1),
        Fixed(CurrencyId.GuildPortal, 0, 3),
        Fixed(CurrencyId.BuildingMaterials, 10, 0),
        Dynamic(CurrencyId.Crowbar, 1),
        Dynamic(CurrencyId.Battery, 1),
        Dynamic(CurrencyId.KeyCard, 0),
        Dynamic(CurrencyId.FishingGear, 1),
        Dynamic(CurrencyId.EnergyDrink, 1),
        Dynamic(CurrencyId.AttributeBoost, 0),
    ];

    private static Currency Fixed(CurrencyId id, int initial, int cap) => new() { id = id, initialValue = initial, maxBalance = cap };

    private static Currency Dynamic(CurrencyId id, int initial) => new() { id = id, initialValue = initial, dynamicMaxBalance = true };
}
