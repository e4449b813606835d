/*
 * Answers the session's friends-list request with one read-only query keyed on the caller's own
 * account id, then shapes each row into the JSON the client receives.
 */
using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Functions;

/// <summary>The caller's friends list with the tags of each relation ("invited": a request received, "waiting_approval": a request sent).</summary>
public static class FriendListOperations
{
    /// <summary>The operations.</summary>
    public static IEnumerable<Operation> All() =>
    [
        new("/Client/GetFriendsList", OperationAccess.Session, GetFriendsList),
    ];

    private static ValueTask<JsonObject> GetFriendsList(OperationContext context)
    {
        var accountId = context.Caller.Id;
        var friends = new JsonArray();
        // The inner join leaves out a relation whose friend has no account row; rowid settles the
        // order of relations created in the same millisecond.
        foreach (var friend in context.Service.Database.Read(c => Sql.Query(c, null,
            "SELECT a.player_id, a.display_name, f.tags FROM friends f JOIN accounts a ON a.id = f.friend_account_id WHERE f.account_id = $a ORDER BY f.created_ms, f.rowid;",
            r => (Id: r.GetString(0), Name: r.IsDBNull(1) ? "" : r.GetString(1), Tags: r.GetString(2)), ("$a", accountId))))
        {
            var tags = new JsonArray();
            // Tags are stored as one comma-separated string: "a,,b" gives two tags, and an empty
            // string gives an empty array rather than one blank tag.
            foreach (var tag in friend.Tags.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                tags.Add(tag);
            }
            friends.Add(new JsonObject { ["FriendPlayFabId"] = friend.Id, ["TitleDisplayName"] = friend.Name, ["Tags"] = tags });
        }
        return ValueTask.FromResult(new JsonObject { ["Friends"] = friends });
    }
}
