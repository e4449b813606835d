/*
 * Runs the whole start-up in a headless engine against a service in the same process. Each test
 * starts the service before it builds the rig, so disposal in reverse order ends the rig's backend
 * first. Faults are set through the rig's prepare callback, before any frame has run. A test then
 * steps frames until a dialog is shown or loading has finished, and checks the dialogs, the
 * recorded transport calls and the host's state.
 */
using Moravel.Game.Backend;
using Moravel.Game.Core.Loading;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Tests.Backend;

namespace Moravel.Game.Tests.Core.Loading;

/// <summary>The whole start-up against the real in-process service: the happy path, and every failing step ending in its dialog with a working Retry.</summary>
[Collection(StartupCollection.Name)]
public sealed class StartupTests
{
    /// <summary>
    /// These are the operation paths as the fault handler records them. They pick the reply to
    /// spoil and also count requests, so they must match the recorded text exactly.
    /// </summary>
    private const string Login = "Client/LoginWithAndroidDeviceID";
    private const string Script = "CloudScript/ExecuteEntityCloudScript";
    private const string TitleData = "Client/GetTitleData";
    private const string Memberships = "Group/ListMembership";

    /// <summary>
    /// Maps the short step names in the theory rows to dialog texts, because attribute arguments
    /// have to be compile-time constants.
    /// </summary>
    private static readonly Dictionary<string, string> Messages = new()
    {
        ["login"] = ScriptLocalization.Loading.ErrorFailedLoadGame,
        ["time"] = ScriptLocalization.Loading.ErrorFailedServerInfo,
        ["config"] = ScriptLocalization.Loading.ErrorFailedServerConfig,
        ["guild"] = ScriptLocalization.Loading.ErrorFailedGuildsData,
    };

    [Fact]
    public async Task A_start_logs_in_sets_the_clock_applies_the_configuration_and_slides_away()
    {
        await using var service = await LocalService.StartAsync(new Dictionary<string, string> { ["featureGuildsEnabled"] = "TRUE" });
        await using var rig = StartupRig.Create(service);

        Assert.True(rig.RunToEnd());

        var playFab = rig.PlayFab;
        Assert.NotEqual("", playFab.uid);
        Assert.NotEqual("", playFab.entityUid);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(playFab.lastReceivedServerTimestamp, now - 60, now + 60);
        Assert.True(rig.Host.configController!.featureGuildsEnabled);
        Assert.False(rig.Host.configController.featureWeatherEnabled); // missing from this title data
        Assert.Empty(rig.Dialogs);
        // The login also starts the cloud save's check beside the start-up calls.
        Assert.Equal([Login, Script, TitleData, Memberships], rig.Faults.Calls.Where(c => c != "Client/GetUserData").Take(4));
        Assert.Contains("Client/GetUserData", rig.Faults.Calls);
        Assert.Contains("Track:OnboardingLocationFinished", rig.Host.Calls);
        Assert.Equal(1, rig.EngineHost.Engine.Settings.GetInt(LoadingScreenVC.FirstLocationReceivedSetting));
        Assert.True(rig.Loading.IsDestroyed);
        Assert.Null(rig.Host.LoadingScreen);
    }

    /// <summary>
    /// Each row spoils one operation's reply and names the step whose dialog must follow. The rig
    /// gives the backend a 700 millisecond timeout, far below the 10 seconds WaitForDialog allows,
    /// so a reply that comes too late can still turn into a dialog in time.
    /// </summary>
    [Theory]
    [InlineData(Login, Fault.Malformed, "login")]
    [InlineData(Login, Fault.Dropped, "login")]
    [InlineData(Login, Fault.NoData, "login")]
    [InlineData(Script, Fault.Empty, "time")]
    [InlineData(Script, Fault.Slow, "time")]
    [InlineData(Script, Fault.BadGateway, "time")]
    [InlineData(TitleData, Fault.Malformed, "config")]
    [InlineData(TitleData, Fault.Dropped, "config")]
    [InlineData(Memberships, Fault.Slow, "guild")]
    [InlineData(Memberships, Fault.Empty, "guild")]
    public async Task A_broken_reply_shows_its_steps_dialog_and_Retry_repeats_only_that_step(string operation, Fault fault, string step)
    {
        await using var service = await LocalService.StartAsync();
        await using var rig = StartupRig.Create(service, f => f.Spoil(operation, fault));

        var dialog = rig.WaitForDialog();

        AssertRetryDialog(dialog, Messages[step]);
        // Counted once the dialog is up, so the check below measures the button press alone,
        // whatever was sent before it.
        var callsBefore = rig.Faults.Calls.Count(c => c == operation);
        dialog!.OnYesPressed();
        Assert.True(rig.RunToEnd());
        Assert.Single(rig.Dialogs);
        Assert.Equal(callsBefore + 1, rig.Faults.Calls.Count(c => c == operation));
        // A failed login is sent twice, once failing and once for Retry. For a later step the
        // count stays at 1, which proves that Retry does not log in again.
        Assert.Equal(operation == Login ? 2 : 1, rig.Faults.Calls.Count(c => c == Login));
    }

