/*
 * Builds an invitation with two answers and a close button, and sets its texts at each appearance.
 * Accepting opens the community page and then dismisses the dialog; declining and closing share
 * one handler that only dismisses it. Both paths pop the topmost view controller, so they rely on
 * this dialog being on top when a button is pressed.
 */
using System.Numerics;
using Moravel.Engine.UI;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Core.Changelog;

/// <summary>The invitation to the game's community server, offered once per saved game. The backdrop does not close it.</summary>
public sealed class DiscordInviteVC : ViewController
{
    public Text? titleLabel, descriptionLabel, yesButtonLabel, noButtonLabel;
    public Button? yesButton, noButton, closeButton;

    /// <summary>
    /// A null here drops the analytics events only; clicks, navigation and the page work without
    /// it.
    /// </summary>
    private GameController? Game => gameController as GameController;

    protected override void OnCreated()
    {
        base.OnCreated();
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, 680)).SceneObject;
        titleLabel = UiKit.Title(panel);
        closeButton = UiKit.CloseButton(panel);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        descriptionLabel = UiKit.Label(panel, "Description", UiKit.HeaderHeight + 36, 220, UiKit.BodySize, ColorUtil.TextPrimary, TextAnchor.UpperCenter);
        (yesButton, yesButtonLabel) = UiKit.PillButton(panel, "YesButton", ButtonStyle.Primary, new Vector2(0, 170), 480);
        yesButton.OnClick.AddListener(OnYesButtonPressed);
        (noButton, noButtonLabel) = UiKit.PillButton(panel, "NoButton", ButtonStyle.Secondary, new Vector2(0, 40), 480);
        // Declining counts as closing, so both buttons report the same DiscordInviteClosed event.
        noButton.OnClick.AddListener(OnCloseButtonPressed);
    }

    public override bool CanBeClosedByBackground() => false;

    public override void OnWillAppear(bool newlyPresented)
    {
        // Texts are read here and not at creation, so a repeated appearance shows the values
        // current at that moment.
        base.OnWillAppear(newlyPresented);
        Set(yesButtonLabel, ScriptLocalization.Settings.DiscordInviteYes);
        Set(noButtonLabel, ScriptLocalization.Settings.DiscordInviteNo);
        Set(titleLabel, ScriptLocalization.Settings.DiscordInviteTitle);
        Set(descriptionLabel, ScriptLocalization.Settings.DiscordInviteDescription);
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        // Reappearing without a new presentation is not counted as another opening.
        if (newlyPresented) Track("DiscordInviteOpened");
    }

    public override void OnCloseButtonPressed()
    {
        Track("DiscordInviteClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    public void OnYesButtonPressed()
    {
        Track("DiscordInvitePressed");
        gameController?.PlayClick();
        // The result is not checked: while the service's address is unknown, Open logs a warning
        // and returns false, and the dialog closes all the same.
        AppPages.Open(Engine, AppPage.Community);
        gameController?.NavigationController?.PopTopMostViewController();
    }

    private void Track(string name) => Game?.analyticsController?.Track(name);

    private static void Set(Text? label, string text)
    {
        if (label != null) label.Value = text;
    }
}
