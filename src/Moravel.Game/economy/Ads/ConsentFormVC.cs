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
public sealed class ConsentFormVC : ModalPanelVC
{
    public const float PanelWidth = 760;
    public const float PanelHeight = 720;

    public Text? titleLabel;
    public Text? descriptionLabel;
    public Button? acceptButton, declineButton;
    public Text? acceptLabel, declineLabel;

    private Action<bool>? _answered;

    protected override Vector2 PanelSize => new(PanelWidth, PanelHeight);

    /// <summary>Loads and presents the form; <paramref name="answered"/> gets the answer once. Null when it cannot be loaded.</summary>
    public static ConsentFormVC? Open(IScreenHost host, Action<bool> answered)
    {
        EconomyScreens.Register(host.Engine.Resources);
        return Present<ConsentFormVC>(host, true, vc => vc._answered = answered);
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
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
        if (answered == null || !CloseWithAnswer()) return;
        _answered = null;
        answered(accepted);
    }

    protected override void BuildPanel(SceneObject p)
    {
        titleLabel = UiKit.Title(p);
        UiKit.Emblem(p, "Video", RewardArt.Video, 130, new Vector2(300, 240), ColorUtil.SetAlpha(ColorUtil.UIBrightBlue, 0.3f), UiKit.HeaderHeight + 100);
        descriptionLabel = UiKit.Label(p, "Description", UiKit.HeaderHeight + 190, 230, 34, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        (acceptButton, acceptLabel) = Answer(p, "AcceptButton", ButtonStyle.Primary, new Vector2(160, AnswerRowBottom), 300, OnAcceptPressed);
        (declineButton, declineLabel) = Answer(p, "DeclineButton", ButtonStyle.Secondary, new Vector2(-160, AnswerRowBottom), 300, OnDeclinePressed);
    }
}
