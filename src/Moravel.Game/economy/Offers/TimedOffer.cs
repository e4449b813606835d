using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Economy.Offers;

/// <summary>The three timed offers.</summary>
public enum TimedOfferKind
{
    None = 0,
    Start = 1,
    LevelUp = 2,
    Premium = 3,
}

/// <summary>
/// What a timed offer sells, derived from its expiry (and level), so that every reopening of a running offer shows
/// the same soldiers and currencies and the purchase grants exactly those: the product, its tag, the currency
/// entries and the offered soldiers (as new-soldier entries of the bundle).
/// </summary>
public sealed class TimedOffer
{
    /// <summary>The start offer's four currency entries.</summary>
    public static readonly IReadOnlyList<(CurrencyId Currency, int Amount)> StartCurrencies =
        [(CurrencyId.Diamonds, 300), (CurrencyId.Coins, 3000), (CurrencyId.MedKit, 5), (CurrencyId.Movement, 3600)];

    /// <summary>Days of premium the premium offer grants (lifetime), and its Diamonds.</summary>
    public const int PremiumOfferDays = 99999;
    public const int PremiumOfferDiamonds = 1000;

    /// <summary>Photo sets of the start offer's two soldiers.</summary>
    public static readonly int[] FemalePhotoSets = [0, 1, 2, 3, 9, 10, 20, 23, 37, 38, 42, 45, 48];
    public static readonly int[] MalePhotoSets = [1, 3, 10, 14, 18, 22, 25, 27, 29, 30, 33, 40, 41, 42, 44, 45];

    public TimedOfferKind kind;
    public long expireTime;
    public int level;
    public string sku = "";
    public string tag = "default";
    public Bundle reward = new();
    public readonly List<FriendlySoldierConfig> soldiers = [];

    /// <summary>The level-up offer of a multiple of 10 is the big one.</summary>
    public bool IsBig => kind == TimedOfferKind.LevelUp && level % 10 == 0;

    /// <summary>The title of the offer's screen (also the rewards screen's header after a purchase).</summary>
    public string Title => kind switch
    {
        TimedOfferKind.Start => ScriptLocalization.Shop.StartOfferTitle,
        TimedOfferKind.LevelUp => ScriptLocalization.Shop.SpecialOfferTitle,
        _ => ScriptLocalization.Shop.OfferPremiumTitle,
    };

    /// <summary>The catalogue product whose price stands struck through beside the offer's.</summary>
    public string OldPriceSku => kind switch
    {
        TimedOfferKind.Premium => StoreCatalogue.PremiumLifetime,
        TimedOfferKind.LevelUp when tag is "big_offer" or "discount_big_offer" => StoreCatalogue.SeriousLargeMoneyPack,
        _ => StoreCatalogue.ExtraLargeMoneyPack,
    };

    /// <summary>The offer the promotions' current state describes.</summary>
    public static TimedOffer Current(TimedOfferKind kind, PromotionsController promotions, SoldiersController? soldiers, bool payingUser, int playSeconds) =>
        kind switch
        {
            TimedOfferKind.Start => Build(kind, promotions.startPromotionExpireTime, 0, soldiers, payingUser, playSeconds),
            TimedOfferKind.LevelUp => Build(kind, promotions.levelUpPromotionExpireTime, promotions.levelUpPromotionLevel, soldiers, payingUser, playSeconds),
            _ => Build(kind, promotions.premiumPromotionExpireTime, 0, soldiers, payingUser, playSeconds),
        };

