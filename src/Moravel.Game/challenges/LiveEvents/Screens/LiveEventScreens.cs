using Moravel.Engine.Resources;
using Moravel.Game.Core.Ui.Screens;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Game.Challenges.Screens;

/// <summary>
/// The templates of the live-event screens: each event's own screen at its path, dressed in its theme (one shared
/// behaviour per kind of event), and the tier list, store-discount and announcement screens in the running event's look.
/// </summary>
public static class LiveEventScreens
{
    public static void Register(ResourceRegistry resources)
    {
        if (resources.Contains(ScreenTemplates.PathFor<TieredEventRewardsVC>())) return;
        foreach (var theme in Enum.GetValues<LiveEventThemeType>())
        {
            var path = LiveEventSchedule.ScreenPathFor(theme);
            switch (LiveEventSchedule.LogicFor(theme))
            {
                case LiveEventLogicType.ShopEvent: ScreenTemplates.Register<LiveEventsShopVC>(resources, (_, vc) => vc.templateTheme = theme, path); break;
                case LiveEventLogicType.TieredEvent: ScreenTemplates.Register<TieredLiveEventVC>(resources, (_, vc) => vc.templateTheme = theme, path); break;
                default: ScreenTemplates.Register<PresentLiveEventVC>(resources, (_, vc) => vc.templateTheme = theme, path); break;
            }
        }
        ScreenTemplates.Register<TieredEventRewardsVC>(resources);
        ScreenTemplates.Register<LiveEventVC>(resources);
        ScreenTemplates.Register<LiveEventAnnouncementVC>(resources);
    }

    /// <summary>Loads the screen of an event's logic from the event's own path (a store-discount screen for any other logic).</summary>
    public static LiveEventScreen? Load(Core.Ui.Screens.IScreenHost host, LiveEvent e) => e.liveEventLogicType switch
    {
        LiveEventLogicType.TieredEvent => Core.Ui.Loading.ResourcesUtil.LoadGUI<TieredLiveEventVC>(host, e.liveEventScreenPath),
        LiveEventLogicType.ShopEvent => Core.Ui.Loading.ResourcesUtil.LoadGUI<LiveEventsShopVC>(host, e.liveEventScreenPath),
        LiveEventLogicType.PresentEvent => Core.Ui.Loading.ResourcesUtil.LoadGUI<PresentLiveEventVC>(host, e.liveEventScreenPath),
        _ => Core.Ui.Loading.ResourcesUtil.LoadGUI<LiveEventVC>(host),
    };
}
