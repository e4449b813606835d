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

namespace Moravel.Game.Backend;

/// <summary>
/// The wait screen the guild button opens while the second backend's channel is not open or the guild's data version
/// is unknown. It waits, asks for the guild's general data once the channel is open, and as soon as both are there
/// closes every screen and presses the guild button again on the player's behalf. Cancel gives up.
/// </summary>
public sealed class NotConnectedVC : ViewController
{
    /// <summary>Dots of the waiting indicator under the text.</summary>
    public const int DotCount = 3;

    public Text? titleLabel;
    public Text? descriptionLabel;
    public Text? useButtonLabel;
    public Button? cancelButton;

    /// <summary>A general reload asked by this screen is running.</summary>
    public bool fetchingLatestVersion;

    /// <summary>The second backend's client.</summary>
    public AzureController? azure;

    /// <summary>The player's guild id, read each frame (empty without a guild).</summary>
    public Func<string>? activeGuildId;

    /// <summary>Presses the guild button again once the guild can be shown.</summary>
    public Action? onReady;

    private readonly List<Image> _dots = new();

    /// <summary>Loads the screen, hands it what it waits on and presents it animated.</summary>
    public static NotConnectedVC? Show(IScreenHost host, AzureController? azure, Func<string> activeGuildId, Action onReady)
    {
        var screen = ResourcesUtil.LoadGUI<NotConnectedVC>(host);
        if (screen == null) return null;
        screen.azure = azure;
        screen.activeGuildId = activeGuildId;
        screen.onReady = onReady;
        host.NavigationController?.PresentViewController(screen, true, 0);
        return screen;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, 770));
        var p = panel.SceneObject;
        titleLabel = UiKit.Title(p);
        var iconAt = new Vector2(0, -UiKit.HeaderHeight - 110);
        var glow = UiKit.Icon(p, "IconGlow", new Vector2(250, 250), new Vector2(0.5f, 1f), iconAt);
        glow.Sprite = UiSprites.Glow;
        glow.Color = ColorUtil.SetAlpha(ColorUtil.UILightBlue, 0.22f);
        UiKit.Icon(p, "Icon", new Vector2(150, 150), new Vector2(0.5f, 1f), iconAt).Sprite = UiSprites.NoSignal;
        descriptionLabel = UiKit.Label(p, "Description", UiKit.HeaderHeight + 225, 200, UiKit.BodySize, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        descriptionLabel.Wrap = true;
        descriptionLabel.RectTransform.SetLeft(55);
        descriptionLabel.RectTransform.SetRight(55);
        for (var i = 0; i < DotCount; i++)
        {
            var dot = RectTransform.Create(p, "Dot" + i);
            dot.AnchorMin = dot.AnchorMax = new Vector2(0.5f, 0f);
            dot.SizeDelta = new Vector2(22, 22);
            dot.AnchoredPosition = new Vector2((i - 1) * 44, 200);
            var image = dot.SceneObject.AddComponent<Image>();
            image.CornerRadius = 11;
            image.RaycastTarget = false;
            _dots.Add(image);
        }
        (cancelButton, useButtonLabel) = UiKit.PillButton(p, "CancelButton", ButtonStyle.Secondary, new Vector2(0, 44), 360);
        cancelButton.OnClick.AddListener(OnCancelPressed);
        PaintDots(0);
    }

    /// <summary>The texts are set each time the screen is about to be shown, so a change of language shows next time.</summary>
    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        if (titleLabel != null) titleLabel.Value = ScriptLocalization.Account.NotConnectedTitle;
        if (descriptionLabel != null) descriptionLabel.Value = ScriptLocalization.Account.NotConnectedDescription;
        if (useButtonLabel != null) useButtonLabel.Value = ScriptLocalization.General.Cancel;
    }

    public void OnCancelPressed()
    {
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    public override void OnCloseButtonPressed() => OnCancelPressed();

    /// <summary>Waits for the channel and the guild; asks for the data version once the channel is open; leaves when both are there.</summary>
    protected override void OnFrame()
    {
        PaintDots((float)Engine.Time.UnscaledTime);
        if (azure == null || !azure.IsSocketAvailable() || string.IsNullOrEmpty(activeGuildId?.Invoke())) return;
        if (azure.latestReceivedDataVersion != -1)
        {
            gameController?.NavigationController?.PopAllViewController();
            onReady?.Invoke();
            return;
        }
        if (fetchingLatestVersion) return;
        fetchingLatestVersion = true;
        azure.ReloadGeneral(_ => fetchingLatestVersion = false);
    }

    // Three dots light up in turn while the screen waits.
    private void PaintDots(float seconds)
    {
        for (var i = 0; i < _dots.Count; i++)
        {
            var phase = (seconds * 1.4f - i * 0.33f) % 1f;
            var strength = phase < 0 ? 0 : MathF.Max(0, 1 - MathF.Abs(phase - 0.3f) * 2.5f);
            _dots[i].Color = ColorUtil.SetAlpha(ColorUtil.Accent, 0.25f + 0.75f * strength);
        }
    }
}
