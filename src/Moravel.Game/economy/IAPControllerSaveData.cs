namespace Moravel.Game.Economy;

/// <summary>Whether the player has paid, the purchase waiting on the store and the transactions already granted.</summary>
public class IAPControllerSaveData
{
    public bool isPayingUser;

    /// <summary>The product and what it sells, fixed when the purchase started; null while none is open.</summary>
    public OpenStorePurchase? openPurchase;

    /// <summary>Store transactions whose bundle was granted (the latest ones), so a repeated completion pays nothing.</summary>
    public List<string> grantedTransactions = [];
}

/// <summary>A purchase started at the store: the product id without its regional suffix and the entries it sells.</summary>
public class OpenStorePurchase
{
    public string productId = "";
    public List<StoreGrantEntry> entries = [];

    /// <summary>The timed offer sold (<see cref="Offers.TimedOfferKind"/>; 0 for a plain product), its expiry and level:
    /// the offered soldiers are made again from them, and the offer ends when it is granted.</summary>
    public int offerKind;
    public long offerExpireTime;
    public int offerLevel;

    /// <summary>The header of the rewards screen that shows the grant.</summary>
    public string? title;

    /// <summary>The record of what <paramref name="bundle"/> sells (its currency, experience and premium entries).</summary>
    public static OpenStorePurchase Of(string productId, Bundle bundle) => new()
    {
        productId = productId,
        entries = [.. bundle.bundleEntries.Where(e => e.objectType is ObjectType.CURRENCY or ObjectType.XP or ObjectType.PREMIUM)
            .Select(e => new StoreGrantEntry { objectType = (int)e.objectType, currencyId = (int)e.currencyId, amount = e.amount })],
    };

    /// <summary>The bundle to grant.</summary>
    public Bundle ToBundle() => new()
    {
        priceType = PriceType.IAP,
        iapSku = productId,
        bundleEntries = [.. entries.Where(e => Enum.IsDefined((ObjectType)e.objectType) && Enum.IsDefined((CurrencyId)e.currencyId))
            .Select(e => new BundleEntry { objectType = (ObjectType)e.objectType, currencyId = (CurrencyId)e.currencyId, amount = e.amount })],
    };
}

/// <summary>One entry a purchase sells: its kind, currency and amount, as numbers.</summary>
public class StoreGrantEntry
{
    public int objectType;
    public int currencyId;
    public float amount;
}
