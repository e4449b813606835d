namespace Moravel.Game.Economy;

/// <summary>When the shop's rewarded video was last shown.</summary>
public class AdControllerSaveData
{
    public long lastShopRewardedVideoAdShown;
}
