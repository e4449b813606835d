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
    /// <summary>The document as one line of JSON, members in declaration order, defaults left out.</summary>
    public static string Serialize(SaveGameData document) => GameJson.Serialize(document);

    /// <summary>
    /// Reads a saved text. No text, blank text or the JSON literal null read as a new, empty document. A
    /// document newer than <see cref="SaveGameData.MostRecentVersion"/> is refused; an older one is upgraded.
    /// </summary>
    public static SaveReadResult Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return SaveReadResult.Success(new SaveGameData(), 0);

        byte[] utf8 = Encoding.UTF8.GetBytes(json);
        if (!IsWellFormed(utf8, out string syntaxError))
            return SaveReadResult.Failure(SaveReadError.InvalidJson, syntaxError);

        SaveGameData document;
        try
        {
            document = JsonSerializer.Deserialize(utf8, GameJson.TypeInfo<SaveGameData>()) ?? new SaveGameData();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or OverflowException or FormatException)
        {
            return SaveReadResult.Failure(SaveReadError.WrongShape, e.Message);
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
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException)
        {
            return SaveReadResult.Failure(SaveReadError.UpgradeFailed, e.Message, version);
        }
        return SaveReadResult.Success(document, version);
    }

    private static bool IsWellFormed(byte[] utf8, out string error)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 256 });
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
