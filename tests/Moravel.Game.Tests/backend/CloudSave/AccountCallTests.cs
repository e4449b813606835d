/*
 * Runs the PlayFab account calls (removal, recovery mail, renaming, sign-up, login, group
 * applications) against scripted replies and checks the callback's answer together with the
 * requests sent. The FakeBackend replies within the call, so results can be asserted as soon as a
 * method returns. Each test builds its own controller through Rig, which clears the shared
 * singleton; the collection keeps xUnit from running these tests in parallel with others in it.
 * The two smaller classes check pure functions: the diamonds given back after a reset, the e-mail
 * form checks and the fill of the progress bar.
 */
using Moravel.Engine.Hosting;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Client;
using Moravel.Game.Backend.CloudSave;
using Moravel.Game.Core.Storage;

namespace Moravel.Game.Tests.Backend.CloudSave;

/// <summary>The account calls on a scripted service: what each reports, and what each leaves alone.</summary>
[Collection(Core.Loading.StartupCollection.Name)]
public sealed class AccountCallTests
{
    private const string Function = "CloudScript/ExecuteFunction";

    /// <summary>
    /// Records restarts and keeps the retry action instead of showing a dialog, so a test decides
    /// when the player "presses" retry. The game counts as already continued, and save results are
    /// ignored.
    /// </summary>
    private sealed class Host : ICloudSaveHost
    {
        public bool GameContinued => true;
        public List<(bool, bool)> Restarts { get; } = new();
        public Action? Retry;
        public void OnPlayFabSaveResult(bool success, string? error, bool mergeConflict, string? conflictedSaveGame) { }
        public void RestartGame(bool destroySingletons, bool returnToDefaultMode) => Restarts.Add((destroySingletons, returnToDefaultMode));
        public void ContinueToGame() { }
        public void ShowConnectionError(Action retry) => Retry = retry;
    }

    /// <summary>
    /// Builds a controller signed in as player P1 with entity E1. The singleton is cleared first
    /// because it would otherwise carry over from the test before.
    /// </summary>
    private static (PlayFabController PlayFab, FakeBackend Backend, Host Cloud, HeadlessHost Engine) Rig()
    {
        PlayFabController.Singleton.Clear();
        var engine = new HeadlessHost();
        var playFab = engine.Scene.CreateObject("PlayFab").AddComponent<PlayFabController>();
        var backend = new FakeBackend();
        var cloud = new Host();
        playFab.Backend = backend;
        playFab.CloudHost = cloud;
        playFab.uid = "P1";
        playFab.entityUid = "E1";
        return (playFab, backend, cloud, engine);
    }

