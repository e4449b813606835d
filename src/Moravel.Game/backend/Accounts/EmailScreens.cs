using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Soldiers.Screens.Art;
using System.Numerics;

namespace Moravel.Game.Backend.Accounts;

/// <summary>
/// What the e-mail screens share: the form's panel with its title, close button, e-mail field, optional password
/// field and one action button; the fields checked as they are typed (each field's text red while it is not valid,
/// the action button enabled only once every field is); the backend client, the wait overlay, messages and closing.
/// </summary>
public abstract class EmailScreen : ViewController
{
    public Button? closeButton;
    public Text? titleLabel;
    public InputField? emailTextField;

    /// <summary>The password field, on the screens that ask for one.</summary>
    public InputField? pwTextField;

    /// <summary>The backend client; the game controller's when not set.</summary>
    public PlayFabController? playFab;

    /// <summary>The colour of a field's text while it is valid (dark on the light field), and while it is not.</summary>
    public static readonly Color ValidTextColor = ColorUtil.DarkBrown, InvalidTextColor = ColorUtil.Red;

    private Text? _actionLabel;
    private Button? _action;

    protected GameController? Game => gameController as GameController;

    protected PlayFabController? PlayFab => playFab ?? Game?.playfabController;

    protected abstract string ScreenName { get; }

    /// <summary>
    /// Builds the form: a panel <paramref name="height"/> tall with its title and close button, the e-mail field
    /// <paramref name="emailTop"/> below the panel's top edge, the password field at <paramref name="passwordTop"/>
    /// when given, and the action button <paramref name="actionName"/> at the bottom. Returns the panel for the
    /// screen's own additions and the action button.
    /// </summary>
    protected (SceneObject Panel, Button Action) BuildForm(float height, float emailTop, float? passwordTop, string actionName, Action pressed)
    {
        var (p, title, close) = AccountForm.Panel(SceneObject, height);
        titleLabel = title;
        closeButton = close;
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        emailTextField = AccountForm.Field(p, "EmailField", emailTop, SoldierIcons.Info, false);
        if (passwordTop is { } top) pwTextField = AccountForm.Field(p, "PasswordField", top, SoldierIcons.Lock, true);
        var (action, label) = UiKit.PillButton(p, actionName, ButtonStyle.Primary, new Vector2(0, 48), 460);
        _actionLabel = label;
        _action = action;
        action.OnClick.AddListener(pressed);
        CheckFields();
        return (p, action);
    }

    /// <summary>Writes the form's texts: its title, the action button's caption and the fields' placeholders.</summary>
    protected void SetFormTexts(string title, string action)
    {
        if (titleLabel != null) titleLabel.Value = title;
        if (_actionLabel != null) _actionLabel.Value = action;
        if (emailTextField != null) emailTextField.PlaceholderText = ScriptLocalization.Account.Email;
        if (pwTextField != null) pwTextField.PlaceholderText = ScriptLocalization.Account.Password;
    }

    /// <summary>The typed e-mail address, as it stands.</summary>
    protected string TypedMail => emailTextField?.Text ?? "";

    /// <summary>The typed password, or null on a screen without a password field.</summary>
    protected string? TypedPassword => pwTextField == null ? null : pwTextField.Text ?? "";

    /// <summary>True when every field of the form is valid, so the action button may be pressed.</summary>
    public bool FormValid => AccountForm.MailValid(TypedMail) && (TypedPassword is not { } pw || AccountForm.PasswordValid(pw));

    protected override void OnFrame()
    {
        base.OnFrame();
        CheckFields();
    }

    // Each frame: each field's text coloured by whether it is valid, the action button enabled only when all are.
    private void CheckFields()
    {
        Colour(emailTextField, AccountForm.MailValid(TypedMail));
        if (TypedPassword is { } pw) Colour(pwTextField, AccountForm.PasswordValid(pw));
        if (_action != null) _action.Interactable = FormValid;
    }

    private static void Colour(InputField? field, bool valid)
    {
        if (field?.TextComponent is { } text) text.Color = valid ? ValidTextColor : InvalidTextColor;
    }

    /// <summary>The backend client, or null after telling the player there is no connection.</summary>
    protected PlayFabController? ClientOrError(string title)
    {
        var client = PlayFab;
        if (client == null) ShowError(title, ScriptLocalization.Account.ConnectionError);
        return client;
    }

