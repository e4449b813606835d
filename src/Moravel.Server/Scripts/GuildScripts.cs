using System.Text.Json;
using System.Text.Json.Nodes;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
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

    /// <summary>A member who logged in this recently counts as active.</summary>
    public static readonly TimeSpan ActiveWindow = TimeSpan.FromDays(3);

    /// <summary>The scripts by name.</summary>
    public static IEnumerable<KeyValuePair<string, ServerScript>> All() =>
    [
        new("guildInfoChanged", GuildInfoChanged),
        new("getJoinableGuilds", GetJoinableGuilds),
        new("getGuildObjects", GetGuildObjects),
        new("getGuildMembers", GetGuildMembers),
        new("joinGuild", JoinGuild),
    ];

    /// <summary>One guild of the listing.</summary>
    public sealed record ListedGuild(string Id, string Name, int Members, int Active, int ExtraSlots, bool Locked, int Badge, int BadgeFg, int BadgeBg)
    {
        public int Cap => BaseMemberCap + ExtraSlots;

        /// <summary>Per cent of the members who played lately, rounded up: above 0 as soon as one did.</summary>
        public int Activity => Members == 0 ? 0 : (int)Math.Ceiling(100.0 * Active / Members);

        /// <summary>The row in the one-letter form the lobby reads; keys at the reader's defaults are left out to keep the listing small.</summary>
        public JsonObject ToJson()
        {
            var row = new JsonObject { ["i"] = Id, ["n"] = Name, ["m"] = Members, ["a"] = Activity };
            if (Locked) row["l"] = 1;
            if (Badge != 0) row["b"] = Badge;
            if (BadgeFg != 0) row["f"] = BadgeFg;
            if (BadgeBg != 0) row["g"] = BadgeBg;
            if (Cap != (Members < 16 ? BaseMemberCap : Members)) row["c"] = Cap;
            return row;
        }
    }

    /// <summary>The guilds with members of whom one played lately: members, capacity, lock and badge from the tables.</summary>
    public static List<ListedGuild> Listing(SqliteConnection c, long sinceMs) =>
        Sql.Query(c, null,
            "SELECT g.id, g.name, COUNT(m.account_id), COALESCE(SUM(a.last_login_ms >= $since), 0), " +
            "COALESCE((SELECT extra_member_slots FROM guild_general WHERE group_id = g.id), 0), " +
            "(SELECT data FROM group_objects o WHERE o.group_id = g.id AND o.name = 'profile') " +
            "FROM groups g JOIN group_members m ON m.group_id = g.id JOIN accounts a ON a.id = m.account_id " +
            "GROUP BY g.id HAVING COALESCE(SUM(a.last_login_ms >= $since), 0) > 0;",
            r =>
            {
                var (locked, badge, fg, bg) = Looks(r.IsDBNull(5) ? null : r.GetString(5));
                return new ListedGuild(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), locked, badge, fg, bg);
            }, ("$since", sinceMs));

    private static (bool Locked, int Badge, int Fg, int Bg) Looks(string? profile)
    {
        if (profile is null) return (false, 0, 0, 0);
        try
        {
            using var doc = JsonDocument.Parse(profile);
            var p = doc.RootElement;
            if (p.ValueKind != JsonValueKind.Object) return (false, 0, 0, 0);
            int I(string key) => p.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;
            var locked = p.TryGetProperty("locked", out var l) && (l.ValueKind == JsonValueKind.True || (l.ValueKind == JsonValueKind.Number && l.TryGetDouble(out var d) && d != 0));
            return (locked, I("badgeIdx"), I("badgeFgIdx"), I("badgeBgIdx"));
        }
        catch (JsonException)
        {
            return (false, 0, 0, 0);
        }
    }

    /// <summary>How long one reading of the listing serves every caller (the same for all; joins check again themselves).</summary>
    public static readonly TimeSpan ListingLifetime = TimeSpan.FromSeconds(3);

    /// <summary>One reading of the listing, kept as its finished reply so that every caller gets the same bytes.</summary>
    private sealed record CachedListing(byte[] Reply, long ReadAtMs);

    private static readonly ConditionalWeakTable<Database, StrongBox<CachedListing?>> s_listings = new();

    /// <summary>The next listing is read afresh from the tables (a guild was founded, joined or changed).</summary>
    public static void RefreshListing(Database database)
    {
        if (s_listings.TryGetValue(database, out var box)) Volatile.Write(ref box.Value, null);
    }

    /// <summary>{"guilds": [...]}: every guild with an active member (the lobby filters and sorts), read again once older than <see cref="ListingLifetime"/>.</summary>
    private static ValueTask<JsonNode?> GetJoinableGuilds(OperationContext context, RequestBody arguments)
    {
        var now = context.Service.NowMs;
        var box = s_listings.GetValue(context.Service.Database, _ => new StrongBox<CachedListing?>());
        var cached = Volatile.Read(ref box.Value);
        if (cached is null || now - cached.ReadAtMs < 0 || now - cached.ReadAtMs >= (long)ListingLifetime.TotalMilliseconds)
        {
            var since = now - (long)ActiveWindow.TotalMilliseconds;
            var rows = context.Service.Database.Read(c => Listing(c, since));
            var list = new JsonArray();
            foreach (var row in rows) list.Add(row.ToJson());
            cached = new CachedListing(RawJson.Serialize(new JsonObject { ["guilds"] = list }), now);
            Volatile.Write(ref box.Value, cached);
        }
        return ValueTask.FromResult<JsonNode?>(RawJson.Node(cached.Reply));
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
