/*
 * Checks the guild, chat, portal, challenge, friend, gift and leaderboard functions through
 * CallAsync, which sends a function name with its arguments for a logged-in player and returns the
 * reply envelope. Success, ErrorType and First read that envelope, and its compressed flag has to
 * suit the function called. Tests run against a service of their own and move its Clock by hand
 * where time matters. Many send forged names or ids and expect the session's player instead;
 * others seed guild rows or saved games first, so that just one rule can decide the outcome.
 */
using System.Text.Json;

namespace Moravel.Server.Tests;

public sealed class SecondBackendTests
{
    /// <summary>Every guild function with well-formed arguments for a guild the caller is not in.</summary>
    public static TheoryData<string, string> GuildFunctions() => new()
    {
        { "GetGuildGeneralData", "{}" },
        { "UpdateGuildExtraMemberSlots", """{"ExtraMemberSlots":2,"SyncOnly":false}""" },
        { "GetGuildChatData", "{}" },
        { "AddChatMessage", """{"Message":"hi","SenderName":"x"}""" },
        { "GetGuildPortalsData", "{}" },
        { "AddGuildPortal", """{"StreetName":"Main","Lat":1.5,"Lon":2.5}""" },
        { "ExtendGuildPortal", """{"uuid":"u"}""" },
        { "RenameGuildPortal", """{"uuid":"u","Name":"n"}""" },
        { "GetGuildChallengesData", "{}" },
        { "AddGuildChallengeBatchedProgress", """{"Challenges":[{"ChallengeType":47,"ChallengeKind":0,"Amount":5}],"BoardIdx":1}""" },
    };

