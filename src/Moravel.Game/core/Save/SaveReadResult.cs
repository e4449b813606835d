namespace Moravel.Game.Core.Save;

/// <summary>Why a saved text could not be turned into a save document.</summary>
public enum SaveReadError
{
    /// <summary>The text was read.</summary>
    None = 0,

    /// <summary>The text is not well-formed JSON.</summary>
    InvalidJson = 1,

    /// <summary>The JSON is well formed but a member does not have the shape or type of its record.</summary>
    WrongShape = 2,

    /// <summary>The document was written by a newer version of the game.</summary>
    NewerVersion = 3,

    /// <summary>The document could not be upgraded to the current version.</summary>
    UpgradeFailed = 4,

    /// <summary>The text is longer than any save the game writes (<see cref="SaveGameJson.MaxChars"/>); it is not parsed.</summary>
    TooLarge = 5,
}

/// <summary>The outcome of reading a saved text: a whole, upgraded document, or an error and its message.</summary>
public sealed class SaveReadResult
{
    private SaveReadResult(SaveGameData? document, SaveReadError error, string message, int version)
    {
        Document = document;
        Error = error;
        Message = message;
        Version = version;
    }

    /// <summary>The document; present exactly when <see cref="Succeeded"/>.</summary>
    public SaveGameData? Document { get; }

    public SaveReadError Error { get; }

    /// <summary>A description of the error for the log; empty on success.</summary>
    public string Message { get; }

    /// <summary>The document's version as it was found in the text (0 when it has none).</summary>
    public int Version { get; }

    public bool Succeeded => Error == SaveReadError.None;

    internal static SaveReadResult Success(SaveGameData document, int version) => new(document, SaveReadError.None, string.Empty, version);

    internal static SaveReadResult Failure(SaveReadError error, string message, int version = 0) => new(null, error, message, version);
}