    protected void Wait(bool shown)
    {
        var overlay = Game?.hudVC?.simpleLoadingScreenVc;
        if (shown) overlay?.Show();
        else overlay?.Hide();
    }

    protected void ShowError(string title, string message)
    {
        if (gameController != null) GeneralDialogVC.ShowErrorDialog(title, message, gameController);
    }

    /// <summary>A message with the one button "Continue"; <paramref name="then"/> runs once it is closed.</summary>
    protected void Tell(string title, string message, Action then)
    {
        if (gameController is not { } host || ResourcesUtil.LoadGUI<GeneralDialogVC>(host) is not { } dialog)
        {
            then();
            return;
        }
        dialog.Setup(title, message, ScriptLocalization.General.Continue, null, _ => then());
        host.NavigationController?.PresentViewController(dialog, true, 0);
    }

    protected void Present<T>() where T : ViewController
    {
        if (gameController != null) ResourcesUtil.PresentGUI<T>(gameController);
    }

    public override void OnCloseButtonPressed()
    {
        base.OnCloseButtonPressed();
        Game?.analyticsController?.Track(ScreenName + "Closed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    public override bool CanBeClosedByBackground() => false;

    /// <summary>The words for a refused login.</summary>
    public static string LoginRefusal(PlayFabErrorCode code) => code switch
    {
        PlayFabErrorCode.AccountNotFound or PlayFabErrorCode.InvalidEmailOrPassword => ScriptLocalization.Account.LoginCredentialsIncorrect,
        PlayFabErrorCode.APIClientRequestRateLimitExceeded => ScriptLocalization.Account.TooManyAttempts,
        _ => ScriptLocalization.General.GeneralError,
    };

    /// <summary>The words for a refused sign-up.</summary>
    public static string SignupRefusal(PlayFabErrorCode code) => code switch
    {
        PlayFabErrorCode.InvalidEmailAddress or PlayFabErrorCode.EmailAddressNotAvailable => ScriptLocalization.Account.EmailAlreadyInUse,
        PlayFabErrorCode.APIClientRequestRateLimitExceeded => ScriptLocalization.Account.TooManyAttempts,
        _ => ScriptLocalization.General.GeneralError,
    };
}

/// <summary>Logs into an existing e-mail account; the device then moves onto it and restarts with its save.</summary>
public sealed class EmailLoginVC : EmailScreen
{
    public Button? loginButton, pwForgotButton;
    public Text? pwForgotLabel;

    protected override string ScreenName => "EmailLogin";

    protected override void OnCreated()
    {
        base.OnCreated();
        var (p, login) = BuildForm(800, UiKit.HeaderHeight + 60, UiKit.HeaderHeight + 200, "LoginButton", OnLoginPressed);
        loginButton = login;
        var forgot = RectTransform.Create(p, "ForgotButton");
        forgot.AnchorMin = forgot.AnchorMax = new Vector2(0.5f, 1);
        forgot.Pivot = new Vector2(0.5f, 1);
        forgot.SizeDelta = new Vector2(520, 80);
        forgot.AnchoredPosition = new Vector2(0, -(UiKit.HeaderHeight + 335));
        forgot.SceneObject.AddComponent<Image>().Color = Color.Clear;
        pwForgotButton = forgot.SceneObject.AddComponent<Button>();
        pwForgotLabel = UiKit.Label(forgot.SceneObject, "Label", 0, 80, 34, Core.Ui.ColorUtil.UILightBlue, TextAnchor.MiddleCenter);
        pwForgotButton.OnClick.AddListener(OnForgotPressed);
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        SetFormTexts(ScriptLocalization.Account.Login, ScriptLocalization.Account.Login);
        if (pwForgotLabel != null) pwForgotLabel.Value = ScriptLocalization.Account.ForgotPassword;
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        if (newlyPresented) Game?.analyticsController?.Track("EmailLoginOpened");
    }

    public void OnForgotPressed()
    {
        gameController?.PlayClick();
        Game?.analyticsController?.Track("EmailForgotPressed");
        Present<EmailRecoverVC>();
    }

    /// <summary>Warns first when this device's progress has no e-mail login of its own, then logs in.</summary>
    public void OnLoginPressed()
    {
        if (!FormValid) return;
        Game?.analyticsController?.Track("EmailLoginPressed");
        var mail = TypedMail;
        var pw = TypedPassword ?? "";
        var game = Game;
        var hasProgress = game != null && !game.emailLinked && (game.progressController?.level.GetValue() > 1 || game.characterController?.wasCharacterSetup == true);
        var host = gameController;
        if (hasProgress && host != null && ResourcesUtil.LoadGUI<GeneralDialogVC>(host) is { } ask)
        {
            gameController?.PlayClick();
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
        if (ClientOrError(ScriptLocalization.Account.Login) is not { } playFab) return;
        Wait(true);
        gameController?.PlayClick();
        playFab.LoginWithEmail(mail, pw, (ok, code) =>
        {
            Wait(false);
            if (ok)
            {
                // The device moves onto the account and the game restarts with its save, behind the wait overlay.
                if (Game is { } game)
                {
                    game.emailLinked = true;
                    game.linkedEmail = mail;
                }
                gameController?.NavigationController?.PopAllViewController();
                Wait(true);
                return;
            }
            if (code == PlayFabErrorCode.AccountBanned) playFab.ShowAccountBannedScreen();
            else ShowError(ScriptLocalization.Account.Login, LoginRefusal(code));
        });
    }
}

/// <summary>Adds an e-mail login to the account this device already uses.</summary>
public sealed class EmailSignupVC : EmailScreen
{
    public Button? signupButton;

    protected override string ScreenName => "EmailSignup";

    protected override void OnCreated()
    {
        base.OnCreated();
        (_, signupButton) = BuildForm(700, UiKit.HeaderHeight + 60, UiKit.HeaderHeight + 200, "SignupButton", OnSignupPressed);
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        SetFormTexts(ScriptLocalization.Account.Signup, ScriptLocalization.Account.Signup);
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        if (newlyPresented) Game?.analyticsController?.Track("EmailSignupOpened");
    }

    public void OnSignupPressed()
    {
        Game?.analyticsController?.Track("EmailSignupPressed");
        if (!AccountForm.PasswordValid(TypedPassword ?? ""))
        {
            ShowError(ScriptLocalization.Account.Signup, ScriptLocalization.Account.PasswordTooShort);
            return;
        }
        if (!FormValid || ClientOrError(ScriptLocalization.Account.Signup) is not { } playFab) return;
        var mail = TypedMail;
        Wait(true);
        gameController?.PlayClick();
        playFab.RegisterWithEmail(mail, TypedPassword ?? "", (ok, code) =>
        {
            Wait(false);
            if (!ok)
            {
                ShowError(ScriptLocalization.Account.Signup, SignupRefusal(code));
                return;
            }
            Tell(ScriptLocalization.Account.Signup, ScriptLocalization.Account.LinkSuccess, () =>
            {
                if (Game is { } game)
                {
                    game.emailLinked = true;
                    game.linkedEmail = mail;
                    game.Save(true);
                }
                var navigation = gameController?.NavigationController;
                navigation?.PopTopMostViewController();
                navigation?.Find<Core.Settings.SettingsVC>()?.OnAccountLinkedToEmail();
            });
        });
    }
}

/// <summary>Asks for the password-recovery mail; every answer of the service reads the same.</summary>
public sealed class EmailRecoverVC : EmailScreen
{
    public Button? sendButton;

    protected override string ScreenName => "EmailRecover";

    protected override void OnCreated()
    {
        base.OnCreated();
        (_, sendButton) = BuildForm(560, UiKit.HeaderHeight + 70, null, "SendButton", OnSendPressed);
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        SetFormTexts(ScriptLocalization.Account.ForgotPassword, ScriptLocalization.General.Send);
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        if (newlyPresented) Game?.analyticsController?.Track("EmailRecoverOpened");
    }

    /// <summary>Every answer but a failure to reach the service reads as sent, so no one can tell which addresses have accounts.</summary>
    public void OnSendPressed()
    {
        if (!FormValid) return;
        Game?.analyticsController?.Track("EmailRecoverPressed");
        if (ClientOrError(ScriptLocalization.General.Oops) is not { } playFab) return;
        Wait(true);
        gameController?.PlayClick();
        playFab.SendAccountRecoveryMail(TypedMail, reached =>
        {
            Wait(false);
            if (reached) Tell(ScriptLocalization.General.Success, ScriptLocalization.Account.FogotSuccess, () => gameController?.NavigationController?.PopTopMostViewController());
            else ShowError(ScriptLocalization.General.Oops, ScriptLocalization.General.GeneralError);
        });
    }
}
