using Microsoft.Data.Sqlite;
using Moravel.Server.Security;

namespace Moravel.Server.Storage;

/// <summary>Groups (guilds): members with their roles, applications, invitations, data objects and the guild score board.</summary>
public static class GroupStore
{
    /// <summary>Role of a guild's leaders.</summary>
    public const string Admins = "admins";

    /// <summary>Role of a guild's co-leaders.</summary>
    public const string CoLeaders = "coleaders";

    /// <summary>Role of ordinary members.</summary>
    public const string Members = "members";

    /// <summary>The display name of a role.</summary>
    public static string RoleName(string roleId) => roleId switch
    {
        Admins => "Administrators",
        CoLeaders => "Co-Leader",
        Members => "Members",
        _ => roleId,
    };

    /// <summary>One membership of a player.</summary>
    public sealed record Membership(string GroupId, string GroupName, string RoleId);

    /// <summary>Creates a group with its creator as administrator; null when the name is taken.</summary>
    public static string? TryCreate(SqliteConnection c, SqliteTransaction tx, string name, long creatorAccountId, long nowMs)
    {
        var id = SessionTokens.NewId();
        try
        {
            Sql.Execute(c, tx, "INSERT INTO groups (id, name, created_ms) VALUES ($id, $n, $now);", ("$id", id), ("$n", name), ("$now", nowMs));
        }
        catch (SqliteException e) when (Sql.IsUniqueViolation(e))
        {
            return null;
        }
        AddMember(c, tx, id, creatorAccountId, Admins, nowMs);
        return id;
    }

    /// <summary>Whether the player belongs to any group.</summary>
    public static bool IsInAnyGroup(SqliteConnection c, SqliteTransaction? tx, long accountId) =>
        Sql.Scalar(c, tx, "SELECT 1 FROM group_members WHERE account_id = $a LIMIT 1;", ("$a", accountId)) is not null;

