using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Soldiers.Screens.Art;
using System.Numerics;

namespace Moravel.Game.Backend.Accounts;

/// <summary>What the e-mail screens share: the backend client, the wait overlay, messages and closing.</summary>
public abstract class EmailScreen : ViewController
{
    public Button? closeButton;
    public Text? titleLabel;

    /// <summary>The backend client; the game controller's when not set.</summary>
    public PlayFabController? playFab;

    protected GameController? Game => gameController as GameController;

    protected PlayFabController? PlayFab => playFab ?? Game?.playfabController;

    protected abstract string ScreenName { get; }

    protected void Wait(bool shown)
    {
        var overlay = Game?.hudVC?.simpleLoadingScreenVc;
        if (shown) overlay?.Show();
        else overlay?.Hide();
    }

    protected void ShowError(string message)
    {
        if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, message, gameController);
    }

    protected void Present<T>() where T : ViewController
    {
        if (gameController == null) return;
        var screen = ResourcesUtil.LoadGUI<T>(gameController);
        if (screen != null) gameController.NavigationController?.PresentViewController(screen, true, 0);
    }

    public override void OnCloseButtonPressed()
    {
        base.OnCloseButtonPressed();
        Game?.analyticsController?.Track(ScreenName + "Closed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    public override bool CanBeClosedByBackground() => false;

    /// <summary>The words for a refusal of the service.</summary>
    public static string Refusal(PlayFabErrorCode code) => code switch
    {
        PlayFabErrorCode.AccountNotFound or PlayFabErrorCode.InvalidEmailOrPassword => ScriptLocalization.Account.LoginCredentialsIncorrect,
        PlayFabErrorCode.InvalidEmailAddress or PlayFabErrorCode.EmailAddressNotAvailable => ScriptLocalization.Account.EmailAlreadyInUse,
        PlayFabErrorCode.InvalidPassword => ScriptLocalization.Account.PasswordTooShort,
        PlayFabErrorCode.APIClientRequestRateLimitExceeded => ScriptLocalization.Account.TooManyAttempts,
        _ => ScriptLocalization.Account.ConnectionError,
    };
}

/// <summary>Logs into an existing e-mail account; the device then moves onto it and restarts with its save.</summary>
public sealed class EmailLoginVC : EmailScreen
{
    public Button? loginButton, pwForgotButton;
    public Text? pwForgotLabel, loginButtonLabel;
    public InputField? emailTextField, pwTextField;

    protected override string ScreenName => "EmailLogin";

    protected override void OnCreated()
    {
        base.OnCreated();
        var (p, title, close) = AccountForm.Panel(SceneObject, 800);
        titleLabel = title;
        closeButton = close;
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        emailTextField = AccountForm.Field(p, "EmailField", UiKit.HeaderHeight + 60, SoldierIcons.Info, false);
        pwTextField = AccountForm.Field(p, "PasswordField", UiKit.HeaderHeight + 200, SoldierIcons.Lock, true);
        var forgot = RectTransform.Create(p, "ForgotButton");
        forgot.AnchorMin = forgot.AnchorMax = new Vector2(0.5f, 1);
        forgot.Pivot = new Vector2(0.5f, 1);
        forgot.SizeDelta = new Vector2(520, 80);
        forgot.AnchoredPosition = new Vector2(0, -(UiKit.HeaderHeight + 335));
        forgot.SceneObject.AddComponent<Image>().Color = Color.Clear;
        pwForgotButton = forgot.SceneObject.AddComponent<Button>();
        pwForgotLabel = UiKit.Label(forgot.SceneObject, "Label", 0, 80, 34, Core.Ui.ColorUtil.UILightBlue, TextAnchor.MiddleCenter);
        pwForgotButton.OnClick.AddListener(OnForgotPressed);
        (loginButton, loginButtonLabel) = UiKit.PillButton(p, "LoginButton", ButtonStyle.Primary, new Vector2(0, 48), 460);
        loginButton.OnClick.AddListener(OnLoginPressed);
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        if (titleLabel != null) titleLabel.Value = ScriptLocalization.Account.Login;
        if (loginButtonLabel != null) loginButtonLabel.Value = ScriptLocalization.Account.Login;
        if (pwForgotLabel != null) pwForgotLabel.Value = ScriptLocalization.Account.ForgotPassword;
        if (emailTextField != null) emailTextField.PlaceholderText = ScriptLocalization.Account.Email;
        if (pwTextField != null) pwTextField.PlaceholderText = ScriptLocalization.Account.Password;
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        if (newlyPresented) Game?.analyticsController?.Track("EmailLoginOpened");
    }

    public void OnForgotPressed()
    {
        gameController?.PlayClick();
        Present<EmailRecoverVC>();
    }

    /// <summary>Checks the form, warns first when this device's progress has no e-mail login of its own, then logs in.</summary>
    public void OnLoginPressed()
    {
        gameController?.PlayClick();
        var mail = emailTextField?.Text.Trim() ?? "";
        var pw = pwTextField?.Text ?? "";
        if (AccountForm.Check(mail, pw) is { } problem)
        {
            ShowError(problem);
            return;
        }
        var game = Game;
        var hasProgress = game != null && !game.emailLinked && (game.progressController?.level.GetValue() > 1 || game.characterController?.wasCharacterSetup == true);
        var host = gameController;
        if (hasProgress && host != null && ResourcesUtil.LoadGUI<GeneralDialogVC>(host) is { } ask)
        {
            ask.Setup(ScriptLocalization.General.Oops, ScriptLocalization.Account.LoginReplacesProgress, ScriptLocalization.Account.Login,
                ScriptLocalization.General.Cancel, yes =>
                {
                    if (yes) Login(mail, pw);
                });
            host.NavigationController?.PresentViewController(ask, true, 0);
            return;
        }
        Login(mail, pw);
    }

    private void Login(string mail, string pw)
    {
        var playFab = PlayFab;
        if (playFab == null)
        {
            ShowError(ScriptLocalization.Account.ConnectionError);
            return;
        }
        Wait(true);
        playFab.LoginWithEmail(mail, pw, (ok, code) =>
        {
            Wait(false);
            if (ok) return; // the device moves onto the account and the game restarts with its save
            if (code == PlayFabErrorCode.AccountBanned) playFab.ShowAccountBannedScreen();
            else ShowError(Refusal(code));
        });
    }
}

/// <summary>Adds an e-mail login to the account this device already uses.</summary>
public sealed class EmailSignupVC : EmailScreen
{
    public Button? signupButton;
    public Text? signupButtonLabel;
    public InputField? emailTextField, pwTextField;

    protected override string ScreenName => "EmailSignup";

    protected override void OnCreated()
    {
        base.OnCreated();
        var (p, title, close) = AccountForm.Panel(SceneObject, 700);
        titleLabel = title;
        closeButton = close;
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        emailTextField = AccountForm.Field(p, "EmailField", UiKit.HeaderHeight + 60, SoldierIcons.Info, false);
        pwTextField = AccountForm.Field(p, "PasswordField", UiKit.HeaderHeight + 200, SoldierIcons.Lock, true);
        (signupButton, signupButtonLabel) = UiKit.PillButton(p, "SignupButton", ButtonStyle.Primary, new Vector2(0, 48), 460);
        signupButton.OnClick.AddListener(OnSignupPressed);
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        if (titleLabel != null) titleLabel.Value = ScriptLocalization.Account.Signup;
        if (signupButtonLabel != null) signupButtonLabel.Value = ScriptLocalization.Account.Signup;
        if (emailTextField != null) emailTextField.PlaceholderText = ScriptLocalization.Account.Email;
        if (pwTextField != null) pwTextField.PlaceholderText = ScriptLocalization.Account.Password;
    }

    public void OnSignupPressed()
    {
        gameController?.PlayClick();
        var mail = emailTextField?.Text.Trim() ?? "";
        var pw = pwTextField?.Text ?? "";
        if (AccountForm.Check(mail, pw) is { } problem)
        {
            ShowError(problem);
            return;
        }
        var playFab = PlayFab;
        if (playFab == null)
        {
            ShowError(ScriptLocalization.Account.ConnectionError);
            return;
        }
        Wait(true);
        playFab.RegisterWithEmail(mail, pw, (ok, code) =>
        {
            Wait(false);
            if (!ok)
            {
                ShowError(Refusal(code));
                return;
            }
            if (Game is { } game)
            {
                game.emailLinked = true;
                game.linkedEmail = mail;
                game.Save(true);
            }
            gameController?.NavigationController?.PopTopMostViewController();
            if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.Account.Signup, ScriptLocalization.Account.LinkSuccess, gameController);
        });
    }
}

