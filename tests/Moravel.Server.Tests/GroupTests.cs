/*
 * Sends group requests to a running service and checks the status, error code or JSON of the
 * replies. A test starts its own ServiceFixture and logs its players in; the Ticket passed with a
 * request says who is calling, while Group and Entity in the body say what the call is about. That
 * split lets a test send the same body as different players and compare the outcomes. In the
 * assertions 1089 marks a caller who may not do something and 1368 a group name already taken.
 */
using System.Net;
using System.Text.Json;

namespace Moravel.Server.Tests;

public sealed class GroupTests
{
    private static object Group(string id) => new { Id = id, Type = "group" };

    /// <summary>
    /// Names the player by EntityId; the member and application listings return that same id under
    /// Key, so the assertions compare against it.
    /// </summary>
    private static object PlayerEntity(Player p) => new { Id = p.EntityId, Type = "title_player_account" };

    [Fact]
    public async Task Memberships_roles_and_group_objects_read_as_start_up_expects()
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var created = await service.PostAsync("/Group/CreateGroup", new { GroupName = "Night Watch", Entity = PlayerEntity(leader) }, leader.Ticket);
        var groupId = created.Data.GetProperty("Group").GetProperty("Id").GetString()!;

        var memberships = await service.PostAsync("/Group/ListMembership", new { Entity = PlayerEntity(leader) }, leader.Ticket);
        var members = await service.PostAsync("/Group/ListGroupMembers", new { Group = Group(groupId) }, leader.Ticket);
        var objects = await service.PostAsync("/Object/GetObjects", new { Entity = Group(groupId) }, leader.Ticket);

        var group = Assert.Single(memberships.Data.GetProperty("Groups").EnumerateArray());
        Assert.Equal(groupId, group.GetProperty("Group").GetProperty("Id").GetString());
        // Members is an array of role blocks, each with a RoleId and its own inner Members.
        // Assert.Single holds a new group to one block, so listing a further role without holders
        // would fail here.
        var role = Assert.Single(members.Data.GetProperty("Members").EnumerateArray());
        Assert.Equal("admins", role.GetProperty("RoleId").GetString());
        Assert.Equal(leader.EntityId, role.GetProperty("Members")[0].GetProperty("Key").GetProperty("Id").GetString());
        // Nothing was stored on the group, yet Objects must still be a JSON object; null or an
        // array fails.
        Assert.Equal(JsonValueKind.Object, objects.Data.GetProperty("Objects").ValueKind);
        var other = await service.LoginAsync("other");
        // The name differs from Night Watch in case only, so the error shows that names are
        // compared without regard to case.
        Assert.Equal(1368, (await service.PostAsync("/Group/CreateGroup", new { GroupName = "night watch" }, other.Ticket)).ErrorCode);
    }

    [Fact]
    public async Task Applications_are_listed_for_their_player_and_withdrawn_only_by_them_or_an_administrator()
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var applicant = await service.LoginAsync("applicant");
        var stranger = await service.LoginAsync("stranger");
        var groupA = (await service.PostAsync("/Group/CreateGroup", new { GroupName = "A" }, leader.Ticket)).Data.GetProperty("Group").GetProperty("Id").GetString()!;
        // The stranger leads B but has no part in A, so one player later serves as both the
        // refused outsider and the allowed administrator.
        var groupB = (await service.PostAsync("/Group/CreateGroup", new { GroupName = "B" }, stranger.Ticket)).Data.GetProperty("Group").GetProperty("Id").GetString()!;
        await service.PostAsync("/Group/ApplyToGroup", new { Group = Group(groupA) }, applicant.Ticket);
        await service.PostAsync("/Group/ApplyToGroup", new { Group = Group(groupB) }, applicant.Ticket);

        var open = await service.PostAsync("/Group/ListMembershipOpportunities", new { Entity = PlayerEntity(applicant) }, applicant.Ticket);
        Assert.Equal([groupA, groupB], open.Data.GetProperty("Applications").EnumerateArray().Select(a => a.GetProperty("Group").GetProperty("Id").GetString()));
        Assert.Equal(applicant.EntityId, open.Data.GetProperty("Applications")[0].GetProperty("Entity").GetProperty("Key").GetProperty("Id").GetString());
        Assert.Equal(1089, (await service.PostAsync("/Group/ListMembershipOpportunities", new { Entity = PlayerEntity(applicant) }, stranger.Ticket)).ErrorCode);

        // Order matters: the stranger's refused try has to leave the application to A in place for
        // the applicant to withdraw next.
        var byStranger = await service.PostAsync("/Group/RemoveGroupApplication", new { Group = Group(groupA), Entity = PlayerEntity(applicant) }, stranger.Ticket);
        var bySelf = await service.PostAsync("/Group/RemoveGroupApplication", new { Group = Group(groupA), Entity = PlayerEntity(applicant) }, applicant.Ticket);
        var byAdmin = await service.PostAsync("/Group/RemoveGroupApplication", new { Group = Group(groupB), Entity = PlayerEntity(applicant) }, stranger.Ticket);

        Assert.Equal(1089, byStranger.ErrorCode);
        Assert.Equal(HttpStatusCode.OK, bySelf.Status);
        Assert.Equal(HttpStatusCode.OK, byAdmin.Status);
        // An empty body names no entity, so the listing is for the ticket's own player.
        var none = await service.PostAsync("/Group/ListMembershipOpportunities", "{}", applicant.Ticket);
        Assert.Equal(0, none.Data.GetProperty("Applications").GetArrayLength());
    }

    [Fact]
    public async Task Members_leave_by_themselves_and_only_administrators_remove_others()
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var member = await service.LoginAsync("member");
        var groupA = (await service.PostAsync("/Group/CreateGroup", new { GroupName = "A" }, leader.Ticket)).Data.GetProperty("Group").GetProperty("Id").GetString()!;
        var groupB = (await service.PostAsync("/Group/CreateGroup", new { GroupName = "B" }, member.Ticket)).Data.GetProperty("Group").GetProperty("Id").GetString()!;

        // The caller leads B and does not belong to A, so this is an outsider's try. B has no one
        // else in it, so its leader may leave.
        var memberRemovesLeader = await service.PostAsync("/Group/RemoveMembers", new { Group = Group(groupA), Members = new[] { PlayerEntity(leader) } }, member.Ticket);
        var memberLeaves = await service.PostAsync("/Group/RemoveMembers", new { Group = Group(groupB), Members = new[] { PlayerEntity(member) } }, member.Ticket);

        Assert.Equal(1089, memberRemovesLeader.ErrorCode);
        Assert.Equal(HttpStatusCode.OK, memberLeaves.Status);
        Assert.Equal(0, (await service.PostAsync("/Group/ListMembership", "{}", member.Ticket)).Data.GetProperty("Groups").GetArrayLength());
        // The leader's one group still being listed shows that the refused removal changed
        // nothing.
        Assert.Single((await service.PostAsync("/Group/ListMembership", "{}", leader.Ticket)).Data.GetProperty("Groups").EnumerateArray());
    }
}