    /// <summary>
    /// Four outcomes: a confirmed removal, an error within a delivered reply, a result that lacks
    /// the success flag, and a call that fails outright.
    /// </summary>
    public static TheoryData<object, bool> Removals => new()
    {
        { """{"FunctionResult":{"success":true}}""", true },
        { """{"FunctionResult":null,"Error":{"Error":"Failed","Message":"no"}}""", false }, // an error inside a delivered reply
        { """{"FunctionResult":{}}""", false },
        { FakeBackend.Error(), false },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void The_account_counts_as_removed_only_when_the_service_confirms_it(object reply, bool removed)
    {
        var (playFab, backend, _, _) = Rig();
        backend.Script(Function, _ => reply);
        // Stays null until the callback runs, so a call that never reports fails the test as well.
        bool? answer = null;
        playFab.ResetCurrentAccount(ok => answer = ok);
        Assert.Equal(removed, answer);
        // Single also proves that a failed removal is not sent a second time.
        Assert.Equal("ClientRemoveAccountRequest", (string?)backend.Calls.Single().Request["FunctionName"]);
    }

    /// <summary>
    /// A null refusal stands for a service that accepts the request. An unknown or invalid address
    /// is answered like a known one, so the reply does not reveal whether an account exists; only a
    /// lost connection is reported as a failure.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(PlayFabErrorCode.InvalidEmailAddress, true)]
    [InlineData(PlayFabErrorCode.AccountNotFound, true)]
    [InlineData(PlayFabErrorCode.ConnectionError, false)]
    public void Recovery_answers_alike_whatever_the_service_knows_of_the_address(PlayFabErrorCode? refusal, bool answer)
    {
        var (playFab, backend, _, _) = Rig();
        // A connection error carries status 0 because no HTTP reply arrived; the refusals carry
        // 400.
        backend.Script("Client/SendAccountRecoveryEmail", _ => refusal is { } code
            ? new PlayFabError(code == PlayFabErrorCode.ConnectionError ? 0 : 400, code, "refused")
            : "{}");
        bool? got = null;
        playFab.SendAccountRecoveryMail("a@b.cd", ok => got = ok);
        Assert.Equal(answer, got);
    }

    [Theory]
    [InlineData(PlayFabErrorCode.NameNotAvailable, "This name is already taken.")]
    [InlineData(PlayFabErrorCode.InvalidParams, "We could not check this name. Please try again.")]
    public void A_refused_name_says_why(PlayFabErrorCode code, string message)
    {
        var (playFab, backend, _, _) = Rig();
        backend.Script("Client/UpdateUserTitleDisplayName", _ => new PlayFabError(400, code, "no"));
        (bool, string)? got = null;
        playFab.UpdatePlayerName("Vera", (ok, text) => got = (ok, text));
        Assert.Equal((false, message), got);

        // A missing name gets a message of its own, different from both messages for a service
        // refusal.
        playFab.UpdatePlayerName(null, (ok, text) => got = (ok, text));
        Assert.Equal((false, "Please enter a name."), got);
    }

    [Fact]
    public void Sign_up_reports_success_at_once_and_tries_the_contact_address_four_times_at_most()
    {
        var (playFab, backend, _, _) = Rig();
        // Every attempt to store the contact address fails while all other calls succeed, so the
        // count below shows the limit: one first try and three repeats.
        backend.Default = (op, _) => op == "Client/AddOrUpdateContactEmail" ? FakeBackend.Error() : "{}";
        (bool, PlayFabErrorCode)? got = null;
        playFab.RegisterWithEmail("vera@example.org", "secret12", (ok, code) => got = (ok, code));
        // The account itself exists by then, so the failing contact address must not turn the
        // result into an error.
        Assert.Equal((true, PlayFabErrorCode.Success), got);
        // The request carries a user name although the caller gave none; it ends in the player id
        // P1.
        Assert.Equal("MVP1", (string?)backend.Calls[0].Request["Username"]);
        Assert.Equal(4, backend.Count("Client/AddOrUpdateContactEmail"));
    }

    /// <summary>
    /// Follows the whole chain: login, linking the device, fetching the account's save, keeping the
    /// local one, restarting. The link fails once, which splits the test into the state before and
    /// after the retry.
    /// </summary>
    [Fact]
    public void E_mail_login_moves_the_device_over_keeps_the_replaced_save_and_restarts_into_the_account_save()
    {
        var (playFab, backend, cloud, engine) = Rig();
        var settings = engine.Engine.Settings;
        SaveGameUtil.SaveLocalSavegame(settings, """{"progressController":{"level":2}}""", false);
        const string accountSave = """{"progressController":{"level":30}}""";
        backend.Script("Client/LoginWithEmailAddress", _ => """{"PlayFabId":"P9","EntityToken":{"Entity":{"Id":"E9"}}}""");
        // Only the first link attempt is scripted to fail; the retry gets the backend's default
        // reply.
        backend.Script("Client/LinkAndroidDeviceID", _ => FakeBackend.Error());
        backend.Script("Client/GetUserData", _ => "{\"DataVersion\":41,\"Data\":{\"savegame\":{\"Value\":\"" + CompressUtil.CompressString(accountSave) + "\"}}}");

        (bool, PlayFabErrorCode)? got = null;
        playFab.LoginWithEmail("vera@example.org", "secret12", (ok, code) => got = (ok, code));
        // Login reports success once the credentials are accepted, even though the device link has
        // just failed.
        Assert.Equal((true, PlayFabErrorCode.Success), got);
        Assert.Equal("P9", playFab.uid);
        // ForceLink lets the device leave the account it was linked to before. Single holds here
        // because the retry has not run yet.
        Assert.True((bool)backend.Calls.Single(c => c.Operation == "Client/LinkAndroidDeviceID").Request["ForceLink"]!);
        Assert.Empty(cloud.Restarts); // the link failed: the dialog retries it
        cloud.Retry!();

        Assert.Equal(accountSave, SaveGameUtil.GetLocalSavegame(settings));
        Assert.Contains("\"level\":2", CloudSaveBackup.Read(settings));
        Assert.Equal(41u, playFab.saveGameDataVersion);
        // Both flags are set after an account change, whereas adopting a newer cloud copy of the
        // same account restarts with the second one false.
        Assert.Equal((true, true), cloud.Restarts.Single());
    }

    [Fact]
    public void A_wrong_password_reports_the_service_code_and_changes_nothing()
    {
        var (playFab, backend, cloud, _) = Rig();
        backend.Script("Client/LoginWithEmailAddress", _ => new PlayFabError(401, PlayFabErrorCode.InvalidEmailOrPassword, "no"));
        (bool, PlayFabErrorCode)? got = null;
        playFab.LoginWithEmail("vera@example.org", "wrong123", (ok, code) => got = (ok, code));
        Assert.Equal((false, PlayFabErrorCode.InvalidEmailOrPassword), got);
        Assert.Equal("P1", playFab.uid);
        // The login is the sole request: after a refusal no device is linked and no save is
        // fetched.
        Assert.Single(backend.Calls);
        Assert.Empty(cloud.Restarts);
    }

    [Fact]
    public void Only_applications_are_withdrawn_invitations_stay()
    {
        var (playFab, backend, _, _) = Rig();
        // Both lists name this player's entity E1, so the entity id cannot tell them apart; only
        // the list an entry stands in decides.
        backend.Script("Group/ListMembershipOpportunities", _ => """
            {"Applications":[{"Group":{"Id":"G1"},"Entity":{"Key":{"Id":"E1"}}},{"Group":{"Id":"G2"},"Entity":{"Key":{"Id":"E1"}}}],
             "Invitations":[{"Group":{"Id":"G3"},"InvitedEntity":{"Key":{"Id":"E1"}}}]}
            """);
        playFab.RemoveAllGroupApplicationsForThisUser();
        var removed = backend.Calls.Where(c => c.Operation == "Group/RemoveGroupApplication").Select(c => (string?)c.Request["Group"]!["Id"]).ToList();
        Assert.Equal(["G1", "G2"], removed);
    }
}

/// <summary>What a new game after an account reset gives back, and the form checks of the e-mail screens.</summary>
public sealed class ResetGiftAndFormTests
{
    /// <summary>
    /// The gift is the count less 100, held between 0 and 10000: 150 gives 50, 90 gives 0 rather
    /// than -10, and 20100 gives 10000 rather than 20000.
    /// </summary>
    [Theory]
    [InlineData(90, 0)]
    [InlineData(100, 0)]
    [InlineData(101, 1)]
    [InlineData(150, 50)]
    [InlineData(10100, 10000)]
    [InlineData(20100, 10000)]
    public void Diamonds_above_100_come_back_up_to_10000(int gems, int back) =>
        Assert.Equal(back, Moravel.Game.Backend.Onboarding.ResetGift.DiamondsBack(gems));

