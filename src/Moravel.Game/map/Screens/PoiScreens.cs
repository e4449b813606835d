using Moravel.Engine.Resources;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Map.Screens;

/// <summary>The point-of-interest screens' templates and the entry by which a tapped point opens its screen.</summary>
public static class PoiScreens
{
    /// <summary>Registers every point screen; a second call changes nothing.</summary>
    public static void Register(ResourceRegistry resources)
    {
        if (resources.Contains(ScreenTemplates.PathFor<TraderVC>())) return;
        ScreenTemplates.Register<TraderVC>(resources);
        ScreenTemplates.Register<BoxVC>(resources);
        ScreenTemplates.Register<TrashVC>(resources);
        ScreenTemplates.Register<FishingVC>(resources);
        ScreenTemplates.Register<RadioTowerVC>(resources);
        ScreenTemplates.Register<BunkerVC>(resources);
        ScreenTemplates.Register<BunkerAcceptVC>(resources);
        ScreenTemplates.Register<WatchTowerVC>(resources);
        ScreenTemplates.Register<PortalsVC>(resources);
    }

    /// <summary>
    /// Loads the screen of a point within reach, presents it and fills it; false for the kinds whose screens live
    /// elsewhere (battles, watch towers) or when the screen cannot be loaded.
    /// </summary>
    public static bool Open(IScreenHost host, PoiScreen screen, POI poi)
    {
        Register(host.Engine.Resources);
        return screen switch
        {
            PoiScreen.TraderVC => Present<TraderVC>(host, vc => vc.Refresh(poi)),
            PoiScreen.BoxVC => Present<BoxVC>(host, vc => vc.Refresh(poi)),
            PoiScreen.TrashVC => Present<TrashVC>(host, vc => vc.Refresh(poi)),
            PoiScreen.FishingVC => Present<FishingVC>(host, vc => vc.Refresh(poi)),
            PoiScreen.RadioTowerVC => Present<RadioTowerVC>(host, vc => vc.Refresh(poi)),
            PoiScreen.BunkerVC => Present<BunkerVC>(host, vc => vc.Refresh(poi)),
            PoiScreen.WatchTowerVC when TowerOf(host, poi) is { } tower => Present<WatchTowerVC>(host, vc =>
            {
                vc.poi = poi;
                vc.Setup(tower);
            }, refreshFirst: true),
            _ => false,
        };
    }

    /// <summary>The quick-travel screen (the overlay's portals button).</summary>
    public static PortalsVC? OpenQuickTravel(IScreenHost host)
    {
        Register(host.Engine.Resources);
        var vc = ResourcesUtil.LoadGUI<PortalsVC>(host);
        if (vc == null || host.NavigationController == null) return null;
        host.NavigationController.PresentViewController(vc, true, 0);
        return vc;
    }

    /// <summary>The owned tower behind a tower marker.</summary>
    private static Building? TowerOf(IScreenHost host, POI poi) =>
        poi.building is { } marker ? (host as Core.GameController)?.buildController?.activeBuildings.FirstOrDefault(b => b.uniqueId == marker.uniqueId) : null;

    private static bool Present<T>(IScreenHost host, Action<T> refresh, bool refreshFirst = false) where T : ViewController
    {
        var vc = ResourcesUtil.LoadGUI<T>(host);
        if (vc == null || host.NavigationController == null) return false;
        if (refreshFirst) refresh(vc);
        host.NavigationController.PresentViewController(vc, true, 0);
        if (!refreshFirst) refresh(vc);
        return true;
    }
}
