using System.Globalization;
using Moravel.Engine;
using Moravel.Engine.Settings;

namespace Moravel.Game.Core.Localization;

/// <summary>
/// Term lookup by key in the current language, language switching and parameter filling.
/// Main thread only, like all game logic.
/// </summary>
public static class LocalizationManager
{
    /// <summary>The language every term has a text in, and the one used when a text is missing.</summary>
    public const string FallbackLanguage = "English";

    /// <summary>Raised after the current language changed.</summary>
    public delegate void LanguageChangedEventHandler(string language);

    /// <summary>The stored-settings key that remembers the chosen language across starts.</summary>
    public const string StoredLanguageKey = "Localization.Language";

    private static TermTable? _table;
    private static StoredSettings? _store;
    private static int _languageIndex;
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>Raised after <see cref="SetLanguage"/> switched to another language.</summary>
    public static event LanguageChangedEventHandler? LanguageChanged;

    private static TermTable Table => _table ??= TermTable.LoadBuiltIn();

    /// <summary>The name of the current language (a column of the term table, such as "English").</summary>
    public static string CurrentLanguage => Table.Languages[_languageIndex];

    /// <summary>The languages the term table has texts for.</summary>
    public static IReadOnlyList<string> Languages => Table.Languages;

    /// <summary>Every key of the term table.</summary>
    public static IEnumerable<string> Keys => Table.Keys;

    /// <summary>
    /// Switches to a language of the term table and raises <see cref="LanguageChanged"/> when it differs;
    /// false (and the language unchanged) for a language the table does not have.
    /// </summary>
    public static bool SetLanguage(string language)
    {
        var index = Table.IndexOf(language);
        if (index < 0)
        {
            Log.Warning($"[Localization] Unknown language '{language}', staying with {CurrentLanguage}.");
            return false;
        }
        if (index == _languageIndex) return true;
        _languageIndex = index;
        _store?.SetString(StoredLanguageKey, CurrentLanguage);
        LanguageChanged?.Invoke(CurrentLanguage);
        return true;
    }

    /// <summary>
    /// Remembers the language in <paramref name="settings"/> from now on and restores the one stored there; without one,
    /// takes the device's language when the term table has it, else the fallback language. Called once at start-up.
    /// </summary>
    public static void UseStoredSettings(StoredSettings settings, CultureInfo? deviceCulture = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _store = null;
        var stored = settings.GetString(StoredLanguageKey);
        var language = stored.Length > 0 && Table.IndexOf(stored) >= 0
            ? stored
            : LanguageForCulture(deviceCulture ?? CultureInfo.CurrentUICulture) ?? FallbackLanguage;
        SetLanguage(language);
        _store = settings;
    }

    /// <summary>The term table's language for a culture ("de-AT" → "German"), or null when the table has none.</summary>
    public static string? LanguageForCulture(CultureInfo culture)
    {
        var name = culture.TwoLetterISOLanguageName switch
        {
            "en" => "English",
            "es" => "Spanish",
            "fr" => "French",
            "it" => "Italian",
            "pt" => "Portuguese",
            "de" => "German",
            "nl" => "Dutch",
            "pl" => "Polish",
            "ru" => "Russian",
            "tr" => "Turkish",
            "zh" => "Chinese (Simplified)",
            "ko" => "Korean",
            "ar" => "Arabic",
            "sv" => "Swedish",
            "ja" => "Japanese",
            _ => null,
        };
        return name != null && Table.IndexOf(name) >= 0 ? Table.Languages[Table.IndexOf(name)] : null;
    }

    /// <summary>Whether the term table has a row for the key.</summary>
    public static bool HasTerm(string key) => Table.Contains(key);

    /// <summary>
    /// The text of a key in the current language. A text missing in that language falls back to the
    /// first language of the table; a key missing everywhere yields the key itself. Each gap is logged once.
    /// </summary>
    public static string GetTranslation(string key)
    {
        var table = Table;
        var text = table.Get(key, _languageIndex);
        if (text != null) return text;
        if (!table.Contains(key))
        {
            ReportOnce("?" + key, $"[Localization] No term '{key}'.");
            return key;
        }
        var fallback = table.Get(key, 0);
        if (_languageIndex != 0)
        {
            ReportOnce(CurrentLanguage + "|" + key, $"[Localization] Term '{key}' has no {CurrentLanguage} text; using {table.Languages[0]}.");
        }
        if (fallback != null) return fallback;
        ReportOnce("?" + key, $"[Localization] Term '{key}' has no text.");
        return key;
    }

    /// <summary>The suffix of a key's form for a count of exactly one ("Challenges/Mission046_One").</summary>
    public const string OneSuffix = "_One";

    /// <summary>
    /// The text of a key for a count: its form for one (the key with <see cref="OneSuffix"/>) when the count is 1 and
    /// the table has that form, else the key's own text, which reads for many.
    /// </summary>
    public static string GetTranslation(string key, long count) =>
        count == 1 && Table.Contains(key + OneSuffix) ? GetTranslation(key + OneSuffix) : GetTranslation(key);

    /// <summary>Used by the generated accessors; the same as <see cref="GetTranslation(string)"/>.</summary>
    public static string GetTermTranslation(string key) => GetTranslation(key);

    /// <summary>
    /// Replaces "{@0}", "{@1}", "{@2}" in order with the text forms of the arguments (a missing argument is empty
    /// text), each enclosed in "&lt;color=white&gt;" and "&lt;/color&gt;" when <paramref name="highlightParams"/> is true.
    /// </summary>
    public static string FillParameters(string text, bool highlightParams, params object?[] parameters)
    {
        for (var k = 0; k < parameters.Length; k++)
        {
            var value = Convert.ToString(parameters[k], CultureInfo.CurrentCulture) ?? string.Empty;
            if (highlightParams) value = "<color=white>" + value + "</color>";
            text = text.Replace("{@" + k.ToString(CultureInfo.InvariantCulture) + "}", value, StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>Uses another term table (tests, tools) and returns to its first language; null goes back to the built-in table.</summary>
    internal static void UseTable(TermTable? table)
    {
        _table = table;
        _store = null;
        _languageIndex = 0;
        Reported.Clear();
    }

    private static void ReportOnce(string id, string message)
    {
        if (Reported.Add(id)) Log.Warning(message);
    }
}
