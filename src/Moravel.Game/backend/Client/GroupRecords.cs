using System.Text.Json;
using System.Text.Json.Serialization;

namespace Moravel.Game.Backend.Client;

/// <summary>The key of an entity of the service: a player's title account or a group (guild).</summary>
public sealed record EntityKey(string Id, string? Type = null)
{
    public const string PlayerType = "title_player_account";
    public const string GroupType = "group";

    public static EntityKey Player(string id) => new(id, PlayerType);

    public static EntityKey Group(string id) => new(id, GroupType);
}

/// <summary>Request of "Group/ListMembership": the groups an entity belongs to.</summary>
public sealed record ListMembershipRequest(EntityKey Entity);

/// <summary>Reply of "Group/ListMembership".</summary>
public sealed record ListMembershipResult(IReadOnlyList<GroupWithRoles>? Groups)
{
    /// <summary>The ids of the groups, in the order given, leaving out entries without one.</summary>
    public IReadOnlyList<string> GroupIds => (Groups ?? []).Select(g => g?.Group?.Id).OfType<string>().Where(id => id.Length > 0).ToList();
}

/// <summary>One group of a membership list.</summary>
public sealed record GroupWithRoles(EntityKey? Group, string? GroupName = null);

/// <summary>Request of "Group/RemoveMembers".</summary>
public sealed record RemoveMembersRequest(EntityKey Group, IReadOnlyList<EntityKey> Members);

/// <summary>Request of "Group/ListGroupMembers".</summary>
public sealed record ListGroupMembersRequest(EntityKey Group);

/// <summary>Reply of "Group/ListGroupMembers": the members by role.</summary>
public sealed record ListGroupMembersResult(IReadOnlyList<GroupRoleMembers>? Members)
{
    /// <summary>The role of the entity, or null when it is not a member.</summary>
    public string? RoleOf(string entityId) =>
        (Members ?? []).LastOrDefault(r => (r?.Members ?? []).Any(m => m?.Key?.Id == entityId))?.RoleId;
}

/// <summary>The members of one role of a group.</summary>
public sealed record GroupRoleMembers(string? RoleId, string? RoleName, IReadOnlyList<GroupMember>? Members);

/// <summary>One member of a role.</summary>
public sealed record GroupMember(EntityKey? Key, IReadOnlyDictionary<string, EntityKey>? Lineage = null);

/// <summary>Request of "Object/GetObjects": the named data objects of an entity.</summary>
public sealed record GetObjectsRequest(EntityKey Entity);

/// <summary>Reply of "Object/GetObjects".</summary>
public sealed record GetObjectsResult(IReadOnlyDictionary<string, EntityObject>? Objects)
{
    /// <summary>The data object of the named object when it is a JSON object, else null.</summary>
    public JsonElement? DataObjectOf(string name) =>
        Objects != null && Objects.TryGetValue(name, out var o) && o?.DataObject is { ValueKind: JsonValueKind.Object } data ? data : null;
}

/// <summary>One named data object.</summary>
public sealed record EntityObject(string? ObjectName, JsonElement? DataObject);

/// <summary>Request of "Group/CreateGroup": a group named so, led by the caller.</summary>
public sealed record CreateGroupRequest(string GroupName, EntityKey? Entity = null);

/// <summary>Reply of "Group/CreateGroup".</summary>
public sealed record CreateGroupResult(EntityKey? Group, string? GroupName = null);

/// <summary>Request of "Group/UpdateGroup": a new name for the group.</summary>
public sealed record UpdateGroupRequest(EntityKey Group, string GroupName);

/// <summary>Request of "Group/ApplyToGroup": the caller applies to the group.</summary>
public sealed record ApplyToGroupRequest(EntityKey Group);

/// <summary>Request of "Group/ListMembershipOpportunities": the entity's open applications and invitations.</summary>
public sealed record ListMembershipOpportunitiesRequest(EntityKey Entity);

/// <summary>Reply of "Group/ListMembershipOpportunities".</summary>
public sealed record ListMembershipOpportunitiesResult(IReadOnlyList<GroupOpportunity>? Applications, IReadOnlyList<GroupOpportunity>? Invitations = null)
{
    /// <summary>The groups applied to, leaving out entries without an id.</summary>
    public IReadOnlyList<string> AppliedGroupIds => (Applications ?? []).Select(a => a?.Group?.Id).OfType<string>().Where(id => id.Length > 0).ToList();
}

/// <summary>One application or invitation.</summary>
public sealed record GroupOpportunity(EntityKey? Group);

/// <summary>Request of "Object/SetObjects": named data objects of an entity.</summary>
public sealed record SetObjectsRequest(EntityKey Entity, IReadOnlyList<SetObject> Objects);

/// <summary>One data object to store.</summary>
public sealed record SetObject(string ObjectName, JsonElement DataObject);

/// <summary>Request of "Group/ListGroupApplications": the open applications to a group.</summary>
public sealed record ListGroupApplicationsRequest(EntityKey Group);

/// <summary>Reply of "Group/ListGroupApplications".</summary>
public sealed record ListGroupApplicationsResult(IReadOnlyList<GroupApplication>? Applications);

/// <summary>One application: the applicant's entity with its lineage.</summary>
public sealed record GroupApplication(EntityWithLineage? Entity);

