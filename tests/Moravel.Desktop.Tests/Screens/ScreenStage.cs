using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>The game controller's part that screens need, for a stage without the game.</summary>
internal sealed class StageScreenHost(Moravel.Engine.Engine engine) : IScreenHost
{
    public Moravel.Engine.Engine Engine { get; } = engine;
    public SceneObject? DialogsRoot { get; set; }
    public NavigationController? NavigationController { get; set; }
    public bool AnalyticsAvailable => true;
    public bool IsBannersEnabled => false;
    public long GemBalance { get; set; } = 25;
    public void TrackScreenView(string screenName) { }
    public void ShowBannerAd() { }
    public void HideBannerAd() { }
    public void OnNavigationStackUpdated(bool stackEmpty) { }
    public void PlayClick() { }
}

/// <summary>Runs queued steps on later frames (after a screen has grown in, for instance).</summary>
internal sealed class FrameScript : Component
{
    private readonly List<(int Frame, Action Step)> _steps = new();
    private int _frame;

    public FrameScript At(int frame, Action step)
    {
        _steps.Add((frame, step));
        return this;
    }

    protected override void OnFrame()
    {
        _frame++;
        foreach (var (frame, step) in _steps.ToArray())
        {
            if (frame != _frame) continue;
            step();
        }
    }
}

/// <summary>
/// The overlay a screen lives on, as the game builds it: a full-screen canvas over a stand-in for the map, the
/// dialog layer with its backdrops, the screen stack and the wait overlay.
/// </summary>
internal sealed class ScreenStage
{
    public ScreenStage(Scene scene)
    {
        var overlay = scene.CreateObject("Overlay");
        overlay.AddComponent<RectTransform>().Stretch();
        overlay.AddComponent<Canvas>();
        MapStandIn(overlay);
        Host = new StageScreenHost(scene.Engine);
        Navigation = scene.CreateObject("Navigation").AddComponent<NavigationController>();
        Navigation.gameController = Host;
        Host.NavigationController = Navigation;
        Host.DialogsRoot = Navigation.CreateDialogLayer(overlay);
        Waiting = SimpleLoadingScreenVC.Create(overlay);
        Script = scene.CreateObject("Script").AddComponent<FrameScript>();
        var resources = scene.Engine.Resources;
        if (!resources.Contains(ScreenTemplates.PathFor<GeneralDialogVC>())) ScreenTemplates.RegisterSharedDialogs(resources);
        if (!resources.Contains(ScreenTemplates.PathFor<ItemListVC>())) ScreenTemplates.Register<ItemListVC>(resources);
    }

    public StageScreenHost Host { get; }
    public NavigationController Navigation { get; }
    public SimpleLoadingScreenVC Waiting { get; }
    public FrameScript Script { get; }

    // City blocks on a dark ground, so that the dimmed backdrop has something to dim.
    private static void MapStandIn(SceneObject overlay)
    {
        var ground = RectTransform.Create(overlay, "Map");
        ground.Stretch();
        ground.SceneObject.AddComponent<Image>().Color = ColorUtil.ColorFromHex("#3B4A3F", 1);
        var rng = new Random(7);
        for (var row = 0; row < 9; row++)
        for (var col = 0; col < 5; col++)
        {
            var block = RectTransform.Create(ground.SceneObject, "Block");
            block.AnchorMin = block.AnchorMax = new Vector2(0, 1);
            block.Pivot = new Vector2(0, 1);
            block.SizeDelta = new Vector2(170 + rng.Next(0, 40), 170 + rng.Next(0, 40));
            block.AnchoredPosition = new Vector2(30 + col * 215, -30 - row * 215);
            var image = block.SceneObject.AddComponent<Image>();
            image.Color = ColorUtil.ColorFromHex(rng.Next(3) == 0 ? "#6E7F63" : "#56655A", 1);
            image.CornerRadius = 14;
        }
    }
}
