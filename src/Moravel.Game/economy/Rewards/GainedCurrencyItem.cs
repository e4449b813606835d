namespace Moravel.Game.Economy;

/// <summary>One random item of a battle's loot.</summary>
public sealed class GainedCurrencyItem
{
    public CurrencyId id;

    /// <summary>Units actually added (0 when the cap was full).</summary>
    public int amount;

    /// <summary>The grant reached the currency's cap.</summary>
    public bool maxReached;
}
