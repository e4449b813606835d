/*
 * Runs the e-mail login, sign-up and recovery screens against a scripted backend. Started boots a
 * game and swaps in the FakeBackend; Open presents a screen and types into its fields. Tests then
 * check colours and buttons, or press the button and read the dialog that ends up on top. The
 * class joins the shared random collection, so it does not run in parallel with other tests.
 */
using Moravel.Game.Backend.Accounts;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Backend.Accounts;

/// <summary>The e-mail login and sign-up forms: fields checked as they are typed, and what a refusal of the service says.</summary>
[Collection(SharedRandomCollection.Name)]
public sealed class EmailScreenTests
{
    private static (SpineGame Game, FakeBackend Backend) Started()
    {
        var game = new SpineGame().Start();
        var backend = new FakeBackend();
        // Replaced before any screen opens, so every request these tests trigger goes to the fake.
        game.Game.playfabController!.Backend = backend;
        game.Game.playfabController.uid = "P1";
        return (game, backend);
    }

    private static T Open<T>(SpineGame game, string mail, string? password) where T : EmailScreen
    {
        var vc = ResourcesUtil.LoadGUI<T>(game.Game)!;
        game.Game.navigationController!.PresentViewController(vc, false, 0);
        game.Host.Step();
        vc.emailTextField!.Text = mail;
        // Null means there is no password to type, as on the recovery screen; an empty string is
        // still assigned.
        if (password != null) vc.pwTextField!.Text = password;
        game.Host.Step();
        return vc;
    }

    [Theory]
    [InlineData("", "", false, false)]
    [InlineData("vera@example.org", "secret", true, true)] // exactly six characters
    [InlineData("vera@example.org", "short", true, false)]
    [InlineData("   ", "secret12", false, true)] // a blank address
    [InlineData("vera@example", "secret12", false, true)]
    [InlineData("vera@example.org", "      ", true, false)] // a blank password
    public void Each_field_shows_red_until_it_is_valid_and_the_button_waits_for_both(string mail, string password, bool mailOk, bool passwordOk)
    {
        var (game, _) = Started();
        // The array is filled before the loop starts, so both screens are open when the first is
        // checked, with sign-up presented over login.
        foreach (var vc in new EmailScreen[] { Open<EmailLoginVC>(game, mail, password), Open<EmailSignupVC>(game, mail, password) })
        {
            Assert.Equal(mailOk ? EmailScreen.ValidTextColor : EmailScreen.InvalidTextColor, vc.emailTextField!.TextComponent!.Color);
            Assert.Equal(passwordOk ? EmailScreen.ValidTextColor : EmailScreen.InvalidTextColor, vc.pwTextField!.TextComponent!.Color);
            var button = vc is EmailLoginVC login ? login.loginButton! : ((EmailSignupVC)vc).signupButton!;
            // Six characters are enough and five are not, yet six spaces fail too, so length alone
            // doesn't make a password valid. An address needs more than an @: "vera@example" is
            // refused.
            Assert.Equal(mailOk && passwordOk, button.Interactable);
        }
        var recover = Open<EmailRecoverVC>(game, mail, null);
        Assert.Equal(mailOk, recover.sendButton!.Interactable);
    }

    /// <summary>
    /// A wrong password and an unknown account share one message, so the player isn't told which it
    /// was. Other failures fall back to the general error.
    /// </summary>
    public static TheoryData<PlayFabErrorCode, string> LoginRefusals => new()
    {
        { PlayFabErrorCode.InvalidEmailOrPassword, ScriptLocalization.Account.LoginCredentialsIncorrect },
        { PlayFabErrorCode.AccountNotFound, ScriptLocalization.Account.LoginCredentialsIncorrect },
        { PlayFabErrorCode.InvalidEmailAddress, ScriptLocalization.General.GeneralError },
        { PlayFabErrorCode.ConnectionError, ScriptLocalization.General.GeneralError },
    };

    [Theory]
    [MemberData(nameof(LoginRefusals))]
    public void A_refused_login_says_why_under_the_login_title(PlayFabErrorCode code, string message)
    {
        var (game, backend) = Started();
        // The reply must be scripted before the press; it ignores the request and always refuses
        // with the given code.
        backend.Script("Client/LoginWithEmailAddress", _ => FakeBackend.Error(code));
        var vc = Open<EmailLoginVC>(game, "vera@example.org", "secret12");

        vc.OnLoginPressed();
        // The step lets the refusal arrive and the dialog be presented before the top screen is
        // read.
        game.Host.Step();

        var dialog = Assert.IsType<GeneralDialogVC>(game.Game.navigationController!.GetTopMostViewController());
        Assert.Equal(ScriptLocalization.Account.Login, dialog.headerText!.Value);
        Assert.Equal(message, dialog.descriptionText!.Value);
    }

    [Theory]
    [InlineData(PlayFabErrorCode.InvalidEmailAddress, true)]
    [InlineData(PlayFabErrorCode.EmailAddressNotAvailable, true)]
    [InlineData(PlayFabErrorCode.ConnectionError, false)]
    public void A_refused_sign_up_says_why_under_the_sign_up_title(PlayFabErrorCode code, bool inUse)
    {
        var (game, backend) = Started();
        backend.Script("Client/AddUsernamePassword", _ => FakeBackend.Error(code));
        var vc = Open<EmailSignupVC>(game, "vera@example.org", "secret12");

        vc.OnSignupPressed();
        game.Host.Step();

        var dialog = Assert.IsType<GeneralDialogVC>(game.Game.navigationController!.GetTopMostViewController());
        Assert.Equal(ScriptLocalization.Account.Signup, dialog.headerText!.Value);
        // Here an invalid address gives the "already in use" message, unlike at login, where the
        // same code gives the general error.
        Assert.Equal(inUse ? ScriptLocalization.Account.EmailAlreadyInUse : ScriptLocalization.General.GeneralError, dialog.descriptionText!.Value);
        // A refused sign-up must not leave the game believing that an address is linked.
        Assert.False(game.Game.emailLinked);
    }
}