    /// <summary>
    /// Runs once for each row of GuildFunctions. The arguments are well-formed, so being outside
    /// the guild is what must cause the refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(GuildFunctions))]
    public async Task Guild_functions_refuse_players_outside_the_guild(string function, string arguments)
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var stranger = await service.LoginAsync("stranger");
        var guild = await service.GuildAsync(leader, "Night Watch");
        using var args = JsonDocument.Parse(arguments);
        // The arguments become a dictionary so that the guild id, known only at run time, can be
        // added. The values are JsonElements backed by args, which therefore has to stay
        // undisposed until the calls are done.
        var body = args.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => (object)p.Value);
        body["GuildId"] = guild;

        var reply = await service.CallAsync(stranger, function, body);
        // The copy overrides GuildId and leaves body as it was. For this call only failure is
        // checked, not which error type comes back.
        var noGuild = await service.CallAsync(stranger, function, new Dictionary<string, object>(body) { ["GuildId"] = "" });

        Assert.False(reply.Success());
        Assert.Equal(5000, reply.ErrorType());
        Assert.False(noGuild.Success());
        // A refusal still carries the server time, and the lower bound rules out a missing clock
        // value sent as zero.
        Assert.True(reply.GetProperty("ts").GetInt64() > 1_000_000_000);
    }

    /// <summary>
    /// Each row is wrong in its own way: a value of the wrong type such as 42 for Message, one out
    /// of range such as latitude 91 or amount -3, an overlong name, a channel id with foreign
    /// characters, or an excessive score or gift type.
    /// </summary>
    [Theory]
    [InlineData("AddChatMessage", """{"Message":""}""")]
    [InlineData("AddChatMessage", """{"Message":42}""")]
    [InlineData("AddGuildPortal", """{"StreetName":"Main","Lat":"north","Lon":2}""")]
    [InlineData("AddGuildPortal", """{"StreetName":"Main","Lat":91,"Lon":2}""")]
    [InlineData("RenameGuildPortal", """{"uuid":"u","Name":"LONG"}""")]
    [InlineData("AddGuildChallengeBatchedProgress", """{"Challenges":[{"ChallengeType":47,"Amount":-3}]}""")]
    [InlineData("AddGuildChallengeBatchedProgress", """{"Challenges":"all"}""")]
    [InlineData("AddGlobalChatMessage", """{"ChannelId":"../etc","Message":"hi"}""")]
    [InlineData("GetGlobalChatData", """{"ChannelId":"global_chat_general' OR 1=1 --"}""")]
    [InlineData("UpdateLeaderboardData", """{"BoardId":"Endless","Amount":999999999}""")]
    [InlineData("GiveRewardToFriends", """{"GiftType":9}""")]
    public async Task Bad_or_oversized_arguments_answer_the_error_envelope(string function, string arguments)
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var guild = await service.GuildAsync(leader, "Night Watch");
        // Attribute arguments must be constants, so LONG stands in the row and becomes 201
        // characters here.
        using var args = JsonDocument.Parse(arguments.Replace("LONG", new string('x', 201), StringComparison.Ordinal));
        var body = args.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => (object)p.Value);
        // The caller leads this guild, so the membership check passes and the bad argument is left
        // as the cause of failure. Functions that have no use for a guild get the id too.
        body["GuildId"] = guild;

        // GiveRewardToFriends is the one function in these rows that is called in the uncompressed
        // form, as it is in the friends test.
        var reply = await service.CallAsync(leader, function, body, compressed: function != "GiveRewardToFriends");

        Assert.False(reply.Success());
        // Bad arguments give the general type 0 plus a message, unlike refusals under a specific
        // rule, which have types of their own such as 5000 for a guild outsider.
        Assert.Equal(0, reply.ErrorType());
        Assert.False(string.IsNullOrEmpty(reply.GetProperty("errorMessage").GetString()));
    }

    [Fact]
    public async Task Chat_sender_comes_from_the_session_not_from_the_arguments()
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        // The name has to be set before posting, because it is the value both chats must show in
        // place of the forged Admin.
        await service.SetNameAsync(leader, "Marta");
        var guild = await service.GuildAsync(leader, "Night Watch");

        var guildChat = await service.CallAsync(leader, "AddChatMessage", new { Message = "  hello  ", GuildId = guild, SenderName = "Admin", SenderId = "forged" });
        var global = await service.CallAsync(leader, "AddGlobalChatMessage", new { ChannelId = "global_chat_help", Message = "help", SenderName = "Admin" });
        // The guild message is read back by a separate call, so the assertions cover what was
        // stored and not just what the post echoed. The expected text also shows that surrounding
        // spaces are trimmed.
        var read = await service.CallAsync(leader, "GetGuildChatData", new { GuildId = guild });

        var message = read.First("guildChat").GetProperty("chatMessages")[0];
        Assert.True(guildChat.Success());
        Assert.Equal("Marta", message.GetProperty("senderName").GetString());
        Assert.Equal(leader.PlayFabId, message.GetProperty("senderId").GetString());
        Assert.Equal("hello", message.GetProperty("message").GetString());
        Assert.Equal("Marta", global.First("globalChat").GetProperty("chatMessages")[0].GetProperty("senderName").GetString());
    }

    /// <summary>
    /// The row names who tries the rename: the portal's owner, or another player holding the given
    /// guild role. A plain member who does not own the portal is the one case refused.
    /// </summary>
    [Theory]
    [InlineData("owner", true)]
    [InlineData("coleaders", true)]
    [InlineData("admins", true)]
    [InlineData("members", false)]
    public async Task A_portal_is_renamed_by_its_owner_or_a_leader_and_extended_by_any_member(string renamer, bool allowed)
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var owner = await service.LoginAsync("owner");
        var other = await service.LoginAsync("other");
        // The opener is a plain member in all rows, so the owner row proves that ownership alone
        // is enough. In that row the other player needs a valid role too and becomes a plain
        // member.
        var guild = await service.GuildAsync(leader, "Night Watch", (owner, "members"), (other, renamer == "owner" ? "members" : renamer));
        // OwnerId and OwnerName name someone else on purpose; the portal must still belong to the
        // player whose session opened it.
        var opened = await service.CallAsync(owner, "AddGuildPortal",
            new { GuildId = guild, OwnerId = leader.PlayFabId, OwnerName = "Forged", StreetName = "Main St", Lat = 37.77, Lon = -122.42 });
        var portal = opened.First("guildPortals").GetProperty("activePortals")[0];
        var uuid = portal.GetProperty("uuid").GetString()!;

        var renamed = await service.CallAsync(renamer == "owner" ? owner : other, "RenameGuildPortal", new { GuildId = guild, uuid, OwnerId = owner.PlayFabId, Name = "Gate" });
        // An hour passes before the extension, yet the expected gain is exactly 6 * 3600 = 21600
        // seconds on the old expiry, so the time already used is not lost or added.
        service.Clock.Now = service.Clock.Now.AddHours(1);
        // The extension always comes from the player who did not open the portal, in the members
        // row one without any leading role.
        var extended = await service.CallAsync(other, "ExtendGuildPortal", new { GuildId = guild, uuid, OwnerId = owner.PlayFabId });

        Assert.Equal(owner.PlayFabId, portal.GetProperty("ownerId").GetString());
        Assert.Equal(allowed, renamed.Success());
        Assert.True(extended.Success());
        var after = extended.First("guildPortals").GetProperty("activePortals")[0];
        // A new portal is named after its street, so a refused rename must leave Main St in place.
        Assert.Equal(allowed ? "Gate" : "Main St", after.GetProperty("name").GetString());
        Assert.Equal(portal.GetProperty("expireTs").GetInt64() + 6 * 3600, after.GetProperty("expireTs").GetInt64());
    }

    /// <summary>
    /// The requested number is the new total, not the number to add. Only one step of three upwards
    /// passes: 0 to 1 is too small, 0 to 6 is two steps, 3 to 2 goes down, 3 to 3 changes nothing,
    /// and 9 to 12 goes past the top total of 9.
    /// </summary>
    [Theory]
    [InlineData(0, 3, true, 3)]
    [InlineData(0, 1, false, 0)]
    [InlineData(0, 6, false, 0)]
    [InlineData(3, 2, false, 3)]
    [InlineData(3, 3, false, 3)]
    [InlineData(6, 9, true, 9)]
    [InlineData(9, 12, false, 9)]
    public async Task Member_slots_change_only_by_a_bounded_purchase(int before, int requested, bool accepted, int after)
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var guild = await service.GuildAsync(leader, "Night Watch");
        // Writing the row directly gives a guild that already has 3, 6 or 9 slots without going
        // through the purchases that would lead there.
        FunctionClient.Execute(service, "INSERT INTO guild_general (group_id, extra_member_slots) VALUES ($g, $s);", ("$g", guild), ("$s", before));
        // 1000 Diamonds cover even the dearest step, from 6 to 9, so a refusal of a cheaper step
        // cannot come from the price.
        await service.SaveDiamondsAsync(leader, 1000);

        var reply = await service.CallAsync(leader, "UpdateGuildExtraMemberSlots", new { ExtraMemberSlots = requested, GuildId = guild, SyncOnly = false });
        // The count is read back separately, because a refusal must also leave the stored number
        // as it was.
        var read = await service.CallAsync(leader, "GetGuildGeneralData", new { GuildId = guild });

        Assert.Equal(accepted, reply.Success());
        Assert.Equal(after, read.First("guildGeneral").GetProperty("extraMemberSlots").GetInt32());
    }

    /// <summary>Three slots cost 250, 500, then 1000 Diamonds, charged against the buyer's saved game less what was charged since it was saved.</summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(249, 0, false)]
    [InlineData(250, 0, true)]
    [InlineData(499, 3, false)]
    [InlineData(500, 3, true)]
    [InlineData(999, 6, false)]
    public async Task A_slot_purchase_is_charged_against_the_buyer_s_saved_diamonds(int? saved, int before, bool accepted)
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var guild = await service.GuildAsync(leader, "Night Watch");
        FunctionClient.Execute(service, "INSERT INTO guild_general (group_id, extra_member_slots) VALUES ($g, $s);", ("$g", guild), ("$s", before));
        // With null nothing is saved at all, and the purchase must then be refused rather than
        // given for free.
        if (saved is { } diamonds) await service.SaveDiamondsAsync(leader, diamonds);

        // Adding 3 to the starting count is always a permitted step, so the balance alone decides.
        // The rows sit at or just below each price, for example 249 refused and 250 accepted for
        // the first step.
        var reply = await service.CallAsync(leader, "UpdateGuildExtraMemberSlots", new { ExtraMemberSlots = before + 3, GuildId = guild, SyncOnly = false });

        Assert.Equal(accepted, reply.Success());
        // A purchase that cannot be paid has its own error type, 5003, which sets it apart from a
        // malformed request.
        if (!accepted) Assert.Equal(5003, reply.ErrorType());
    }

    [Fact]
    public async Task A_charge_counts_until_the_next_save_holds_it()
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var guild = await service.GuildAsync(leader, "Night Watch");
        await service.SaveDiamondsAsync(leader, 800);
        // The argument is the total wanted after the purchase, so the calls below have to climb 3,
        // 6, 9 in that order.
        Task<JsonElement> Buy(int total) => service.CallAsync(leader, "UpdateGuildExtraMemberSlots", new { ExtraMemberSlots = total, GuildId = guild, SyncOnly = false });

        var first = await Buy(3); // 250 of the 800
        var unsaved = await Buy(6); // 500 more of the 550 left
        var overdrawn = await Buy(9); // 1000 more: 50 left
        // The clock must move so that the new save falls after the charges. From then on its 1050
        // count in full; if the 750 already charged were still taken off, 300 would be left and
        // the last step, at 1000, would fail.
        service.Clock.Now += TimeSpan.FromSeconds(1);
        await service.SaveDiamondsAsync(leader, 1050); // the game's next save holds the charges (and diamonds earned since)
        var afterSaving = await Buy(9);

        Assert.Equal((true, true, false, true), (first.Success(), unsaved.Success(), overdrawn.Success(), afterSaving.Success()));
        Assert.Equal(9, afterSaving.First("guildGeneral").GetProperty("extraMemberSlots").GetInt32());
    }

    /// <summary>
    /// In hidesLeft, 1 means that the message stays and lists one player who hid it, while -1 means
    /// that it is gone for everyone. Force travels as text, not as a boolean.
    /// </summary>
    [Theory]
    [InlineData(false, "false", true, 1)]
    [InlineData(false, "true", true, 1)] // counts as the player's own hide
    [InlineData(true, "true", true, -1)]
    public async Task A_forced_chat_removal_is_taken_from_moderators_only(bool moderator, string force, bool accepted, int hidesLeft)
    {
        // The directory outlives the restart below. The moderator setting needs the caller's
        // PlayFabId, which exists only after a first login, so the service is started, the caller
        // logs in, and the service is restarted with that id configured.
        var dir = ServiceFixture.NewDataDir();
        await using var probe = await ServiceFixture.StartOnAsync(dir);
        var caller = await probe.LoginAsync("caller");
        await probe.RestartAsync("--Moravel:Moderators", moderator ? caller.PlayFabId : "nobody");
        var writer = await probe.LoginAsync("writer");
        var posted = await probe.CallAsync(writer, "AddGlobalChatMessage", new { ChannelId = "global_chat_general", Message = "spam" });
        // A message is addressed by its timestamp together with its sender's id, so the timestamp
        // is taken from the reply to the post.
        var ts = posted.First("globalChat").GetProperty("chatMessages")[0].GetProperty("ts").GetInt64();

        var reply = await probe.CallAsync(caller, "RemoveGlobalChatMessage", new { ChannelId = "global_chat_general", ts, SenderId = writer.PlayFabId, Force = force });
        // The writer does the reading, not the caller, so a message hidden only for the caller
        // still shows up here with its removeIds.
        var messages = (await probe.CallAsync(writer, "GetGlobalChatData", new { ChannelId = "global_chat_general" })).First("globalChat").GetProperty("chatMessages");

        Assert.Equal(accepted, reply.Success());
        if (hidesLeft < 0)
        {
            Assert.Equal(0, messages.GetArrayLength());
        }
        else
        {
            var message = Assert.Single(messages.EnumerateArray());
            // A message that nobody has hidden may come without removeIds, which counts as zero
            // hides.
            Assert.Equal(hidesLeft, message.TryGetProperty("removeIds", out var ids) ? ids.GetArrayLength() : 0);
        }
    }

    [Fact]
    public async Task Batched_progress_is_credited_to_the_caller_capped_at_the_goal_and_a_stale_launch_token_is_refused()
    {
        await using var service = await ServiceFixture.StartAsync();
        // A board is drawn from its guild's id, so guilds are founded until one holds a challenge whose goal (and a little
        // more) fits in one hour's allowance, so that the goal is what caps it.
        Player? leader = null;
        string guild = "";
        JsonElement target = default;
        // The loop ends once a candidate is taken as leader. Each attempt uses a new device, name
        // and guild, since a new guild id is what brings a new board, and the check at the top
        // stops it after 20 tries.
        for (var attempt = 0; leader is null; attempt++)
        {
            Assert.True(attempt < 20, "no board of 20 guilds had a challenge that fits an hour's allowance");
            var candidate = await service.LoginAsync($"leader{attempt}");
            await service.SetNameAsync(candidate, $"Candidate {attempt}");
            var id = await service.GuildAsync(candidate, $"Night Watch {attempt}");
            var board = (await service.CallAsync(candidate, "GetGuildChallengesData", new { GuildId = id })).First("guildChallenges");
            // The 51 is what the calls below send beyond the goal: 1 in batch b1 and then goal +
            // 50. With a goal of 100 that makes 151, which must fit in the allowance so that the
            // hourly limit does not cut in before the goal does.
            var fitting = board.GetProperty("challenges").EnumerateArray().Where(c =>
                c.GetProperty("goal").GetInt32() + 51 <= Moravel.Server.Functions.GuildProgressLimits.AllowancePerHour(c.GetProperty("type").GetInt32())).ToList();
            if (fitting.Count == 0) continue;
            (leader, guild, target) = (candidate, id, fitting[0]);
        }
        // The leader has been called Candidate until now; the contributor entry checked at the end
        // must show this later name.
        await service.SetNameAsync(leader, "Marta");
        var (type, goal) = (target.GetProperty("type").GetInt32(), target.GetProperty("goal").GetInt32());
        // The cst entry in the player's user data is the launch token that calls are measured
        // against, so launch-1 is out of date and launch-2 is current.
        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["cst"] = "launch-2" } }, leader.Ticket);

        var stale = await service.CallAsync(leader, "AddGuildChallengeBatchedProgress",
            new { Challenges = new[] { new { ChallengeType = type, ChallengeKind = 0, Amount = 1 } }, GuildId = guild, BoardIdx = 1, ContributorName = "x", Cst = "launch-1" });
        var once = await service.CallAsync(leader, "AddGuildChallengeBatchedProgress",
            new { Challenges = new[] { new { ChallengeType = type, ChallengeKind = 0, Amount = 1 } }, GuildId = guild, BoardIdx = 1, ContributorName = "x", Cst = "launch-2", BatchId = "b1" });
        // This repeats the previous call with the same BatchId. It must succeed in form but leave
        // the amount at 1 instead of raising it to 2.
        var again = await service.CallAsync(leader, "AddGuildChallengeBatchedProgress",
            new { Challenges = new[] { new { ChallengeType = type, ChallengeKind = 0, Amount = 1 } }, GuildId = guild, BoardIdx = 1, ContributorName = "x", Cst = "launch-2", BatchId = "b1" });
        // One point is already in, so goal + 50 overshoots and the amount must stop at goal. Type
        // 9999 is sent along to show that an entry which earns no credit does not make the whole
        // batch fail.
        var reply = await service.CallAsync(leader, "AddGuildChallengeBatchedProgress",
            new { Challenges = new[] { new { ChallengeType = type, ChallengeKind = 0, Amount = goal + 50 }, new { ChallengeType = 9999, ChallengeKind = 0, Amount = 3 } },
                GuildId = guild, BoardIdx = 1, ContributorName = "Forged", Cst = "launch-2" });
        // Reads the amount from the first item of the reply, the board. Single throws if the type
        // is missing or occurs twice, so a malformed board fails the test instead of passing as
        // zero.
        static int AmountOf(JsonElement r, int type) => r.GetProperty("items")[0].GetProperty("guildChallenges").GetProperty("challenges")
            .EnumerateArray().Single(c => c.GetProperty("type").GetInt32() == type).GetProperty("amount").GetInt32();

        Assert.False(stale.Success());
        Assert.Equal(2, stale.ErrorType());
        Assert.Equal((1, 1), (AmountOf(once, type), AmountOf(again, type))); // a batch sent again counts once
        // The second item lists what the batch credited, and a repeated batch credits nothing, so
        // the list is there but empty.
        Assert.Equal(0, again.GetProperty("items")[1].GetProperty("guildChallenges").GetProperty("challenges").GetArrayLength());
        Assert.True(reply.Success());
        var items = reply.GetProperty("items").EnumerateArray().ToList();
        var updated = items.Single(i => i.GetProperty("type").GetInt32() == 5).GetProperty("guildChallenges").GetProperty("challenges")
            .EnumerateArray().Single(c => c.GetProperty("type").GetInt32() == type);
        // Only one addition may come back, so type 9999 has left no trace. Its amount is expected
        // to be goal, not goal - 1, although one point was credited earlier.
        var addition = Assert.Single(items.Single(i => i.GetProperty("type").GetInt32() == 9).GetProperty("guildChallenges").GetProperty("challenges").EnumerateArray());
        Assert.Equal(goal, updated.GetProperty("amount").GetInt32());
        // Both batches must be merged under one contributor, identified by the session. The names
        // x and Forged from the arguments must not appear.
        var contributor = Assert.Single(updated.GetProperty("contributors").EnumerateArray());
        Assert.Equal(("Marta", leader.PlayFabId, goal), (contributor.GetProperty("name").GetString(), contributor.GetProperty("userId").GetString(), contributor.GetProperty("score").GetInt32()));
        Assert.Equal(goal, addition.GetProperty("amount").GetInt32());
        // Guilds passed over in the search have no progress, so this one is expected in first
        // place with the credited amount as its score.
        var ranking = await service.CallAsync(leader, "GetGuildRankings", new { SeasonId = -1 });
        Assert.Equal(goal, ranking.First("guildLeaderboard").GetProperty("guilds")[0].GetProperty("score").GetSingle());
    }

    /// <summary>
    /// The flag tells which form each function is called in: plain for the first three rows,
    /// compressed for the rest.
    /// </summary>
    [Theory]
    [InlineData("GetPubSubToken", false)]
    [InlineData("GetPlayerProfile", false)]
    [InlineData("SearchPlayers", false)]
    [InlineData("GetGlobalChatData", true)]
    [InlineData("GetLatestGlobalChatData", true)]
    [InlineData("RetrieveRandomSoldierSquads", true)]
    [InlineData("GetLeaderboardData", true)]
    [InlineData("GetAllReferrals", true)]
    public async Task Replies_come_in_their_form_with_the_clock_and_season(string function, bool compressed)
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("p");
        // One argument object serves all rows, so each function gets fields it has no use for and
        // must ignore them.
        var args = new { ChannelId = "global_chat_general", ChannelIds = new[] { "global_chat_general" }, BoardId = "Endless", TimeframeId = "Weekly", Name = "x" };

        var reply = await service.CallAsync(player, function, args, compressed);

        Assert.True(reply.Success());
        // Exact equality is possible because the reply takes its time from the fixture's clock,
        // which the test controls, and not from the system clock.
        Assert.Equal(service.Clock.Now.ToUnixTimeSeconds(), reply.GetProperty("ts").GetInt64());
        Assert.True(reply.GetProperty("seasonEndTs").GetInt64() > reply.GetProperty("ts").GetInt64());
    }

    [Fact]
    public async Task Raider_squads_come_from_other_players_rosters_and_fill_up_with_sample_squads()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = await service.LoginAsync("me");
        // This call has to come before the other player saves a game. With no roster to draw on,
        // all six squads must be samples.
        var fresh = await service.CallAsync(me, "RetrieveRandomSoldierSquads");
        var other = await service.LoginAsync("other");
        await service.SetNameAsync(other, "Oskar");
        // The roster tests selection and order at once. C has a deathTS and drops out; the rest by
        // falling level are B 9, F 6, D 4, A 3 and E 2, and a squad holds four, so E is cut.
        var save = """{"progressController":{"level":7},"soldiersController":{"soldiers":[{"name":"A","level":3},{"name":"B","level":9},{"name":"C","level":1,"deathTS":5},{"name":"D","level":4},{"name":"E","level":2},{"name":"F","level":6}]}}""";
        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["savegame"] = save } }, other.Ticket);
        // The caller gets the same valid save, so being left out of the result can only come from
        // being the caller and not from lacking a roster.
        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["savegame"] = save } }, me.Ticket);

        var mixed = await service.CallAsync(me, "RetrieveRandomSoldierSquads");

        Assert.Equal(6, fresh.GetProperty("items").GetArrayLength());
        Assert.All(fresh.GetProperty("items").EnumerateArray(), i => Assert.Equal(4, i.GetProperty("player").GetProperty("soldiersInfo").GetProperty("soldiers").GetArrayLength()));
        // Sample soldiers are whole soldiers: an active skill first, attributes on the game's scale.
        Assert.All(fresh.GetProperty("items").EnumerateArray().SelectMany(i => i.GetProperty("player").GetProperty("soldiersInfo").GetProperty("soldiers").EnumerateArray()), s =>
        {
            Assert.InRange(s.GetProperty("skills")[0].GetProperty("type").GetInt32(), 0, 9);
            Assert.All(s.GetProperty("attributes").EnumerateArray(), a => Assert.InRange(a.GetProperty("value").GetSingle(), 0.5f, 1.5f));
        });
        // Squads of real players come before the samples that fill up the list, so the only other
        // player must be at index 0.
        var first = mixed.GetProperty("items")[0];
        Assert.Equal(other.PlayFabId, first.GetProperty("id").GetString());
        Assert.Equal("Oskar", first.GetProperty("player").GetProperty("name").GetString());
        Assert.Equal(["B", "F", "D", "A"], first.GetProperty("player").GetProperty("soldiersInfo").GetProperty("soldiers").EnumerateArray().Select(s => s.GetProperty("name").GetString()));
        Assert.DoesNotContain(mixed.GetProperty("items").EnumerateArray(), i => i.GetProperty("id").GetString() == me.PlayFabId);
    }

    [Fact]
    public async Task Friend_requests_gifts_and_referrals_name_the_players_from_their_sessions()
    {
        await using var service = await ServiceFixture.StartAsync();
        var ana = await service.LoginAsync("ana");
        var ben = await service.LoginAsync("ben");
        await service.SetNameAsync(ana, "Ana");
        await service.SetNameAsync(ben, "Ben");

        var found = await service.CallAsync(ana, "SearchPlayers", new { Name = "Be" }, compressed: false);
        var add = await service.CallAsync(ana, "AddFriend", new { FriendPlayerId = ben.PlayFabId }, compressed: false);
        // Asking again while the request is pending must fail with type 1002 and not create a
        // second one.
        var again = await service.CallAsync(ana, "AddFriend", new { FriendPlayerId = ben.PlayFabId }, compressed: false);
        // This must run before Ben accepts, while the request is still open, to show that the one
        // who asked cannot accept on the other's behalf.
        var selfAccept = await service.CallAsync(ana, "AcceptFriend", new { FriendPlayerId = ben.PlayFabId }, compressed: false);
        var accept = await service.CallAsync(ben, "AcceptFriend", new { FriendPlayerId = ana.PlayFabId }, compressed: false);
        // Gifts go to friends, so this follows the acceptance. The second is sent without moving
        // the clock and must be refused, which is why Ben's profile later holds a single pending
        // gift.
        var gift = await service.CallAsync(ana, "GiveRewardToFriends", new { GiftType = 1, DisplayName = "Admin" }, compressed: false);
        var secondGift = await service.CallAsync(ana, "GiveRewardToFriends", new { GiftType = 1, DisplayName = "Admin" }, compressed: false);
        // A player's referral code is their PlayFabId. Redeeming it returns the referrer's profile
        // and works once; Ben then appears in Ana's list of referrals.
        var redeem = await service.CallAsync(ben, "RedeemReferralCode", new { Code = ana.PlayFabId }, compressed: false);
        var redeemAgain = await service.CallAsync(ben, "RedeemReferralCode", new { Code = ana.PlayFabId }, compressed: false);
        var profile = await service.CallAsync(ben, "GetPlayerProfile", compressed: false);
        var referrals = await service.CallAsync(ana, "GetAllReferrals");
        var list = await service.PostAsync("/Client/GetFriendsList", new { }, ana.Ticket);

        Assert.Equal(ben.PlayFabId, found.GetProperty("items")[0].GetProperty("id").GetString());
        Assert.Equal((true, false, 1002, false, true), (add.Success(), again.Success(), again.ErrorType(), selfAccept.Success(), accept.Success()));
        Assert.Equal((true, false), (gift.Success(), secondGift.Success()));
        var pending = Assert.Single(profile.First("player").GetProperty("pendingGifts").EnumerateArray());
        // The gift carries Ana's name and id from her session, not the DisplayName Admin that she
        // sent.
        Assert.Equal(("Ana", ana.PlayFabId, 1), (pending.GetProperty("senderName").GetString(), pending.GetProperty("senderId").GetString(), pending.GetProperty("giftType").GetInt32()));
        Assert.Equal((true, "Ana", false), (redeem.Success(), redeem.First("player").GetProperty("name").GetString(), redeemAgain.Success()));
        Assert.Equal(ben.PlayFabId, referrals.GetProperty("items")[0].GetProperty("id").GetString());
        var friend = Assert.Single(list.Data.GetProperty("Friends").EnumerateArray());
        // The friendship made through functions must also be visible on the client route, where an
        // accepted friend has an empty Tags list.
        Assert.Equal((ben.PlayFabId, 0), (friend.GetProperty("FriendPlayFabId").GetString(), friend.GetProperty("Tags").GetArrayLength()));
    }

    [Fact]
    public async Task Leaderboard_keeps_the_best_bounded_score_per_time_frame()
    {
        await using var service = await ServiceFixture.StartAsync();
        var ana = await service.LoginAsync("ana");
        var ben = await service.LoginAsync("ben");
        await service.ScoreAsync(ana, 40);
        // A lower score after 40 must not replace it, which the Alltime board below confirms.
        await service.ScoreAsync(ana, 25);
        await service.ScoreAsync(ben, 60);
        // Thirteen hours take the clock into the next daily period, so 40 and 60 drop off the
        // Daily board and the 10 scored afterwards stands there alone.
        service.Clock.Now = service.Clock.Now.AddHours(13);
        await service.ScoreAsync(ana, 10);

        var daily = (await service.CallAsync(ana, "GetLeaderboardData", new { BoardId = "Endless", TimeframeId = "Daily" })).First("playerLeaderboard");
        var all = (await service.CallAsync(ana, "GetLeaderboardData", new { BoardId = "Endless", TimeframeId = "Alltime" })).First("playerLeaderboard");

        Assert.Equal([10f], daily.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("score").GetSingle()));
        // Alltime keeps each player's best across periods, so Ana stays at 40 in spite of the
        // later 10. Entries run from the highest score down, and idx is the place counted from
        // zero.
        Assert.Equal([(ben.PlayFabId, 60f, 0), (ana.PlayFabId, 40f, 1)],
            all.GetProperty("players").EnumerateArray().Select(p => (p.GetProperty("id").GetString(), p.GetProperty("score").GetSingle(), p.GetProperty("idx").GetInt32())));
    }
}
