namespace Moravel.Game.Economy;

/// <summary>A reward or offer: its entries and, for offers, the price and the shop's labelling (the rewards screen ignores those).</summary>
public sealed class Bundle
{
    public int id;
    public List<BundleEntry> bundleEntries = [];
    public PriceType priceType;
    public CurrencyId priceCurrencyId;
    public int priceAmount;
    public string iapSku = "";
    public string tag = "";
}
