namespace Moravel.Game.Backend.Azure;

/// <summary>
/// The local chat channel of each language: its code is part of the channel text shared with the server and every
/// other client ("local_chat_" and the code), so the codes stand exactly as written, also where they are not the
/// usual language codes ("tu", "ch", "sw").
/// </summary>
public static class LocalChatChannel
{
    /// <summary>What every local channel's text starts with.</summary>
    public const string Prefix = "local_chat_";

    /// <summary>The language without a local channel of its own (its players talk on the general channel).</summary>
    public const string EnglishLanguage = "English";

    private static readonly Dictionary<string, string> Codes = new(StringComparer.Ordinal)
    {
        ["English"] = "en",
        ["Spanish"] = "es",
        ["French"] = "fr",
        ["Italian"] = "it",
        ["Portuguese"] = "pt",
        ["German"] = "de",
        ["Dutch"] = "nl",
        ["Polish"] = "pl",
        ["Russian"] = "ru",
        ["Turkish"] = "tu",
        ["Chinese (Simplified)"] = "ch",
        ["Korean"] = "ko",
        ["Arabic"] = "ar",
        ["Swedish"] = "sw",
        ["Japanese"] = "ja",
    };

    /// <summary>The code of a language named as the term table names it; empty for a language not in the table.</summary>
    public static string CodeFor(string? languageName) =>
        languageName != null && Codes.TryGetValue(languageName, out var code) ? code : "";

    /// <summary>The server's channel text of the language's local chat (just the prefix for a language not in the table).</summary>
    public static string ChannelIdFor(string? languageName) => Prefix + CodeFor(languageName);

    /// <summary>Whether players of this language get a local tab (every language but English).</summary>
    public static bool HasLocalTab(string? languageName) => languageName != EnglishLanguage;
}
