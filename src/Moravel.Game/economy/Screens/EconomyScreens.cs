using Moravel.Engine.Resources;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Economy.Screens;

/// <summary>The templates of the economy's screens beside the rewards screen and the shop.</summary>
public static class EconomyScreens
{
    /// <summary>Registers the login calendar and the other economy screens; a second call changes nothing.</summary>
    public static void Register(ResourceRegistry resources)
    {
        if (resources.Contains(ScreenTemplates.PathFor<DailyRewardsVC>())) return;
        ScreenTemplates.Register<DailyRewardsVC>(resources);
        ScreenTemplates.Register<Ads.TestAdVC>(resources);
        ScreenTemplates.Register<Ads.ConsentFormVC>(resources);
        ScreenTemplates.Register<Ads.TestOfferWallVC>(resources);
        ScreenTemplates.Register<StoreSheetVC>(resources);
    }
}
