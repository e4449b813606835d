/*
 * Builds the shop's price list in memory, as one list of offers per section. Each offer comes from
 * one of three helpers that fix how it is paid: Gems in Diamonds, Video by a rewarded video, Store
 * by a product whose bundle StoreBundles supplies. A list's position is its section number, which
 * the tab bar, the section headers and ShopLayout rely on, so the order can't change here alone.
 * ShopCell picks titles and special handling by comparing tag text, so a renamed tag needs a
 * matching change there.
 */
namespace Moravel.Game.Economy.Screens;

/// <summary>One offer of the shop: its bundle, the spending reason (and kind of a video cell), and its tag and name.</summary>
public sealed record ShopOffer(Bundle Bundle, AnalyticsCurrencyReason Reason, string Tag, string Name);

/// <summary>
/// The shop's offers by section (premium, packs, coins, free movement, gems): Diamonds-priced cells charge Diamonds,
/// store cells name a catalogue product without its regional suffix, the two video packs carry their tags.
/// </summary>
public static class ShopCatalogue
{
    /// <summary>
    /// Must equal the number of lists Sections returns: the tab bar divides its width by this,
    /// while the scroll list is built from the array's own length.
    /// </summary>
    public const int SectionCount = 5;

    /// <summary>
    /// objectType stays at BundleEntry's own default; readers such as SpriteOf check it before they
    /// use currencyId.
    /// </summary>
    private static BundleEntry C(CurrencyId id, float amount) => new() { currencyId = id, amount = amount };

    /// <summary>
    /// The tag goes into both the bundle and the offer. The name is the tag in lower case after a
    /// prefix, so Coins0 becomes shop_coins0; the invariant culture keeps that the same under any
    /// device language.
    /// </summary>
    private static ShopOffer Gems(string tag, AnalyticsCurrencyReason reason, int price, params BundleEntry[] entries) =>
        new(new Bundle { priceType = PriceType.CURRENCY, priceCurrencyId = CurrencyId.Diamonds, priceAmount = price, bundleEntries = [.. entries], tag = tag },
            reason, tag, "shop_" + tag.ToLowerInvariant());

    /// <summary>A store cell selling what the product sells (<see cref="StoreBundles"/>).</summary>
    private static ShopOffer Store(string tag, AnalyticsCurrencyReason reason, string sku)
    {
        // StoreBundles must know the sku. A null would throw at the tag assignment, and Sections
        // would then return no offers at all.
        var bundle = StoreBundles.For(sku)!;
        bundle.tag = tag;
        return new(bundle, reason, tag, "shop_" + tag.ToLowerInvariant());
    }

    /// <summary>
    /// No price is set, since the video is the payment. ShopCell refreshes video cells only for the
    /// tags PackShiny and PackBonus, so a new video tag needs its own case there.
    /// </summary>
    private static ShopOffer Video(string tag, AnalyticsCurrencyReason reason, params BundleEntry[] entries) =>
        new(new Bundle { priceType = PriceType.REWARDED_VIDEO, bundleEntries = [.. entries], tag = tag }, reason, tag, "shop_" + tag.ToLowerInvariant());

    /// <summary>
    /// The days travel in amount, so a reader must check objectType before treating amount as a
    /// quantity of currency; currencyId is not set.
    /// </summary>
    private static BundleEntry Premium(int days) => new() { objectType = ObjectType.PREMIUM, amount = days };

    /// <summary>A fresh copy of every section's offers (cells may change their bundles).</summary>
    public static List<ShopOffer>[] Sections() =>
    [
        [
            Gems("Premium1", AnalyticsCurrencyReason.shop_premium1, 250, Premium(30)),
            Store("Premium3", AnalyticsCurrencyReason.shop_premium3, StoreCatalogue.Premium3),
            Store("Premium12", AnalyticsCurrencyReason.shop_premium12, StoreCatalogue.Premium12),
            Store("PremiumLifetime", AnalyticsCurrencyReason.shop_premium_lifetime, StoreCatalogue.PremiumLifetime),
        ],
        [
            Video("PackShiny", AnalyticsCurrencyReason.shop_pack_shiny_rv, C(CurrencyId.Diamonds, 1)),
            Video("PackBonus", AnalyticsCurrencyReason.shop_pack_bonus_rv, C(CurrencyId.Coins, 250), C(CurrencyId.MedKit, 1)),
            Gems("PackSurvive", AnalyticsCurrencyReason.shop_pack_survive, 60, C(CurrencyId.MedKit, 5), C(CurrencyId.Defibrillator, 2), C(CurrencyId.InfectionInjection, 2)),
            Gems("PackBoost", AnalyticsCurrencyReason.shop_pack_boost, 80, C(CurrencyId.EnergyDrink, 5), C(CurrencyId.MoraleKit, 3), C(CurrencyId.AttributeBoost, 1)),
            Gems("PackExplore", AnalyticsCurrencyReason.shop_pack_explore, 70, C(CurrencyId.Movement, 3600), C(CurrencyId.Battery, 3), C(CurrencyId.FishingGear, 3)),
            Gems("PackUpgrade", AnalyticsCurrencyReason.shop_pack_upgrade, 120, C(CurrencyId.BuildingMaterials, 50), C(CurrencyId.CarParts, 30), C(CurrencyId.SkillPoints, 3)),
        ],
        [
            Gems("Coins0", AnalyticsCurrencyReason.shop_coins0, 20, C(CurrencyId.Coins, 1000)),
            Gems("Coins1", AnalyticsCurrencyReason.shop_coins1, 90, C(CurrencyId.Coins, 5000)),
            Gems("Coins2", AnalyticsCurrencyReason.shop_coins2, 160, C(CurrencyId.Coins, 10000)),
        ],
        [
            Gems("Fuel0", AnalyticsCurrencyReason.shop_movement0, 15, C(CurrencyId.Movement, 1800)),
            Gems("Fuel1", AnalyticsCurrencyReason.shop_movement1, 40, C(CurrencyId.Movement, 7200)),
            Gems("Fuel2", AnalyticsCurrencyReason.shop_movement2, 100, C(CurrencyId.Movement, 86400)),
        ],
        [
            Store("Diamonds0", AnalyticsCurrencyReason.shop_gems0, StoreCatalogue.SmallMoneyPack),
            Store("Diamonds1", AnalyticsCurrencyReason.shop_gems1, StoreCatalogue.MediumMoneyPack),
            Store("Diamonds2", AnalyticsCurrencyReason.shop_gems2, StoreCatalogue.LargeMoneyPack),
            Store("Diamonds3", AnalyticsCurrencyReason.shop_gems3, StoreCatalogue.ExtraLargeMoneyPack),
            Store("Diamonds4", AnalyticsCurrencyReason.shop_gems4, StoreCatalogue.SeriousLargeMoneyPack),
            Store("Diamonds5", AnalyticsCurrencyReason.shop_gems5, StoreCatalogue.ExtremeLargeMoneyPack),
        ],
    ];
}
