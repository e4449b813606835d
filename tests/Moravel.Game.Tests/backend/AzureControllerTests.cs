/*
 * Tests the controller against scripted answers, without a network. Rig.Answer sets the reply for
 * a function name, the controller call under test runs, and Sent returns the requests that were
 * made; scripted replies arrive within the call, so engine time has to run only where a retry
 * pause is tested. The progress queue is the most delicate part: UpdateChallenge adds to it, a
 * send takes a batch under a fixed id, and the reply decides whether that batch is kept, sent
 * again or dropped. Save and load must preserve this state.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Azure;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Storage;

namespace Moravel.Game.Tests.Backend;

/// <summary>The second backend's client on a scripted service: reply decoding, caches, read state and the progress queue.</summary>
[Collection(Core.Loading.StartupCollection.Name)]
public sealed class AzureControllerTests
{
    /// <summary>
    /// Wraps the text as the value of FunctionResult, the property ReadReply looks in. Going
    /// through JsonObject escapes quotes and backslashes, so even text that is not JSON can be
    /// carried.
    /// </summary>
    private static JsonElement Result(string text) => JsonDocument.Parse(new JsonObject { ["FunctionResult"] = text }.ToJsonString()).RootElement;

    [Theory]
    [InlineData("""{"success":true,"ts":1780000000}""", true)]
    [InlineData("""{}""", false)]                                  // success not said
    [InlineData("""{"ts":1780000000,"items":[]}""", false)]        // success not said
    [InlineData("""{"success":false,"errorType":2,"ts":1780000000}""", false)]
    [InlineData("""{"success":true,"ts":0}""", false)]             // no sane server time
    [InlineData("""{"success":true,"ts":99999999999}""", false)]
    [InlineData("""[1,2]""", false)]
    [InlineData("""not json""", false)]
    public void A_reply_counts_only_when_it_says_success_and_carries_a_sane_time(string json, bool good)
    {
        // Each text is compressed properly first, so a refusal concerns the content and not the
        // packing. A null problem means the reply is good; both success and a plausible ts are
        // needed, so a ts of 0 or 99999999999 fails despite success being true.
        var (response, problem) = AzureController.ReadReply(Result(CompressUtil.CompressString(json)), compressed: true);
        Assert.Equal(good, problem == null);
        if (good) Assert.NotNull(response);
    }

    [Fact]
    public void Damaged_or_oversized_compressed_replies_are_failures_and_plain_replies_read_as_they_stand()
    {
        // The packed form begins with a length. Overwriting it with one more than MaxReplyBytes
        // makes a two-character reply announce itself as too large, so it has to be refused on the
        // announced size.
        var oversized = Convert.FromBase64String(CompressUtil.CompressString("{}"));
        BitConverter.GetBytes(AzureController.MaxReplyBytes + 1).CopyTo(oversized, 0);
        var plain = """{"success":true,"ts":1780000000,"url":"ws://x"}""";

        Assert.Null(AzureController.ReadReply(Result(Convert.ToBase64String(oversized)), true).Response);
        Assert.Null(AzureController.ReadReply(Result("%%%"), true).Response);
        Assert.Null(AzureController.ReadReply(Result(plain), true).Response); // a plain reply where the compressed form is due
        Assert.Equal("ws://x", AzureController.ReadReply(Result(plain), false).Response!.url);
        // A reply with no FunctionResult at all is also a failure, not an exception.
        Assert.Null(AzureController.ReadReply(JsonDocument.Parse("{}").RootElement, false).Response);
    }

    [Fact]
    public void A_compressed_reply_sets_the_clock_and_season_first_and_the_general_reload_fills_its_cache()
    {
        var rig = new AzureRig();
        rig.Answer("GetGuildGeneralData", _ => AzureRig.Reply(AzureRig.Ok(new { type = 4, guildGeneral = new { extraMemberSlots = 3, version = 0 } })));
        var outcome = (bool?)null;

        rig.Azure.ReloadGeneral(ok => outcome = ok);

        // The callback has already run when ReloadGeneral returns, so no engine step is needed
        // before the outcome is read.
        Assert.True(outcome);
        Assert.Equal(AzureRig.Now, rig.PlayFabComponent.lastReceivedServerTimestamp);
        // A version of 0 is real data here: an untouched controller holds -1.
        Assert.Equal((0, 3), (rig.Azure.latestReceivedDataVersion, rig.Azure.latestReceivedExtraMemberSlots));
        Assert.Equal("G1", rig.Sent("GetGuildGeneralData")[0]["GuildId"]!.GetValue<string>());
    }

    [Fact]
    public void A_guild_reply_that_arrives_after_the_player_left_is_dropped()
    {
        var rig = new AzureRig();
        // The script clears the guild before it hands back the reply, so the controller meets
        // guild data while the player is in no guild. It must compare against the guild at the
        // time of the reply, not only when sending.
        rig.Answer("GetGuildPortalsData", _ =>
        {
            rig.ActiveGuildId = ""; // left while the call was out
            return AzureRig.Reply(AzureRig.Ok(new { type = 2, guildPortals = new { activePortals = new[] { new { ownerId = "X", uuid = "u1" } } } }));
        });
        var outcome = (bool?)null;

        rig.Azure.ReloadPortals(ok => outcome = ok);

        Assert.False(outcome);
        Assert.Empty(rig.Azure.latestReceivedPortals);
        Assert.Equal(-1, rig.Azure.latestReceivedDataVersion);
    }

    /// <summary>Read records "channel:received:read" (or empty), English, in a guild, and whether the chat button is marked.</summary>
    [Theory]
    [InlineData("", false, true, true)]                                            // no records: everything is unread
    [InlineData("0:5:5 1:5:5 2:5:5 3:5:5 4:5:5", false, true, false)]
    [InlineData("0:5:5 1:5:5 2:5:5 3:5:5 4:9:5", false, true, true)]
    [InlineData("0:5:5 1:5:5 2:5:5 3:5:5 4:9:5", true, true, false)]                 // English has no local channel
    [InlineData("0:5:5 1:5:5 2:5:5 3:9:5", true, false, false)]                      // out of a guild the guild chat does not count
    [InlineData("0:5:5 1:5:5 2:5:5 3:9:5", true, true, true)]
    [InlineData("0:0:0 1:0:0 2:0:0 3:0:0", true, true, false)]                       // a newest time of 0 counts as read
    [InlineData("0:5:7 1:5:5 2:5:5 3:5:5", true, true, false)]                       // read past the newest
    public void The_chat_button_is_marked_while_a_channel_the_player_reads_is_unread(string records, bool english, bool inGuild, bool marked)
    {
        var rig = new AzureRig { LanguageIsEnglish = english, ActiveGuildId = inGuild ? "G1" : "" };
        // Empty entries are removed, so the empty row yields no records at all, which is the case
        // where everything counts as unread.
        foreach (var record in records.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = record.Split(':').Select(int.Parse).ToArray();
            // The newest time is recorded first and the read time second. For "4:9:5" the local
            // channel has newest 9 and read 5, so it is unread; "0:5:7" is read because 7 is not
            // below 5.
            rig.Azure.NewGlobalChatChannelMessagesReceived((GlobalChatChannel)parts[0], new GlobalChatLatestTS { ts = parts[1] });
            rig.Azure.MarkGlobalChatChannelRead((GlobalChatChannel)parts[0], parts[2]);
        }

        Assert.Equal(marked, rig.Azure.HasUnreadChannels());
    }

    /// <summary>
    /// The guild's id at the end of a guild channel name plays no part in the mapping. A name that
    /// matches nothing falls back to the local channel instead of failing.
    /// </summary>
    [Theory]
    [InlineData("global_chat_help", GlobalChatChannel.global_chat_help)]
    [InlineData("guild_chat_0A1B2C", GlobalChatChannel.active_guild_chat)]
    [InlineData("local_chat_de", GlobalChatChannel.local_chat)]
    [InlineData("something_else", GlobalChatChannel.local_chat)]
    public void Sync_items_map_to_their_channels(string idAfterPrefix, GlobalChatChannel channel) =>
        Assert.Equal(channel, AzureController.MapSyncChannel(idAfterPrefix));

    [Fact]
    public void The_sync_asks_for_the_read_channels_and_records_each_newest_time()
    {
        var rig = new AzureRig();
        // The ids come in two shapes: two carry a leading global_chat_ that has to come off before
        // mapping, while the guild's has none.
        rig.Answer("GetLatestGlobalChatData", _ => AzureRig.Reply(AzureRig.Ok(
            new { type = 6, globalChat = new { latestMessageTS = new { channelId = "global_chat_global_chat_help", ts = 50 } } },
            new { type = 6, globalChat = new { latestMessageTS = new { channelId = "guild_chat_G1", ts = 70 } } },
            new { type = 6, globalChat = new { latestMessageTS = new { channelId = "global_chat_local_chat_de", ts = 0 } } })));

        rig.Azure.SyncLatestGlobalChatMessageIds();

        var sent = rig.Sent("GetLatestGlobalChatData")[0];
        // The guild channel is not among the ids asked for, yet its time in the reply is still
        // recorded.
        Assert.Equal(["global_chat_general", "global_chat_guilds", "global_chat_help", "local_chat_de"], sent["ChannelIds"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.True(rig.Azure.IsChannelUnread(GlobalChatChannel.global_chat_help));
        Assert.True(rig.Azure.IsChannelUnread(GlobalChatChannel.active_guild_chat));
        // A newest time of 0 makes a record that counts as read, unlike the general channel below,
        // which has no record and so counts as unread.
        Assert.False(rig.Azure.IsChannelUnread(GlobalChatChannel.local_chat));
        Assert.True(rig.Azure.IsChannelUnread(GlobalChatChannel.global_chat_general)); // no record
        // Each of the three recorded times caused its own save.
        Assert.Equal(3, rig.Saves);
    }

    [Fact]
    public void The_read_state_and_the_unacknowledged_queue_survive_a_save_and_unknown_channels_are_dropped()
    {
        var rig = new AzureRig();
        rig.Azure.latestReceivedChallengeData = AzureRig.Board(0, (40, 0, 10, 0));
        rig.Azure.NewGlobalChatChannelMessagesReceived(GlobalChatChannel.local_chat, new GlobalChatLatestTS { ts = 9 });
        // With false as the last argument the progress is only queued; nothing is sent.
        rig.Azure.UpdateChallenge((ChallengeType)40, 3, false);
        var saved = rig.Azure.GetSaveData();
        // This id is a service-side channel name and not a member of GlobalChatChannel, so loading
        // has to skip the entry and keep its neighbour.
        saved.chatReadInfo!.Add(new ChatReadInfoSaveData { channelId = "local_chat_de", lastReceivedMessageTS = 4 });

        var next = new AzureRig();
        // The state passes through JSON text, so the test covers what a save file would hold and
        // not just shared objects.
        next.Azure.LoadSaveGame(Moravel.Game.Core.Json.GameJson.Deserialize<AzureControllerSaveData>(Moravel.Game.Core.Json.GameJson.Serialize(saved)));
        var empty = new AzureRig();
        // A null save, as with a game that has none of this data, must load as an empty state.
        empty.Azure.LoadSaveGame(null);

        var record = Assert.Single(next.Azure.globalChatChannelReadInfo);
        Assert.Equal((GlobalChatChannel.local_chat, 9L, 0L), (record.channelId, record.lastReceivedMessageTS, record.lastReadMessageTS));
        var entry = Assert.Single(next.Azure.pendingGuildChallengeUpdates);
        Assert.Equal((40, 0, 3), (entry.challengeType.GetValue(), entry.challengeKind.GetValue(), entry.amount.GetValue()));
        Assert.Empty(empty.Azure.globalChatChannelReadInfo);
    }

    /// <summary>Board challenges "type:kind:goal:amount" and board version; the reports; the queue that results.</summary>
    [Theory]
    [InlineData("40:0:10:0 40:0:20:0", 0, "40x3", "40:0:3")]          // two open challenges of one type and kind: counted once
    [InlineData("40:0:10:10", 0, "40x3", "")]                         // only a finished one: nothing
    [InlineData("40:0:10:0", 1, "40x3", "")]                          // a board newer than this client: nothing
    [InlineData("40:0:10:0", -1, "40x3", "40:0:3")]
    [InlineData("40:0:10:0 42:0:10:0", 0, "40x3 42x1 40x2", "40:0:5 42:0:1")]
    [InlineData("", 0, "40x3", "40:0:3")]                              // no board cached: kept for the service to sort out
    public void Reports_add_up_once_per_type_and_kind_for_open_challenges(string challenges, int version, string reports, string queue)
    {
        var rig = new AzureRig();
        if (challenges.Length > 0)
        {
            // Each challenge is read as type, kind, goal and amount. One is open while its amount
            // is below its goal, so "40:0:10:10" is finished and takes no report.
            var list = challenges.Split(' ').Select(c => c.Split(':').Select(int.Parse).ToArray()).Select(p => (p[0], p[1], p[2], p[3])).ToArray();
            rig.Azure.latestReceivedChallengeData = AzureRig.Board(version, list);
        }

        // Reports for the same type and kind merge into the entry already queued: 40x3 and 40x2
        // give 5, and the entry keeps its place before 42. Two open challenges that match one
        // report still add 3, not 6, since the queue holds progress by type and kind and not by
        // challenge.
        foreach (var report in reports.Split(' '))
        {
            var parts = report.Split('x').Select(int.Parse).ToArray();
            rig.Azure.UpdateChallenge((ChallengeType)parts[0], parts[1], false);
        }

        Assert.Equal(queue, string.Join(' ', rig.Azure.pendingGuildChallengeUpdates.Select(u => $"{u.challengeType.GetValue()}:{u.challengeKind.GetValue()}:{u.amount.GetValue()}")));
        // Queueing with false must not send anything, however many reports come in.
        Assert.Empty(rig.Sent("AddGuildChallengeBatchedProgress"));
    }

    [Fact]
    public void A_batch_leaves_the_queue_only_when_acknowledged_and_a_failed_one_is_sent_again_after_a_growing_pause()
    {
        var rig = new AzureRig();
        rig.Azure.lastPlayerProfileUpdate = 1;
        rig.Azure.latestReceivedChallengeData = AzureRig.Board(0, (40, 0, 100, 0));
        // The first two sends fail and the third gets a real reply, so a single run covers
        // failure, repeat and acknowledgement.
        var replies = new Queue<object>([FakeBackend.Error(), FakeBackend.Error()]);
        rig.Answer("AddGuildChallengeBatchedProgress", request =>
        {
            if (replies.Count > 0) return replies.Dequeue();
            // This report arrives while the batch of 5 is still unanswered. The acknowledgement
            // may take away only what was sent, so these 2 have to remain.
            rig.Azure.UpdateChallenge((ChallengeType)40, 2, false); // reported while the batch was out: stays queued
            return AzureRig.Reply(AzureRig.Ok(
                new { type = 5, guildChallenges = new { boardIdx = 4, challenges = new[] { new { type = 40, goal = 100, amount = 7 } } } },
                new { type = 9, guildChallenges = new { challenges = new[] { new { type = 40, goal = 100, amount = 7 } } } }));
        });
        rig.Azure.UpdateChallenge((ChallengeType)40, 5, false);

        // The first send happens at once and fails. At 1.9 s there is still one request, at 2.1 s
        // there are two, so the first pause is about 2 s. The third request falls within the
        // following 4.1 s, which leaves room for a longer second pause.
        rig.Azure.SendPendingGuildChallengeUpdates(true);
        var afterFirst = rig.Azure.pendingGuildChallengeUpdates.Single().amount.GetValue();
        rig.Host.Run(1.9);
        var sentBeforePause = rig.Sent("AddGuildChallengeBatchedProgress").Count;
        rig.Host.Run(0.2);
        var sentAfterPause = rig.Sent("AddGuildChallengeBatchedProgress").Count;
        rig.Host.Run(4.1);

        Assert.Equal((5, 1, 2), (afterFirst, sentBeforePause, sentAfterPause));
        var sent = rig.Sent("AddGuildChallengeBatchedProgress");
        Assert.Equal(3, sent.Count);
        // Each attempt carries 5. A repeat must not grow by later reports, or one batch id would
        // stand for two different amounts.
        Assert.All(sent, s => Assert.Equal(5, s["Challenges"]![0]!["Amount"]!.GetValue<int>()));
        Assert.Single(sent.Select(s => s["BatchId"]!.GetValue<string>()).Distinct()); // one batch, sent again as it stood
        Assert.Equal(("G1", 4, "Marta"), (sent[0]["GuildId"]!.GetValue<string>(), sent[0]["BoardIdx"]!.GetValue<int>(), sent[0]["ContributorName"]!.GetValue<string>()));
        Assert.Equal(rig.PlayFabComponent.currentSessionToken, sent[0]["Cst"]!.GetValue<string>());
        // The queue is left with 2: the 5 was acknowledged and removed, the later report was not
        // part of it.
        Assert.Equal(2, rig.Azure.pendingGuildChallengeUpdates.Single().amount.GetValue());
        // The 7 comes from the board in the reply, which replaces the cached one and its amount of
        // 0.
        Assert.Equal(7, rig.Azure.latestReceivedChallengeData!.challenges![0].amount);
        Assert.Single(rig.RewardRows);
        // The success clears the count left by the two failures, so a later failure starts again
        // from the short pause.
        Assert.Equal(0, rig.Azure.FailedSends);
    }

    /// <summary>A batch cut off by a quit goes again under its saved id after the next start, so the service counts it once.</summary>
    [Fact]
    public void A_batch_cut_off_by_a_quit_is_sent_again_under_its_saved_id()
    {
        var rig = new AzureRig();
        rig.Azure.latestReceivedChallengeData = AzureRig.Board(0, (40, 0, 100, 0));
        rig.Answer("AddGuildChallengeBatchedProgress", _ => FakeBackend.Error());
        // True sends right away. The error leaves the batch unanswered, as if the game had closed
        // before hearing back: the service may or may not have counted it.
        rig.Azure.UpdateChallenge((ChallengeType)40, 5, true);
        var first = rig.Sent("AddGuildChallengeBatchedProgress").Single();
        // The save now has to keep two things apart: the batch of 5 with its id, and 2 that belong
        // to no batch yet. Merged into 7 under the old id, the 2 could be lost if the service had
        // already counted that id.
        rig.Azure.UpdateChallenge((ChallengeType)40, 2, false); // reported after the batch went out
        var saved = Moravel.Game.Core.Json.GameJson.Serialize(rig.Azure.GetSaveData());

        var next = new AzureRig();
        next.Azure.LoadSaveGame(Moravel.Game.Core.Json.GameJson.Deserialize<AzureControllerSaveData>(saved));
        next.Azure.latestReceivedChallengeData = AzureRig.Board(0, (40, 0, 100, 0));
        next.Answer("AddGuildChallengeBatchedProgress", _ => AzureRig.Reply(AzureRig.Ok(
            new { type = 5, guildChallenges = new { boardIdx = 4, challenges = new[] { new { type = 40, goal = 100, amount = 5 } } } },
            new { type = 9, guildChallenges = new { challenges = new[] { new { type = 40, goal = 100, amount = 5 } } } })));
        next.Azure.SendPendingGuildChallengeUpdates(false);
        var again = next.Sent("AddGuildChallengeBatchedProgress");

        // The first request after loading repeats the saved batch exactly, with the same id and
        // the same 5. A new id would let the service count the progress twice.
        Assert.Equal(first["BatchId"]!.GetValue<string>(), again[0]["BatchId"]!.GetValue<string>());
        Assert.Equal(5, again[0]["Challenges"]![0]!["Amount"]!.GetValue<int>());
        Assert.Equal(2, next.Azure.pendingGuildChallengeUpdates.Single().amount.GetValue()); // what came after it stays queued
    }

    /// <summary>A refusal for going past the service's limits drops the batch (it would never be taken) and keeps the board it carries.</summary>
    [Fact]
    public void A_batch_refused_for_its_limits_is_dropped_and_the_board_it_carries_is_kept()
    {
        var rig = new AzureRig();
        rig.Azure.latestReceivedChallengeData = AzureRig.Board(0, (40, 0, 100, 0));
        // The reply says success is false but still carries a board, so its items have to be read
        // even though the batch was refused.
        rig.Answer("AddGuildChallengeBatchedProgress", _ => AzureRig.Reply(new
        {
            success = false, errorType = 5010, ts = AzureRig.Now,
            items = new object[] { new { type = 5, guildChallenges = new { boardIdx = 1, challenges = new[] { new { type = 40, goal = 100, amount = 10 } } } } },
        }));

        rig.Azure.UpdateChallenge((ChallengeType)40, 50, true);
        // 5 s is well past the pause of about 2 s after a failed send, so a repeat would have
        // shown up by now.
        rig.Host.Run(5);

        Assert.Single(rig.Sent("AddGuildChallengeBatchedProgress"));
        Assert.Empty(rig.Azure.pendingGuildChallengeUpdates);
        Assert.Equal(10, rig.Azure.latestReceivedChallengeData!.challenges![0].amount);
        // The refusal is a final answer, not a failed send, so it does not lengthen later pauses.
        Assert.Equal(0, rig.Azure.FailedSends);
    }

    [Fact]
    public void A_send_without_a_board_keeps_the_queue_and_an_expired_session_restarts_keeping_it()
    {
        var rig = new AzureRig();
        // Sending is asked for, but no board is cached and a request has to name a board index.
        // The progress therefore waits in the queue, and the single request counted below is the
        // later one.
        rig.Azure.UpdateChallenge((ChallengeType)40, 5, true);
        var keptWithoutBoard = rig.Azure.pendingGuildChallengeUpdates.Count;
        rig.Azure.latestReceivedChallengeData = AzureRig.Board(0, (40, 0, 100, 0));
        // Error type 2 asks for a restart instead of a repeat. The batch was never acknowledged,
        // so it must still be in the queue afterwards.
        rig.Answer("AddGuildChallengeBatchedProgress", _ => AzureRig.Reply(new { success = false, errorType = 2, ts = AzureRig.Now }));

        rig.Azure.SendPendingGuildChallengeUpdates(false);

        Assert.Equal(1, keptWithoutBoard);
        Assert.Single(rig.Sent("AddGuildChallengeBatchedProgress"));
        Assert.Equal(1, rig.Restarts);
        Assert.Single(rig.Azure.pendingGuildChallengeUpdates);
    }

    /// <summary>
    /// The host must match the service's own. A wss address may use another port, as 9443 does,
    /// while a plain ws address must keep the service's port, so 6000 against 5080 is refused.
    /// Other schemes, addresses with a user name and text that is no address are refused too.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:5080/pubsub?ticket=a", "http://127.0.0.1:5080/", true)]
    [InlineData("wss://play.moravel.game/pubsub", "https://play.moravel.game/", true)]
    [InlineData("wss://play.moravel.game:9443/pubsub", "https://play.moravel.game/", true)]
    [InlineData("ws://127.0.0.1:6000/pubsub", "http://127.0.0.1:5080/", false)]      // another port in the clear
    [InlineData("ws://evil.example/pubsub", "http://127.0.0.1:5080/", false)]
    [InlineData("wss://evil.example/pubsub", "https://play.moravel.game/", false)]
    [InlineData("https://play.moravel.game/pubsub", "https://play.moravel.game/", false)]
    [InlineData("ws://user:pw@127.0.0.1:5080/pubsub", "http://127.0.0.1:5080/", false)]
    [InlineData("not a url", "http://127.0.0.1:5080/", false)]
    public void The_socket_connects_only_to_the_game_s_own_service(string url, string service, bool accepted) =>
        Assert.Equal(accepted, AzureController.IsAcceptableAddress(url, new Uri(service), out _));

    [Theory]
    [InlineData(100)]
    [InlineData(202)]
    [InlineData(203)]
    [InlineData(999)]
    public void An_ignored_message_still_sets_the_clock_and_one_that_does_not_parse_changes_nothing(int action)
    {
        var rig = new AzureRig();
        // The blanks before and the line break after the message must not hinder parsing. The four
        // action numbers have no effect beyond the clock.
        rig.Azure.OnMessageReceived(null, "  {\"actionType\":" + action + ",\"ts\":1780000123}\n");
        rig.Azure.OnMessageReceived(null, "{\"actionType\":");

        Assert.Equal(1_780_000_123, rig.PlayFabComponent.lastReceivedServerTimestamp);
        // Only the message that parsed is counted; the cut-off one raises no exception and leaves
        // the clock alone.
        Assert.Equal(1, rig.Azure.ReceivedMessages);
        Assert.Empty(rig.Azure.globalChatChannelReadInfo);
    }

    [Fact]
    public void Pushed_chat_portal_and_board_messages_update_what_they_concern()
    {
        var rig = new AzureRig();
        rig.Azure.OnMessageReceived(null, """{"actionType":200,"ts":1780000100,"globalChatMessageTs":{"channelId":"active_guild_chat","ts":1780000100}}""");
        rig.Azure.OnMessageReceived(null, """{"actionType":300,"ts":1780000101,"globalChatMessageTs":{"channelId":"local_chat_de","ts":1780000101}}""");
        // The French channel is not this player's local one. Its time is later, so if it were
        // taken for the local channel the record would read 102 at the end instead of 101.
        rig.Azure.OnMessageReceived(null, """{"actionType":300,"ts":1780000102,"globalChatMessageTs":{"channelId":"local_chat_fr","ts":1780000102}}""");
        rig.Azure.OnMessageReceived(null, """{"actionType":201,"ts":1780000103,"guildPortals":{"activePortals":[{"ownerId":"X","uuid":"u1","expireTs":1780009999}],"version":0}}""");
        rig.Azure.OnMessageReceived(null, """{"actionType":206,"ts":1780000104,"guildChallenges":{"boardIdx":2,"challenges":[],"version":0}}""");

        Assert.Equal(1_780_000_100, rig.Azure.globalChatChannelReadInfo.Single(r => r.channelId == GlobalChatChannel.active_guild_chat).lastReceivedMessageTS);
        Assert.Equal(1_780_000_101, rig.Azure.globalChatChannelReadInfo.Single(r => r.channelId == GlobalChatChannel.local_chat).lastReceivedMessageTS);
        Assert.Equal("u1", Assert.Single(rig.Azure.latestReceivedPortals).uuid);
        // The pushed portal list asks for one redraw; the chat and board messages ask for none.
        Assert.Equal([1], rig.PortalRedraws);
        Assert.Equal(2, rig.Azure.latestReceivedChallengeData!.boardIdx);
        // A pushed board goes through the same bookkeeping as a requested one: no board had been
        // joined, so index 2 becomes the joined board.
        Assert.Equal(2, rig.Book.activeGuildJoinedBoardIdx);
    }
}