    /// <summary>
    /// Each refused row has one bad half, so it shows which check refuses it. "secret" has exactly
    /// six characters and passes, while six blanks have the length and still fail; "vera@example"
    /// lacks a dot in its domain.
    /// </summary>
    [Theory]
    [InlineData("vera@example.org", "secret", true)]
    [InlineData("vera@example", "secret12", false)]
    [InlineData("vera example.org", "secret12", false)]
    [InlineData("@example.org", "secret12", false)]
    [InlineData("   ", "secret12", false)]
    [InlineData("vera@example.org", "short", false)]
    [InlineData("vera@example.org", "      ", false)]
    public void E_mail_forms_take_an_address_and_a_password_of_six_characters_or_more(string mail, string password, bool sendable) =>
        Assert.Equal(sendable, Moravel.Game.Backend.Accounts.AccountForm.MailValid(mail) && Moravel.Game.Backend.Accounts.AccountForm.PasswordValid(password));
}

/// <summary>The account screen's progress bar.</summary>
public sealed class AccountScreenBarTests
{
    /// <summary>
    /// Progress comes in percent and is divided by 100, so 45 fills 0.45 of the bar; 130 and -5 are
    /// held at the ends. The comparison uses four decimals.
    /// </summary>
    [Theory]
    [InlineData(45.0, 0.45f)]
    [InlineData(130.0, 1f)]
    [InlineData(-5.0, 0f)]
    public void The_bar_fills_with_the_level_progress_within_its_ends(double progress, float fill) =>
        Assert.Equal(fill, Moravel.Game.Backend.Accounts.AccountVC.FillOf(progress), 4);
}
