/*
 * Builds the loading screen's whole object tree once in OnCreated and keeps references to the
 * parts that change. After each frame, OnAfterFrame copies the current values of the
 * LoadingScreenVC into those parts, so nothing here computes progress or chooses texts. Control
 * goes the other way in one place only: a press on the restart button calls the controller. The
 * root stays still and carries the fade, while the panel under it holds the visible parts and
 * slides. BuildSkyline and Label serve only the build step.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Core.Loading;

/// <summary>
/// The loading screen's look: a dusk sky over a city skyline, the game's name and subtitle, the progress bar with
/// its percentage and status line, the stay-aware hint and the restart button. It shows what <see cref="LoadingScreenVC"/>
/// on the same object holds, every frame.
/// </summary>
public sealed class LoadingScreenView : Component
{
    private static readonly Color Ink = new(0.93f, 0.90f, 0.85f);
    private static readonly Color Amber = new(0.89f, 0.64f, 0.27f);

    /// <summary>UI units the screen slides beyond the bottom edge.</summary>
    private const float SlideMargin = 100f;

    /// <summary>
    /// Looked up once, in OnCreated. If none is found then, OnAfterFrame returns early and the
    /// screen stays as built.
    /// </summary>
    private LoadingScreenVC? _vc;
    private RectTransform? _root;
    private CanvasGroup? _fade;
    private RectTransform? _panel;
    private RectTransform? _background;
    private SceneObject? _sliderRoot;
    private RectTransform? _sliderFill;
    private Text? _percentage;
    private Text? _status;
    private Button? _restart;
    private Text? _subtitle;
    private Text? _warning;
    private Text? _restartCaption;

    protected override void OnCreated()
    {
        _vc = GetComponent<LoadingScreenVC>();
        _root = RectTransform.Of(SceneObject);
        _root.Stretch();
        _fade = SceneObject.AddComponent<CanvasGroup>();

        // Everything the screen shows, its dark ground included, lies on the panel, so the whole screen slides away.
        _panel = RectTransform.Create(SceneObject, "Panel");
        _panel.Stretch();
        _panel.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.07f, 0.1f);
        // Gradient and skyline share this parent so that bgImageScale zooms them together without
        // touching the texts, the bar or the button, which hang directly on the panel.
        _background = RectTransform.Create(_panel.SceneObject, "Background");
        _background.Stretch();
        _background.SceneObject.AddComponent<Image>().Sprite = new Sprite(TitleArt.MakeDuskGradient("loading-gradient"), name: "loading-gradient");
        BuildSkyline(_background.SceneObject);

        var title = Label(_panel.SceneObject, "Title", 545, 170, 140, Ink, "Lato-Black");
        title.Value = GameInfo.Name.ToUpperInvariant();
        var rule = RectTransform.Create(_panel.SceneObject, "Rule");
        rule.AnchorMin = rule.AnchorMax = new Vector2(0.5f, 1);
        rule.SizeDelta = new Vector2(90, 7);
        rule.AnchoredPosition = new Vector2(0, -730);
        var ruleImage = rule.SceneObject.AddComponent<Image>();
        ruleImage.Color = Amber;
        ruleImage.CornerRadius = 3;
        _subtitle = Label(_panel.SceneObject, "Subtitle", 760, 60, 38, Ink.WithAlpha(0.7f), "Lato-Bold");

        var slider = RectTransform.Create(_panel.SceneObject, "Slider");
        slider.AnchorMin = slider.AnchorMax = new Vector2(0.5f, 0);
        // The extra 12 units are a rim of 6 on either side of a full bar; the heights, 30 against
        // 18, leave the same 6 above and below.
        slider.SizeDelta = new Vector2(LoadingScreenVC.BarMaxWidth + 12, 30);
        slider.AnchoredPosition = new Vector2(-40, 420);
        var track = slider.SceneObject.AddComponent<Image>();
        track.Color = new Color(1, 1, 1, 0.12f);
        track.CornerRadius = 15;
        _sliderRoot = slider.SceneObject;
        _sliderFill = RectTransform.Create(slider.SceneObject, "Fill");
        // With the pivot on the left edge, a change of width moves only the right end, so the bar
        // grows rightwards from a fixed start.
        _sliderFill.AnchorMin = _sliderFill.AnchorMax = _sliderFill.Pivot = new Vector2(0, 0.5f);
        _sliderFill.SizeDelta = new Vector2(LoadingScreenVC.BarMinWidth, 18);
        _sliderFill.AnchoredPosition = new Vector2(6, 0);
        var fill = _sliderFill.SceneObject.AddComponent<Image>();
        fill.Color = Amber;
        fill.CornerRadius = 9;
        // The top value of 0 has no lasting effect: the anchors and position set below place this
        // text from the bottom edge instead. The status and warning texts are handled the same
        // way.
        _percentage = Label(_panel.SceneObject, "Percentage", 0, 50, 36, Ink, "Lato-Bold");
        var pr = _percentage.RectTransform;
        pr.AnchorMin = pr.AnchorMax = new Vector2(0.5f, 0);
        pr.SizeDelta = new Vector2(130, 50);
        pr.AnchoredPosition = new Vector2(LoadingScreenVC.BarMaxWidth / 2 + 50, 435);
        _percentage.Alignment = TextAnchor.MiddleLeft;
        _status = Label(_panel.SceneObject, "Status", 0, 60, 36, Ink.WithAlpha(0.8f), "Lato-Regular");
        var sr = _status.RectTransform;
        sr.AnchorMin = new Vector2(0, 0);
        sr.AnchorMax = new Vector2(1, 0);
        sr.Pivot = new Vector2(0.5f, 0);
        sr.AnchoredPosition = new Vector2(0, 340);
        var hint = Label(_panel.SceneObject, "Warning", 0, 60, 30, Amber.WithAlpha(0.85f), "Lato-Regular");
        var hr = hint.RectTransform;
        hr.AnchorMin = new Vector2(0, 0);
        hr.AnchorMax = new Vector2(1, 0);
        hr.Pivot = new Vector2(0.5f, 0);
        hr.AnchoredPosition = new Vector2(0, 90);
        _warning = hint;

        var (button, caption) = UiKit.PillButton(_panel.SceneObject, "RestartButton", ButtonStyle.Primary, new Vector2(0, 180), 360);
        _restartCaption = caption;
        // The field is read at the moment of the click, and a missing controller makes the press
        // do nothing.
        button.OnClick.AddListener(() => _vc?.OnRestartButtonPressed());
        _restart = button;
        // Starts hidden; OnAfterFrame shows it once restartButtonVisible is true.
        button.SceneObject.SetActive(false);
    }

    protected override void OnAfterFrame()
    {
        var vc = _vc;
        if (vc == null || _panel == null) return;
        // While the consent flow is pending, the bar, percentage and status are hidden, but their
        // texts and width are still updated below, so they are current when they reappear.
        var hidden = vc.waitingForConsentFlow;
        _sliderRoot?.SetActive(!hidden);
        _percentage?.SceneObject.SetActive(!hidden);
        _status?.SceneObject.SetActive(!hidden);
        SetText(_percentage, vc.loadingBarPercentageLabel);
        SetText(_status, vc.statusLabel);
        SetText(_subtitle, vc.subtitleLabel);
        SetText(_warning, vc.warningLabel);
        SetText(_restartCaption, vc.restartButtonLabel);
        if (_sliderFill != null) _sliderFill.SizeDelta = new Vector2(vc.sliderWidth, _sliderFill.SizeDelta.Y);
        if (_restart != null && _restart.SceneObject.ActiveSelf != vc.restartButtonVisible) _restart.SceneObject.SetActive(vc.restartButtonVisible);
        if (_background != null) _background.Transform.LocalScale = new Vector3(vc.bgImageScale);
        // Down past the bottom edge (and a margin) while fading, so the map comes in under it rather than popping up.
        var height = _root?.Rect.Height ?? 0f;
        // Progress runs from 0 (in place) to 1 (out of view). With a height of 1920, 0.5 gives
        // -1010 and 1 gives -2020, which puts the panel's top edge 100 units below the screen. The
        // height is read each frame, so a resize is followed.
        _panel.AnchoredPosition = new Vector2(0, -vc.slideProgress * (height + SlideMargin));
        if (_fade != null)
        {
            // Fades only to 0.4 at full progress (0.7 halfway); it is the slide that takes the
            // screen out of view.
            _fade.Alpha = 1f - 0.6f * vc.slideProgress;
            // Input is blocked only until the slide begins; any progress above 0 lets it through
            // to what lies beneath.
            _fade.BlocksRaycasts = vc.slideProgress <= 0f;
        }
    }

    /// <summary>
    /// Assigns only on a difference, so the setter does not run every frame for unchanged text.
    /// </summary>
    private static void SetText(Text? text, string value)
    {
        if (text != null && text.Value != value) text.Value = value;
    }

    private static Text Label(SceneObject parent, string name, float top, float height, float size, Color color, string font)
    {
        var text = UiKit.Label(parent, name, top, height, size, color, TextAnchor.MiddleCenter);
        text.Font = font;
        // Markup in a translated text is shown literally rather than interpreted.
        text.RichText = false;
        return text;
    }

    // A fixed, seeded skyline so the screen looks the same at every start.
    private static void BuildSkyline(SceneObject parent)
    {
        // The picture depends on the order of the draws as well as the seed: adding, removing or
        // moving one rng call changes everything after it.
        var rng = new Random(20461);
        var ground = 620f;
        var horizon = RectTransform.Create(parent, "Ground");
        horizon.AnchorMin = new Vector2(0, 0);
        horizon.AnchorMax = new Vector2(1, 0);
        horizon.Pivot = new Vector2(0.5f, 0);
        horizon.SizeDelta = new Vector2(0, ground);
        horizon.SceneObject.AddComponent<Image>().Color = new Color(0.045f, 0.05f, 0.065f);
        // Layer 0 is the far row, 160 to 359 tall and slightly lighter; layer 1 is the near row,
        // 70 to 219 tall, darker and with windows.
        for (var layer = 0; layer < 2; layer++)
        {
            var x = -20f;
            // Blocks are 50 to 129 wide and start left of the edge at -20. The last one starts
            // before 1080 and may reach past it.
            while (x < 1080)
            {
                var w = 50 + rng.Next(80);
                var h = layer == 0 ? 160 + rng.Next(200) : 70 + rng.Next(150);
                var block = RectTransform.Create(parent, "Block");
                block.AnchorMin = block.AnchorMax = block.Pivot = new Vector2(0, 0);
                block.SizeDelta = new Vector2(w, h);
                block.AnchoredPosition = new Vector2(x, ground);
                var shade = layer == 0 ? 0.035f : 0f;
                block.SceneObject.AddComponent<Image>().Color = new Color(0.05f + shade, 0.06f + shade, 0.09f + shade);
                if (layer == 1)
                {
                    // The limits keep windows off the block's edges. The smallest block, 50 by 70,
                    // gets columns at 12 and 33 and rows at 20 and 46, so four possible windows.
                    for (var wy = 20f; wy < h - 20; wy += 26)
                    for (var wx = 12f; wx < w - 16; wx += 21)
                    {
                        // About 9 in 100 positions get a lit window; a number is drawn for each
                        // position either way.
                        if (rng.NextDouble() >= 0.09) continue;
                        var window = RectTransform.Create(block.SceneObject, "Window");
                        window.AnchorMin = window.AnchorMax = window.Pivot = new Vector2(0, 0);
                        window.SizeDelta = new Vector2(8, 10);
                        window.AnchoredPosition = new Vector2(wx, wy);
                        window.SceneObject.AddComponent<Image>().Color = Amber.WithAlpha(0.35f);
                    }
                }
                x += w + (layer == 0 ? rng.Next(14) : rng.Next(6));
            }
        }
        var line = RectTransform.Create(parent, "Horizon");
        line.AnchorMin = new Vector2(0, 0);
        line.AnchorMax = new Vector2(1, 0);
        line.Pivot = new Vector2(0.5f, 0);
        line.SizeDelta = new Vector2(0, 3);
        line.AnchoredPosition = new Vector2(0, ground);
        line.SceneObject.AddComponent<Image>().Color = Amber.WithAlpha(0.2f);
    }

}
