using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Economy.Ads;

/// <summary>
/// The test advert of the local ad network: a modal panel that says plainly it is a test advert, counts down to
/// its reward, and offers watching to the end, closing early and a failed playback. It closes itself when the
/// countdown ends. Neither the backdrop nor the back key closes it: the network has to hear how it ended.
/// </summary>
public sealed class TestAdVC : ModalPanelVC
{
    public const float PanelWidth = 760;
    public const float PanelHeight = 1000;

    public LocalAdNetwork? network;
    public Text? titleLabel;
    public Text? noticeLabel;
    public Text? countdownLabel;
    public Image? progressFill;
    public Button? watchButton, closeEarlyButton, failButton;

    /// <summary>Seconds the advert has run.</summary>
    public float elapsed;

    private RectTransform? _progress;
    private Text? _watchCaption, _closeEarlyCaption, _failCaption;

    protected override Vector2 PanelSize => new(PanelWidth, PanelHeight);

    /// <summary>Loads the test advert over everything and plays it; null when it cannot be loaded.</summary>
    public static TestAdVC? Open(IScreenHost host, LocalAdNetwork network)
    {
        EconomyScreens.Register(host.Engine.Resources);
        return Present<TestAdVC>(host, false, vc => vc.network = network);
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        titleLabel!.Value = ScriptLocalization.Shop.TestAdTitle;
        noticeLabel!.Value = ScriptLocalization.Shop.TestAdNotice;
        _watchCaption!.Value = ScriptLocalization.Shop.TestAdWatch;
        _closeEarlyCaption!.Value = ScriptLocalization.Shop.TestAdCloseEarly;
        _failCaption!.Value = ScriptLocalization.Shop.TestAdFail;
        Refresh();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Answered || network == null) return;
        elapsed += Engine.Time.UnscaledDeltaTime;
        Refresh();
        if (elapsed >= network.adLengthSeconds) End(TestAdEnding.Watched);
    }

    private void Refresh()
    {
        var length = network?.adLengthSeconds ?? 5f;
        var left = Math.Max(0, (int)MathF.Ceiling(length - elapsed));
        countdownLabel!.Value = left > 0
            ? ScriptLocalization.Shop.TestAdCountdown(left.ToString(CultureInfo.CurrentCulture) + " s")
            : ScriptLocalization.Shop.TestAdReady;
        var t = length > 0 ? Math.Clamp(elapsed / length, 0, 1) : 1;
        progressFill!.RectTransform.AnchorMax = new Vector2(t, 1);
    }

    public void OnWatchPressed() => End(TestAdEnding.Watched);

    public void OnCloseEarlyPressed() => End(TestAdEnding.ClosedEarly);

    public void OnFailPressed() => End(TestAdEnding.Failed);

    /// <summary>The back key counts as closing early.</summary>
    public override void OnCloseButtonPressed() => End(TestAdEnding.ClosedEarly);

    /// <summary>Closes the advert and tells the network how it ended (once).</summary>
    public void End(TestAdEnding ending)
    {
        if (CloseWithAnswer()) network?.End(ending);
    }

    // ---- view ----

    protected override void BuildPanel(SceneObject p)
    {
        titleLabel = UiKit.Title(p);

        // The advert's picture: a framed screen with the video mark and a "TEST" ribbon.
        var screen = RectTransform.Create(p, "Screen");
        screen.AnchorMin = screen.AnchorMax = new Vector2(0.5f, 1);
        screen.Pivot = new Vector2(0.5f, 1);
        screen.SizeDelta = new Vector2(PanelWidth - 96, 300);
        screen.AnchoredPosition = new Vector2(0, -(UiKit.HeaderHeight + 30));
        UiKit.Inset(screen.SceneObject, ColorUtil.ColorFromHex("#10161B", 1), 24);
        var glow = UiKit.Icon(screen.SceneObject, "Glow", new Vector2(360, 300), new Vector2(0.5f, 0.5f), Vector2.Zero);
        glow.Sprite = UiSprites.Glow;
        glow.Color = ColorUtil.SetAlpha(ColorUtil.UIBrightBlue, 0.35f);
        var video = UiKit.Icon(screen.SceneObject, "Video", new Vector2(150, 150), new Vector2(0.5f, 0.5f), new Vector2(0, 10));
        video.Sprite = RewardArt.Video;
        var ribbon = UiKit.Icon(screen.SceneObject, "Ribbon", new Vector2(150, 50), new Vector2(0, 1), new Vector2(100, -44));
        ribbon.Color = ColorUtil.Orange;
        ribbon.CornerRadius = 12;
        var ribbonText = UiKit.Label(ribbon.SceneObject, "Text", 0, 50, 30, ColorUtil.ButtonPrimaryText, TextAnchor.MiddleCenter);
        ribbonText.Font = UiKit.TitleFont;
        ribbonText.RectTransform.SetLeft(0);
        ribbonText.RectTransform.SetRight(0);
        ribbonText.Value = "TEST";

        // The progress bar and the countdown.
        _progress = RectTransform.Create(p, "Progress");
        _progress.AnchorMin = _progress.AnchorMax = new Vector2(0.5f, 1);
        _progress.Pivot = new Vector2(0.5f, 1);
        _progress.SizeDelta = new Vector2(PanelWidth - 96, 22);
        _progress.AnchoredPosition = new Vector2(0, -(UiKit.HeaderHeight + 350));
        var track = _progress.SceneObject.AddComponent<Image>();
        track.Color = ColorUtil.PanelInset;
        track.CornerRadius = 11;
        var fill = RectTransform.Create(_progress.SceneObject, "Fill");
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.OffsetMin = fill.OffsetMax = Vector2.Zero;
        progressFill = fill.SceneObject.AddComponent<Image>();
        progressFill.Color = ColorUtil.Orange;
        progressFill.CornerRadius = 11;
        countdownLabel = UiKit.Label(p, "Countdown", UiKit.HeaderHeight + 384, 56, 40, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        countdownLabel.Font = UiKit.ButtonFont;
        noticeLabel = UiKit.Label(p, "Notice", UiKit.HeaderHeight + 446, 96, 28, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);

        (watchButton, _watchCaption) = WideAnswer(p, "WatchButton", OnWatchPressed);
        (closeEarlyButton, _closeEarlyCaption) = RowAnswer(p, "CloseEarlyButton", ButtonStyle.Secondary, false, OnCloseEarlyPressed);
        (failButton, _failCaption) = RowAnswer(p, "FailButton", ButtonStyle.Danger, true, OnFailPressed);
    }
}
