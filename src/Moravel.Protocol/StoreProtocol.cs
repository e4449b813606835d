using System.Text.Json.Serialization;

namespace Moravel.Protocol;

/// <summary>The store's products as the service knows them: the twelve product words under one prefix, each also in the
/// second price region ("_v2"), with their list prices in cents (what a purchase adds to the player's purchase total).</summary>
public static class StoreProducts
{
    public const string Prefix = "com.tarnwick.moravel.";
    public const string RegionSuffix = "_v2";

    /// <summary>The product words in the order the store registers them, with the list price in cents of both regions.</summary>
    public static readonly IReadOnlyList<(string Word, int Cents, int SecondRegionCents)> Words =
    [
        ("basicspecialoffer", 499, 249),
        ("bigspecialoffer", 999, 499),
        ("extralargemoneypack", 1999, 999),
        ("extremelargemoneypack", 9999, 4999),
        ("largemoneypack", 999, 499),
        ("levelupoffer", 299, 149),
        ("mediummoneypack", 499, 249),
        ("premium3", 799, 399),
        ("premium12", 1999, 999),
        ("premium_lifetime", 3999, 1999),
        ("seriouslargemoneypack", 4999, 2499),
        ("smallmoneypack", 199, 99),
    ];

    private static readonly Dictionary<string, int> CentsById = Words
        .SelectMany(w => new[] { KeyValuePair.Create(Prefix + w.Word, w.Cents), KeyValuePair.Create(Prefix + w.Word + RegionSuffix, w.SecondRegionCents) })
        .ToDictionary(StringComparer.Ordinal);

    /// <summary>The list price in cents of a store product id (either region), or null for an id the store does not sell.</summary>
    public static int? PriceCents(string? productId) => productId != null && CentsById.TryGetValue(productId, out var cents) ? cents : null;
}

/// <summary>The service's routes of store purchases and of the offer wall's ledger.</summary>
public static class StoreRoutes
{
    public const string RecordPurchase = "Store/RecordPurchase";
    public const string ConfirmPurchase = "Store/ConfirmPurchase";
    public const string ListUnconfirmedPurchases = "Store/ListUnconfirmedPurchases";
    public const string OfferWallBalance = "OfferWall/GetBalance";
    public const string OfferWallSpend = "OfferWall/Spend";
    public const string OpenTestOrder = "TestStore/OpenOrder";
    public const string CompleteTestOrder = "TestStore/CompleteOrder";

    /// <summary>The offer wall provider's route (behind its key, never a player's): an offer was completed.</summary>
    public const string ProviderCompleteOffer = "OfferWallProvider/CompleteOffer";

    /// <summary>Longest order, purchase and spend id accepted.</summary>
    public const int MaxIdLength = 64;
}

/// <summary>Request of "Store/RecordPurchase": the store completed a purchase of <paramref name="ProductId"/> (the id the
/// store knows, regional suffix included) and handed over its <paramref name="Receipt"/>, which the service checks; the
/// same receipt again answers the same purchase.</summary>
public sealed record RecordPurchaseRequest(string ProductId, string Receipt);

/// <summary>Request of "TestStore/OpenOrder": the test store starts selling <paramref name="ProductId"/> to the caller.</summary>
public sealed record OpenTestOrderRequest(string ProductId);

/// <summary>Reply of "TestStore/OpenOrder": the order the service opened (its id drawn by the service) and its product.</summary>
public sealed record OpenTestOrderResult(string OrderId, string ProductId);

/// <summary>Request of "TestStore/CompleteOrder": the player paid the caller's open test order (the test store charges
/// nothing); answered with the purchase it records, the same purchase when sent again.</summary>
public sealed record CompleteTestOrderRequest(string OrderId);

/// <summary>One recorded store purchase of the caller: the service's id for it, the product and whether it was confirmed.</summary>
public sealed record StorePurchaseRecord(string PurchaseId, string ProductId, bool Confirmed, string Created);

