/*
 * Checks the settings screen in a started game whose backend is replaced by a scripted fake. Each
 * screen test calls Started, puts its state or scripted reply in place and only then calls Open,
 * because showing the screen sends the profile request and fills the e-mail and rate rows. Results
 * are read from the game controller's link fields, the screen's widgets, the backend's recorded
 * calls and the addresses the host was asked to open. The last test skips the screen and enters
 * through the rate prompt's static method.
 */
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Settings;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Tests.Backend;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Settings;

[Collection(SharedRandomCollection.Name)]
public sealed class SettingsScreenTests
{
    private const string Profile = "Client/GetPlayerProfile";

    /// <summary>
    /// The uid is written straight into the controller, so no login is needed to get one; passing
    /// "" gives a game in which nobody is logged in.
    /// </summary>
    private static (SpineGame Game, FakeBackend Backend) Started(string uid = "P1")
    {
        var game = new SpineGame().Start();
        var backend = new FakeBackend();
        game.Game.playfabController!.Backend = backend;
        game.Game.playfabController.uid = uid;
        return (game, backend);
    }

    /// <summary>
    /// Runs one host step after presenting, so callers can assert on the widgets at once. Scripted
    /// replies, link fields and configuration must be in place before this call.
    /// </summary>
    private static SettingsVC Open(SpineGame game)
    {
        var vc = ResourcesUtil.LoadGUI<SettingsVC>(game.Game)!;
        game.Game.navigationController!.PresentViewController(vc, false, 0);
        game.Host.Step();
        return vc;
    }

    [Fact]
    public void The_back_key_closes_the_screen_though_a_tap_beside_it_does_not()
    {
        var (game, _) = Started();
        game.Game.characterController!.wasCharacterSetup = true;
        var vc = Open(game);
        // Rules out the backdrop as the cause, so the empty stack at the end comes from the key.
        Assert.False(vc.CanBeClosedByBackground());

        game.Engine.Input.OnKey(Moravel.Engine.Input.Key.Escape, true);
        game.Host.Run(0.1);
        game.Engine.Input.OnKey(Moravel.Engine.Input.Key.Escape, false);
        game.Host.Run(0.3);

        Assert.Equal(0, game.Game.navigationController!.GetStackCount());
    }

    /// <summary>What the profile answers × the e-mail state the screen then shows.</summary>
    [Theory]
    [InlineData("{\"PlayerProfile\":{\"ContactEmailAddresses\":[{\"EmailAddress\":\"rook@example.com\"},{\"EmailAddress\":\"b@example.com\"}]}}", "rook@example.com")]
    [InlineData("{\"PlayerProfile\":{\"ContactEmailAddresses\":[]}}", null)]
    [InlineData("{\"PlayerProfile\":{}}", null)]
    [InlineData("{}", null)]
    [InlineData("error", null)]
    public void Opening_the_screen_refreshes_an_unlinked_account_from_its_profile(string reply, string? linked)
    {
        var (game, backend) = Started();
        // The word "error" is never sent as a reply; it selects the backend's error result, so a
        // failed call must leave the account as unlinked as an empty profile does.
        backend.Script(Profile, _ => reply == "error" ? FakeBackend.Error() : reply);

        var vc = Open(game);

        // Single also fails on a second call, so one opening may ask only once.
        var request = backend.Calls.Single(c => c.Operation == Profile).Request;
        Assert.Equal("P1", request["PlayFabId"]!.GetValue<string>());
        Assert.True(request["ProfileConstraints"]!["ShowContactEmailAddresses"]!.GetValue<bool>());
        // With two addresses in the reply the first one wins: the account counts as linked, the
        // button is disabled, the check mark shows and the warning hides. In the null rows all of
        // these flip, and linkedEmail is "" rather than null.
        Assert.Equal(linked != null, game.Game.emailLinked);
        Assert.Equal(linked ?? "", game.Game.linkedEmail);
        Assert.Equal(linked == null, vc.emailButton!.Interactable);
        Assert.Equal(linked != null, vc.emailButtonCheck!.SceneObject.ActiveSelf);
        Assert.Equal(linked == null, vc.emailButtonWarning!.SceneObject.ActiveSelf);
        Assert.Equal(linked == null ? ScriptLocalization.Settings.ConnectStatusNone : ScriptLocalization.Account.ConnectStatusEmail(linked),
            vc.linkDescriptionLabel!.Value);
    }

    [Theory]
    [InlineData(true, "rook@example.com", "P1")] // linked with an address: nothing to ask
    [InlineData(false, "", "")] // not logged in yet: nobody to ask about
    public void No_profile_is_asked_for_when_the_address_is_known_or_nobody_is_logged_in(bool emailLinked, string linkedEmail, string uid)
    {
        var (game, backend) = Started(uid);
        game.Game.emailLinked = emailLinked;
        game.Game.linkedEmail = linkedEmail;

        var vc = Open(game);
        vc.OnWillAppear(false); // shown again on return from a screen above it

        Assert.Equal(0, backend.Count(Profile));
        // The button follows emailLinked alone, so with nobody logged in it stays pressable
        // although no request went out.
        Assert.Equal(emailLinked, !vc.emailButton!.Interactable);
    }

    /// <summary>The configured store address × whether the rate row shows and what pressing it opens.</summary>
    [Theory]
    [InlineData("https://store.example.com/moravel", "https://store.example.com/moravel")]
    [InlineData("  https://store.example.com/moravel ", "https://store.example.com/moravel")]
    [InlineData("", null)]
    [InlineData("not a web address", null)]
    [InlineData("javascript:alert(1)", null)]
    public void The_rate_row_shows_only_with_a_configured_store_page_and_opens_it(string configured, string? opened)
    {
        var (game, _) = Started();
        // The padded row shows that the address is trimmed, and the javascript row that a
        // well-formed address of another scheme counts as no store page.
        game.Game.configController!.Apply(new Dictionary<string, string> { ["storePageUrl"] = configured });

        var vc = Open(game);
        // Called even while the row is hidden, so the null rows also prove that the handler itself
        // opens nothing.
        vc.OnRateButtonPressed();
        game.Game.OpenStorePage(); // the out-of-date and newer-save dialogs and the review's fallback open the same page

        Assert.Equal(opened != null, vc.rateRow!.ActiveSelf);
        Assert.Equal(opened == null ? [] : [opened, opened], game.Host.App.OpenedUrls);
    }

    [Theory]
    [InlineData(true)] // the settings' rate row: the store page at once
    [InlineData(false)] // the rate prompt: the in-app review, which the desktop lacks, falls back to the store page
    public void Rating_opens_the_configured_store_page_and_leaves_no_busy_overlay(bool fromSettings)
    {
        var (game, _) = Started();
        game.Game.configController!.Apply(new Dictionary<string, string> { ["storePageUrl"] = "https://store.example.com/moravel" });
        game.Game.settingsController!.SceneObject.SetActive(true);

        Moravel.Game.Economy.Prompts.RateAppVC.OpenStoreRatePopup(game.Game, fromSettings);
        game.Host.Run(0.1);

        Assert.Equal(["https://store.example.com/moravel"], game.Host.App.OpenedUrls);
        // Comparing with true lets a missing HUD or overlay pass as well; only an overlay left
        // active fails.
        Assert.NotEqual(true, game.Game.hudVC?.simpleLoadingScreenVc?.SceneObject.ActiveSelf);
    }
}
