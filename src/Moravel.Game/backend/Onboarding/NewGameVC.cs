using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Backend.Accounts;
using Moravel.Game.Core;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Backend.Onboarding;

/// <summary>
/// The new-game screen: a new character, or an existing account by sign-in. The new-game button ends in
/// <see cref="OnNewAccountCreated"/> (the device login made the account), so its wait overlay is always hidden again.
/// </summary>
public sealed class NewGameVC : Core.Ui.Screens.ViewController, IAccountScreens
{
    public SceneObject? gpgButton, appleButton;
    public Text? titleLabel, newGameTitleLabel, newGameButtonLabel, continueGameTitleLabel;
    public Button? newGameButton, emailButton;
    public Text? emailButtonLabel;

    private GameController? Game => gameController as GameController;

    protected override void OnCreated()
    {
        base.OnCreated();
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, 720));
        var p = panel.SceneObject;
        titleLabel = UiKit.Title(p);
        newGameTitleLabel = UiKit.Label(p, "NewGameTitle", UiKit.HeaderHeight + 40, 80, 40, Core.Ui.ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        (newGameButton, newGameButtonLabel) = UiKit.PillButton(p, "NewGameButton", ButtonStyle.Primary, new Vector2(0, 340), 480);
        newGameButton.OnClick.AddListener(OnNewGameButtonPressed);
        continueGameTitleLabel = UiKit.Label(p, "ContinueTitle", UiKit.HeaderHeight + 300, 80, 40, Core.Ui.ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        (emailButton, emailButtonLabel) = UiKit.PillButton(p, "EmailButton", ButtonStyle.Secondary, new Vector2(0, 90), 480);
        emailButton.OnClick.AddListener(OnEmailButtonPressed);
        // The platform sign-in buttons belong to phone stores; this build has none to offer.
        gpgButton = UiKit.PillButton(p, "GoogleButton", ButtonStyle.Secondary, new Vector2(0, 40), 480).Button.SceneObject;
        appleButton = UiKit.PillButton(p, "AppleButton", ButtonStyle.Secondary, new Vector2(0, 40), 480).Button.SceneObject;
        gpgButton.SetActive(false);
        appleButton.SetActive(false);
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        switch (Game?.Platform)
        {
            case "google":
                appleButton?.SetActive(false);
                gpgButton?.SetActive(true);
                break;
            case "amazon" or "samsung":
                appleButton?.SetActive(false);
                gpgButton?.SetActive(false);
                break;
            case "ios":
                appleButton?.SetActive(true);
                gpgButton?.SetActive(false);
                break;
        }
        Set(titleLabel, ScriptLocalization.Onboarding.NewTitle);
        Set(newGameTitleLabel, ScriptLocalization.Onboarding.NewCreateTitle);
        Set(newGameButtonLabel, ScriptLocalization.Onboarding.NewCreateButton);
        Set(continueGameTitleLabel, ScriptLocalization.Onboarding.NewContinueTitle);
        Set(emailButtonLabel, ScriptLocalization.Account.Login);
    }

    private static void Set(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        if (newlyPresented) Game?.analyticsController?.Track("NewGameOpened");
    }

    /// <summary>Starts the new game; the account is the one the device login made, so the handler follows at once.</summary>
    public void OnNewGameButtonPressed()
    {
        Game?.analyticsController?.Track("NewGameNewGamePressed");
        gameController?.PlayClick();
        Game?.hudVC?.simpleLoadingScreenVc?.Show();
        var loggedIn = Game?.playfabController?.uid is { Length: > 0 };
        OnNewAccountCreated(loggedIn, loggedIn ? "" : ScriptLocalization.Account.ConnectionError);
    }

    public void OnEmailButtonPressed()
    {
        gameController?.PlayClick();
        if (gameController == null) return;
        if (Core.Ui.Loading.ResourcesUtil.LoadGUI<EmailLoginVC>(gameController) is { } login)
            gameController.NavigationController?.PresentViewController(login, true, 0);
    }

    /// <summary>The end of an account creation: an error is shown; a success continues into the game with the reset's gift.</summary>
    public void OnNewAccountCreated(bool success, string error)
    {
        Game?.hudVC?.simpleLoadingScreenVc?.Hide();
        if (!success)
        {
            if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, error, gameController);
            return;
        }
        gameController?.NavigationController?.PopTopMostViewController();
        Game?.ContinueToGame();
        ResetGift.Apply(Game);
    }

    /// <summary>A sign-in reached an existing account: the wait ends and the screen closes.</summary>
    public void OnSocialLoginSuccess()
    {
        Game?.hudVC?.simpleLoadingScreenVc?.Hide();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    void IAccountScreens.OnEmailLoginSucceeded() => OnSocialLoginSuccess();

    public override bool CanBeClosedByBackground() => false;
}
