using System.Text;
using Moravel.Server.Functions;
using Moravel.Server.Storage;

namespace Moravel.Server.Operations;

/// <summary>
/// What other players may see of an account's public user data. The saved game carries the owner's linked e-mail
/// address and much else that is the owner's alone; another player gets only its public part (the same as the player
/// profile script hands out), and a save that cannot be read is not handed on at all.
/// </summary>
public static class PublicUserData
{
    /// <summary>The user-data key of the saved game.</summary>
    public const string SaveKey = "savegame";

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
            else if (PublicPart(Encoding.UTF8.GetString(entry.Value)) is { } value)
            {
                shown.Add(entry with { Value = Encoding.UTF8.GetBytes(value) });
            }
        }
        return shown;
    }

    /// <summary>The public part of a save text (see <see cref="PublicSave"/>) in the form it came, plain or compressed; null when it cannot be read.</summary>
    public static string? PublicPart(string stored)
    {
        if (PublicSave.Project(stored) is not { } projection) return null;
        var text = projection.ToJsonString();
        return stored.TrimStart().StartsWith('{') ? text : ReplyEnvelope.Compress(text);
    }
}
