using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Map;

/// <summary>
/// The screen stack of the map when it runs on its own: a canvas, the navigation controller with its dialog
/// layer and the shared dialogs. The game's hub takes this part once the map runs inside it.
/// </summary>
public sealed class MapScreenHost : IScreenHost
{
    private MapScreenHost(Moravel.Engine.Engine engine) => Engine = engine;

    /// <summary>Makes the canvas, the stack and its dialog layer in <paramref name="scene"/> and registers the shared dialogs.</summary>
    public static MapScreenHost Create(Scene scene)
    {
        var host = new MapScreenHost(scene.Engine);
        var canvas = scene.CreateObject("Canvas");
        UiKit.ScreenCanvas(canvas);
        var nav = scene.CreateObject("Navigation").AddComponent<NavigationController>();
        nav.gameController = host;
        host.NavigationController = nav;
        host.DialogsRoot = nav.CreateDialogLayer(canvas);
        ScreenTemplates.RegisterSharedDialogs(scene.Engine.Resources);
        return host;
    }

    public Moravel.Engine.Engine Engine { get; }
    public SceneObject? DialogsRoot { get; private set; }
    public NavigationController? NavigationController { get; private set; }
    public bool AnalyticsAvailable => true;
    public bool IsBannersEnabled => false;
    public long GemBalance => 0;

    public void PlayClick()
    {
    }

    public void TrackScreenView(string screenName)
    {
    }

    public void ShowBannerAd()
    {
    }

    public void HideBannerAd()
    {
    }

    public void OnNavigationStackUpdated(bool stackEmpty)
    {
    }
}
