using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Economy;

/// <summary>
/// The three timed offers: the start offer after level 2, the level-up offer after every fifth level and the premium
/// offer after enough rewarded videos. Each runs <see cref="OfferSeconds"/> from when it was armed (server time),
/// survives restarts in the save, and ends when bought (expiry 0) or silently when its time is up.
/// </summary>
public sealed class PromotionsController : HubLinkedController
{
    /// <summary>How long an armed offer runs.</summary>
    public const long OfferSeconds = 21600;

    /// <summary>The products the offers sell: the start offer is the cheapest, the big level-up offer the dearest (a
    /// player who never paid gets each level-up offer one product cheaper).</summary>
    public const string StartPromotionSkuId = StoreCatalogue.Prefix + "levelupoffer";
    public const string LevelUpPromotionSkuId = StoreCatalogue.Prefix + "basicspecialoffer";
    public const string BigLevelUpPromotionSkuId = StoreCatalogue.Prefix + "bigspecialoffer";
    public const string PremiumPromotionSkuId = StoreCatalogue.Premium12;

    public long startPromotionExpireTime;
    public long levelUpPromotionExpireTime;

    /// <summary>The level that armed the level-up offer; 0 after purchase.</summary>
    public int levelUpPromotionLevel;

    public long premiumPromotionExpireTime;

    /// <summary>Rewarded videos counted towards the next premium offer.</summary>
    public int regularAdsShown;

    /// <summary>How many premium offers have been armed.</summary>
    public int numPremiumPromotionTriggered;

    /// <summary>The server clock; the backend client's unless set.</summary>
    public IServerClock? clock;

    private IServerClock? Clock => clock ?? gameController?.playfabController;

    private long Now => Clock is { } c ? TimeUtil.GetServerUnixTime(c) : 0;

    private long Remaining(long end) => Clock is { } c ? TimeUtil.GetTimeRemaining(end, c) : -1;

    public bool IsStartDiscountAvailable() => Remaining(startPromotionExpireTime) > 0;

    public bool IsLevelUpDiscountAvailable() => Remaining(levelUpPromotionExpireTime) > 0;

    /// <summary>The premium offer runs and the player has no premium.</summary>
    public bool IsPremiumDiscountAvailable() =>
        gameController?.progressController?.IsPremiumActive() != true && Remaining(premiumPromotionExpireTime) > 0;

    /// <summary>Seconds left of an offer's expiry, −1 once passed.</summary>
    public long TimeLeft(long expireTime) => Remaining(expireTime);

    /// <summary>Counts a rewarded video watched for a reward.</summary>
    public void DidWatchRegularAd() => regularAdsShown++;

    /// <summary>Videos before the next premium offer: 2, 4, 6, 8, then 10 every later time.</summary>
    public int NumRegularAdsBeforePremiumOffer() => Math.Min(2 + 2 * numPremiumPromotionTriggered, 10);

    /// <summary>Whether the videos counted so far earn the premium offer now (no premium, no premium offer running).</summary>
    public bool ShouldOfferPremium() =>
        gameController?.progressController?.IsPremiumActive() != true && !IsPremiumDiscountAvailable()
        && regularAdsShown >= NumRegularAdsBeforePremiumOffer();

    /// <summary>Starts the start offer (arming again replaces the expiry) and saves.</summary>
    public void ArmStartOffer()
    {
        startPromotionExpireTime = Now + OfferSeconds;
        gameController?.Save(true);
    }

    /// <summary>Starts the level-up offer of <paramref name="level"/> and saves.</summary>
    public void ArmLevelUpOffer(int level)
    {
        levelUpPromotionExpireTime = Now + OfferSeconds;
        levelUpPromotionLevel = level;
        gameController?.Save(true);
    }

    /// <summary>Starts the premium offer, counts it and starts counting videos anew; saves.</summary>
    public void ArmPremiumOffer()
    {
        premiumPromotionExpireTime = Now + OfferSeconds;
        regularAdsShown = 0;
        numPremiumPromotionTriggered++;
        gameController?.Save(true);
    }

    public PromotionsControllerSaveData GetSaveData() => new()
    {
        levelUpPromotionExpireTime = levelUpPromotionExpireTime,
        levelUpPromotionLevel = levelUpPromotionLevel,
        startPromotionExpireTime = startPromotionExpireTime,
        premiumPromotionExpireTime = premiumPromotionExpireTime,
        numPremiumPromotionTriggered = numPremiumPromotionTriggered,
        regularAdsShown = regularAdsShown,
    };

    /// <summary>All six values 0, then the record's (negative counts read as 0).</summary>
    public void LoadSaveGame(PromotionsControllerSaveData? data)
    {
        levelUpPromotionExpireTime = data?.levelUpPromotionExpireTime ?? 0;
        levelUpPromotionLevel = Math.Max(data?.levelUpPromotionLevel ?? 0, 0);
        startPromotionExpireTime = data?.startPromotionExpireTime ?? 0;
        premiumPromotionExpireTime = data?.premiumPromotionExpireTime ?? 0;
        numPremiumPromotionTriggered = Math.Max(data?.numPremiumPromotionTriggered ?? 0, 0);
        regularAdsShown = Math.Max(data?.regularAdsShown ?? 0, 0);
    }
}