    /// <summary>Renames a group; false when another group has that name.</summary>
    public static bool TryRename(SqliteConnection c, SqliteTransaction tx, string groupId, string name)
    {
        try
        {
            Sql.Execute(c, tx, "UPDATE groups SET name = $n WHERE id = $g;", ("$g", groupId), ("$n", name));
            return true;
        }
        catch (SqliteException e) when (Sql.IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>Withdraws every application of a player.</summary>
    public static void RemoveApplicationsOf(SqliteConnection c, SqliteTransaction tx, long accountId) =>
        Sql.Execute(c, tx, "DELETE FROM group_applications WHERE account_id = $a;", ("$a", accountId));

    /// <summary>The stored data object of a group, or null.</summary>
    public static string? ObjectOf(SqliteConnection c, SqliteTransaction? tx, string groupId, string name) =>
        Sql.Scalar(c, tx, "SELECT data FROM group_objects WHERE group_id = $g AND name = $n;", ("$g", groupId), ("$n", name)) as string;

    /// <summary>The group's name, or null when there is no such group.</summary>
    public static string? NameOf(SqliteConnection c, SqliteTransaction? tx, string groupId) =>
        Sql.Scalar(c, tx, "SELECT name FROM groups WHERE id = $g;", ("$g", groupId)) as string;

    /// <summary>Adds (or re-roles) a member.</summary>
    public static void AddMember(SqliteConnection c, SqliteTransaction tx, string groupId, long accountId, string roleId, long nowMs) =>
        Sql.Execute(c, tx,
            "INSERT INTO group_members (group_id, account_id, role_id, joined_ms) VALUES ($g, $a, $r, $now) " +
            "ON CONFLICT (group_id, account_id) DO UPDATE SET role_id = excluded.role_id;",
            ("$g", groupId), ("$a", accountId), ("$r", roleId), ("$now", nowMs));

    /// <summary>The groups a player belongs to, oldest membership first.</summary>
    public static List<Membership> MembershipsOf(SqliteConnection c, long accountId) =>
        Sql.Query(c, null,
            "SELECT g.id, g.name, m.role_id FROM group_members m JOIN groups g ON g.id = m.group_id WHERE m.account_id = $a ORDER BY m.joined_ms, m.rowid;",
            r => new Membership(r.GetString(0), r.GetString(1), r.GetString(2)), ("$a", accountId));

    /// <summary>The role of a player in a group, or null when not a member.</summary>
    public static string? RoleOf(SqliteConnection c, SqliteTransaction? tx, string groupId, long accountId) =>
        Sql.Scalar(c, tx, "SELECT role_id FROM group_members WHERE group_id = $g AND account_id = $a;", ("$g", groupId), ("$a", accountId)) as string;

    /// <summary>The members of a group with their roles, entity ids and player ids.</summary>
    public static List<(string RoleId, string EntityId, string PlayerId)> MembersOf(SqliteConnection c, string groupId) =>
        Sql.Query(c, null,
            "SELECT m.role_id, a.entity_id, a.player_id FROM group_members m JOIN accounts a ON a.id = m.account_id WHERE m.group_id = $g ORDER BY m.joined_ms, m.rowid;",
            r => (r.GetString(0), r.GetString(1), r.GetString(2)), ("$g", groupId));

    /// <summary>Removes a member; true when there was one.</summary>
    public static bool RemoveMember(SqliteConnection c, SqliteTransaction tx, string groupId, long accountId) =>
        Sql.Execute(c, tx, "DELETE FROM group_members WHERE group_id = $g AND account_id = $a;", ("$g", groupId), ("$a", accountId)) == 1;

    /// <summary>Members a guild holds without bought slots.</summary>
    public const int BaseMemberCapacity = 15;

    /// <summary>Most members a guild can hold with every purchasable slot.</summary>
    public const int MaxPurchasedCapacity = 24;

    /// <summary>The number of members of a group.</summary>
    public static int MemberCount(SqliteConnection c, SqliteTransaction? tx, string groupId) =>
        (int)(long)Sql.Scalar(c, tx, "SELECT COUNT(*) FROM group_members WHERE group_id = $g;", ("$g", groupId))!;

    /// <summary>The number of members of a group holding the role.</summary>
    public static int RoleCount(SqliteConnection c, SqliteTransaction? tx, string groupId, string roleId) =>
        (int)(long)Sql.Scalar(c, tx, "SELECT COUNT(*) FROM group_members WHERE group_id = $g AND role_id = $r;", ("$g", groupId), ("$r", roleId))!;

    /// <summary>The extra member slots a guild bought or was given.</summary>
    public static int ExtraSlots(SqliteConnection c, SqliteTransaction? tx, string groupId) =>
        (int)(Sql.Scalar(c, tx, "SELECT extra_member_slots FROM guild_general WHERE group_id = $g;", ("$g", groupId)) as long? ?? 0);

    /// <summary>How many members a guild may hold: the base capacity plus its extra slots.</summary>
    public static int Capacity(SqliteConnection c, SqliteTransaction? tx, string groupId) => BaseMemberCapacity + ExtraSlots(c, tx, groupId);

    /// <summary>Whether a group has the role: administrators and members always, others once created or held.</summary>
    public static bool HasRole(SqliteConnection c, SqliteTransaction? tx, string groupId, string roleId) =>
        roleId is Admins or Members
        || Sql.Scalar(c, tx, "SELECT 1 FROM group_roles WHERE group_id = $g AND role_id = $r;", ("$g", groupId), ("$r", roleId)) is not null
        || RoleCount(c, tx, groupId, roleId) > 0;

    /// <summary>Creates a role of a group; false when it has it already.</summary>
    public static bool TryCreateRole(SqliteConnection c, SqliteTransaction tx, string groupId, string roleId, string roleName)
    {
        if (HasRole(c, tx, groupId, roleId))
        {
            return false;
        }
        Sql.Execute(c, tx, "INSERT INTO group_roles (group_id, role_id, role_name) VALUES ($g, $r, $n);", ("$g", groupId), ("$r", roleId), ("$n", roleName));
        return true;
    }

    /// <summary>Changes the role of a member.</summary>
    public static void SetRole(SqliteConnection c, SqliteTransaction tx, string groupId, long accountId, string roleId) =>
        Sql.Execute(c, tx, "UPDATE group_members SET role_id = $r WHERE group_id = $g AND account_id = $a;", ("$g", groupId), ("$a", accountId), ("$r", roleId));

    /// <summary>Whether the group has members but none of them leads it.</summary>
    public static bool IsLeaderless(SqliteConnection c, SqliteTransaction tx, string groupId) =>
        MemberCount(c, tx, groupId) > 0 && RoleCount(c, tx, groupId, Admins) == 0;

    /// <summary>
    /// Before an account goes away: every guild it alone leads passes to its longest-serving co-leader, else its
    /// longest-serving member, and a guild left with nobody else is removed. Answers whether any guild changed hands or went.
    /// </summary>
    public static bool HandOverBeforeRemoval(SqliteConnection c, SqliteTransaction tx, long accountId)
    {
        var led = Sql.Query(c, tx,
            "SELECT m.group_id FROM group_members m WHERE m.account_id = $a AND m.role_id = 'admins' " +
            "AND NOT EXISTS (SELECT 1 FROM group_members o WHERE o.group_id = m.group_id AND o.role_id = 'admins' AND o.account_id <> $a);",
            r => r.GetString(0), ("$a", accountId));
        foreach (var groupId in led)
        {
            var heir = Sql.Scalar(c, tx,
                "SELECT account_id FROM group_members WHERE group_id = $g AND account_id <> $a " +
                "ORDER BY role_id = 'coleaders' DESC, joined_ms, rowid LIMIT 1;",
                ("$g", groupId), ("$a", accountId)) as long?;
            if (heir is { } next)
            {
                SetRole(c, tx, groupId, next, Admins);
            }
            else
            {
                Sql.Execute(c, tx, "DELETE FROM groups WHERE id = $g;", ("$g", groupId));
            }
        }
        return led.Count > 0;
    }

    /// <summary>The open applications to a group (applicant's account, player and entity ids, expiry), oldest first.</summary>
    public static List<(long AccountId, string PlayerId, string EntityId, long ExpiresMs)> ApplicationsTo(SqliteConnection c, string groupId, long nowMs) =>
        Sql.Query(c, null,
            "SELECT a.id, a.player_id, a.entity_id, p.expires_ms FROM group_applications p JOIN accounts a ON a.id = p.account_id " +
            "WHERE p.group_id = $g AND p.expires_ms > $now ORDER BY p.rowid;",
            r => (r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)), ("$g", groupId), ("$now", nowMs));

    /// <summary>Whether a player has an open application to the group.</summary>
    public static bool HasApplication(SqliteConnection c, SqliteTransaction? tx, string groupId, long accountId, long nowMs) =>
        Sql.Scalar(c, tx, "SELECT 1 FROM group_applications WHERE group_id = $g AND account_id = $a AND expires_ms > $now;",
            ("$g", groupId), ("$a", accountId), ("$now", nowMs)) is not null;

    /// <summary>Whether <paramref name="leaderAccountId"/> leads or co-leads a group that <paramref name="applicantAccountId"/> has an open application to.</summary>
    public static bool LeadsGroupAppliedTo(SqliteConnection c, long leaderAccountId, long applicantAccountId, long nowMs) =>
        Sql.Scalar(c, null,
            "SELECT 1 FROM group_applications p JOIN group_members m ON m.group_id = p.group_id " +
            "WHERE p.account_id = $p AND p.expires_ms > $now AND m.account_id = $l AND m.role_id IN ('admins', 'coleaders') LIMIT 1;",
            ("$p", applicantAccountId), ("$l", leaderAccountId), ("$now", nowMs)) is not null;

    /// <summary>Records a player's application to a group.</summary>
    public static void AddApplication(SqliteConnection c, SqliteTransaction tx, string groupId, long accountId, long expiresMs) =>
        Sql.Execute(c, tx,
            "INSERT INTO group_applications (group_id, account_id, expires_ms) VALUES ($g, $a, $x) ON CONFLICT (group_id, account_id) DO UPDATE SET expires_ms = excluded.expires_ms;",
            ("$g", groupId), ("$a", accountId), ("$x", expiresMs));

    /// <summary>A player's open applications (group id, expiry), oldest first.</summary>
    public static List<(string GroupId, long ExpiresMs)> ApplicationsOf(SqliteConnection c, long accountId, long nowMs, SqliteTransaction? tx = null) =>
        Sql.Query(c, tx, "SELECT group_id, expires_ms FROM group_applications WHERE account_id = $a AND expires_ms > $now ORDER BY rowid;",
            r => (r.GetString(0), r.GetInt64(1)), ("$a", accountId), ("$now", nowMs));

    /// <summary>A player's open invitations (group id, expiry), oldest first.</summary>
    public static List<(string GroupId, long ExpiresMs)> InvitationsOf(SqliteConnection c, long accountId, long nowMs) =>
        Sql.Query(c, null, "SELECT group_id, expires_ms FROM group_invitations WHERE account_id = $a AND expires_ms > $now ORDER BY rowid;",
            r => (r.GetString(0), r.GetInt64(1)), ("$a", accountId), ("$now", nowMs));

    /// <summary>Withdraws an application; true when there was one.</summary>
    public static bool RemoveApplication(SqliteConnection c, SqliteTransaction tx, string groupId, long accountId) =>
        Sql.Execute(c, tx, "DELETE FROM group_applications WHERE group_id = $g AND account_id = $a;", ("$g", groupId), ("$a", accountId)) == 1;

    /// <summary>The data objects of a group (name, JSON text).</summary>
    public static List<(string Name, string Json)> ObjectsOf(SqliteConnection c, string groupId) =>
        Sql.Query(c, null, "SELECT name, data FROM group_objects WHERE group_id = $g ORDER BY name;",
            r => (r.GetString(0), r.GetString(1)), ("$g", groupId));

    /// <summary>Sets one data object of a group.</summary>
    public static void SetObject(SqliteConnection c, SqliteTransaction tx, string groupId, string name, string json) =>
        Sql.Execute(c, tx,
            "INSERT INTO group_objects (group_id, name, data) VALUES ($g, $n, $d) ON CONFLICT (group_id, name) DO UPDATE SET data = excluded.data;",
            ("$g", groupId), ("$n", name), ("$d", json));

    /// <summary>Records a guild's score and badge on the guild score board.</summary>
    public static void SetGuildScore(SqliteConnection c, SqliteTransaction tx, string groupId, string name, long score, int badgeId, int badgeFgId, int badgeBgId, long nowMs) =>
        Sql.Execute(c, tx,
            "INSERT INTO guild_scores (group_id, name, score, badge_id, badge_fg_id, badge_bg_id, updated_ms) VALUES ($g, $n, $s, $b, $f, $k, $now) " +
            "ON CONFLICT (group_id) DO UPDATE SET name = excluded.name, score = excluded.score, badge_id = excluded.badge_id, " +
            "badge_fg_id = excluded.badge_fg_id, badge_bg_id = excluded.badge_bg_id, updated_ms = excluded.updated_ms;",
            ("$g", groupId), ("$n", name), ("$s", score), ("$b", badgeId), ("$f", badgeFgId), ("$k", badgeBgId), ("$now", nowMs));

    /// <summary>The stored score of a guild, or null.</summary>
    public static long? GuildScore(SqliteConnection c, string groupId) =>
        Sql.Scalar(c, null, "SELECT score FROM guild_scores WHERE group_id = $g;", ("$g", groupId)) as long?;
}
