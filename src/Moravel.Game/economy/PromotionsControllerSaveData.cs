/*
 * Plain record that PromotionsController.GetSaveData fills and LoadSaveGame reads back; a missing
 * record loads there as six zeros.
 */
namespace Moravel.Game.Economy;

/// <summary>The promotions' expiry times and counters.</summary>
public class PromotionsControllerSaveData
{
    public long levelUpPromotionExpireTime;
    public int levelUpPromotionLevel;
    public long startPromotionExpireTime;
    public long premiumPromotionExpireTime;
    public int numPremiumPromotionTriggered;
    public int regularAdsShown;
}