    /// <summary>
    /// Here the reply arrives whole but carries an error or an unusable value. Status 200 alone is
    /// not success: a script Error, a result of 5 instead of an object, a ts of "soon" and a ts of
    /// 0 all have to end in the server time dialog. The errorCode comes as a number, a string and
    /// null.
    /// </summary>
    [Theory]
    [InlineData(Login, 429, """{"code":429,"status":"TooManyRequests","error":"APIClientRequestRateLimitExceeded","errorCode":1199,"errorMessage":"slow down"}""", "login")]
    [InlineData(Login, 503, """{"code":503,"status":"ServiceUnavailable","error":"ServiceUnavailable","errorCode":1123,"errorMessage":"down"}""", "login")]
    [InlineData(Script, 200, """{"code":200,"status":"OK","data":{"FunctionName":"syncUpdate","FunctionResult":null,"Error":{"Error":"CloudScriptNotFound","Message":"no"}}}""", "time")]
    [InlineData(Script, 200, """{"code":200,"status":"OK","data":{"FunctionName":"syncUpdate","FunctionResult":5}}""", "time")]
    [InlineData(Script, 200, """{"code":200,"status":"OK","data":{"FunctionResult":{"ts":"soon"}}}""", "time")]
    [InlineData(Script, 200, """{"code":200,"status":"OK","data":{"FunctionResult":{"ts":0}}}""", "time")]
    [InlineData(Script, 400, """{"code":400,"status":"BadRequest","error":"InvalidParams","errorCode":"InvalidParams","errorMessage":"bad"}""", "time")]
    [InlineData(Login, 500, """{"code":500,"errorCode":null}""", "login")]
    [InlineData(TitleData, 200, """{"code":200,"status":"OK","data":{}}""", "config")]
    [InlineData(TitleData, 400, """{"code":400,"status":"BadRequest","error":"InvalidParams","errorCode":1000,"errorMessage":"bad","errorDetails":{"Keys":["too many"]}}""", "config")]
    public async Task An_error_or_unusable_answer_shows_its_steps_dialog_and_Retry_recovers(string operation, int status, string body, string step)
    {
        await using var service = await LocalService.StartAsync();
        await using var rig = StartupRig.Create(service, f => f.Answer(operation, status, body));

        var dialog = rig.WaitForDialog();

        AssertRetryDialog(dialog, Messages[step]);
        dialog!.OnYesPressed();
        Assert.True(rig.RunToEnd());
        Assert.True(FunctionsTs(rig.PlayFab.lastReceivedServerTimestamp));
    }

    [Fact]
    public async Task A_service_that_dies_after_the_login_gives_the_server_time_dialog_and_Retry_works_once_it_is_back()
    {
        await using var service = await LocalService.StartAsync();
        // The stop is hooked in ahead of the script request, so the login has already succeeded
        // and the uid is set when the connection fails.
        await using var rig = StartupRig.Create(service, f => f.Before(Script, service.StopAsync));

        var dialog = rig.WaitForDialog();

        AssertRetryDialog(dialog, Messages["time"]);
        Assert.NotEqual("", rig.PlayFab.uid);
        dialog!.OnYesPressed();
        var second = rig.WaitForDialog(2);
        AssertRetryDialog(second, Messages["time"]); // still down: the same dialog again, no hang
        // The backend keeps the address it was given when the rig was built, so the last Retry can
        // succeed only if the service comes back at that address.
        await service.RestartAsync();
        second!.OnYesPressed();
        Assert.True(rig.RunToEnd());
    }