/// <summary>An entity with the entities it belongs to ("master_player_account": the player's account id).</summary>
public sealed record EntityWithLineage(EntityKey? Key, IReadOnlyDictionary<string, EntityKey>? Lineage = null)
{
    /// <summary>The id of the lineage entry <paramref name="type"/>, or null.</summary>
    public string? LineageId(string type) => Lineage != null && Lineage.TryGetValue(type, out var key) ? key?.Id : null;
}

/// <summary>Request of "Group/AcceptGroupApplication" and "Group/RemoveGroupApplication".</summary>
public sealed record GroupApplicationRequest(EntityKey Group, EntityKey Entity);

/// <summary>Request of "Group/ChangeMemberRole".</summary>
public sealed record ChangeMemberRoleRequest(EntityKey Group, string OriginRoleId, string DestinationRoleId, IReadOnlyList<EntityKey> Members);

/// <summary>Request of "Group/CreateRole".</summary>
public sealed record CreateRoleRequest(EntityKey Group, string RoleId, string RoleName);

/// <summary>Request of "Client/GetPlayerProfile" for another player.</summary>
public sealed record GetPlayerProfileRequest(string PlayFabId);

/// <summary>Reply of "Client/GetPlayerProfile".</summary>
public sealed record GetPlayerProfileResult(PlayerProfileModel? PlayerProfile);

/// <summary>The public profile of a player.</summary>
public sealed record PlayerProfileModel(string? PlayerId, string? DisplayName);

/// <summary>An empty reply (for calls whose answer carries nothing the game reads).</summary>
public sealed record EmptyResult;

/// <summary>The compiled JSON contracts of the typed backend calls.</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ListMembershipRequest))]
[JsonSerializable(typeof(ListMembershipResult))]
[JsonSerializable(typeof(RemoveMembersRequest))]
[JsonSerializable(typeof(ListGroupMembersRequest))]
[JsonSerializable(typeof(ListGroupMembersResult))]
[JsonSerializable(typeof(GetObjectsRequest))]
[JsonSerializable(typeof(GetObjectsResult))]
[JsonSerializable(typeof(EmptyResult))]
[JsonSerializable(typeof(CreateGroupRequest))]
[JsonSerializable(typeof(CreateGroupResult))]
[JsonSerializable(typeof(UpdateGroupRequest))]
[JsonSerializable(typeof(ApplyToGroupRequest))]
[JsonSerializable(typeof(ListMembershipOpportunitiesRequest))]
[JsonSerializable(typeof(ListMembershipOpportunitiesResult))]
[JsonSerializable(typeof(SetObjectsRequest))]
[JsonSerializable(typeof(ListGroupApplicationsRequest))]
[JsonSerializable(typeof(ListGroupApplicationsResult))]
[JsonSerializable(typeof(GroupApplicationRequest))]
[JsonSerializable(typeof(ChangeMemberRoleRequest))]
[JsonSerializable(typeof(CreateRoleRequest))]
[JsonSerializable(typeof(GetPlayerProfileRequest))]
[JsonSerializable(typeof(GetPlayerProfileResult))]
[JsonSerializable(typeof(GetContactEmailsRequest))]
[JsonSerializable(typeof(GetContactEmailsResult))]
[JsonSerializable(typeof(PushRegistrationRequest))]
[JsonSerializable(typeof(TakePushMessagesRequest))]
[JsonSerializable(typeof(TakePushMessagesResult))]
public partial class BackendJsonContext : JsonSerializerContext
{
}

/// <summary>Calls of the service with typed request and reply records instead of hand-built JSON.</summary>
public static class TypedBackendCalls
{
    /// <summary>
    /// Sends <paramref name="request"/> and reads the reply as <typeparamref name="TResult"/>; a reply that does not
    /// read as one ends in <paramref name="onError"/> with <see cref="PlayFabErrorCode.JsonParseError"/>.
    /// </summary>
    public static void Call<TRequest, TResult>(this IGameBackend backend, string operation, TRequest request,
        Action<TResult> onResult, Action<PlayFabError> onError) where TResult : class
    {
        var requestType = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<TRequest>?)BackendJsonContext.Default.GetTypeInfo(typeof(TRequest))
            ?? throw new InvalidOperationException($"{typeof(TRequest).Name} has no JSON contract.");
        var resultType = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<TResult>?)BackendJsonContext.Default.GetTypeInfo(typeof(TResult))
            ?? throw new InvalidOperationException($"{typeof(TResult).Name} has no JSON contract.");
        backend.Call(operation, request, requestType, resultType, onResult, onError);
    }

    /// <summary>As above with the records' contracts given (records of a contract other than the backend's own).</summary>
    public static void Call<TRequest, TResult>(this IGameBackend backend, string operation, TRequest request,
        System.Text.Json.Serialization.Metadata.JsonTypeInfo<TRequest> requestType, System.Text.Json.Serialization.Metadata.JsonTypeInfo<TResult> resultType,
        Action<TResult> onResult, Action<PlayFabError> onError) where TResult : class
    {
        var body = JsonSerializer.SerializeToNode(request, requestType)!.AsObject();
        backend.Call(operation, body, data =>
        {
            TResult? result;
            try
            {
                result = data.Deserialize(resultType);
            }
            catch (JsonException e)
            {
                onError(new PlayFabError(200, PlayFabErrorCode.JsonParseError, $"The reply does not read as {typeof(TResult).Name}: {e.Message}")
                    { Operation = operation });
                return;
            }
            if (result == null) onError(new PlayFabError(200, PlayFabErrorCode.JsonParseError, "The reply is empty.") { Operation = operation });
            else onResult(result);
        }, onError);
    }
}
