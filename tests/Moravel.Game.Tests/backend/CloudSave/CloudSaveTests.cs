/*
 * Drives PlayFabController's cloud save through a scripted service. A round reads the cloud copy,
 * lets Decide compare texts and data versions, and then uploads, adopts the cloud copy or reports
 * a conflict to the host; ResolveConflict later uploads the player's choice. latestSaveGame holds
 * the text waiting for upload and saveGameDataVersion the last version known here, and both must
 * change only once the service has confirmed. A local save that gets replaced goes to
 * CloudSaveBackup first. The last class checks how the conflict screen writes a level.
 */
using System.Text.Json.Nodes;
using Moravel.Engine.Hosting;
using Moravel.Game.Backend;
using Moravel.Game.Backend.CloudSave;
using Moravel.Game.Core.Storage;
using static Moravel.Game.Backend.PlayFabController;

namespace Moravel.Game.Tests.Backend.CloudSave;

/// <summary>The cloud round on a scripted service: the version rule, uploads, adoption, kept copies and resolving a conflict.</summary>
[Collection(Core.Loading.StartupCollection.Name)]
public sealed class CloudSaveTests
{
    private const string Get = "Client/GetUserData";
    private const string Update = "Client/UpdateUserData";

    /// <summary>
    /// The local and cloud saves differ in level and balances, so a comparison shows which of them
    /// survived.
    /// </summary>
    private const string LocalJson = """{"progressController":{"level":4},"walletController":{"currencies":[{"id":0,"balance":10},{"id":1,"balance":2}]}}""";
    private const string CloudJson = """{"progressController":{"level":9},"walletController":{"currencies":[{"id":0,"balance":900},{"id":1,"balance":50}]}}""";

    /// <summary>
    /// Stands in for the game: it records results, restarts and continues, and holds the retry
    /// action until a test calls it.
    /// </summary>
    private sealed class Host : ICloudSaveHost
    {
        public bool GameContinued { get; set; } = true;
        public List<(bool Success, bool Conflict, string? Cloud)> Results { get; } = new();
        public List<(bool Destroy, bool Home)> Restarts { get; } = new();
        public int Continues;
        public Action? PendingRetry;

        public void OnPlayFabSaveResult(bool success, string? error, bool mergeConflict, string? conflictedSaveGame) =>
            Results.Add((success, mergeConflict, conflictedSaveGame));

        public void RestartGame(bool destroySingletons, bool returnToDefaultMode) => Restarts.Add((destroySingletons, returnToDefaultMode));
        public void ContinueToGame() => Continues++;
        public void ShowConnectionError(Action retry) => PendingRetry = retry;
    }

    /// <summary>
    /// A signed-in controller with the local save already on disk, on an engine whose frames last
    /// one second.
    /// </summary>
    private sealed class Rig
    {
        public Rig()
        {
            Singleton.Clear();
            Engine = new HeadlessHost(frameSeconds: 1);
            // The cap lies above the one-second frame, so no frame time is cut and the timers see
            // full seconds.
            Engine.Engine.Time.MaximumDeltaTime = 10f;
            PlayFab = Engine.Scene.CreateObject("PlayFab").AddComponent<PlayFabController>();
            PlayFab.Backend = Backend;
            PlayFab.CloudHost = Cloud;
            PlayFab.uid = "P1";
            SaveGameUtil.SaveLocalSavegame(Engine.Engine.Settings, LocalJson, false);
        }

        public HeadlessHost Engine { get; }
        public FakeBackend Backend { get; } = new();
        public Host Cloud { get; } = new();
        public PlayFabController PlayFab { get; }

        /// <summary>
        /// Null gives a reply with a version but no save entry, as for a player who never uploaded.
        /// Other text is compressed first, the form in which the service holds saves.
        /// </summary>
        public void CloudHolds(string? json, uint version) => Backend.Script(Get, _ =>
            json == null
                ? $$$"""{"DataVersion":{{{version}}},"Data":{}}"""
                : Reply(version, CompressUtil.CompressString(json)));

        /// <summary>
        /// The value goes in untouched, so a test can also send text that does not decompress.
        /// </summary>
        public static string Reply(uint version, string value) =>
            "{\"DataVersion\":" + version + ",\"Data\":{\"savegame\":{\"Value\":\"" + value + "\"}}}";

