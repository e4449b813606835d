using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Operations;
using Moravel.Server.Storage;

namespace Moravel.Server.Scripts;

/// <summary>
/// The guild scripts of the lobby and the guild screens: the listing of guilds to join (from the server's own tables),
/// a guild's data objects and members, joining an open guild, and the listing refresh after a change. Identity comes
/// from the session; every check and the change it guards run in one transaction.
/// </summary>
public static class GuildScripts
{
    /// <summary>Members a guild holds before bought slots.</summary>
    public const int BaseMemberCap = GroupStore.BaseMemberCapacity;

    /// <summary>The scripts by name.</summary>
    public static IEnumerable<KeyValuePair<string, ServerScript>> All() =>
    [
        new("guildInfoChanged", GuildInfoChanged),
        new("getJoinableGuilds", GetJoinableGuilds),
        new("getGuildObjects", GetGuildObjects),
        new("getGuildMembers", GetGuildMembers),
        new("joinGuild", JoinGuild),
    ];

    /// <summary>The next listing is read afresh from the tables (a guild was founded, joined or changed).</summary>
    public static void RefreshListing(Database database) => GuildListing.Of(database).Refresh();

    /// <summary>
    /// {"guilds": [...]}: the first page of guilds to join, ranked by the service; with "search" the guilds whose name
    /// holds the text (full ones too), with "guildId" that guild's row alone.
    /// </summary>
    private static async ValueTask<JsonNode?> GetJoinableGuilds(OperationContext context, RequestBody arguments)
    {
        string? search, guildId;
        try
        {
            search = arguments.OptionalString("search", 4 * GuildListing.MaxSearchLength);
            guildId = arguments.OptionalString("guildId", 64);
        }
        catch (ApiException e)
        {
            throw new ScriptException("InvalidArguments", CloudScripts.Describe(e));
        }
        if (search is { Length: > GuildListing.MaxSearchLength }) search = search[..GuildListing.MaxSearchLength];
        return await GuildListing.Of(context.Service.Database).ReplyAsync(context.Service.Database, context.Service.NowMs, search, guildId);
    }

    /// <summary>{"Objects": {name: {ObjectName, DataObject}}} of the guild named by GroupId.</summary>
    private static ValueTask<JsonNode?> GetGuildObjects(OperationContext context, RequestBody arguments)
    {
        var groupId = GroupIdOf(arguments);
        var objects = context.Service.Database.Read(c =>
            GroupStore.NameOf(c, null, groupId) is null ? null : GroupStore.ObjectsOf(c, groupId));
        if (objects is null) throw new ScriptException("GroupNotFound", "There is no such guild.");
        var map = new JsonObject();
        foreach (var (name, json) in objects) map[name] = new JsonObject { ["ObjectName"] = name, ["DataObject"] = JsonNode.Parse(json) };
        return ValueTask.FromResult<JsonNode?>(new JsonObject { ["Objects"] = map });
    }

    /// <summary>{"Members": [{RoleId, RoleName, Members: [{Key}]}]} of the guild named by GroupId.</summary>
    private static ValueTask<JsonNode?> GetGuildMembers(OperationContext context, RequestBody arguments)
    {
        var groupId = GroupIdOf(arguments);
        var members = context.Service.Database.Read(c => GroupStore.NameOf(c, null, groupId) is null ? null : GroupStore.MembersOf(c, groupId));
        if (members is null) throw new ScriptException("GroupNotFound", "There is no such guild.");
        var roles = new JsonArray();
        foreach (var role in members.GroupBy(m => m.RoleId))
        {
            var list = new JsonArray();
            foreach (var m in role) list.Add(new JsonObject { ["Key"] = Wire.EntityKey(m.EntityId, Wire.PlayerEntityType) });
            roles.Add(new JsonObject { ["RoleId"] = role.Key, ["RoleName"] = GroupStore.RoleName(role.Key), ["Members"] = list });
        }
        return ValueTask.FromResult<JsonNode?>(new JsonObject { ["Members"] = roles });
    }

    /// <summary>
    /// True when the caller, in no group, joined the open guild named by GroupId while it had room (15 plus bought
    /// slots); the caller's applications are withdrawn in the same transaction. False otherwise, changing nothing.
    /// </summary>
    private static async ValueTask<JsonNode?> JoinGuild(OperationContext context, RequestBody arguments)
    {
        var groupId = GroupIdOf(arguments);
        var accountId = context.Caller.Id;
        var now = context.Service.NowMs;
        var joined = await context.Service.Database.WriteAsync((c, tx) =>
        {
            if (GroupStore.NameOf(c, tx, groupId) is null || GroupStore.IsInAnyGroup(c, tx, accountId)) return false;
            if (GuildProfileRules.IsLocked(GroupStore.ObjectOf(c, tx, groupId, "profile"))) return false;
            if (GroupStore.MemberCount(c, tx, groupId) >= GroupStore.Capacity(c, tx, groupId)) return false;
            GroupStore.AddMember(c, tx, groupId, accountId, GroupStore.Members, now);
            GroupStore.RemoveApplicationsOf(c, tx, accountId);
            return true;
        });
        if (joined) RefreshListing(context.Service.Database);
        return JsonValue.Create(joined);
    }

    /// <summary>
    /// A member's note that the guild changed: the next listing is read afresh. The listing comes from the server's own
    /// tables, so nothing the client counts (members, capacity) is taken; only membership is checked.
    /// </summary>
    private static ValueTask<JsonNode?> GuildInfoChanged(OperationContext context, RequestBody arguments)
    {
        string guildId;
        try
        {
            guildId = arguments.RequiredString("guildId", 64);
        }
        catch (ApiException e)
        {
            throw new ScriptException("InvalidArguments", CloudScripts.Describe(e));
        }
        var accountId = context.Caller.Id;
        var member = context.Service.Database.Read(c => GroupStore.RoleOf(c, null, guildId, accountId)) is not null;
        if (!member) throw new ScriptException("NotAuthorized", "Only members of the guild may report on it.");
        RefreshListing(context.Service.Database);
        return ValueTask.FromResult<JsonNode?>(new JsonObject());
    }

    private static string GroupIdOf(RequestBody arguments)
    {
        try
        {
            return arguments.RequiredString("GroupId", 64);
        }
        catch (ApiException e)
        {
            throw new ScriptException("InvalidArguments", CloudScripts.Describe(e));
        }
    }
}
