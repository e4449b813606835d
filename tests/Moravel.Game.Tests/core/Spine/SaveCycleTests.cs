/*
 * Drives the game's save path through a SpineGame: Save(true) hands the work to a worker that
 * later frames pick up, while Save(false) is done when it returns. Tests change live state,
 * request a save, let FinishSaves step frames until nothing is in flight, then read the result
 * through LocalSave or a fresh StoredSettings on the same file. Others check the record layout,
 * oversized copies and how local and cloud copies are compared. Seeding and stored keys have to be
 * in place before Start, which loads the first scene.
 */
using Moravel.Game.Core;
using Moravel.Game.Core.Json;
using Moravel.Game.Core.Save;
using Moravel.Game.Core.Storage;
using Moravel.Game.Economy;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Core.Spine;

[Collection(SharedRandomCollection.Name)]
public sealed class SaveCycleTests
{
    /// <summary>
    /// Falls back to "" when the save or one of its records is missing, so a lost save fails as a
    /// plain text mismatch.
    /// </summary>
    private static string Name(SpineGame game) =>
        GameJson.Deserialize<SaveGameData>(game.LocalSave())?.characterController?.playerName ?? "";

    [Fact]
    public void Of_two_asynchronous_saves_in_one_frame_only_the_second_is_stored()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        gc.characterController!.playerName = "first";
        // No frame is stepped between the two requests, so the second replaces the first while
        // neither has been stored.
        gc.Save(true);
        gc.characterController.playerName = "second";
        gc.Save(true);
        game.FinishSaves();
        // Extra frames give a leftover first save the chance to land, which would raise the count
        // to 2.
        game.Host.Step(3);

