/*
 * Runs the guild rules against a started service, from founding a guild to ending a season.
 * Players act through the group and object routes or through scripts, while the operator steps
 * send requests built by LoginAndSessionTests.Operator. Route refusals show up as an error code on
 * the reply, script failures as an error inside its data, and a refused join as a plain false; the
 * small helpers unpack these forms. Each test starts its own service, so guild names and accounts
 * do not carry over.
 */
using System.Net;
using System.Text.Json;
using Moravel.Server.Scripts;

namespace Moravel.Server.Tests;

/// <summary>The guild rules the server decides: founding, renaming and the profile, joining, applying, the listing and the operator routes.</summary>
public sealed class GuildScriptTests
{
    /// <summary>
    /// The key under which a guild is addressed, both as the Entity of object calls and as the
    /// Group of group calls.
    /// </summary>
    private static object Group(string id) => new { Id = id, Type = "group" };

    /// <summary>
    /// Reads the id straight from the reply, so it suits only foundings that must succeed; tests of
    /// a refusal post to the route themselves.
    /// </summary>
    private static async Task<string> Found(ServiceFixture service, Player leader, string name) =>
        (await service.PostAsync("/Group/CreateGroup", new { GroupName = name }, leader.Ticket)).Data.GetProperty("Group").GetProperty("Id").GetString()!;

    /// <summary>
    /// Returns the whole reply, because some callers expect the write to be refused and check its
    /// error code.
    /// </summary>
    private static Task<Reply> SetProfile(ServiceFixture service, Player player, string guildId, object profile) =>
        service.PostAsync("/Object/SetObjects", new { Entity = Group(guildId), Objects = new[] { new { ObjectName = "profile", DataObject = profile } } }, player.Ticket);

    private static JsonElement Result(Reply reply) => reply.Data.GetProperty("FunctionResult");

    /// <summary>
    /// Gives null when the script reported no error. Such an error travels inside the reply's data,
    /// apart from the ErrorCode that a refused route call carries.
    /// </summary>
    private static string? ScriptError(Reply reply) =>
        reply.Data.TryGetProperty("Error", out var e) && e.ValueKind == JsonValueKind.Object ? e.GetProperty("Error").GetString() : null;

    [Fact]
    public async Task Founding_needs_no_group_and_starts_with_the_creator_as_only_leader_and_a_default_profile()
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        // The surrounding blanks are deliberate: the stored profile must hold the trimmed name.
        var guildId = await Found(service, leader, "  Rust Wolves ");

        var second = await service.PostAsync("/Group/CreateGroup", new { GroupName = "Second" }, leader.Ticket);
        // A fresh account in no group founds this one, so the name of nothing but emoji is the
        // only reason left for the refusal.
        var emojiOnly = await service.PostAsync("/Group/CreateGroup", new { GroupName = "🐺🐺" }, (await service.LoginAsync("x")).Ticket);
        var profile = (await service.PostAsync("/Object/GetObjects", new { Entity = Group(guildId) }, leader.Ticket)).Data
            .GetProperty("Objects").GetProperty("profile").GetProperty("DataObject");
        var members = Result(await service.RunScriptAsync(leader, "getGuildMembers", new { GroupId = guildId })).GetProperty("Members");

