using System.Text;
using System.Text.Json;
using Moravel.Game.Core.Json;

namespace Moravel.Game.Core.Save;

/// <summary>Turns the save document into its JSON text and back.</summary>
/// <remarks>
/// Reading never throws and never hands out part of a document: the text is parsed into a new document,
/// checked against this build's version and upgraded, and only then returned; any failure on the way comes
/// back as a <see cref="SaveReadResult"/> with its error kind and message.
/// </remarks>
public static class SaveGameJson
{
    /// <summary>
    /// The longest save text read: 32 Mi characters, far beyond the largest roster's document. A longer text is
    /// refused before parsing, which would otherwise take many times its size in memory.
    /// </summary>
    public const int MaxChars = 32 * 1024 * 1024;

    /// <summary>The document as one line of JSON, members in declaration order, defaults left out.</summary>
    public static string Serialize(SaveGameData document) => GameJson.Serialize(document);

    /// <summary>
    /// Reads a saved text; never throws. No text, blank text or the JSON literal null read as a new, empty document. A
    /// document newer than <see cref="SaveGameData.MostRecentVersion"/> is refused; an older one is upgraded; a text
    /// longer than <see cref="MaxChars"/> is refused unread.
    /// </summary>
    public static SaveReadResult Parse(string? json)
    {
        if (json != null && json.Length > MaxChars)
            return SaveReadResult.Failure(SaveReadError.TooLarge, $"The save text has {json.Length} characters; at most {MaxChars} are read.");
        if (string.IsNullOrWhiteSpace(json)) return SaveReadResult.Success(new SaveGameData(), 0);

        SaveGameData document;
        try
        {
            document = GameJson.Deserialize<SaveGameData>(json) ?? new SaveGameData();
        }
        catch (Exception e)
        {
            // Only a failed read pays for telling broken JSON from JSON of the wrong shape.
            return IsWellFormed(json, out string syntaxError)
                ? SaveReadResult.Failure(SaveReadError.WrongShape, e.Message)
                : SaveReadResult.Failure(SaveReadError.InvalidJson, syntaxError);
        }

        int version = document.gameController?.gameStateVersion ?? 0;
        if (version > SaveGameData.MostRecentVersion)
        {
            return SaveReadResult.Failure(SaveReadError.NewerVersion,
                $"The save has version {version}; this build reads up to {SaveGameData.MostRecentVersion}.", version);
        }

        try
        {
            document.CheckForMigration();
        }
        catch (Exception e)
        {
            return SaveReadResult.Failure(SaveReadError.UpgradeFailed, e.Message, version);
        }
        return SaveReadResult.Success(document, version);
    }

    private static bool IsWellFormed(string json, out string error)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { MaxDepth = 256 });
        try
        {
            while (reader.Read())
            {
            }
            error = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }
}