/// <summary>Asks for the password-recovery mail; every answer of the service reads the same.</summary>
public sealed class EmailRecoverVC : EmailScreen
{
    public Button? sendButton;
    public Text? sendButtonLabel;
    public InputField? emailTextField;

    protected override string ScreenName => "EmailRecover";

    protected override void OnCreated()
    {
        base.OnCreated();
        var (p, title, close) = AccountForm.Panel(SceneObject, 560);
        titleLabel = title;
        closeButton = close;
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        emailTextField = AccountForm.Field(p, "EmailField", UiKit.HeaderHeight + 70, SoldierIcons.Info, false);
        (sendButton, sendButtonLabel) = UiKit.PillButton(p, "SendButton", ButtonStyle.Primary, new Vector2(0, 48), 460);
        sendButton.OnClick.AddListener(OnSendPressed);
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        if (titleLabel != null) titleLabel.Value = ScriptLocalization.Account.ForgotPassword;
        if (sendButtonLabel != null) sendButtonLabel.Value = ScriptLocalization.General.Send;
        if (emailTextField != null) emailTextField.PlaceholderText = ScriptLocalization.Account.Email;
    }

    public void OnSendPressed()
    {
        gameController?.PlayClick();
        var mail = emailTextField?.Text.Trim() ?? "";
        if (AccountForm.Check(mail, null) is { } problem)
        {
            ShowError(problem);
            return;
        }
        var playFab = PlayFab;
        if (playFab == null)
        {
            ShowError(ScriptLocalization.Account.ConnectionError);
            return;
        }
        Wait(true);
        playFab.SendAccountRecoveryMail(mail, reached =>
        {
            Wait(false);
            if (!reached)
            {
                ShowError(ScriptLocalization.Account.ConnectionError);
                return;
            }
            gameController?.NavigationController?.PopTopMostViewController();
            if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.Account.ForgotPassword, ScriptLocalization.Account.RecoverySent, gameController);
        });
    }
}