        Assert.Equal(1000, second.ErrorCode);
        Assert.Equal(1000, emojiOnly.ErrorCode);
        Assert.Equal("Rust Wolves", profile.GetProperty("name").GetString());
        Assert.Equal(0, profile.GetProperty("locked").GetInt32());
        Assert.Equal(0, profile.GetProperty("badgeIdx").GetInt32());
        // Members come grouped by role. One role with one member shows that the founder is an
        // admin and that no other role has an entry.
        var role = Assert.Single(members.EnumerateArray());
        Assert.Equal("admins", role.GetProperty("RoleId").GetString());
        Assert.Single(role.GetProperty("Members").EnumerateArray());
    }

    [Fact]
    public async Task Only_the_leader_renames_or_rewrites_the_profile_and_the_profile_is_checked()
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var member = await service.LoginAsync("member");
        var guildId = await Found(service, leader, "Rust Wolves");
        // Puts the name Night Shift in use, so that the leader's rename to "night shift" below
        // fails with 1058 although the case differs.
        await Found(service, await service.LoginAsync("rival"), "Night Shift");
        // The member must belong to the guild, so that the 1089 answers below come from missing
        // rank and not from being an outsider.
        Assert.True(Result(await service.RunScriptAsync(member, "joinGuild", new { GroupId = guildId })).GetBoolean());

        Assert.Equal(1089, (await service.PostAsync("/Group/UpdateGroup", new { Group = Group(guildId), GroupName = "Mine" }, member.Ticket)).ErrorCode);
        Assert.Equal(1058, (await service.PostAsync("/Group/UpdateGroup", new { Group = Group(guildId), GroupName = "night shift" }, leader.Ticket)).ErrorCode);
        // Renaming a guild to the name it already has passes; its own name does not count as
        // taken.
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Group/UpdateGroup", new { Group = Group(guildId), GroupName = "Rust Wolves" }, leader.Ticket)).Status);
        Assert.Equal(1089, (await SetProfile(service, member, guildId, new { name = "x" })).ErrorCode);
        // Each of these three writes breaks one rule: locked beyond 1, badgeFgIdx 30 where 29 is
        // accepted below, and a description of 201 characters.
        Assert.Equal(1000, (await SetProfile(service, leader, guildId, new { name = "x", locked = 2 })).ErrorCode);
        Assert.Equal(1000, (await SetProfile(service, leader, guildId, new { name = "x", badgeFgIdx = 30 })).ErrorCode);
        Assert.Equal(1000, (await SetProfile(service, leader, guildId, new { name = "x", description = new string('d', 201) })).ErrorCode);

        // Name and description are trimmed on saving, and locked may also be a boolean, which then
        // reads back as a boolean.
        var saved = await SetProfile(service, leader, guildId, new { name = " Rust Wolves ", description = " Docks ", locked = true, badgeIdx = 19, badgeFgIdx = 29, badgeBgIdx = 0 });
        var profile = (await service.PostAsync("/Object/GetObjects", new { Entity = Group(guildId) }, leader.Ticket)).Data
            .GetProperty("Objects").GetProperty("profile").GetProperty("DataObject");
        Assert.Equal(HttpStatusCode.OK, saved.Status);
        Assert.Equal("Rust Wolves", profile.GetProperty("name").GetString());
        Assert.Equal("Docks", profile.GetProperty("description").GetString());
        Assert.True(profile.GetProperty("locked").GetBoolean());
    }

    [Fact]
    public async Task Joining_takes_a_player_in_no_group_into_an_open_guild_with_room_and_withdraws_their_applications()
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var open = await Found(service, leader, "Open");
        var closedLeader = await service.LoginAsync("closed-leader");
        var closed = await Found(service, closedLeader, "Closed");
        await SetProfile(service, closedLeader, closed, new { name = "Closed", locked = 1 });
        var player = await service.LoginAsync("player");
        // Leaves an open application behind, which must be gone once the player has joined the
        // other guild.
        await service.PostAsync("/Group/ApplyToGroup", new { Group = Group(closed) }, player.Ticket);

        // The order matters: the closed guild is tried while the player is still in no group, so
        // only its lock can refuse. After the join, the same player is refused for being a member
        // already, and the other leader for having a guild.
        Assert.False(Result(await service.RunScriptAsync(player, "joinGuild", new { GroupId = closed })).GetBoolean());
        Assert.True(Result(await service.RunScriptAsync(player, "joinGuild", new { GroupId = open })).GetBoolean());
        Assert.False(Result(await service.RunScriptAsync(player, "joinGuild", new { GroupId = open })).GetBoolean());
        Assert.False(Result(await service.RunScriptAsync(closedLeader, "joinGuild", new { GroupId = open })).GetBoolean());
        Assert.Equal(0, (await service.PostAsync("/Group/ListMembershipOpportunities", "{}", player.Ticket)).Data.GetProperty("Applications").GetArrayLength());
        // A missing GroupId is a script error, not a false result.
        Assert.Equal("InvalidArguments", ScriptError(await service.RunScriptAsync(player, "joinGuild", new { })));

        // Leader and player make 2 members, and i from 2 to 14 adds 13 more, which fills the guild
        // at 15. The next account is the sixteenth and gets false.
        for (var i = 2; i < 15; i++) Assert.True(Result(await service.RunScriptAsync(await service.LoginAsync("m" + i), "joinGuild", new { GroupId = open })).GetBoolean());
        Assert.False(Result(await service.RunScriptAsync(await service.LoginAsync("sixteenth"), "joinGuild", new { GroupId = open })).GetBoolean());
    }

    [Fact]
    public async Task Applying_needs_no_group_and_a_sixth_open_application_is_refused()
    {
        await using var service = await ServiceFixture.StartAsync();
        var guilds = new List<string>();
        // Six guilds need six leaders, since an account that is in a group cannot found another.
        for (var i = 0; i < 6; i++) guilds.Add(await Found(service, await service.LoginAsync("leader" + i), "Guild " + i));
        var player = await service.LoginAsync("player");

        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Group/ApplyToGroup", new { Group = Group(guilds[i]) }, player.Ticket)).Status);
        var sixth = await service.PostAsync("/Group/ApplyToGroup", new { Group = Group(guilds[5]) }, player.Ticket);
        // Repeating an application that is already open succeeds even with five open, because it
        // adds no new one.
        var again = await service.PostAsync("/Group/ApplyToGroup", new { Group = Group(guilds[0]) }, player.Ticket);
        // Logs in to the first leader's account again. It has sent no applications, so the refusal
        // comes from its being in a guild.
        var leaderApplies = await service.PostAsync("/Group/ApplyToGroup", new { Group = Group(guilds[1]) }, (await service.LoginAsync("leader0")).Ticket);

        Assert.Equal(1000, sixth.ErrorCode);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(1000, leaderApplies.ErrorCode);
    }

    [Fact]
    public async Task The_listing_comes_from_the_tables_and_leaves_out_guilds_nobody_played_in_lately()
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var guildId = await Found(service, leader, "Rust Wolves");
        await SetProfile(service, leader, guildId, new { name = "Rust Wolves", locked = true, badgeIdx = 4, badgeFgIdx = 5, badgeBgIdx = 6 });
        // The client reports 99 members and a cap of 99, but the row below still shows 1 member
        // and no cap: the listing ignores these figures.
        await service.RunScriptAsync(leader, "guildInfoChanged", new { guildId, members = 99, membersCap = 99 });
        await Found(service, await service.LoginAsync("sleeper"), "Sleepers");
        service.Clock.Now += TimeSpan.FromDays(4);
        // Only this leader returns after the four days, so Rust Wolves is listed and Sleepers is
        // left out.
        leader = await service.LoginAsync("leader");

        var rows = Result(await service.RunScriptAsync(leader, "getJoinableGuilds")).GetProperty("guilds");

        var row = Assert.Single(rows.EnumerateArray());
        Assert.Equal("Rust Wolves", row.GetProperty("n").GetString());
        Assert.Equal(1, row.GetProperty("m").GetInt32());
        Assert.False(row.TryGetProperty("c", out _)); // 15, the reader's default for a guild of fewer than 16
        Assert.Equal(100, row.GetProperty("a").GetInt32());
        Assert.Equal(1, row.GetProperty("l").GetInt32());
        Assert.Equal(4, row.GetProperty("b").GetInt32());
        // An account outside the guild may not report changes for it.
        Assert.Equal("NotAuthorized", ScriptError(await service.RunScriptAsync(await service.LoginAsync("outsider"), "guildInfoChanged", new { guildId })));
    }

    [Fact]
    public async Task The_listing_is_ranked_and_capped_by_the_service_and_a_search_or_a_guild_id_finds_what_the_first_page_leaves_out()
    {
        await using var service = await ServiceFixture.StartAsync();
        var guilds = new List<string>();
        // The two-digit format makes the name predictable, so guilds[54] is "Guild 54" in the
        // lookup by id.
        for (var i = 0; i < 55; i++) guilds.Add(await Found(service, await service.LoginAsync("leader" + i), $"Guild {i:00}"));
        var big = await Found(service, await service.LoginAsync("big"), "Big Wolves");
        var full = await Found(service, await service.LoginAsync("full"), "Full Wolves");
        // Two joins give Big Wolves 3 members against 1 in the numbered guilds, which puts it
        // first.
        for (var i = 0; i < 2; i++) await service.RunScriptAsync(await service.LoginAsync("b" + i), "joinGuild", new { GroupId = big });
        // Fourteen joins plus the leader make 15, the most a guild holds, so Full Wolves has no
        // room for the player.
        for (var i = 0; i < 14; i++) await service.RunScriptAsync(await service.LoginAsync("f" + i), "joinGuild", new { GroupId = full });
        var player = await service.LoginAsync("player");

        // Asks as a player in no guild and keeps the order of the rows, because the assertions
        // check the ranking. Without arguments it fetches the first page.
        async Task<List<string?>> NamesAsync(object? arguments = null) =>
            [.. Result(await service.RunScriptAsync(player, "getJoinableGuilds", arguments)).GetProperty("guilds").EnumerateArray().Select(r => r.GetProperty("n").GetString())];
        var firstPage = await NamesAsync();
        var found = await NamesAsync(new { search = "WOLVES" });
        var one = await NamesAsync(new { guildId = guilds[54] });
        var none = await NamesAsync(new { search = "no such guild" });

        Assert.Equal(GuildListing.MaxRows, firstPage.Count);
        Assert.Equal("Big Wolves", firstPage[0]);
        Assert.DoesNotContain("Full Wolves", firstPage);
        // The search ignores case and includes the full guild, which the first page omits; with 15
        // members it ranks before the one with 3.
        Assert.Equal(["Full Wolves", "Big Wolves"], found);
        Assert.Equal(["Guild 54"], one);
        Assert.Empty(none);
    }

    [Fact]
    public async Task A_stale_listing_is_read_once_while_the_other_callers_wait_for_that_reading()
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        await Found(service, leader, "Rust Wolves");
        // Fills the listing once, so that the counter taken next already includes this reading.
        await service.RunScriptAsync(leader, "getJoinableGuilds");
        var listing = GuildListing.Of(service.Database);
        var before = listing.Readings;
        // Moves the clock by exactly the lifetime, at which age the listing already counts as
        // stale.
        service.Clock.Now += GuildListing.Lifetime;

        // The 16 calls start together, so several find the listing stale at once. If each read it
        // anew, the counter would rise by more than 1.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => service.RunScriptAsync(leader, "getJoinableGuilds")));

        Assert.Equal(before + 1, listing.Readings);
        Assert.All(replies, r => Assert.Equal("Rust Wolves", Result(r).GetProperty("guilds")[0].GetProperty("n").GetString()));
    }

    [Fact]
    public async Task Operator_progress_finishes_challenges_and_a_full_board_moves_on_while_ending_the_season_starts_board_one()
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var guildId = await Found(service, leader, "Rust Wolves");

        // Index counts from 0, so 2 is the third challenge. Without an Amount it is filled up to
        // its goal, and the neighbour at index 1 stays at 0.
        var one = await service.SendAsync(LoginAndSessionTests.Operator("/Admin/SetGuildChallengeProgress", $"{{\"GroupId\":\"{guildId}\",\"Index\":2}}"));
        var board = one.Data.GetProperty("guildChallenges");
        Assert.Equal(10, board.GetProperty("challenges").GetArrayLength());
        Assert.Equal(board.GetProperty("challenges")[2].GetProperty("goal").GetInt32(), board.GetProperty("challenges")[2].GetProperty("amount").GetInt32());
        Assert.Equal(0, board.GetProperty("challenges")[1].GetProperty("amount").GetInt32());

        // Without an Index the whole board is finished, so the guild moves on to board 2.
        var all = await service.SendAsync(LoginAndSessionTests.Operator("/Admin/SetGuildChallengeProgress", $"{{\"GroupId\":\"{guildId}\"}}"));
        Assert.Equal(2, all.Data.GetProperty("guildChallenges").GetProperty("boardIdx").GetInt32());

        var season = (await service.SendAsync(LoginAndSessionTests.Operator("/Admin/EndSeason", "{}"))).Data.GetProperty("seasonId").GetInt32();
        // Adding 1 to the first challenge is enough to get the board of the new season back: it is
        // board 1 again, and lastSeasonBoardIdx keeps the 2 reached before.
        var next = await service.SendAsync(LoginAndSessionTests.Operator("/Admin/SetGuildChallengeProgress", $"{{\"GroupId\":\"{guildId}\",\"Index\":0,\"Amount\":1}}"));
        var fresh = next.Data.GetProperty("guildChallenges");
        Assert.Equal(1, fresh.GetProperty("boardIdx").GetInt32());
        Assert.Equal(season, fresh.GetProperty("seasonIdx").GetInt32());
        Assert.Equal(2, fresh.GetProperty("lastSeasonBoardIdx").GetInt32());
        // A leader's ticket does not open the operator route.
        Assert.NotEqual(HttpStatusCode.OK, (await service.PostAsync("/Admin/EndSeason", "{}", leader.Ticket)).Status);
    }
}