        public string LocalSave => SaveGameUtil.GetLocalSavegame(Engine.Engine.Settings);
    }

    /// <summary>
    /// Decide compares compressed texts, so both sides of a test case go through the same
    /// compression.
    /// </summary>
    private static string Z(string json) => CompressUtil.CompressString(json);

    /// <summary>
    /// The version gap decides when the texts differ. From known version 3, current 102 is 99
    /// writes ahead and adopted, while 103 is 100 ahead and a conflict. An equal or lower current
    /// version is a conflict too, and so is a copy with nothing waiting here. Empty pending text is
    /// passed on uncompressed, because empty means that no save waits.
    /// </summary>
    [Theory]
    [InlineData(null, "a", 3u, 9u, CloudDecision.Upload)]          // no newer cloud copy (or none at all)
    [InlineData("a", "a", 3u, 9u, CloudDecision.SameText)]         // this device's own copy
    [InlineData("b", "a", 3u, 4u, CloudDecision.Adopt)]            // another device wrote once
    [InlineData("b", "a", 3u, 102u, CloudDecision.Adopt)]          // ... 99 times
    [InlineData("b", "a", 3u, 103u, CloudDecision.Conflict)]       // 100 times: too far apart to trust
    [InlineData("b", "a", 9u, 9u, CloudDecision.Conflict)]         // same version, other text
    [InlineData("b", "a", 9u, 4u, CloudDecision.Conflict)]         // the cloud is behind this device
    [InlineData("b", "", 3u, 4u, CloudDecision.Conflict)]          // nothing pending here
    public void The_check_decides_by_the_data_versions(string? cloud, string pending, uint known, uint current, CloudDecision expected) =>
        Assert.Equal(expected, Decide(cloud is null ? null : Z(cloud), pending.Length == 0 ? "" : Z(pending), known, current));

    [Fact]
    public void Without_a_newer_cloud_copy_the_save_goes_up_with_the_launch_token_and_the_seen_version()
    {
        var rig = new Rig();
        rig.PlayFab.saveGameDataVersion = 7;
        rig.PlayFab.latestSaveGame = LocalJson;
        rig.CloudHolds(null, 7);
        rig.Backend.Script(Update, _ => """{"DataVersion":8}""");

        rig.PlayFab.WriteSaveGameWithMergeConflictCheck();

        var (_, sent) = rig.Backend.Calls.Single(c => c.Operation == Update);
        Assert.Equal(Z(LocalJson), (string?)sent["Data"]!["savegame"]);
        Assert.Equal(rig.PlayFab.currentSessionToken, (string?)sent["Data"]!["cst"]);
        // The upload names the version it was decided on, so the service can refuse it if another
        // device has written in between.
        Assert.Equal(7u, (uint)sent["ExpectedDataVersion"]!);
        Assert.Equal(8u, rig.PlayFab.saveGameDataVersion);
        // The version is stored in the settings too, so the next launch can compare against it.
        Assert.Equal(8, rig.Engine.Engine.Settings.GetInt(SaveGameDataVersionSetting));
        Assert.Equal("", rig.PlayFab.latestSaveGame);
        Assert.False(rig.PlayFab.isSaving);
        Assert.Equal((true, false, null), rig.Cloud.Results.Single());
    }

    [Fact]
    public void A_save_handed_over_while_the_upload_is_in_flight_stays_for_the_next_round()
    {
        var rig = new Rig();
        rig.PlayFab.latestSaveGame = LocalJson;
        rig.Backend.Script(Update, _ =>
        {
            // Runs between request and reply. Clearing the waiting text blindly on success would
            // lose this second save.
            rig.PlayFab.latestSaveGame = CloudJson; // the game saved again meanwhile
            return """{"DataVersion":1}""";
        });

        rig.PlayFab.WriteSaveGame();

        Assert.Equal(CloudJson, rig.PlayFab.latestSaveGame);
    }

