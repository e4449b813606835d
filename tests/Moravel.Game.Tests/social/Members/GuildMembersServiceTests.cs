using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core.Storage;
using Moravel.Game.Social;
using Moravel.Game.Social.Members;
using Moravel.Game.Social.Rankings;
using Moravel.Game.Tests.Backend;

namespace Moravel.Game.Tests.Social.Members;

/// <summary>
/// Two game clients against the real service on loopback, as the member screens call it: B applies to A's private
/// guild and A accepts; A makes B co-leader while B's forged removal of A and role change are refused; A buys three
/// slots and B reads capacity 18; B reads A's public card; both find the guild in the rankings and its season places.
/// </summary>
[Collection(Core.Loading.StartupCollection.Name)]
public sealed class GuildMembersServiceTests
{
    private static T Wait<T>(Func<T?> value, params AzureRig[] rigs) where T : class
    {
        Assert.True(AzureChannelTests.Until(() => value() != null, TimeSpan.FromSeconds(10), rigs));
        return value()!;
    }

    private static PlayFabError? Run(Action<Action, Action<PlayFabError>> call, params AzureRig[] rigs)
    {
        var done = false;
        PlayFabError? error = null;
        call(() => done = true, e =>
        {
            error = e;
            done = true;
        });
        Assert.True(AzureChannelTests.Until(() => done, TimeSpan.FromSeconds(10), rigs));
        return error;
    }

    [Fact]
    public async Task Two_players_run_a_guild_through_the_service()
    {
        await using var service = await LocalService.StartAsync();
        var a = AzureChannelTests.Client(service, "leader-a");
        var b = AzureChannelTests.Client(service, "member-b");
        var callsA = new GuildMemberCalls(a.PlayFabComponent);
        var callsB = new GuildMemberCalls(b.PlayFabComponent);

        // A's private guild; B applies.
        string? guild = null;
        a.PlayFabComponent.Backend!.Call("Group/CreateGroup", new JsonObject { ["GroupName"] = "Iron Harbour" },
            r => guild = r.GetProperty("Group").GetProperty("Id").GetString(), e => throw new InvalidOperationException(e.ErrorMessage));
        Wait(() => guild, a);
        Assert.Null(Run((ok, fail) => b.PlayFabComponent.Backend!.Call<ApplyToGroupRequest, EmptyResult>("Group/ApplyToGroup",
            new(EntityKey.Group(guild!)), _ => ok(), fail), b));

        // A sees the application with B's account id, B has no guild yet, and A accepts.
        ListGroupApplicationsResult? applications = null;
        callsA.ListGroupApplications(guild!, r => applications = r, e => throw new InvalidOperationException(e.ErrorMessage));
        Wait(() => applications, a);
        var application = Assert.Single(applications!.Applications!);
        Assert.Equal(b.PlayFabComponent.uid, application.Entity!.LineageId("master_player_account"));
        JsonElement? memberships = null;
        callsA.GetGroupMemberships(b.PlayFabComponent.entityUid, r => memberships = r.Clone(), e => throw new InvalidOperationException(e));
        Assert.True(AzureChannelTests.Until(() => memberships != null, TimeSpan.FromSeconds(10), a));
        Assert.Equal(0, memberships!.Value.GetProperty("Groups").GetArrayLength());
        Assert.Null(Run((ok, fail) => callsA.AcceptGroupApplication(guild!, b.PlayFabComponent.entityUid, ok, fail), a));

        // At B's next start the membership names the guild.
        IReadOnlyList<string>? groups = null;
        new GuildServerCalls(b.PlayFabComponent).ListMembership(g => groups = g, _ => { });
        Wait(() => groups, b);
        Assert.Equal([guild!], groups);

        // A makes B co-leader; B's members list then reads B as co-leader; B's forged moves against A are refused.
        Assert.Null(Run((ok, fail) => callsA.CreateRole(guild!, "coleaders", GuildMemberAdministration.CoLeaderRoleName, ok, fail), a));
        Assert.Null(Run((ok, fail) => callsA.ChangeMemberRole(guild!, "members", "coleaders", b.PlayFabComponent.entityUid, ok, fail), a));
        ListGroupMembersResult? members = null;
        callsB.ListGroupMembers(guild!, r => members = r, _ => { });
        Wait(() => members, b);
        Assert.Equal("coleaders", members!.RoleOf(b.PlayFabComponent.entityUid));
        var row = new GuildMember { id = a.PlayFabComponent.uid, guildMemberRole = GuildMemberRole.Leader };
        Assert.Equal(new MemberRowButtons(false, false, false), GuildMemberCell.ButtonsFor(GuildMemberRole.CoLeader, row, own: false));
        Assert.Equal(PlayFabErrorCode.NotAuthorized, Run((ok, fail) => callsB.RemoveMembers(guild!, a.PlayFabComponent.entityUid, ok, fail), b)?.Error);
        Assert.Equal(PlayFabErrorCode.NotAuthorized, Run((ok, fail) => callsB.ChangeMemberRole(guild!, "admins", "members", a.PlayFabComponent.entityUid, ok, fail), b)?.Error);

        // A's chat message reaches B's open chat within a second: the push, then the tab's reload without spinner.
        a.ActiveGuildId = b.ActiveGuildId = guild!;
        Assert.True(AzureChannelTests.Until(() => a.Azure.IsSocketAvailable() && b.Azure.IsSocketAvailable(), TimeSpan.FromSeconds(10), a, b));
        b.Azure.MarkGlobalChatChannelRead(Moravel.Game.Backend.Azure.GlobalChatChannel.active_guild_chat, 0);
        b.Azure.NewGlobalChatChannelMessagesReceived(Moravel.Game.Backend.Azure.GlobalChatChannel.active_guild_chat, new() { ts = 0 });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        a.Azure.SendChatMessage("rally at the docks", null);
        Assert.True(AzureChannelTests.Until(() => b.Azure.IsChannelUnread(Moravel.Game.Backend.Azure.GlobalChatChannel.active_guild_chat), TimeSpan.FromSeconds(5), a, b));
        bool? chat = null;
        b.Azure.ReloadChatMessages(ok => chat = ok);
        Assert.True(AzureChannelTests.Until(() => chat != null, TimeSpan.FromSeconds(5), a, b));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"the message took {watch.ElapsedMilliseconds} ms");
        Assert.Contains(b.Azure.latestReceivedChatMessages, m => m.message == "rally at the docks");

