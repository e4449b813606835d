using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Functions;
using Moravel.Server.Storage;

namespace Moravel.Server.Scripts;

/// <summary>
/// The server scripts that tell players about each other: names with last logins, whether an applicant already has a
/// guild, and the public part of another player's saved game. Nothing private leaves: no contact address, no login
/// links, no tokens, no other part of the save.
/// </summary>
public static class PlayerScripts
{
    /// <summary>Most players one name request may ask about.</summary>
    public const int MaxNameRequest = 100;

    /// <summary>The scripts by name.</summary>
    public static IEnumerable<KeyValuePair<string, ServerScript>> All() =>
    [
        new("getPlayerNames", GetPlayerNames),
        new("getGroupMemberships", GetGroupMemberships),
        new("getUserProfile", GetUserProfile),
    ];

    /// <summary>{userIds: [player id]} → [{id, name, lastlogin}] for the players that exist, in the order asked; the login time as a date-time with offset.</summary>
    private static ValueTask<JsonNode?> GetPlayerNames(OperationContext context, RequestBody arguments)
    {
        IReadOnlyList<string> ids;
        try
        {
            ids = arguments.OptionalStringList("userIds", MaxNameRequest, 64);
        }
        catch (ApiException e)
        {
            throw new ScriptException("InvalidArguments", CloudScripts.Describe(e));
        }
        var accounts = context.Service.Database.Read(c => ids.Distinct().Select(id => AccountStore.FindByPlayerId(c, null, id)).OfType<Account>().ToList());
        var list = new JsonArray();
        foreach (var account in accounts.Where(a => !a.Banned))
        {
            list.Add(new JsonObject
            {
                ["id"] = account.PlayerId,
                ["name"] = account.DisplayName ?? "",
                ["lastlogin"] = Wire.Time(account.LastLoginMs),
            });
        }
        return ValueTask.FromResult<JsonNode?>(list);
    }

    /// <summary>
    /// {playerId: account or player entity id} → {Groups: [{Id, Type}]}: the guilds the player belongs to. Asked by a guild's leaders about an applicant
    /// before accepting, so only the player themself or a (co-)leader of a guild the player has applied to may ask.
    /// </summary>
    private static ValueTask<JsonNode?> GetGroupMemberships(OperationContext context, RequestBody arguments)
    {
        var playerId = arguments.OptionalString("playerId", 64) ?? throw new ScriptException("InvalidArguments", "playerId is required.");
        var caller = context.Caller;
        var now = context.Service.NowMs;
        var groups = context.Service.Database.Read(c =>
        {
            var player = AccountStore.FindByPlayerId(c, null, playerId) ?? AccountStore.FindByEntityId(c, null, playerId)
                ?? throw new ScriptException("PlayerNotFound", "There is no such player.");
            if (player.Id != caller.Id && !GroupStore.LeadsGroupAppliedTo(c, caller.Id, player.Id, now))
            {
                throw new ScriptException("NotAuthorized", "Only the player or the leaders of a guild the player applied to may ask.");
            }
            return GroupStore.MembershipsOf(c, player.Id);
        });
        var list = new JsonArray();
        foreach (var group in groups)
        {
            list.Add(Wire.EntityKey(group.GroupId, Wire.GroupEntityType));
        }
        return ValueTask.FromResult<JsonNode?>(new JsonObject { ["Groups"] = list });
    }

    /// <summary>
    /// {uid: player id} → {s: {savegame: {Value}}} with the public projection of the player's cloud save, in the save's
    /// compressed form; {} when the player has no readable save.
    /// </summary>
    private static ValueTask<JsonNode?> GetUserProfile(OperationContext context, RequestBody arguments)
    {
        var uid = arguments.OptionalString("uid", 64) ?? throw new ScriptException("InvalidArguments", "uid is required.");
        var stored = context.Service.Database.Read(c =>
        {
            var player = AccountStore.FindByPlayerId(c, null, uid);
            return player is null || player.Banned
                ? null
                : Sql.Scalar(c, null, "SELECT value FROM user_data WHERE account_id = $a AND key = 'savegame';", ("$a", player.Id)) as string;
        });
        var projection = PublicSave.Project(stored);
        if (projection is null)
        {
            return ValueTask.FromResult<JsonNode?>(new JsonObject());
        }
        var value = ReplyEnvelope.Compress(projection.ToJsonString());
        return ValueTask.FromResult<JsonNode?>(new JsonObject { ["s"] = new JsonObject { ["savegame"] = new JsonObject { ["Value"] = value } } });
    }
}
