namespace Moravel.Game.Economy;

/// <summary>
/// What each catalogue product sells when no screen fixed it at the purchase's start (a purchase handed back by the
/// store at start-up): the Diamonds packs their Diamonds, the premium products their days.
/// </summary>
public static class StoreBundles
{
    /// <summary>Days of premium that count as lifetime.</summary>
    public const int LifetimeDays = 36500;

    private static readonly Dictionary<string, (ObjectType kind, int amount)> Contents = new(StringComparer.Ordinal)
    {
        [StoreCatalogue.SmallMoneyPack] = (ObjectType.CURRENCY, 100),
        [StoreCatalogue.MediumMoneyPack] = (ObjectType.CURRENCY, 275),
        [StoreCatalogue.LargeMoneyPack] = (ObjectType.CURRENCY, 600),
        [StoreCatalogue.ExtraLargeMoneyPack] = (ObjectType.CURRENCY, 1300),
        [StoreCatalogue.SeriousLargeMoneyPack] = (ObjectType.CURRENCY, 3500),
        [StoreCatalogue.ExtremeLargeMoneyPack] = (ObjectType.CURRENCY, 7500),
        [StoreCatalogue.Premium3] = (ObjectType.PREMIUM, 90),
        [StoreCatalogue.Premium12] = (ObjectType.PREMIUM, 365),
        [StoreCatalogue.PremiumLifetime] = (ObjectType.PREMIUM, LifetimeDays),
    };

    /// <summary>The bundle of <paramref name="productId"/> (without suffix), or null for a product sold only through an offer.</summary>
    public static Bundle? For(string productId) => Contents.TryGetValue(productId, out var c)
        ? new Bundle
        {
            priceType = PriceType.IAP,
            iapSku = productId,
            bundleEntries = [new BundleEntry { objectType = c.kind, currencyId = CurrencyId.Diamonds, amount = c.amount }],
        }
        : null;
}