        Assert.Equal(1, gc.StoredSaveCount);
        Assert.Equal("second", Name(game));
        Assert.Contains("second", gc.playfabController!.latestSaveGame);
    }

    [Fact]
    public void A_synchronous_save_wins_over_an_asynchronous_one_still_waiting()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        gc.characterController!.playerName = "async";
        gc.Save(true);
        gc.characterController.playerName = "sync";
        gc.Save(false);

        // Read before any frame is stepped: a synchronous save is already stored when Save
        // returns.
        Assert.Equal("sync", Name(game));
        // The sleep gives the superseded save's worker real time to finish and the frames let the
        // game collect it. Without both, a late overwrite with "async" could go unnoticed.
        Thread.Sleep(50);
        game.Host.Step(5);
        Assert.Equal(1, gc.StoredSaveCount);
        Assert.Equal("sync", Name(game));
    }

    [Fact]
    public void A_save_writes_the_records_in_document_order_with_no_legacy_record_and_none_made_up_by_a_stand_in()
    {
        var game = new SpineGame().Start();
        game.Game.Save(false);

        using var json = System.Text.Json.JsonDocument.Parse(game.LocalSave());
        var written = json.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        string[] legacy = ["inventoryController", "questController", "boosterController", "enemyCollectController"];
        // The expected order comes from reflection over the public fields, so a new record joins
        // the check by itself, but the count below must then be raised.
        var order = typeof(SaveGameData).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Select(f => f.Name).Where(n => !legacy.Contains(n)).ToArray();
        Assert.Equal(28, order.Length);
        // Records may be absent, but those present must keep their order: with fields a, b, c, a
        // text holding a, c passes and c, a fails. A legacy name fails too, as it is not in the
        // expected list.
        Assert.Equal(order.Where(written.Contains), written);
        foreach (var real in new[] { "gameController", "progressController", "walletController", "settingsController", "characterController", "soldiersController", "guildController" })
            Assert.Contains(real, written);
    }

    [Fact]
    public void Empty_records_an_earlier_build_wrote_for_stand_ins_read_as_none_and_are_dropped_while_real_ones_stay()
    {
        var game = new SpineGame();
        // Four records are empty and one carries a value, so the same load shows both the dropping
        // of empty records and the keeping of real ones.
        game.SeedLocalSave("""{"guildController":{},"friendsController":{},"liveEventsController":{},"referralController":{},"dailyRewardsController":{"currentDayClaimed":true}}""");
        game.Start();
        game.Game.Save(false);

        using var json = System.Text.Json.JsonDocument.Parse(game.LocalSave());
        var written = json.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // The guild's stand-in wrote an empty record: it reads as a new game's guild state.
        Assert.Equal(-1, json.RootElement.GetProperty("guildController").GetProperty("activeGuildJoinedBoardIdx").GetInt32());
        Assert.Equal("", json.RootElement.GetProperty("guildController").GetProperty("activeGuildId").GetString());
        // The friends and referral records of the stand-ins read as a new game: two boss-fight tickets, no code redeemed.
        Assert.Equal(2, json.RootElement.GetProperty("friendsController").GetProperty("bossFightTickets").GetInt32());
        // A missing refereeId and a null one both pass; only a text value would mean a redeemed
        // code.
        Assert.False(json.RootElement.GetProperty("referralController").TryGetProperty("refereeId", out var code) && code.ValueKind == System.Text.Json.JsonValueKind.String);
        // The live events' stand-in record reads as a new game: one record per scheduled event, all at zero.
        var events = json.RootElement.GetProperty("liveEventsController").GetProperty("liveEvents");
        // An event whose text has no id counts as id 0, which lets the first of the six match.
        Assert.Equal([0, 1, 2, 3, 4, 5], events.EnumerateArray().Select(e => e.TryGetProperty("id", out var id) ? id.GetInt32() : 0));
        Assert.All(events.EnumerateArray(), e => Assert.True(e.EnumerateObject().All(p => p.Name == "id")));
        Assert.True(json.RootElement.GetProperty("dailyRewardsController").GetProperty("currentDayClaimed").GetBoolean());
    }

    [Fact]
    public void The_document_being_written_shares_nothing_with_the_live_state()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        // The cooldown gives the later Clear something to remove; an empty list would hide a
        // shared reference.
        gc.mapController!.activeCooldowns.Add(new PoiCooldown { poiId = 7, endTime = long.MaxValue });
        var document = gc.CollectSaveData();
        var text = SaveGameJson.Serialize(document);

        gc.mapController.activeCooldowns.Clear();
        gc.soldiersController!.soldiers.Clear();
        gc.walletController!.LoadSaveGame(new WalletControllerSaveData { currencies = [new() { id = 1, balance = 5 }] });
        gc.soldierSquadsController!.cachedSoldierSquads.Clear();

        // Serializing the same document again must repeat the earlier text. A list shared with the
        // controllers would now come out empty or changed.
        Assert.Equal(text, SaveGameJson.Serialize(document));
        Assert.Equal(SaveGameData.MostRecentVersion, document.gameController!.gameStateVersion);
    }

    [Fact]
    public void A_save_that_fails_on_the_worker_is_written_by_a_later_retry()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        gc.characterController!.playerName = "kept";
        gc.Save(false);
        var failures = 1;
        var real = gc.SaveSerializer;
        // The count is tested before it drops: the first call sees 1 and throws, the next sees 0
        // and goes to the real serializer.
        gc.SaveSerializer = d => failures-- > 0 ? throw new InvalidOperationException("disk of the mind is full") : real(d);
        gc.characterController.playerName = "retried";

        gc.Save(true);
        game.FinishSaves();
        Assert.True(gc.SaveRetryPending);
        // The failed attempt leaves the previous copy in the store, so the player loses only the
        // newest changes until the retry.
        Assert.Equal("kept", Name(game));

        // Runs just past the retry delay. The retry may still be on its worker then, hence the
        // second FinishSaves.
        game.Host.Run(GameController.SaveRetrySeconds + 0.1);
        game.FinishSaves();
        Assert.False(gc.SaveRetryPending);
        Assert.Equal("retried", Name(game));
    }

    /// <summary>
    /// Both save modes must end in the same retry cycle: a refused write sets the pending flag and
    /// leaves the count at 0, a failed retry stays pending, and the first try after the obstacle is
    /// gone stores one save.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_save_the_disk_refuses_is_logged_and_retried_and_stays_pending_until_it_lands(bool async)
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        var settings = game.Engine.Settings;
        // A folder where the temporary file must go makes every write of the settings file fail.
        Directory.CreateDirectory(settings.TempPath);
        try
        {
            gc.characterController!.playerName = "waiting";
            gc.Save(async);
            game.FinishSaves();
            Assert.True(gc.SaveRetryPending);
            Assert.Equal(0, gc.StoredSaveCount);

            game.Host.Run(GameController.SaveRetrySeconds + 0.1); // the retry fails too and stays pending
            game.FinishSaves();
            Assert.True(gc.SaveRetryPending);
            Assert.Equal(0, gc.StoredSaveCount);
        }
        finally
        {
            // Removes the obstacle for the last retry, and does so even when an assertion above
            // fails.
            Directory.Delete(settings.TempPath);
        }

        game.Host.Run(GameController.SaveRetrySeconds + 0.1);
        game.FinishSaves();
        Assert.False(gc.SaveRetryPending);
        Assert.Equal(1, gc.StoredSaveCount);
        // A second settings object on the same path reads the file, so the name cannot come from
        // the running game's memory.
        var onDisk = new Moravel.Engine.Settings.StoredSettings(settings.FilePath);
        Assert.Equal("waiting", GameJson.Deserialize<SaveGameData>(SaveGameUtil.GetLocalSavegame(onDisk))?.characterController?.playerName);
    }

    [Fact]
    public void Quitting_finishes_a_save_still_on_its_worker()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        var gate = new ManualResetEventSlim();
        var real = gc.SaveSerializer;
        // The gate holds the worker inside serialization, which makes SaveInFlight certain to be
        // true when the game quits.
        gc.SaveSerializer = d => { gate.Wait(); return real(d); };
        gc.characterController!.playerName = "last words";
        gc.Save(true);
        Assert.True(gc.SaveInFlight);

        // Another thread has to open the gate, because Quit is expected to block this one until
        // the worker is done.
        _ = Task.Delay(50).ContinueWith(_ => gate.Set());
        game.Quit();
        var onDisk = new Moravel.Engine.Settings.StoredSettings(game.Engine.Settings.FilePath);
        Assert.Equal("last words", GameJson.Deserialize<SaveGameData>(SaveGameUtil.GetLocalSavegame(onDisk))?.characterController?.playerName);
    }

    [Fact]
    public void A_local_save_beyond_the_size_cap_is_kept_aside_unread_and_the_game_starts_new()
    {
        var game = new SpineGame();
        var huge = new string('A', SaveGameUtil.MaxEncryptedChars + 1);
        game.Engine.Settings.SetString(SaveGameUtil.LocalKey, huge);
        game.Start();
        Assert.Equal("", game.Game.characterController!.playerName);
        Assert.False(game.Engine.Settings.HasKey(SaveGameUtil.LocalKey));
        Assert.Contains(SaveGameUtil.CorruptKeyPrefix, File.ReadAllText(game.Engine.Settings.FilePath)); // kept aside, not deleted
        // Blank text is no valid JSON either, so TooLarge shows that the length is judged before
        // the content.
        Assert.Equal(SaveReadError.TooLarge, SaveGameJson.Parse(new string(' ', SaveGameJson.MaxChars + 1)).Error);
    }

    /// <summary>
    /// A null argument leaves its part out: Doc(5, 100, null) has level 5 and a single currency, id
    /// 0 with balance 100, while a null level gives no progress record at all.
    /// </summary>
    private static SaveGameData Doc(int? level, int? coins, int? diamonds) => new()
    {
        progressController = level is { } l ? new ProgressControllerSaveData { level = l } : null,
        walletController = new WalletControllerSaveData
        {
            currencies = [.. new[] { (0, coins), (1, diamonds) }.Where(c => c.Item2 != null).Select(c => new CurrencySaveData { id = c.Item1, balance = c.Item2!.Value })],
        },
    };

    /// <summary>
    /// Rows two to four change one value each. The next two compare equal documents that lack
    /// diamonds or a level and still expect a difference, since a missing value never counts as
    /// agreement.
    /// </summary>
    public static TheoryData<SaveGameData?, SaveGameData?, bool> Conflicts => new()
    {
        { Doc(5, 100, 20), Doc(5, 100, 20), false },
        { Doc(5, 100, 20), Doc(6, 100, 20), true },
        { Doc(5, 100, 20), Doc(5, 101, 20), true },
        { Doc(5, 100, 20), Doc(5, 100, 21), true },
        { Doc(5, 100, null), Doc(5, 100, null), true },
        { Doc(null, 100, 20), Doc(null, 100, 20), true },
        { null, Doc(5, 100, 20), true },
    };

    [Theory]
    [MemberData(nameof(Conflicts))]
    public void Copies_differ_unless_level_coins_and_diamonds_agree(SaveGameData? local, SaveGameData? cloud, bool differ) =>
        Assert.Equal(differ, GameController.SaveCopiesDiffer(local, cloud));

    [Fact]
    public void A_conflict_on_the_essentials_stops_the_cloud_save_and_asks_the_player()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        gc.Save(false);
        // This cloud copy has a level but no wallet, so it cannot agree with the local one.
        var cloud = CompressUtil.CompressString("""{"progressController":{"level":9}}""");

        // A successful result leaves automatic saving on, even though it carries a differing cloud
        // copy.
        gc.OnPlayFabSaveResult(true, null, false, cloud);
        Assert.True(gc.playfabController!.autoSaveEnabled);

        gc.OnPlayFabSaveResult(false, "conflict", true, cloud);
        var screen = Assert.IsType<Moravel.Game.Backend.MergeConflictVC>(gc.navigationController!.GetTopMostViewController());
        Assert.False(gc.playfabController.autoSaveEnabled);
        Assert.Equal(9, screen.cloudSaveGame!.progressController!.level);
        Assert.NotNull(screen.localSaveGame);

        // A cloud text that cannot be unpacked still brings up the conflict screen, only with no
        // cloud copy to show.
        gc.OnPlayFabSaveResult(false, "conflict", true, "%%% not compressed %%%");
        screen = Assert.IsType<Moravel.Game.Backend.MergeConflictVC>(gc.navigationController.GetTopMostViewController());
        Assert.Null(screen.cloudSaveGame);
    }
}
