using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Operations;

/// <summary>
/// Guild groups: memberships, members with roles, removal, applications, data objects, and creating, renaming and
/// applying. Each check and the change it guards run in one transaction.
/// </summary>
public static class GroupOperations
{
    /// <summary>How long an application stays open.</summary>
    public static readonly TimeSpan ApplicationLifetime = TimeSpan.FromDays(30);

    /// <summary>Open applications a player may hold at once.</summary>
    public const int MaxOpenApplications = 5;

    /// <summary>The group operations.</summary>
    public static IEnumerable<Operation> All() =>
    [
        new("/Group/CreateGroup", OperationAccess.Session, CreateGroup),
        new("/Group/ApplyToGroup", OperationAccess.Session, ApplyToGroup),
        new("/Group/ListMembership", OperationAccess.Session, ListMembership),
        new("/Group/ListGroupMembers", OperationAccess.Session, ListGroupMembers),
        new("/Group/RemoveMembers", OperationAccess.Session, RemoveMembers),
        new("/Group/ListMembershipOpportunities", OperationAccess.Session, ListMembershipOpportunities),
        new("/Group/RemoveGroupApplication", OperationAccess.Session, RemoveGroupApplication),
        new("/Object/GetObjects", OperationAccess.Session, GetObjects),
        new("/Group/UpdateGroup", OperationAccess.Session, UpdateGroup),
        new("/Object/SetObjects", OperationAccess.Session, SetObjects),
    ];

    private static async ValueTask<JsonObject> CreateGroup(OperationContext context)
    {
        var name = GuildProfileRules.CheckName(context.Body.RequiredString("GroupName", 4 * GuildProfileRules.MaxNameLength), "GroupName");
        CheckSelf(context, context.Body.OptionalObject("Entity"));
        var accountId = context.Caller.Id;
        var now = context.Service.NowMs;
        var id = await context.Service.Database.WriteAsync((c, tx) =>
        {
            if (GroupStore.IsInAnyGroup(c, tx, accountId))
            {
                throw new ApiException(PlayFabErrorCode.InvalidParams, "The player already belongs to a group.");
            }
            var created = GroupStore.TryCreate(c, tx, name, accountId, now);
            if (created is not null) GroupStore.SetObject(c, tx, created, "profile", GuildProfileRules.Default(name).ToJsonString());
            return created;
        }) ?? throw new ApiException(PlayFabErrorCode.GroupNameNotAvailable, "A group with this name exists.");
        return new JsonObject
        {
            ["Group"] = Wire.EntityKey(id, Wire.GroupEntityType),
            ["GroupName"] = name,
            ["AdminRoleId"] = GroupStore.Admins,
            ["MemberRoleId"] = GroupStore.Members,
            ["Created"] = Wire.Time(now),
            ["ProfileVersion"] = 0,
        };
    }

