using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Server.Functions;
using Moravel.Server.Storage;

namespace Moravel.Server.Operations;

/// <summary>
/// What other players may see of an account's public user data. The saved game carries the owner's linked e-mail
/// address; another player gets the save without it, and a save that cannot be read to take it out is not handed on at all.
/// </summary>
public static class PublicUserData
{
    /// <summary>The user-data key of the saved game.</summary>
    public const string SaveKey = "savegame";

    /// <summary>The members of the save's game-controller record that stay with the owner.</summary>
    private static readonly string[] PrivateMembers = ["linkedEmail"];

    /// <summary>The entries as another player may receive them.</summary>
    public static List<UserDataStore.Entry> ForOthers(IEnumerable<UserDataStore.Entry> entries)
    {
        var shown = new List<UserDataStore.Entry>();
        foreach (var entry in entries)
        {
            if (!string.Equals(entry.Key, SaveKey, StringComparison.Ordinal))
            {
                shown.Add(entry);
            }
            else if (WithoutPrivateMembers(entry.Value) is { } value)
            {
                shown.Add(entry with { Value = value });
            }
        }
        return shown;
    }

    /// <summary>The save text (plain or compressed JSON) without the owner's private members, in the form it came; null when it cannot be read.</summary>
    public static string? WithoutPrivateMembers(string stored)
    {
        var trimmed = stored.Trim();
        var compressed = !trimmed.StartsWith('{');
        try
        {
            var json = compressed ? ReplyEnvelope.Decompress(trimmed, SavedGame.MaxSaveBytes) : trimmed;
            if (JsonNode.Parse(json) is not JsonObject save) return null;
            if (save["gameController"] is JsonObject record)
            {
                var changed = false;
                foreach (var member in PrivateMembers) changed |= record.Remove(member);
                if (!changed) return stored;
            }
            else
            {
                return stored;
            }
            var text = save.ToJsonString();
            return compressed ? ReplyEnvelope.Compress(text) : text;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            return null;
        }
    }
}
