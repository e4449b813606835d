using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Economy.Ads;

/// <summary>
/// The consent form of the local consent service: what the ads are for, and Accept or Decline. It answers exactly
/// once; neither the backdrop nor the back key closes it unanswered.
/// </summary>
public sealed class ConsentFormVC : ViewController
{
    public const float PanelWidth = 760;
    public const float PanelHeight = 720;

    public Text? titleLabel;
    public Text? descriptionLabel;
    public Button? acceptButton, declineButton;
    public Text? acceptLabel, declineLabel;

    private Action<bool>? _answered;
    private RectTransform? _panel;

    /// <summary>Loads and presents the form; <paramref name="answered"/> gets the answer once. Null when it cannot be loaded.</summary>
    public static ConsentFormVC? Open(IScreenHost host, Action<bool> answered)
    {
        EconomyScreens.Register(host.Engine.Resources);
        var vc = ResourcesUtil.LoadGUI<ConsentFormVC>(host);
        if (vc == null || host.NavigationController == null) return null;
        vc._answered = answered;
        host.NavigationController.PresentViewController(vc, true, 0);
        return vc;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    public override bool HasBannerAd() => false;

    public override bool CanBeClosedByBackground() => false;

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        titleLabel!.Value = ScriptLocalization.Shop.ConsentTitle;
        descriptionLabel!.Value = ScriptLocalization.Shop.ConsentDescription;
        acceptLabel!.Value = ScriptLocalization.Shop.ConsentAccept;
        declineLabel!.Value = ScriptLocalization.Shop.ConsentDecline;
    }

    public void OnAcceptPressed() => Answer(true);

    public void OnDeclinePressed() => Answer(false);

    /// <summary>The back key is no answer: the form stays.</summary>
    public override void OnCloseButtonPressed()
    {
    }

    private void Answer(bool accepted)
    {
        var answered = _answered;
        if (answered == null) return;
        _answered = null;
        gameController?.PlayClick();
        gameController?.NavigationController?.Dismiss(this);
        answered(accepted);
    }

    private void EnsureView()
    {
        if (_panel == null) BuildView();
    }

    private void BuildView()
    {
        _panel = UiKit.Panel(SceneObject, new Vector2(PanelWidth, PanelHeight));
        var p = _panel.SceneObject;
        titleLabel = UiKit.Title(p);
        var glow = UiKit.Icon(p, "Glow", new Vector2(300, 240), new Vector2(0.5f, 1), new Vector2(0, -(UiKit.HeaderHeight + 100)));
        glow.Sprite = UiSprites.Glow;
        glow.Color = ColorUtil.SetAlpha(ColorUtil.UIBrightBlue, 0.3f);
        var icon = UiKit.Icon(p, "Video", new Vector2(130, 130), new Vector2(0.5f, 1), new Vector2(0, -(UiKit.HeaderHeight + 100)));
        icon.Sprite = RewardArt.Video;
        descriptionLabel = UiKit.Label(p, "Description", UiKit.HeaderHeight + 190, 230, 34, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        (acceptButton, acceptLabel) = UiKit.PillButton(p, "AcceptButton", ButtonStyle.Primary, new Vector2(160, 40), 300);
        acceptButton.OnClick.AddListener(OnAcceptPressed);
        (declineButton, declineLabel) = UiKit.PillButton(p, "DeclineButton", ButtonStyle.Secondary, new Vector2(-160, 40), 300);
        declineButton.OnClick.AddListener(OnDeclinePressed);
    }
}