    private static async ValueTask<JsonObject> ApplyToGroup(OperationContext context)
    {
        var groupId = GroupId(context.Body, "Group");
        CheckSelf(context, context.Body.OptionalObject("Entity"));
        var accountId = context.Caller.Id;
        var now = context.Service.NowMs;
        var expires = now + (long)ApplicationLifetime.TotalMilliseconds;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            RequireGroup(c, tx, groupId);
            if (GroupStore.IsInAnyGroup(c, tx, accountId))
            {
                throw new ApiException(PlayFabErrorCode.InvalidParams, "The player already belongs to a group.");
            }
            var open = GroupStore.ApplicationsOf(c, accountId, now, tx);
            if (open.Count >= MaxOpenApplications && open.All(a => a.GroupId != groupId))
            {
                throw new ApiException(PlayFabErrorCode.InvalidParams, $"A player may hold at most {MaxOpenApplications} open applications.");
            }
            GroupStore.AddApplication(c, tx, groupId, accountId, expires);
            return 0;
        });
        return new JsonObject
        {
            ["Entity"] = new JsonObject { ["Key"] = Wire.EntityKey(context.Caller.EntityId, Wire.PlayerEntityType) },
            ["Expires"] = Wire.Time(expires),
            ["Group"] = Wire.EntityKey(groupId, Wire.GroupEntityType),
        };
    }

    private static ValueTask<JsonObject> ListMembership(OperationContext context)
    {
        CheckSelf(context, context.Body.OptionalObject("Entity"));
        var accountId = context.Caller.Id;
        var groups = new JsonArray();
        foreach (var membership in context.Service.Database.Read(c => GroupStore.MembershipsOf(c, accountId)))
        {
            groups.Add(new JsonObject
            {
                ["Group"] = Wire.EntityKey(membership.GroupId, Wire.GroupEntityType),
                ["GroupName"] = membership.GroupName,
                ["ProfileVersion"] = 0,
                ["Roles"] = new JsonArray { new JsonObject { ["RoleId"] = membership.RoleId, ["RoleName"] = GroupStore.RoleName(membership.RoleId) } },
            });
        }
        return ValueTask.FromResult(new JsonObject { ["Groups"] = groups });
    }

    private static ValueTask<JsonObject> ListGroupMembers(OperationContext context)
    {
        var groupId = GroupId(context.Body, "Group");
        var members = context.Service.Database.Read(c =>
        {
            RequireGroup(c, null, groupId);
            return GroupStore.MembersOf(c, groupId);
        });
        var roles = new JsonArray();
        foreach (var role in members.GroupBy(m => m.RoleId))
        {
            var entities = new JsonArray();
            foreach (var member in role)
            {
                entities.Add(new JsonObject { ["Key"] = Wire.EntityKey(member.EntityId, Wire.PlayerEntityType) });
            }
            roles.Add(new JsonObject { ["RoleId"] = role.Key, ["RoleName"] = GroupStore.RoleName(role.Key), ["Members"] = entities });
        }
        return ValueTask.FromResult(new JsonObject { ["Members"] = roles });
    }

    /// <summary>A player may remove themselves; removing others takes the group's administrator role.</summary>
    private static async ValueTask<JsonObject> RemoveMembers(OperationContext context)
    {
        var groupId = GroupId(context.Body, "Group");
        var entityIds = new List<string>();
        foreach (var member in context.Body.OptionalArray("Members"))
        {
            entityIds.Add(new RequestBody(member).RequiredString("Id", 64));
        }
        if (entityIds.Count == 0)
        {
            throw ApiException.InvalidField("Members", "Name at least one member to remove.");
        }
        var caller = context.Caller;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            RequireGroup(c, tx, groupId);
            var callerRole = GroupStore.RoleOf(c, tx, groupId, caller.Id);
            foreach (var entityId in entityIds)
            {
                var target = AccountStore.FindByEntityId(c, tx, entityId);
                if (target is null || GroupStore.RoleOf(c, tx, groupId, target.Id) is null)
                {
                    throw new ApiException(PlayFabErrorCode.InvalidParams, "A player named is not a member of this group.");
                }
                if (target.Id != caller.Id && callerRole != GroupStore.Admins)
                {
                    throw new ApiException(PlayFabErrorCode.NotAuthorized, "Only administrators may remove other members.", 403);
                }
                GroupStore.RemoveMember(c, tx, groupId, target.Id);
            }
            return 0;
        });
        return [];
    }

    private static ValueTask<JsonObject> ListMembershipOpportunities(OperationContext context)
    {
        CheckSelf(context, context.Body.OptionalObject("Entity"));
        var caller = context.Caller;
        var now = context.Service.NowMs;
        var (applications, invitations) = context.Service.Database.Read(c =>
            (GroupStore.ApplicationsOf(c, caller.Id, now), GroupStore.InvitationsOf(c, caller.Id, now)));
        var reply = new JsonObject { ["Applications"] = Opportunities(applications, caller), ["Invitations"] = Opportunities(invitations, caller) };
        return ValueTask.FromResult(reply);
    }

    /// <summary>A player may withdraw their own application; the group's administrators may remove anyone's.</summary>
    private static async ValueTask<JsonObject> RemoveGroupApplication(OperationContext context)
    {
        var groupId = GroupId(context.Body, "Group");
        var entityId = context.Body.OptionalObject("Entity").RequiredString("Id", 64);
        var caller = context.Caller;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            RequireGroup(c, tx, groupId);
            var applicant = AccountStore.FindByEntityId(c, tx, entityId)
                ?? throw new ApiException(PlayFabErrorCode.InvalidParams, "No such player.");
            if (applicant.Id != caller.Id && GroupStore.RoleOf(c, tx, groupId, caller.Id) != GroupStore.Admins)
            {
                throw new ApiException(PlayFabErrorCode.NotAuthorized, "Only the applicant or the group's administrators may remove an application.", 403);
            }
            if (!GroupStore.RemoveApplication(c, tx, groupId, applicant.Id))
            {
                throw new ApiException(PlayFabErrorCode.InvalidParams, "There is no such application.");
            }
            return 0;
        });
        return [];
    }

    private static ValueTask<JsonObject> GetObjects(OperationContext context)
    {
        var entity = context.Body.OptionalObject("Entity");
        var id = entity.RequiredString("Id", 64);
        var type = entity.OptionalString("Type", 64) ?? Wire.GroupEntityType;
        if (type != Wire.GroupEntityType)
        {
            throw ApiException.InvalidField("Entity", "Only group entities have data objects here.");
        }
        var objects = context.Service.Database.Read(c =>
        {
            RequireGroup(c, null, id);
            return GroupStore.ObjectsOf(c, id);
        });
        var list = new JsonObject();
        foreach (var (name, json) in objects)
        {
            list[name] = new JsonObject { ["ObjectName"] = name, ["DataObject"] = JsonNode.Parse(json) };
        }
        return ValueTask.FromResult(new JsonObject
        {
            ["Entity"] = Wire.EntityKey(id, Wire.GroupEntityType),
            ["Objects"] = list,
            ["ProfileVersion"] = 0,
        });
    }

    /// <summary>Renames the group; its leader only. A name another group has is refused with NameNotAvailable.</summary>
    private static async ValueTask<JsonObject> UpdateGroup(OperationContext context)
    {
        var groupId = GroupId(context.Body, "Group");
        var name = GuildProfileRules.CheckName(context.Body.RequiredString("GroupName", 4 * GuildProfileRules.MaxNameLength), "GroupName");
        var accountId = context.Caller.Id;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            RequireLeader(c, tx, groupId, accountId);
            if (!GroupStore.TryRename(c, tx, groupId, name))
            {
                throw new ApiException(PlayFabErrorCode.NameNotAvailable, "A group with this name exists.");
            }
            return 0;
        });
        return new JsonObject { ["OperationReason"] = "Updated", ["ProfileVersion"] = 0, ["SetResult"] = "Changed" };
    }

    /// <summary>Stores data objects of a group; its leader only. The "profile" object must follow the profile rules.</summary>
    private static async ValueTask<JsonObject> SetObjects(OperationContext context)
    {
        var entity = context.Body.OptionalObject("Entity");
        var groupId = entity.RequiredString("Id", 64);
        if ((entity.OptionalString("Type", 64) ?? Wire.GroupEntityType) != Wire.GroupEntityType)
        {
            throw ApiException.InvalidField("Entity", "Only group entities have data objects here.");
        }
        var objects = new List<(string Name, string Json)>();
        foreach (var item in context.Body.OptionalArray("Objects"))
        {
            var body = new RequestBody(item);
            var name = body.RequiredString("ObjectName", 64);
            if (name != "profile")
            {
                throw ApiException.InvalidField("ObjectName", "A guild keeps one data object, \"profile\".");
            }
            var data = body.Raw("DataObject") ?? throw ApiException.InvalidField("DataObject", "The object's data is missing.");
            objects.Add((name, GuildProfileRules.Normalize(data).ToJsonString()));
        }
        if (objects.Count == 0)
        {
            throw ApiException.InvalidField("Objects", "Name at least one object to store.");
        }
        var accountId = context.Caller.Id;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            RequireLeader(c, tx, groupId, accountId);
            foreach (var (name, json) in objects) GroupStore.SetObject(c, tx, groupId, name, json);
            return 0;
        });
        var results = new JsonArray();
        foreach (var (name, _) in objects) results.Add(new JsonObject { ["ObjectName"] = name, ["SetResult"] = "Changed" });
        return new JsonObject { ["ProfileVersion"] = 0, ["SetResults"] = results };
    }

    private static void RequireLeader(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, string groupId, long accountId)
    {
        RequireGroup(c, tx, groupId);
        if (GroupStore.RoleOf(c, tx, groupId, accountId) != GroupStore.Admins)
        {
            throw new ApiException(PlayFabErrorCode.NotAuthorized, "Only the guild's leader may change it.", 403);
        }
    }

    private static JsonArray Opportunities(List<(string GroupId, long ExpiresMs)> rows, Account caller)
    {
        var list = new JsonArray();
        foreach (var (groupId, expires) in rows)
        {
            list.Add(new JsonObject
            {
                ["Entity"] = new JsonObject { ["Key"] = Wire.EntityKey(caller.EntityId, Wire.PlayerEntityType) },
                ["Expires"] = Wire.Time(expires),
                ["Group"] = Wire.EntityKey(groupId, Wire.GroupEntityType),
            });
        }
        return list;
    }

    private static string GroupId(RequestBody body, string member) => body.OptionalObject(member).RequiredString("Id", 64);

    private static void RequireGroup(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction? tx, string groupId)
    {
        if (GroupStore.NameOf(c, tx, groupId) is null)
        {
            throw new ApiException(PlayFabErrorCode.InvalidParams, "There is no such group.");
        }
    }

    /// <summary>Operations on a player's own memberships may name the player's entity, but no other.</summary>
    private static void CheckSelf(OperationContext context, RequestBody entity)
    {
        var id = entity.OptionalString("Id", 64);
        if (id is not null && id != context.Caller.EntityId)
        {
            throw new ApiException(PlayFabErrorCode.NotAuthorized, "Only the logged-in player's own memberships can be read or changed here.", 403);
        }
    }
}