    [Fact]
    public async Task A_banned_account_sees_only_the_banned_dialog_with_its_player_id_and_a_support_mail()
    {
        await using var service = await LocalService.StartAsync();
        // Both starts share this folder. The settings stored in it make the second start log in as
        // the same player, who is banned in between.
        var data = Path.Combine(service.DataDir, "client");
        string uid;
        await using (var first = StartupRig.Create(service, dataFolder: data))
        {
            Assert.True(first.RunToEnd());
            uid = first.PlayFab.uid;
            // The device id has to be on disk before the second rig reads the folder, and the
            // rig's own disposal does not flush the settings.
            first.EngineHost.Engine.Settings.Flush();
        }
        await service.AdminAsync("Admin/SetBanned", new { PlayFabId = uid, Banned = true });

        await using var rig = StartupRig.Create(service, dataFolder: data);
        // rig.Dialogs collects only what the loading screen reports, and this dialog does not come
        // from there, so the test looks at the top view controller instead of using WaitForDialog.
        Assert.True(rig.RunUntil(() => rig.Host.NavigationController!.GetTopMostViewController() is GeneralDialogVC));

        var banned = (GeneralDialogVC)rig.Host.NavigationController!.GetTopMostViewController()!;
        Assert.Equal(PlayFabController.BannedText + uid, banned.descriptionText!.Value);
        Assert.Empty(rig.Dialogs); // the loading screen was not told and stays behind it
        banned.OnYesPressed();
        var mail = Assert.Single(rig.EngineHost.App.OpenedUrls);
        Assert.StartsWith("mailto:" + PlayFabController.SupportAddress + "?subject=", mail, StringComparison.Ordinal);
        Assert.Contains(uid, mail, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Two_installations_on_one_service_are_two_players()
    {
        await using var service = await LocalService.StartAsync();
        // The data folder holds the device id, so separate folders give separate ids and with them
        // separate accounts.
        await using var one = StartupRig.Create(service, dataFolder: Path.Combine(service.DataDir, "one"));
        Assert.True(one.RunToEnd());
        await using var two = StartupRig.Create(service, dataFolder: Path.Combine(service.DataDir, "two"));
        Assert.True(two.RunToEnd());

        // Creating the second rig clears the controller singleton, but each host keeps its own
        // controller, so the first uid can still be read.
        Assert.NotEqual(one.PlayFab.uid, two.PlayFab.uid);
        Assert.NotEqual(one.EngineHost.Engine.Settings.GetString(PlayFabController.DeviceIdSetting),
            two.EngineHost.Engine.Settings.GetString(PlayFabController.DeviceIdSetting));
    }

    [Fact]
    public async Task An_outdated_app_cannot_get_past_the_out_of_date_dialog()
    {
        await using var service = await LocalService.StartAsync(new Dictionary<string, string> { ["minAppVersion"] = "99.0.0" });
        await using var rig = StartupRig.Create(service);

        // Each press opens the store page and must lead back to the same dialog. WaitForDialog(i)
        // returns null if loading finishes with fewer than i dialogs, so a way past the version
        // check fails the test.
        for (var i = 1; i <= 3; i++)
        {
            var dialog = rig.WaitForDialog(i);
            Assert.NotNull(dialog);
            Assert.Equal(ScriptLocalization.Loading.ErrorOutOfDate, dialog.descriptionText!.Value);
            dialog.OnYesPressed();
        }
        Assert.Equal(3, rig.Host.Calls.Count(c => c == "OpenStorePage"));
        Assert.False(rig.Host.loadingFinished);
    }

    [Theory]
    [InlineData("true", 3)]
    [InlineData("false", 1)]
    public async Task A_launch_dialog_shows_its_texts_and_a_blocking_one_fetches_the_configuration_again(string blocking, int shown)
    {
        await using var service = await LocalService.StartAsync(new Dictionary<string, string>
        {
            ["launchDialogEnabled"] = "true",
            ["launchDialogTitle"] = "Maintenance",
            ["launchDialogMessage"] = "Back soon",
            ["launchDialogIsBlocking"] = blocking,
        });
        await using var rig = StartupRig.Create(service);

        for (var i = 1; i <= shown; i++)
        {
            var dialog = rig.WaitForDialog(i);
            Assert.NotNull(dialog);
            Assert.Equal("Maintenance", dialog.headerText!.Value);
            Assert.Equal("Back soon", dialog.descriptionText!.Value);
            dialog.OnYesPressed();
        }

        // A blocking dialog needs one fetch for its first showing and one more for each press, so
        // 3 presses give 4 fetches and 4 dialogs. The other kind is pressed once and loading goes
        // on.
        if (blocking == "false") Assert.True(rig.RunToEnd());
        else Assert.True(rig.RunUntil(() => rig.Faults.Calls.Count(c => c == TitleData) == shown + 1 && rig.Dialogs.Count == shown + 1));
    }

    private static bool FunctionsTs(long ts) => Moravel.Game.Backend.Functions.FunctionReply.IsSaneTs(ts);

    /// <summary>
    /// WaitForDialog gives null when no dialog came, and that has to fail here before any text is
    /// read.
    /// </summary>
    private static void AssertRetryDialog(GeneralDialogVC? dialog, string message)
    {
        Assert.NotNull(dialog);
        Assert.Equal(ScriptLocalization.General.Oops, dialog.headerText!.Value);
        Assert.Equal(message, dialog.descriptionText!.Value);
        Assert.Equal(ScriptLocalization.General.Retry, dialog.continueText!.Value);
    }
}