    /// <summary>
    /// The offer of <paramref name="kind"/> armed to expire at <paramref name="expireTime"/> (for the level-up offer at
    /// <paramref name="level"/>). A player who never paid and played more than an hour gets each level-up offer under
    /// the next cheaper product.
    /// </summary>
    public static TimedOffer Build(TimedOfferKind kind, long expireTime, int level, SoldiersController? soldiers, bool payingUser, int playSeconds)
    {
        var offer = new TimedOffer { kind = kind, expireTime = expireTime, level = level };
        var s = unchecked((int)expireTime);
        // Seeds are 0 or more: one below 0 (an offer never armed, or a clock past 2038) loses its sign bit.
        static int Seed(int v) => v & int.MaxValue;
        switch (kind)
        {
            case TimedOfferKind.Start:
            {
                offer.sku = PromotionsController.StartPromotionSkuId;
                foreach (var (currency, amount) in StartCurrencies) offer.Add(currency, amount);
                if (soldiers == null) break;
                // Every draw comes from the generator state all generators share, so the order of these steps is the offer.
                var a = new MTRandom(Seed(s));
                var b = new MTRandom(Seed(s - 1235));
                var first = soldiers.GenerateNewRandomSoldier(Seed(s), true, SoldierRarity.Tier5, SoldierRarity.Tier5);
                first.age = new SafeInt(a.Next(16, 26));
                first.male = false;
                first.photoSetIdx = FemalePhotoSets[a.Next(FemalePhotoSets.Length)];
                first.name = SoldiersController.GetRandomSoldierNames(false, a);
                var second = soldiers.GenerateNewRandomSoldier(Seed(s - 1235), true, SoldierRarity.Tier5, SoldierRarity.Tier5);
                second.age = new SafeInt(b.Next(16, 26));
                second.male = true;
                second.photoSetIdx = MalePhotoSets[a.Next(MalePhotoSets.Length)];
                second.name = SoldiersController.GetRandomSoldierNames(true, b);
                offer.AddSoldiers(first, second);
                break;
            }
            case TimedOfferKind.LevelUp:
            {
                var big = level % 10 == 0;
                var factor = big ? 2 : 1;
                offer.tag = big ? "big_offer" : "default";
                offer.sku = big ? PromotionsController.BigLevelUpPromotionSkuId : PromotionsController.LevelUpPromotionSkuId;
                offer.Add(CurrencyId.Diamonds, 500 * factor);
                offer.Add(CurrencyId.Coins, 5000 * factor);
                var c = new MTRandom(Seed(s - 4307));
                for (var i = 0; i < 2; i++)
                {
                    var id = WalletController.RewardCurrencyFor(c.Next(0, 150), false, false);
                    offer.Add(id, 5 * factor);
                }
                if (!payingUser && playSeconds > 3600)
                {
                    offer.tag = big ? "discount_big_offer" : "discount_default";
                    offer.sku = big ? PromotionsController.LevelUpPromotionSkuId : PromotionsController.StartPromotionSkuId;
                }
                if (soldiers == null) break;
                var a = new MTRandom(Seed(s));
                var b = new MTRandom(Seed(s - 2465));
                var first = soldiers.GenerateNewRandomSoldier(Seed(s), true, SoldierRarity.Tier5, SoldierRarity.Tier5);
                first.age = new SafeInt(a.Next(16, 26));
                if (!big)
                {
                    offer.AddSoldiers(first);
                    break;
                }
                var second = soldiers.GenerateNewRandomSoldier(Seed(s - 2465), true, SoldierRarity.Tier5, SoldierRarity.Tier5);
                second.age = new SafeInt(b.Next(16, 26));
                offer.AddSoldiers(first, second);
                break;
            }
            default:
                offer.sku = PromotionsController.PremiumPromotionSkuId;
                offer.reward.bundleEntries.Add(new BundleEntry { objectType = ObjectType.PREMIUM, amount = PremiumOfferDays });
                offer.Add(CurrencyId.Diamonds, PremiumOfferDiamonds);
                break;
        }
        offer.reward.priceType = PriceType.IAP;
        offer.reward.iapSku = offer.sku;
        offer.reward.tag = offer.tag;
        return offer;
    }

    private void Add(CurrencyId currency, int amount) =>
        reward.bundleEntries.Add(new BundleEntry { objectType = ObjectType.CURRENCY, currencyId = currency, amount = amount });

    private void AddSoldiers(params FriendlySoldierConfig[] offered)
    {
        foreach (var soldier in offered)
        {
            soldiers.Add(soldier);
            reward.bundleEntries.Add(new BundleEntry { objectType = ObjectType.SOLDIER_NEW, amount = 1, soldierConfig = soldier });
        }
    }
}
