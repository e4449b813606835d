namespace Moravel.Game.Economy;

/// <summary>One currency's live state; for now only what the overlay refresh passes around.</summary>
public sealed class Currency
{
    public CurrencyId id;
    public int maxBalance;
}