    [Fact]
    public void A_failed_upload_keeps_the_save_waiting_and_the_next_round_sends_it()
    {
        var rig = new Rig();
        rig.PlayFab.latestSaveGame = LocalJson;
        rig.Backend.Default = (op, _) => op == Get ? """{"DataVersion":0,"Data":{}}""" : FakeBackend.Error();
        // Each step must release the saving state after its failure, or the following steps would
        // send nothing.
        for (var i = 0; i < 4; i++) rig.PlayFab.AutoSaveStep();
        Assert.Equal(LocalJson, rig.PlayFab.latestSaveGame);
        Assert.All(rig.Cloud.Results, r => Assert.False(r.Success));

        rig.Backend.Default = (op, _) => op == Get ? """{"DataVersion":0,"Data":{}}""" : """{"DataVersion":1}""";
        rig.PlayFab.AutoSaveStep();
        Assert.Equal("", rig.PlayFab.latestSaveGame);
        // Four failed uploads and the one that succeeded.
        Assert.Equal(5, rig.Backend.Count(Update));
    }

    [Fact]
    public void The_automatic_round_starts_after_three_seconds_and_repeats_every_minute()
    {
        var rig = new Rig();
        rig.Backend.Default = (op, _) => op == Get ? """{"DataVersion":0,"Data":{}}""" : """{"DataVersion":1}""";
        rig.PlayFab.EnableAutoSave();
        rig.PlayFab.latestSaveGame = LocalJson;
        // Two seconds in, the first round is not due; two more pass the three-second mark.
        rig.Engine.Step(2);
        Assert.Equal(0, rig.Backend.Count(Get));
        rig.Engine.Step(2);
        Assert.Equal(1, rig.Backend.Count(Get));
        // The upload emptied the waiting text, so it is filled again to give the next round
        // something to send.
        rig.PlayFab.latestSaveGame = LocalJson;
        rig.Engine.Step(60);
        Assert.Equal(2, rig.Backend.Count(Get));

        rig.PlayFab.DisableAutoSave();
        // A save is waiting, so the missing rounds below come from the switch and not from having
        // nothing to send.
        rig.PlayFab.latestSaveGame = LocalJson;
        rig.Engine.Step(120);
        Assert.Equal(2, rig.Backend.Count(Get));
    }

    /// <summary>
    /// Version 8 is five writes ahead of the known 3, well under the limit of 100, so the cloud
    /// copy wins without asking the player.
    /// </summary>
    [Fact]
    public void A_newer_copy_of_another_device_is_adopted_and_the_replaced_local_save_is_kept()
    {
        var rig = new Rig();
        rig.PlayFab.saveGameDataVersion = 3;
        rig.PlayFab.latestSaveGame = LocalJson;
        rig.CloudHolds(CloudJson, 8);

        rig.PlayFab.WriteSaveGameWithMergeConflictCheck();

        Assert.Equal(CloudJson, rig.LocalSave);
        Assert.Equal(LocalJson, CloudSaveBackup.Read(rig.Engine.Engine.Settings));
        Assert.Equal(8u, rig.PlayFab.saveGameDataVersion);
        Assert.Equal((true, false), rig.Cloud.Restarts.Single());
        Assert.Equal(0, rig.Backend.Count(Update));
    }

    /// <summary>
    /// Versions 3 and 5 would lead to adoption if the copy were readable. Treated as absent, it
    /// leads to an upload, and the local save is not overwritten with unusable text.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all %%%")]
    [InlineData("AAAA")]
    public void A_cloud_copy_that_does_not_decompress_or_parse_counts_as_absent_and_the_local_save_stays(string cloudValue)
    {
        var rig = new Rig();
        rig.PlayFab.saveGameDataVersion = 3;
        rig.PlayFab.latestSaveGame = LocalJson;
        rig.Backend.Script(Get, _ => Rig.Reply(5, cloudValue));
        rig.Backend.Script(Update, _ => """{"DataVersion":6}""");

        rig.PlayFab.WriteSaveGameWithMergeConflictCheck();

        Assert.Equal(LocalJson, rig.LocalSave);
        Assert.Empty(rig.Cloud.Restarts);
        Assert.Equal(1, rig.Backend.Count(Update));
    }

