using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Client;

namespace Moravel.Game.Social;

/// <summary>
/// The game-backend calls of the guild screens: memberships, applications, groups, the guild's data objects and
/// the guild scripts. Each call ends in exactly one of its two callbacks, on the main thread; a script's own
/// failure counts as a failed call.
/// </summary>
public sealed class GuildServerCalls(PlayFabController playFab)
{
    private IGameBackend? Backend => playFab.Backend;

    private EntityKey Self => EntityKey.Player(playFab.entityUid);

    /// <summary>The ids of the player's groups, oldest membership first.</summary>
    public void ListMembership(Action<IReadOnlyList<string>> onResult, Action<PlayFabError> onError) =>
        Call<ListMembershipRequest, ListMembershipResult>("Group/ListMembership", new(Self), r => onResult(r.GroupIds), onError);

    /// <summary>The groups the player has applied to.</summary>
    public void ListApplications(Action<IReadOnlyList<string>> onResult, Action<PlayFabError> onError) =>
        Call<ListMembershipOpportunitiesRequest, ListMembershipOpportunitiesResult>("Group/ListMembershipOpportunities", new(Self),
            r => onResult(r.AppliedGroupIds), onError);

    /// <summary>The guild's profile, or null when it has none (or none that is an object).</summary>
    public void GetProfile(string guildId, Action<GuildProfile?> onResult, Action<PlayFabError> onError) =>
        Call<GetObjectsRequest, GetObjectsResult>("Object/GetObjects", new(EntityKey.Group(guildId)),
            r => onResult(r.DataObjectOf("profile") is { } data ? GuildProfile.Read(data) : null), onError);

    /// <summary>Stores the guild's profile.</summary>
    public void SetProfile(string guildId, GuildProfile profile, bool lockedAsBoolean, Action onDone, Action<PlayFabError> onError)
    {
        var data = JsonSerializer.SerializeToElement(profile.ToJson(lockedAsBoolean), FunctionsNodeContext.Default.JsonObject);
        Call<SetObjectsRequest, EmptyResult>("Object/SetObjects", new(EntityKey.Group(guildId), [new SetObject("profile", data)]), _ => onDone(), onError);
    }

    /// <summary>Makes a group of that name led by the player; hands back its id.</summary>
    public void CreateGroup(string name, Action<string> onResult, Action<PlayFabError> onError) =>
        Call<CreateGroupRequest, CreateGroupResult>("Group/CreateGroup", new(name, Self), r =>
        {
            if (string.IsNullOrEmpty(r.Group?.Id)) onError(new PlayFabError(200, PlayFabErrorCode.JsonParseError, "The new group has no id.") { Operation = "Group/CreateGroup" });
            else onResult(r.Group.Id);
        }, onError);

    /// <summary>Renames the group.</summary>
    public void UpdateGroup(string guildId, string name, Action onDone, Action<PlayFabError> onError) =>
        Call<UpdateGroupRequest, EmptyResult>("Group/UpdateGroup", new(EntityKey.Group(guildId), name), _ => onDone(), onError);

    /// <summary>Applies to the guild for the player.</summary>
    public void ApplyToGroup(string guildId, Action onDone, Action<PlayFabError> onError) =>
        Call<ApplyToGroupRequest, EmptyResult>("Group/ApplyToGroup", new(EntityKey.Group(guildId)), _ => onDone(), onError);

    /// <summary>Tells the listing that the guild changed (the outcome is not read).</summary>
    public void GuildInfoChanged(GuildListingRecord record) => RunScript("guildInfoChanged", record.ToJson(), _ => { }, _ => { });

    /// <summary>
    /// The guilds offered for joining, ranked by the server: its first page; with <paramref name="search"/> the guilds whose
    /// name holds the text (full ones too); with <paramref name="guildId"/> that guild's row alone.
    /// </summary>
    public void GetJoinableGuilds(Action<JsonElement> onResult, Action<string> onError, string? search = null, string? guildId = null)
    {
        var arguments = new JsonObject();
        if (!string.IsNullOrEmpty(search)) arguments["search"] = search;
        if (!string.IsNullOrEmpty(guildId)) arguments["guildId"] = guildId;
        RunScript("getJoinableGuilds", arguments, onResult, onError);
    }

    /// <summary>The guild's data objects, as the script's whole reply.</summary>
    public void GetGuildObjects(string guildId, Action<JsonElement> onReply, Action<string> onError) =>
        RunScript("getGuildObjects", new JsonObject { ["GroupId"] = guildId }, onReply, onError, wholeReply: true);

    /// <summary>The guild's members by role.</summary>
    public void GetGuildMembers(string guildId, Action<JsonElement> onResult, Action<string> onError) =>
        RunScript("getGuildMembers", new JsonObject { ["GroupId"] = guildId }, onResult, onError);

    /// <summary>Joins an open guild; the result is true only when the server took the player in.</summary>
    public void JoinGuild(string guildId, Action<bool> onResult, Action<string> onError) =>
        RunScript("joinGuild", new JsonObject { ["GroupId"] = guildId }, r => onResult(r.ValueKind == JsonValueKind.True), onError);

    /// <summary>
    /// Runs a server script as the player (no play-stream events); hands over its function result, or with
    /// <paramref name="wholeReply"/> the whole reply. A transport error or the script's own error ends in <paramref name="onError"/>.
    /// </summary>
    public void RunScript(string name, JsonObject arguments, Action<JsonElement> onResult, Action<string> onError, bool wholeReply = false)
    {
        var request = new JsonObject
        {
            ["Entity"] = playFab.entityUid.Length > 0 ? new JsonObject { ["Id"] = playFab.entityUid, ["Type"] = EntityKey.PlayerType } : null,
            ["FunctionName"] = name,
            ["FunctionParameter"] = arguments,
            ["GeneratePlayStreamEvent"] = false,
        };
        if (Backend is not { } backend)
        {
            onError(name + ": no game-backend client is set up.");
            return;
        }
        backend.Call("CloudScript/ExecuteEntityCloudScript", request, reply =>
        {
            if (!!playFab.IsDestroyed) return;
            if (reply.ValueKind != JsonValueKind.Object)
            {
                onError(name + ": the reply is not an object.");
                return;
            }
            if (reply.TryGetProperty("Error", out var error) && error.ValueKind == JsonValueKind.Object)
            {
                onError(name + ": " + GuildJson.Text(error, "Error") + " " + GuildJson.Text(error, "Message"));
                return;
            }
            if (wholeReply) onResult(reply);
            else onResult(reply.TryGetProperty("FunctionResult", out var result) ? result : default);
        }, e =>
        {
            if (!playFab.IsDestroyed) onError(e.GenerateErrorReport());
        });
    }

    private void Call<TRequest, TResult>(string operation, TRequest request, Action<TResult> onResult, Action<PlayFabError> onError) where TResult : class
    {
        if (Backend is not { } backend)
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

/// <summary>The JSON contract of the node types the guild calls serialise.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(JsonObject))]
internal partial class FunctionsNodeContext : System.Text.Json.Serialization.JsonSerializerContext
{
}
