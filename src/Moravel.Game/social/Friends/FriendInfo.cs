using System.Text.Json;
using Moravel.Game.Backend;

namespace Moravel.Game.Social;

/// <summary>One friend relation as the game-backend service's friends list gives it.</summary>
public sealed class FriendInfo
{
    /// <summary>The other player's account id.</summary>
    public string FriendPlayFabId = "";

    /// <summary>The other player's display name; may be empty.</summary>
    public string? TitleDisplayName;

    /// <summary>The relation's tags; may be absent.</summary>
    public List<string>? Tags;

    public bool IsInvited => Tags?.Contains(FriendsController.FriendTag.Invited) == true;

    public bool IsWaiting => Tags?.Contains(FriendsController.FriendTag.WaitingApproval) == true;

    /// <summary>Reads the friends list reply; relations without an id are skipped, a reply without a list is none.</summary>
    public static List<FriendInfo>? ReadList(JsonElement data)
    {
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("Friends", out var friends) || friends.ValueKind != JsonValueKind.Array) return null;
        var list = new List<FriendInfo>();
        foreach (var f in friends.EnumerateArray())
        {
            if (f.ValueKind != JsonValueKind.Object || !f.TryGetProperty("FriendPlayFabId", out var id) || id.ValueKind != JsonValueKind.String) continue;
            var info = new FriendInfo { FriendPlayFabId = id.GetString()! };
            if (f.TryGetProperty("TitleDisplayName", out var name) && name.ValueKind == JsonValueKind.String) info.TitleDisplayName = name.GetString();
            if (f.TryGetProperty("Tags", out var tags) && tags.ValueKind == JsonValueKind.Array)
                info.Tags = tags.EnumerateArray().Where(t => t.ValueKind == JsonValueKind.String).Select(t => t.GetString()!).ToList();
            list.Add(info);
        }
        return list;
    }

    /// <summary>Asks the game-backend service for the player's friends list; <paramref name="done"/> gets the relations, or null and the problem.</summary>
    public static void LoadList(PlayFabController? playFab, Action<List<FriendInfo>?, string?> done)
    {
        if (playFab?.Backend is not { } backend)
        {
            done(null, "No game-backend client is set up.");
            return;
        }
        backend.Call("Client/GetFriendsList", new System.Text.Json.Nodes.JsonObject { ["IncludeSteamFriends"] = false, ["IncludeFacebookFriends"] = false },
            result =>
            {
                var list = ReadList(result);
                done(list, list == null ? "The friends list could not be read." : null);
            },
            error => done(null, error.ErrorMessage));
    }
}
