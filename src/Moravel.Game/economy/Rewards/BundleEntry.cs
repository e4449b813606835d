using Moravel.Game.Soldiers;

namespace Moravel.Game.Economy;

/// <summary>One entry of a bundle: a currency amount, experience percent, premium days or a soldier (new, or gaining experience).</summary>
public sealed class BundleEntry
{
    public ObjectType objectType = ObjectType.CURRENCY;

    /// <summary>The currency of a <see cref="ObjectType.CURRENCY"/> entry; <see cref="CurrencyId.Random"/> is drawn when granted.</summary>
    public CurrencyId currencyId = CurrencyId.Coins;

    /// <summary>Units, experience percent, premium days or soldier experience percent, by kind.</summary>
    public float amount;

    /// <summary>The soldier of a soldier entry.</summary>
    public FriendlySoldierConfig? soldierConfig;

    /// <summary>A copy of the entry that shares the soldier record.</summary>
    public BundleEntry Copy() => new() { objectType = objectType, currencyId = currencyId, amount = amount, soldierConfig = soldierConfig };
}
