using System.Globalization;
using System.Text.Json;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Social.Members;

/// <summary>One member of a guild, or one application to it.</summary>
public sealed class GuildMember
{
    /// <summary>The member's account (master player) id.</summary>
    public string id = "";

    /// <summary>The member's player entity id.</summary>
    public string titleId = "";

    public string name = "";
    public GuildMemberRole guildMemberRole = GuildMemberRole.Member;

    /// <summary>An application rather than a member.</summary>
    public bool joinRequest;

    /// <summary>Last login (UTC); the minimum value until one was read.</summary>
    public DateTime lastLogin = DateTime.MinValue;

    /// <summary>"admins" leads, "coleaders" co-leads, anything else is a plain member.</summary>
    public static GuildMemberRole GuildMemberRoleFromString(string? roleString) => GuildController.RoleOf(roleString);

    /// <summary>The group role id of a role.</summary>
    public static string GetGuildMemberRoleId(GuildMemberRole role) => GuildController.RoleId(role);

    /// <summary>The role's title: co-leader, leader; for others the request text, nothing, or the member text.</summary>
    public static string GuildMemberTitle(GuildMemberRole role, bool joinRequest, bool hideMemberTitle) => role switch
    {
        GuildMemberRole.CoLeader => ScriptLocalization.Guilds.GuildMembersRoleCoLeader,
        GuildMemberRole.Leader => ScriptLocalization.Guilds.GuildMembersRoleAdmin,
        _ when joinRequest => ScriptLocalization.General.Request,
        _ when hideMemberTitle => "",
        _ => ScriptLocalization.Guilds.GuildMembersRoleMember,
    };

    /// <summary>Seconds from the last login to <paramref name="serverNow"/> (server Unix seconds).</summary>
    public long SecondsSinceLogin(long serverNow) => serverNow - TimeUtil.GetUnixTime(lastLogin);

    /// <summary>The members sorted by role (leaders, co-leaders, members), keeping their order within a role.</summary>
    public static List<GuildMember> SortByRole(IEnumerable<GuildMember> members) => members.OrderBy(m => (int)m.guildMemberRole).ToList();
}

/// <summary>How long ago something was: days, else hours, else minutes, else one minute; "unknown" beyond 10000 days (a default date).</summary>
public static class LastSeen
{
    /// <summary>Days beyond which a time counts as never read.</summary>
    public const long UnknownAfterDays = 10000;

    /// <summary>Seconds from which the online dot turns red.</summary>
    public const long OfflineAfterSeconds = 1800;

    /// <summary>The amount text for <paramref name="seconds"/> (a time ahead counts as now).</summary>
    public static string Amount(long seconds)
    {
        var s = Math.Max(seconds, 0);
        if (s / 86400 > UnknownAfterDays) return ScriptLocalization.General.Unknown;
        var ci = CultureInfo.InvariantCulture;
        if (s >= 86400) return (s / 86400).ToString(ci) + " " + ScriptLocalization.General.NumDays;
        if (s % 86400 >= 3600) return (s % 86400 / 3600).ToString(ci) + " " + ScriptLocalization.General.NumHours;
        if (s % 3600 >= 60) return (s % 3600 / 60).ToString(ci) + " " + ScriptLocalization.General.NumMinutes;
        return "1 " + ScriptLocalization.General.NumMinute;
    }

    /// <summary>The "last seen" line.</summary>
    public static string Line(long seconds) => ScriptLocalization.Guilds.GuildsMemberLastLogin(Amount(seconds));
}

/// <summary>Reads the reply of the "getPlayerNames" script into the members it names.</summary>
public static class PlayerNames
{
    /// <summary>
    /// Gives every member named in <paramref name="result"/> (an array of {id, name, lastlogin}) its name, or the
    /// unknown-player text for an empty one, and its last login; a missing or unreadable login time leaves the old one.
    /// False when the result is not an array.
    /// </summary>
    public static bool Apply(JsonElement result, IReadOnlyList<GuildMember> members)
    {
        if (result.ValueKind != JsonValueKind.Array) return false;
        foreach (var row in result.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Object) continue;
            var rowId = GuildJson.Text(row, "id");
            var name = GuildJson.Text(row, "name");
            var login = ParseLogin(GuildJson.Text(row, "lastlogin"));
            foreach (var member in members.Where(m => m.id == rowId))
            {
                member.name = name.Length == 0 ? ScriptLocalization.General.UnknownPlayer : name;
                if (login is { } time) member.lastLogin = time;
            }
        }
        return true;
    }

    /// <summary>A date-time with offset, in UTC; null when empty or unreadable.</summary>
    public static DateTime? ParseLogin(string text) =>
        text.Length > 0 && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time) ? time.UtcDateTime : null;
}
