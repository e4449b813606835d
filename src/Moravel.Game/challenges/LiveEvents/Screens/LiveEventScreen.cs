using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Game.Challenges.Screens;

/// <summary>
/// What every live-event screen shares: the panel in the look of its theme (fixed by its template, or the running
/// event's), the title and close button, the opening and closing analytics, and closing itself as soon as no event
/// runs. Grants go through the rewards screen and are saved.
/// </summary>
public abstract class LiveEventScreen : ViewController
{
    public const float Width = 720;

    /// <summary>The full width of a progress bar's fill.</summary>
    public const float BarWidth = 396;

    /// <summary>The theme a template dresses the screen in; the running event's theme when not set.</summary>
    public LiveEventThemeType? templateTheme;

    public Text? titleLabel;
    public Button? closeButton;
    public RectTransform? panel;

    private bool _closing;

    protected GameController? Game => gameController as GameController;
    protected LiveEventsController? Events => Game?.liveEventsController;
    protected LiveEvent? CurrentEvent => Events?.GetCurrentLiveEvent();

    /// <summary>The look the screen is drawn in.</summary>
    public LiveEventLook Look { get; private set; } = LiveEventLook.For(LiveEventThemeType.Christmas);

    /// <summary>The analytics event of opening (newly presented) and of the close button.</summary>
    protected abstract string OpenedEvent { get; }

    protected abstract string ClosedEvent { get; }

    /// <summary>The panel's height.</summary>
    protected abstract float Height { get; }

    /// <summary>Builds the screen's own widgets on the panel.</summary>
    protected abstract void BuildContent(SceneObject p);

    public override bool HasBannerAd() => false;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    protected void EnsureView()
    {
        if (panel != null) return;
        Look = LiveEventLook.For(templateTheme ?? CurrentEvent?.themeType ?? LiveEventThemeType.Christmas);
        panel = Look.Panel(SceneObject, new Vector2(Width, Height));
        var p = panel.SceneObject;
        titleLabel = UiKit.Title(p);
        titleLabel.RichText = false;
        titleLabel.RectTransform.OffsetMin = new Vector2(124, titleLabel.RectTransform.OffsetMin.Y);
        titleLabel.RectTransform.OffsetMax = new Vector2(-124, titleLabel.RectTransform.OffsetMax.Y);
        closeButton = UiKit.CloseButton(p);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        BuildContent(p);
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (newlyPresented) Game?.analyticsController?.Track(OpenedEvent);
    }

    public override void OnCloseButtonPressed()
    {
        Game?.analyticsController?.Track(ClosedEvent);
        gameController?.PlayClick();
        Close();
    }

    /// <summary>Closes this screen once (it must be the top screen to go).</summary>
    protected void Close()
    {
        var nav = gameController?.NavigationController;
        if (_closing || nav == null || nav.GetTopMostViewController() != this) return;
        _closing = true;
        nav.PopTopMostViewController();
    }

    /// <summary>Closes the screen when no event (or not the kind it shows) runs; true when it goes.</summary>
    protected bool CloseWithoutEvent(bool stillShown)
    {
        if (stillShown) return false;
        Close();
        return true;
    }

    /// <summary>Pays a bundle through the rewards screen (over this one, or in its place), then saves.</summary>
    protected void Grant(Bundle bundle, bool replaceThisScreen)
    {
        if (Game is not { } game) return;
        var rewards = ResourcesUtil.LoadGUI<RewardsVC>(game);
        if (rewards != null)
        {
            rewards.Setup(bundle, titleLabel?.Value ?? "", false, RewardsVC.RewardReceiveReason.Reward, new MTRandom());
            if (replaceThisScreen)
            {
                _closing = true;
                game.navigationController?.ReplaceTopViewController(rewards);
            }
            else game.navigationController?.PresentViewController(rewards, true, 0);
        }
        game.Save(true);
    }

    /// <summary>
    /// A progress bar in the screen's look, centred across the panel <paramref name="top"/> below its top edge: a
    /// rounded track, the fill in the accent colour growing from the left (empty at first; see
    /// <see cref="SetBarShare"/>) and the count written across both.
    /// </summary>
    protected (RectTransform Fill, Text Count) ProgressBar(SceneObject p, float top)
    {
        var track = RectTransform.Create(p, "ProgressBar");
        track.AnchorMin = track.AnchorMax = new Vector2(0.5f, 1);
        track.Pivot = new Vector2(0.5f, 1);
        track.SizeDelta = new Vector2(BarWidth + 8, 44);
        track.AnchoredPosition = new Vector2(0, -top);
        var trackImage = track.SceneObject.AddComponent<Image>();
        trackImage.Color = Look.Inset;
        trackImage.CornerRadius = 22;
        var fill = RectTransform.Create(track.SceneObject, "Foreground");
        fill.AnchorMin = fill.AnchorMax = fill.Pivot = new Vector2(0, 0.5f);
        fill.SizeDelta = new Vector2(0, 36);
        fill.AnchoredPosition = new Vector2(4, 0);
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Color = Look.Accent;
        fillImage.CornerRadius = 18;
        var count = UiKit.Label(track.SceneObject, "Progress", 0, 44, 28, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        count.Font = UiKit.TitleFont;
        count.RectTransform.SetLeft(0);
        count.RectTransform.SetRight(0);
        return (fill, count);
    }

    /// <summary>Fills <paramref name="share"/> of a progress bar, kept within 0 and its full width.</summary>
    protected static void SetBarShare(RectTransform? fill, float share)
    {
        if (fill == null) return;
        fill.SizeDelta = new Vector2(Math.Clamp(share, 0, 1) * BarWidth, fill.SizeDelta.Y);
    }

    /// <summary>A label in the body face across the panel.</summary>
    protected static Text Body(SceneObject p, string name, float top, float height, float size, Color color)
    {
        var t = UiKit.Label(p, name, top, height, size, color, TextAnchor.MiddleCenter);
        t.AutoSize = true;
        t.MinSize = 20;
        t.MaxSize = (int)size;
        return t;
    }
}
