/*
 * Answers the guild requests of a logged-in player. All ties each route to a private handler,
 * which takes the request's context and returns the reply as JSON. A handler first reads and
 * checks the body, so malformed input is refused before the database is touched. A change then
 * runs in one WriteAsync call, where the group's existence, the caller's role and the change
 * itself share a connection and transaction; lists go through Read. GroupStore and AccountStore do
 * the storage work, GuildProfileRules judges names and profiles, and refusals leave as
 * ApiException. The class keeps no changing state of its own.
 */
using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Operations;

/// <summary>
/// Guild groups: memberships, members with roles, removal, applications with their acceptance, roles, data objects, and
/// creating, renaming and applying. Who may do what is decided here from the caller's session and role, each check in the
/// transaction of its change: the leader ("admins") changes roles, removes anyone, renames the guild and writes its
/// profile; a co-leader removes plain members; leaders and co-leaders accept and reject applications; every member may
/// leave, except the last leader while others remain; a player in a group neither founds another nor applies.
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
        new("/Group/ListGroupApplications", OperationAccess.Session, ListGroupApplications),
        new("/Group/AcceptGroupApplication", OperationAccess.Session, AcceptGroupApplication),
        new("/Group/ChangeMemberRole", OperationAccess.Session, ChangeMemberRole),
        new("/Group/CreateRole", OperationAccess.Session, CreateRole),
        new("/Object/GetObjects", OperationAccess.Session, GetObjects),
        new("/Group/UpdateGroup", OperationAccess.Session, UpdateGroup),
        new("/Object/SetObjects", OperationAccess.Session, SetObjects),
    ];

    /// <summary>
    /// Founds a group with the caller as its first member and gives it a default profile. The
    /// membership check, the new group and its profile share one transaction, so no group appears
    /// without a profile object. A name already in use comes back from TryCreate as null, passes
    /// through the write unchanged and becomes GroupNameNotAvailable outside it.
    /// </summary>
    private static async ValueTask<JsonObject> CreateGroup(OperationContext context)
    {
        // The raw text may be four times the final limit, 128 characters, because CheckName trims
        // before it measures: 30 letters between 20 spaces pass, while 33 letters are refused. The
        // trimmed name is the one stored, put in the profile and sent back.
        var name = GuildProfileRules.CheckName(context.Body.RequiredString("GroupName", 4 * GuildProfileRules.MaxNameLength), "GroupName");
        CheckSelf(context, context.Body.OptionalObject("Entity"));
        var accountId = context.Caller.Id;
        var now = context.Service.NowMs;
        var id = await context.Service.Database.WriteAsync((c, tx) =>
        {
            // Asked inside the write transaction, so the answer still holds when the group is
            // created a few lines on. Asked earlier, two requests from one player could both see
            // no membership.
            if (GroupStore.IsInAnyGroup(c, tx, accountId))
            {
                throw new ApiException(PlayFabErrorCode.InvalidParams, "The player already belongs to a group.");
            }
            var created = GroupStore.TryCreate(c, tx, name, accountId, now);
            // Skipped when the name was taken, since there is no group id to attach the profile
            // to.
            if (created is not null) GroupStore.SetObject(c, tx, created, "profile", GuildProfileRules.Default(name).ToJsonString());
            return created;
        }) ?? throw new ApiException(PlayFabErrorCode.GroupNameNotAvailable, "A group with this name exists.");
        // Runs only after the write has finished and a group exists; a refused creation throws
        // above and leaves the listing alone.
        Scripts.GuildScripts.RefreshListing(context.Service.Database);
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

    /// <summary>
    /// Records the caller's wish to join a group, with an expiry date. Nothing here makes the
    /// caller a member: that happens in AcceptGroupApplication, which checks membership again
    /// because the applicant may have joined elsewhere in the meantime.
    /// </summary>
    private static async ValueTask<JsonObject> ApplyToGroup(OperationContext context)
    {
        var groupId = GroupId(context.Body, "Group");
        CheckSelf(context, context.Body.OptionalObject("Entity"));
        var accountId = context.Caller.Id;
        var now = context.Service.NowMs;
        // Times are kept in milliseconds, and 30 days are 2,592,000,000 of them. That is more than
        // an int can hold, so the cast has to be to long.
        var expires = now + (long)ApplicationLifetime.TotalMilliseconds;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            RequireGroup(c, tx, groupId);
            if (GroupStore.IsInAnyGroup(c, tx, accountId))
            {
                throw new ApiException(PlayFabErrorCode.InvalidParams, "The player already belongs to a group.");
            }
            // The transaction is passed along so that the count belongs to the same state the new
            // application is written to.
            var open = GroupStore.ApplicationsOf(c, accountId, now, tx);
            // The limit counts different groups. With five applications open, a sixth group is
            // refused, but applying again to one of those five passes, because All finds the group
            // in the list and the condition turns false.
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

    /// <summary>
    /// Lists the caller's groups, taking the account from the session; an entity in the body is
    /// compared with the caller and otherwise unused. Each membership carries one role, so the
    /// Roles array in a reply entry has exactly one element. A player without a group gets an empty
    /// list rather than an error.
    /// </summary>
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

    /// <summary>
    /// Lists a group's members sorted into their roles. No role is asked of the caller here, only
    /// that the group exists; an unknown id is refused instead of being answered with an empty
    /// list.
    /// </summary>
    private static ValueTask<JsonObject> ListGroupMembers(OperationContext context)
    {
        var groupId = GroupId(context.Body, "Group");
        var members = context.Service.Database.Read(c =>
        {
            RequireGroup(c, null, groupId);
            return GroupStore.MembersOf(c, groupId);
        });
        var roles = new JsonArray();
        // The reply nests members under roles while the store returns flat rows, hence the
        // grouping. GroupBy keeps the rows' order, both for the roles by first appearance and for
        // the members inside each. A role nobody holds has no rows and so does not appear: one
        // leader and three plain members give two entries.
        foreach (var role in members.GroupBy(m => m.RoleId))
        {
            var entities = new JsonArray();
            foreach (var member in role)
            {
                entities.Add(new JsonObject
                {
                    ["Key"] = Wire.EntityKey(member.EntityId, Wire.PlayerEntityType),
                    ["Lineage"] = new JsonObject { ["master_player_account"] = Wire.EntityKey(member.PlayerId, "master_player_account") },
                });
            }
            roles.Add(new JsonObject { ["RoleId"] = role.Key, ["RoleName"] = GroupStore.RoleName(role.Key), ["Members"] = entities });
        }
        return ValueTask.FromResult(new JsonObject { ["Members"] = roles });
    }

    /// <summary>A player may leave; the leader removes anyone, a co-leader plain members only; the last leader cannot leave others behind.</summary>
    private static async ValueTask<JsonObject> RemoveMembers(OperationContext context)
    {
        var groupId = GroupId(context.Body, "Group");
        var entityIds = MemberIds(context.Body);
        var caller = context.Caller;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            RequireGroup(c, tx, groupId);
            // Read once before the loop, so the caller's rights stay those held at the start. A
            // leader who names themselves first and others after can still remove those others,
            // because their own removal does not change this value.
            var callerRole = GroupStore.RoleOf(c, tx, groupId, caller.Id);
            foreach (var entityId in entityIds)
            {
                // Requests name players by entity id, while memberships are keyed by account id,
                // so each name is looked up first. An unknown player and a player outside the
                // group get the same refusal. Naming a member twice ends here too: the second pass
                // finds no role, since the first has already removed the membership.
                var target = AccountStore.FindByEntityId(c, tx, entityId);
                var targetRole = target is null ? null : GroupStore.RoleOf(c, tx, groupId, target.Id);
                if (target is null || targetRole is null)
                {
                    throw new ApiException(PlayFabErrorCode.InvalidParams, "A player named is not a member of this group.");
                }
                // For example, a co-leader removing a plain member passes, a co-leader removing
                // another co-leader does not, and a co-leader naming themselves passes through the
                // self argument. A caller outside the group has a null role and is refused
                // whatever the target.
                if (!MayRemove(callerRole, targetRole, target.Id == caller.Id))
                {
                    throw new ApiException(PlayFabErrorCode.NotAuthorized,
                        "The leader removes any member, a co-leader plain members only, and every member may leave.", 403);
                }
                GroupStore.RemoveMember(c, tx, groupId, target.Id);
            }
            // Checked after the whole list, because only the final membership counts: a leader may
            // clear out everyone including themselves, in whichever order they are named. The
            // check relies on the exception undoing the removals already made in this transaction,
            // so it must stay inside it.
            RequireLeader(c, tx, groupId);
            return 0;
        });
        return [];
    }

    /// <summary>Whether a member of <paramref name="callerRole"/> may remove one of <paramref name="targetRole"/> (null caller role: not a member).</summary>
    public static bool MayRemove(string? callerRole, string targetRole, bool self) =>
        callerRole is not null && (self || callerRole == GroupStore.Admins || (callerRole == GroupStore.CoLeaders && targetRole == GroupStore.Members));

    /// <summary>The open applications to a group, for its leader and co-leaders.</summary>
    private static ValueTask<JsonObject> ListGroupApplications(OperationContext context)
    {
        var groupId = GroupId(context.Body, "Group");
        var caller = context.Caller;
        var now = context.Service.NowMs;
        // The role check and the list come from the same Read call. A caller without a leading
        // role is refused before the applications are fetched.
        var applications = context.Service.Database.Read(c =>
        {
            RequireGroup(c, null, groupId);
            RequireLeadership(GroupStore.RoleOf(c, null, groupId, caller.Id), "Only the guild's leader and co-leaders see its applications.");
            return GroupStore.ApplicationsTo(c, groupId, now);
        });
        var list = new JsonArray();
        foreach (var application in applications)
        {
            // The applicant appears twice, as the player entity in Key and again under Lineage
            // beside the master account. The group is the one asked for and is therefore the same
            // in each entry.
            list.Add(new JsonObject
            {
                ["Entity"] = new JsonObject
                {
                    ["Key"] = Wire.EntityKey(application.EntityId, Wire.PlayerEntityType),
                    ["Lineage"] = new JsonObject
                    {
                        ["master_player_account"] = Wire.EntityKey(application.PlayerId, "master_player_account"),
                        [Wire.PlayerEntityType] = Wire.EntityKey(application.EntityId, Wire.PlayerEntityType),
                    },
                },
                ["Expires"] = Wire.Time(application.ExpiresMs),
                ["Group"] = Wire.EntityKey(groupId, Wire.GroupEntityType),
            });
        }
        return ValueTask.FromResult(new JsonObject { ["Applications"] = list });
    }

    /// <summary>A leader or co-leader takes an applicant in: only while the guild has room and the applicant belongs to no guild.</summary>
    private static async ValueTask<JsonObject> AcceptGroupApplication(OperationContext context)
    {
        var groupId = GroupId(context.Body, "Group");
        var entityId = context.Body.OptionalObject("Entity").RequiredString("Id", 64);
        var caller = context.Caller;
        var now = context.Service.NowMs;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            // The order of the checks decides which refusal a caller sees. The leadership check
            // comes before the applicant is looked up, so someone without a leading role learns
            // neither whether the player exists nor whether an application does.
            RequireGroup(c, tx, groupId);
            RequireLeadership(GroupStore.RoleOf(c, tx, groupId, caller.Id), "Only the guild's leader and co-leaders accept applications.");
            var applicant = AccountStore.FindByEntityId(c, tx, entityId)
                ?? throw new ApiException(PlayFabErrorCode.InvalidParams, "No such player.");
            // Acceptance needs an application judged at the current time, so a leader cannot pull
            // in a player who never applied.
            if (!GroupStore.HasApplication(c, tx, groupId, applicant.Id, now))
            {
                throw new ApiException(PlayFabErrorCode.InvalidParams, "There is no such application.");
            }
            // Count and capacity are compared before the new member is added, so equality already
            // means full: with room for 50, a guild of 49 takes one more and a guild of 50
            // refuses.
            if (GroupStore.MemberCount(c, tx, groupId) >= GroupStore.Capacity(c, tx, groupId))
            {
                throw new ApiException(PlayFabErrorCode.InvalidParams, "The guild is full.");
            }
            // Looks for a membership in any group, not only this one. A player may have
            // applications open with several guilds; once one guild accepts, the others meet this
            // refusal when they try.
            if (Sql.Scalar(c, tx, "SELECT 1 FROM group_members WHERE account_id = $a LIMIT 1;", ("$a", applicant.Id)) is not null)
            {
                throw new ApiException(PlayFabErrorCode.InvalidParams, "The applicant already belongs to a guild.");
            }
            // The application is used up and the membership added in one transaction, so the
            // applicant is not left as a member with the same application still waiting here.
            // Newcomers start in the plain members' role; a higher one takes a later
            // ChangeMemberRole.
            GroupStore.RemoveApplication(c, tx, groupId, applicant.Id);
            GroupStore.AddMember(c, tx, groupId, applicant.Id, GroupStore.Members, now);
            return 0;
        });
        return [];
    }

    /// <summary>The leader moves members from one role to another; the guild is never left without a leader.</summary>
    private static async ValueTask<JsonObject> ChangeMemberRole(OperationContext context)
    {
        var groupId = GroupId(context.Body, "Group");
        var origin = context.Body.RequiredString("OriginRoleId", 64);
        var destination = context.Body.RequiredString("DestinationRoleId", 64);
        // One call moves up to 100 members along a single path, from one origin to one
        // destination. Handing over the leadership therefore takes two calls: first raise the
        // successor to leader, then step down.
        var entityIds = MemberIds(context.Body);
        var caller = context.Caller;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            RequireGroup(c, tx, groupId);
            if (GroupStore.RoleOf(c, tx, groupId, caller.Id) != GroupStore.Admins)
            {
                throw new ApiException(PlayFabErrorCode.NotAuthorized, "Only the guild's leader changes roles.", 403);
            }
            // Only the destination needs this check, since a member could otherwise be put in a
            // role the guild lacks. It matters for the co-leaders' role, which has to be made
            // through CreateRole first. A wrong origin is caught below, where no member's role
            // matches it.
            if (!GroupStore.HasRole(c, tx, groupId, destination))
            {
                throw new ApiException(PlayFabErrorCode.InvalidParams, $"The guild has no role '{destination}'.");
            }
            foreach (var entityId in entityIds)
            {
                var target = AccountStore.FindByEntityId(c, tx, entityId);
                // The stated origin must match the role held now, so a request built on an
                // outdated member list is refused instead of moving someone from an unexpected
                // role. A name given twice fails the same way on its second pass, as the role is
                // by then the destination, unless origin and destination are equal.
                if (target is null || GroupStore.RoleOf(c, tx, groupId, target.Id) != origin)
                {
                    throw new ApiException(PlayFabErrorCode.InvalidParams, $"A player named is not a member of the role '{origin}'.");
                }
                GroupStore.SetRole(c, tx, groupId, target.Id, destination);
            }
            // Judged once after all moves, so several leaders can be moved in one call as long as
            // a leader is left at the end. As in RemoveMembers, the exception has to undo the
            // changes above.
            RequireLeader(c, tx, groupId);
            return 0;
        });
        return [];
    }

    /// <summary>The leader creates a further role; only the co-leaders' role can be made.</summary>
    private static async ValueTask<JsonObject> CreateRole(OperationContext context)
    {
        var groupId = GroupId(context.Body, "Group");
        var roleId = context.Body.RequiredString("RoleId", 64);
        // Without a name the role takes its id as name. Trimming comes after the length limit of
        // 100, so a name of blanks gets this far and is refused below as empty.
        var roleName = (context.Body.OptionalString("RoleName", 100) ?? roleId).Trim();
        if (roleId != GroupStore.CoLeaders)
        {
            throw ApiException.InvalidField("RoleId", "Only the role 'coleaders' can be created.");
        }
        if (roleName.Length == 0 || roleName.Any(char.IsControl))
        {
            throw ApiException.InvalidField("RoleName", "The role name must be 1 to 100 characters without control characters.");
        }
        var caller = context.Caller;
        // TryCreateRole reports an existing role as false. That result is carried out of the
        // transaction and turned into a refusal there, as nothing has been written that would need
        // undoing.
        var created = await context.Service.Database.WriteAsync((c, tx) =>
        {
            RequireGroup(c, tx, groupId);
            if (GroupStore.RoleOf(c, tx, groupId, caller.Id) != GroupStore.Admins)
            {
                throw new ApiException(PlayFabErrorCode.NotAuthorized, "Only the guild's leader creates roles.", 403);
            }
            return GroupStore.TryCreateRole(c, tx, groupId, roleId, roleName);
        });
        if (!created)
        {
            throw new ApiException(PlayFabErrorCode.InvalidParams, "The guild has this role already.");
        }
        return new JsonObject { ["RoleId"] = roleId, ["RoleName"] = roleName, ["ProfileVersion"] = 0 };
    }

    /// <summary>
    /// Reads the entity ids for RemoveMembers and ChangeMemberRole. Ids are neither looked up nor
    /// freed of duplicates here; both callers deal with that in their loops. The count is taken
    /// from the list as sent, so 0 and 101 entries are refused and a repeated id counts twice.
    /// </summary>
    private static List<string> MemberIds(RequestBody body)
    {
        var entityIds = new List<string>();
        foreach (var member in body.OptionalArray("Members"))
        {
            entityIds.Add(new RequestBody(member).RequiredString("Id", 64));
        }
        if (entityIds.Count is 0 or > 100)
        {
            throw ApiException.InvalidField("Members", "Name 1 to 100 members.");
        }
        return entityIds;
    }

    /// <summary>
    /// Passes leaders and co-leaders. A null role, meaning the caller is not in the group, matches
    /// neither constant and is refused with the same message.
    /// </summary>
    private static void RequireLeadership(string? role, string message)
    {
        if (role is not (GroupStore.Admins or GroupStore.CoLeaders))
        {
            throw new ApiException(PlayFabErrorCode.NotAuthorized, message, 403);
        }
    }

    /// <summary>Refuses a change that would leave members without a leader (the last leader stepping down or leaving others behind).</summary>
    private static void RequireLeader(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, string groupId)
    {
        if (GroupStore.IsLeaderless(c, tx, groupId))
        {
            throw new ApiException(PlayFabErrorCode.NotAuthorized, "The guild's last leader can neither step down nor leave while others remain.", 403);
        }
    }

    /// <summary>
    /// Lists the caller's own open applications and invitations. Both come from one Read call with
    /// the same time, so an entry is not judged open against one clock value and expired against
    /// another.
    /// </summary>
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

    /// <summary>A player may withdraw their own application; the guild's leader and co-leaders may reject anyone's.</summary>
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
            // Applicants need no role when they withdraw their own application, and the comparison
            // of accounts comes first so that the role is not even looked up for them.
            if (applicant.Id != caller.Id && GroupStore.RoleOf(c, tx, groupId, caller.Id) is not (GroupStore.Admins or GroupStore.CoLeaders))
            {
                throw new ApiException(PlayFabErrorCode.NotAuthorized, "Only the applicant or the guild's leader and co-leaders may remove an application.", 403);
            }
            // The result tells whether there was an application to remove. A second withdrawal of
            // the same one is therefore answered with an error, not with a silent success.
            if (!GroupStore.RemoveApplication(c, tx, groupId, applicant.Id))
            {
                throw new ApiException(PlayFabErrorCode.InvalidParams, "There is no such application.");
            }
            return 0;
        });
        return [];
    }

    /// <summary>
    /// Returns a group's stored data objects by name. The entity type may be left out and then
    /// counts as a group; another type is refused, as players have no objects here. The caller's
    /// role is not asked, only that the group exists.
    /// </summary>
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
            // Objects are stored as JSON text. Parsing places them in the reply as nested JSON;
            // without it the client would receive a quoted string.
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
            // This overload takes the account id and asks whether the caller is a leader. The one
            // without it asks whether the group still has a leader, so dropping the last argument
            // would compile and check something else.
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
            // Normalize fills missing keys with defaults and does not merge with the stored
            // profile. Sending only "locked": 1 stores an empty name, an empty description and
            // badge indices of 0, so a client has to send the whole profile each time.
            objects.Add((name, GuildProfileRules.Normalize(data).ToJsonString()));
        }
        // An empty list is refused, so a reply of success means that at least one object was
        // written.
        if (objects.Count == 0)
        {
            throw ApiException.InvalidField("Objects", "Name at least one object to store.");
        }
        var accountId = context.Caller.Id;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            RequireLeader(c, tx, groupId, accountId);
            // All objects were checked before the transaction began, so one bad entry refuses the
            // request with nothing written. Entries are stored in the order of the request.
            foreach (var (name, json) in objects) GroupStore.SetObject(c, tx, groupId, name, json);
            return 0;
        });
        var results = new JsonArray();
        foreach (var (name, _) in objects) results.Add(new JsonObject { ["ObjectName"] = name, ["SetResult"] = "Changed" });
        return new JsonObject { ["ProfileVersion"] = 0, ["SetResults"] = results };
    }

    /// <summary>
    /// Requires that the group exists and that the account is its leader. Existence comes first, so
    /// an unknown group is reported as such and not as a lack of rights.
    /// </summary>
    private static void RequireLeader(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, string groupId, long accountId)
    {
        RequireGroup(c, tx, groupId);
        if (GroupStore.RoleOf(c, tx, groupId, accountId) != GroupStore.Admins)
        {
            throw new ApiException(PlayFabErrorCode.NotAuthorized, "Only the guild's leader may change it.", 403);
        }
    }

    /// <summary>
    /// Shapes applications and invitations alike. The rows hold only group and expiry, because both
    /// lists concern the caller, whose entity is added to each entry.
    /// </summary>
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

    /// <summary>
    /// Only reads the id and limits its length. Whether the group exists is asked later by
    /// RequireGroup, inside the database call that uses it.
    /// </summary>
    private static string GroupId(RequestBody body, string member) => body.OptionalObject(member).RequiredString("Id", 64);

    /// <summary>
    /// A group exists when it has a name. Reads pass no transaction, while writes must pass theirs
    /// so that the check sees the state being changed.
    /// </summary>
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
        // Leaving the id out means the caller and passes. The handlers use the session's account
        // afterwards in either case, so this check only turns away requests that name someone
        // else.
        var id = entity.OptionalString("Id", 64);
        if (id is not null && id != context.Caller.EntityId)
        {
            throw new ApiException(PlayFabErrorCode.NotAuthorized, "Only the logged-in player's own memberships can be read or changed here.", 403);
        }
    }
}
