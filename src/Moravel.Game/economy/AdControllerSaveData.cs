namespace Moravel.Game.Economy;

/// <summary>When the shop's rewarded video was last shown, and the offer-wall spend not yet credited.</summary>
public class AdControllerSaveData
{
    public long lastShopRewardedVideoAdShown;

    /// <summary>The spend of offer currency sent but not yet credited as Diamonds (its id and amount); sent again under
    /// the same id after a quit, so it is credited exactly once. Null while none is waiting.</summary>
    public string? offerSpendId;
    public int offerSpendAmount;
}
