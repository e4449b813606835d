using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Economy;

/// <summary>The promotions' expiry times and counters. For now it holds the least the game's spine needs: its save record.</summary>
public sealed class PromotionsController : SavedStateController<PromotionsControllerSaveData>
{
    /// <summary>Counts a rewarded video watched for a reward (the premium offer follows enough of them).</summary>
    public void DidWatchRegularAd()
    {
        State ??= new PromotionsControllerSaveData();
        State.regularAdsShown++;
    }

    /// <summary>Rewarded videos counted since the premium offer was last shown.</summary>
    public int regularAdsShown => State?.regularAdsShown ?? 0;
}
