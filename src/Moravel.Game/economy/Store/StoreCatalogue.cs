namespace Moravel.Game.Economy;

/// <summary>
/// The store products the game sells: twelve product words under one prefix, each also in a second price region
/// ("_v2"). The game names a product by its id without the regional suffix; the suffix is added only towards the store.
/// </summary>
public static class StoreCatalogue
{
    public const string Prefix = StoreProducts.Prefix;
    public const string RegionSuffix = StoreProducts.RegionSuffix;

    /// <summary>The product words, in the order they are registered with the store.</summary>
    public static readonly IReadOnlyList<string> Words = [.. StoreProducts.Words.Select(w => w.Word)];

    public const string SmallMoneyPack = Prefix + "smallmoneypack";
    public const string MediumMoneyPack = Prefix + "mediummoneypack";
    public const string LargeMoneyPack = Prefix + "largemoneypack";
    public const string ExtraLargeMoneyPack = Prefix + "extralargemoneypack";
    public const string SeriousLargeMoneyPack = Prefix + "seriouslargemoneypack";
    public const string ExtremeLargeMoneyPack = Prefix + "extremelargemoneypack";
    public const string Premium3 = Prefix + "premium3";
    public const string Premium12 = Prefix + "premium12";
    public const string PremiumLifetime = Prefix + "premium_lifetime";

    /// <summary>Every id registered with the store: the twelve plain ids, then the same twelve of the second region.</summary>
    public static List<string> AllIds() =>
        [.. Words.Select(w => Prefix + w), .. Words.Select(w => Prefix + w + RegionSuffix)];

    /// <summary>Whether a profile's continent code puts the player in the second price region (Africa, South America).</summary>
    public static bool IsSecondRegion(string? continentCode) => continentCode is "AF" or "SA";
}
