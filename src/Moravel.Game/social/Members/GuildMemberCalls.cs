using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Client;

namespace Moravel.Game.Social.Members;

/// <summary>
/// The backend calls of the member screens: the guild's members and applications, the administration actions, names
/// and last logins, applicants' memberships and another player's public profile. Every call ends in exactly one of its
/// two callbacks on the main thread; the service decides who may do what.
/// </summary>
public sealed class GuildMemberCalls(PlayFabController playFab)
{
    private readonly GuildServerCalls _scripts = new(playFab);

    /// <summary>Whether a service is set up at all (a stage without one loads nothing).</summary>
    public bool Available => playFab.Backend != null;

    private static EntityKey Group(string guildId) => EntityKey.Group(guildId);

    /// <summary>The members of a guild, by role block.</summary>
    public void ListGroupMembers(string guildId, Action<ListGroupMembersResult> onResult, Action<PlayFabError> onError) =>
        Call<ListGroupMembersRequest, ListGroupMembersResult>("Group/ListGroupMembers", new(Group(guildId)), onResult, onError);

    /// <summary>The open applications to a guild.</summary>
    public void ListGroupApplications(string guildId, Action<ListGroupApplicationsResult> onResult, Action<PlayFabError> onError) =>
        Call<ListGroupApplicationsRequest, ListGroupApplicationsResult>("Group/ListGroupApplications", new(Group(guildId)), onResult, onError);

    public void AcceptGroupApplication(string guildId, string entityId, Action onDone, Action<PlayFabError> onError) =>
        Call<GroupApplicationRequest, EmptyResult>("Group/AcceptGroupApplication", new(Group(guildId), EntityKey.Player(entityId)), _ => onDone(), onError);

    public void RemoveGroupApplication(string guildId, string entityId, Action onDone, Action<PlayFabError> onError) =>
        Call<GroupApplicationRequest, EmptyResult>("Group/RemoveGroupApplication", new(Group(guildId), EntityKey.Player(entityId)), _ => onDone(), onError);

    public void RemoveMembers(string guildId, string entityId, Action onDone, Action<PlayFabError> onError) =>
        Call<RemoveMembersRequest, EmptyResult>("Group/RemoveMembers", new(Group(guildId), [EntityKey.Player(entityId)]), _ => onDone(), onError);

    public void ChangeMemberRole(string guildId, string originRoleId, string destinationRoleId, string entityId, Action onDone, Action<PlayFabError> onError) =>
        Call<ChangeMemberRoleRequest, EmptyResult>("Group/ChangeMemberRole",
            new(Group(guildId), originRoleId, destinationRoleId, [EntityKey.Player(entityId)]), _ => onDone(), onError);

    public void CreateRole(string guildId, string roleId, string roleName, Action onDone, Action<PlayFabError> onError) =>
        Call<CreateRoleRequest, EmptyResult>("Group/CreateRole", new(Group(guildId), roleId, roleName), _ => onDone(), onError);

    /// <summary>Another player's display name.</summary>
    public void GetPlayerProfile(string playerId, Action<PlayerProfileModel> onResult, Action<PlayFabError> onError) =>
        Call<GetPlayerProfileRequest, GetPlayerProfileResult>("Client/GetPlayerProfile", new(playerId), r =>
        {
            if (r.PlayerProfile is { } profile) onResult(profile);
            else onError(new PlayFabError(200, PlayFabErrorCode.JsonParseError, "The reply holds no profile.") { Operation = "Client/GetPlayerProfile" });
        }, onError);

    /// <summary>Names and last logins of the players, as the script's result.</summary>
    public void GetPlayerNames(IEnumerable<string> userIds, Action<JsonElement> onResult, Action<string> onError)
    {
        var ids = new JsonArray();
        foreach (var id in userIds) ids.Add(id);
        _scripts.RunScript("getPlayerNames", new JsonObject { ["userIds"] = ids }, onResult, onError);
    }

    /// <summary>The guilds a player belongs to, as the script's result.</summary>
    public void GetGroupMemberships(string playerId, Action<JsonElement> onResult, Action<string> onError) =>
        _scripts.RunScript("getGroupMemberships", new JsonObject { ["playerId"] = playerId }, onResult, onError);

    /// <summary>The guild's members by role, as the script's result.</summary>
    public void GetGuildMembers(string guildId, Action<JsonElement> onResult, Action<string> onError) => _scripts.GetGuildMembers(guildId, onResult, onError);

    /// <summary>The public part of a player's saved game, as the script's result.</summary>
    public void GetUserProfile(string playerId, Action<JsonElement> onResult, Action<string> onError) =>
        _scripts.RunScript("getUserProfile", new JsonObject { ["uid"] = playerId }, onResult, onError);

    private void Call<TRequest, TResult>(string operation, TRequest request, Action<TResult> onResult, Action<PlayFabError> onError) where TResult : class
    {
        if (playFab.Backend is not { } backend)
        {
            onError(new PlayFabError(0, PlayFabErrorCode.ConnectionError, "No game-backend client is set up.") { Operation = operation });
            return;
        }
        backend.Call<TRequest, TResult>(operation, request, r =>
        {
            if (!playFab.IsDestroyed) onResult(r);
        }, e =>
        {
            if (!playFab.IsDestroyed) onError(e);
        });
    }
}