    /// <summary>
    /// A gap of 297 writes is too wide to adopt. The host receives the cloud text still compressed,
    /// and the saving state is released so that later rounds can run.
    /// </summary>
    [Fact]
    public void A_real_conflict_goes_to_the_game_with_the_cloud_text_and_uploads_nothing()
    {
        var rig = new Rig();
        rig.PlayFab.saveGameDataVersion = 3;
        rig.PlayFab.latestSaveGame = LocalJson;
        rig.CloudHolds(CloudJson, 300);

        rig.PlayFab.WriteSaveGameWithMergeConflictCheck();

        Assert.Equal((false, true, Z(CloudJson)), rig.Cloud.Results.Single());
        Assert.Equal(0, rig.Backend.Count(Update));
        Assert.Equal(LocalJson, rig.LocalSave);
        Assert.False(rig.PlayFab.isSaving);
    }

    [Fact]
    public void Resolving_retries_behind_the_dialog_until_the_choice_is_uploaded_then_restarts_into_it()
    {
        var rig = new Rig();
        // Replies scripted for one operation are used in order: the first upload fails, the retry
        // gets version 12.
        rig.Backend.Script(Update, _ => FakeBackend.Error());
        rig.Backend.Script(Update, _ => """{"DataVersion":12}""");

        rig.PlayFab.ResolveConflict(CloudJson, true);
        // The choice becomes the local save only after the upload succeeded, so a failure leaves
        // this device as it was.
        Assert.Equal(LocalJson, rig.LocalSave);
        Assert.Empty(rig.Cloud.Restarts);
        rig.Cloud.PendingRetry!();

        Assert.Equal(CloudJson, rig.LocalSave);
        Assert.Equal(LocalJson, CloudSaveBackup.Read(rig.Engine.Engine.Settings));
        Assert.Equal(12u, rig.PlayFab.saveGameDataVersion);
        Assert.Equal((true, false), rig.Cloud.Restarts.Single());
        // Automatic saving runs again once the conflict is settled.
        Assert.True(rig.PlayFab.autoSaveEnabled);
    }

    /// <summary>
    /// With a restart the choice replaces the newer save and nothing stays waiting, or the old game
    /// state would be uploaded over the choice. Without one the game plays on, so its newer save
    /// stays both on disk and in the queue.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_made_while_the_chosen_copy_goes_up_is_kept_unless_the_game_restarts_into_the_choice(bool restart)
    {
        var rig = new Rig();
        const string Newer = "{\"gameStateVersion\":23,\"progressController\":{\"level\":9}}";
        rig.Backend.Script(Update, _ =>
        {
            // The running game saves again while the chosen copy is on its way.
            SaveGameUtil.SaveLocalSavegame(rig.Engine.Engine.Settings, Newer, false);
            rig.PlayFab.latestSaveGame = Newer;
            return """{"DataVersion":14}""";
        });

        rig.PlayFab.ResolveConflict(LocalJson, restart);

        Assert.Equal(14u, rig.PlayFab.saveGameDataVersion);
        Assert.Equal(restart ? LocalJson : Newer, rig.LocalSave);
        Assert.Equal(restart ? "" : Newer, rig.PlayFab.latestSaveGame);
    }

    /// <summary>
    /// The restart flag is true, yet a game that has not been continued has nothing to restart, so
    /// it is told to continue once.
    /// </summary>
    [Fact]
    public void Resolving_before_the_game_was_continued_continues_it_instead()
    {
        var rig = new Rig();
        rig.Cloud.GameContinued = false;
        rig.Backend.Script(Update, _ => """{"DataVersion":2}""");
        rig.PlayFab.ResolveConflict(LocalJson, true);
        Assert.Equal(1, rig.Cloud.Continues);
        Assert.Empty(rig.Cloud.Restarts);
    }
}

/// <summary>The conflict screen's figures.</summary>
public sealed class ConflictScreenFigureTests
{
    /// <summary>
    /// Halves go to the even neighbour: 45.5 becomes 46 and 44.5 becomes 44, where rounding halves
    /// up would give 45. A level at 99.6 shows 100% although it is not finished.
    /// </summary>
    [Theory]
    [InlineData(12, 45.5, "12(46%)")]
    [InlineData(12, 44.5, "12(44%)")]
    [InlineData(3, 0, "3(0%)")]
    [InlineData(40, 99.6, "40(100%)")]
    public void The_level_shows_its_progress_in_whole_percent_rounded_to_even(int level, double progress, string expected) =>
        Assert.Equal(expected, MergeConflictVC.LevelText(level, progress));
}