        // A buys three slots with the Diamonds of its saved game; B reads a capacity of 18.
        var saved = false;
        a.PlayFabComponent.Backend!.Call("Client/UpdateUserData", new JsonObject
        {
            ["Data"] = new JsonObject { ["savegame"] = """{"walletController":{"currencies":[{"id":1,"balance":400}]}}""" },
        }, _ => saved = true, e => throw new InvalidOperationException(e.ErrorMessage));
        Assert.True(AzureChannelTests.Until(() => saved, TimeSpan.FromSeconds(10), a));
        AzureController.SlotsOutcome? bought = null;
        a.Azure.RequestGuildExtraMemberSlots(3, syncOnly: false, o => bought = o);
        Assert.True(AzureChannelTests.Until(() => bought != null, TimeSpan.FromSeconds(10), a));
        Assert.Equal(AzureController.SlotsOutcome.Confirmed, bought);
        bool? reloaded = null;
        b.Azure.ReloadGeneral(ok => reloaded = ok);
        Assert.True(AzureChannelTests.Until(() => reloaded != null, TimeSpan.FromSeconds(10), b));
        Assert.Equal(18, GuildController.MaxGuildMembers + b.Azure.latestReceivedExtraMemberSlots);

        // B opens A's card: level, time played, battles and kills from A's cloud save.
        var save = """{"gameController":{"gameStateVersion":14,"linkedEmail":"a@example.com"},"progressController":{"level":5},"statsController":{"stats":[{"id":0,"floatAmount":5400},{"id":1,"amount":9},{"id":2,"amount":120}]}}""";
        Assert.Null(Run((ok, fail) => a.PlayFabComponent.Backend!.Call("Client/UpdateUserData",
            new JsonObject { ["Data"] = new JsonObject { ["savegame"] = CompressUtil.CompressString(save) } }, _ => ok(), fail), a));
        JsonElement? profile = null;
        callsB.GetUserProfile(a.PlayFabComponent.uid, r => profile = r.Clone(), e => throw new InvalidOperationException(e));
        Assert.True(AzureChannelTests.Until(() => profile != null, TimeSpan.FromSeconds(10), b));
        Assert.Equal(new MemberFigures(5, 5400, 9, 120), MemberFigures.Read(profile!.Value));
        Assert.DoesNotContain("a@example.com", CompressUtil.DecompressString(profile.Value.GetProperty("s").GetProperty("savegame").GetProperty("Value").GetString()!));

        // Both find the guild in the rankings (all seasons) and its info reads the current season.
        foreach (var rig in new[] { a, b })
        {
            List<Moravel.Game.Backend.Functions.CosmosItem>? ranking = null, seasons = null;
            GuildRankingCalls.GetGuildRankings(rig.Azure, -1, (items, _) => ranking = items ?? []);
            GuildRankingCalls.GetGuildSeasonRankings(rig.Azure, guild!, (items, _) => seasons = items ?? []);
            Assert.True(AzureChannelTests.Until(() => ranking != null && seasons != null, TimeSpan.FromSeconds(10), rig));
            Assert.Contains(GuildRankingsTab.Rank(ranking![0].guildLeaderboard), g => g.id == guild);
            Assert.Equal(-1, seasons![0].guildLeaderboard!.seasonIdx);
        }
    }
}