/// <summary>Reply of "Store/RecordPurchase"; <paramref name="AlreadyRecorded"/> when the order id was recorded before.</summary>
public sealed record RecordPurchaseResult(StorePurchaseRecord Purchase, bool AlreadyRecorded);

/// <summary>Request of "Store/ConfirmPurchase": the game granted the purchase and saved.</summary>
public sealed record ConfirmPurchaseRequest(string PurchaseId);

/// <summary>Reply of "Store/ConfirmPurchase"; <paramref name="AlreadyConfirmed"/> when it had been confirmed before (nothing changed).</summary>
public sealed record ConfirmPurchaseResult(string PurchaseId, bool AlreadyConfirmed);

/// <summary>Request of "Store/ListUnconfirmedPurchases" (no arguments: the caller's own).</summary>
public sealed record ListUnconfirmedPurchasesRequest;

/// <summary>Reply of "Store/ListUnconfirmedPurchases": the caller's recorded purchases not yet confirmed, oldest first.</summary>
public sealed record ListUnconfirmedPurchasesResult(IReadOnlyList<StorePurchaseRecord> Purchases);

/// <summary>Request of "OfferWall/GetBalance" (no arguments: the caller's own).</summary>
public sealed record OfferWallBalanceRequest;

/// <summary>Reply of "OfferWall/GetBalance": the offer currency the wall holds for the caller.</summary>
public sealed record OfferWallBalanceResult(int Balance);

/// <summary>Request of "OfferWall/Spend": spend <paramref name="Amount"/> under the caller's own <paramref name="SpendId"/>;
/// a spend id used before answers what it answered then, and spends nothing more.</summary>
public sealed record OfferWallSpendRequest(string SpendId, int Amount);

/// <summary>Reply of "OfferWall/Spend": what this spend took and the balance it left; <paramref name="Repeated"/> for a spend id used before.</summary>
public sealed record OfferWallSpendResult(string SpendId, int Spent, int Balance, bool Repeated);

/// <summary>Request of the provider's "OfferWallProvider/CompleteOffer": the player <paramref name="PlayFabId"/> completed
/// the wall's offer at <paramref name="Offer"/> (its place on the wall); the provider's <paramref name="CompletionId"/>
/// sent again credits nothing more.</summary>
public sealed record ProviderCompleteOfferRequest(string PlayFabId, int Offer, string CompletionId);

/// <summary>Reply of "OfferWallProvider/CompleteOffer" (and of the operator's credit): what was credited and the new balance.</summary>
public sealed record OfferWallCompleteOfferResult(int Credited, int Balance);

/// <summary>The test offer wall's offers: what each credits, by its place on the wall. The service credits, never the game.</summary>
public static class TestOfferWall
{
    public static readonly IReadOnlyList<int> OfferRewards = [5, 15, 40];

    /// <summary>The name of the wall's currency.</summary>
    public const string CurrencyName = "Offer units";
}

/// <summary>The JSON contract of the store and offer-wall records (member names as written, read without regard to letter case).</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(RecordPurchaseRequest))]
[JsonSerializable(typeof(RecordPurchaseResult))]
[JsonSerializable(typeof(ConfirmPurchaseRequest))]
[JsonSerializable(typeof(ConfirmPurchaseResult))]
[JsonSerializable(typeof(ListUnconfirmedPurchasesRequest))]
[JsonSerializable(typeof(ListUnconfirmedPurchasesResult))]
[JsonSerializable(typeof(OfferWallBalanceRequest))]
[JsonSerializable(typeof(OfferWallBalanceResult))]
[JsonSerializable(typeof(OfferWallSpendRequest))]
[JsonSerializable(typeof(OfferWallSpendResult))]
[JsonSerializable(typeof(ProviderCompleteOfferRequest))]
[JsonSerializable(typeof(OpenTestOrderRequest))]
[JsonSerializable(typeof(OpenTestOrderResult))]
[JsonSerializable(typeof(CompleteTestOrderRequest))]
[JsonSerializable(typeof(OfferWallCompleteOfferResult))]
public partial class StoreProtocolJson : JsonSerializerContext
{
}
