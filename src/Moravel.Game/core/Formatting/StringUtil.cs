using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Moravel.Engine;
using Moravel.Game.Core.Localization;

namespace Moravel.Game.Core.Formatting;

/// <summary>Text helpers: input filtering, e-mail check, language display name, app-version check, rich-text tags.</summary>
public static class StringUtil
{
    /// <summary>Puts a text on the system clipboard; set by the platform layer. Without one, copying does nothing.</summary>
    public static Action<string>? ClipboardWriter { get; set; }

    /// <summary>True for a missing or empty text.</summary>
    public static bool IsNullOrEmpty(string? value) => string.IsNullOrEmpty(value);

    /// <summary>Expands the short tags: "&lt;c&gt;" to "&lt;color=orange&gt;" and "&lt;/c&gt;" to "&lt;/color&gt;".</summary>
    public static string ReplaceTags(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return s.Replace("<c>", "<color=orange>", StringComparison.Ordinal).Replace("</c>", "</color>", StringComparison.Ordinal);
    }

    /// <summary>The same as <see cref="NumUtil.FirstCharToUpper"/>.</summary>
    public static string Capitalize(string? s) => NumUtil.FirstCharToUpper(s);

    /// <summary>Puts the text on the system clipboard.</summary>
    public static void CopyToClipboard(string str) => ClipboardWriter?.Invoke(str);

    /// <summary>
    /// The input without emoji and other characters outside the basic plane (both surrogate halves), combining
    /// marks, modifier symbols and other symbols; letters, digits, punctuation, spaces, maths and currency signs stay.
    /// </summary>
    public static string ValidateInput(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var sb = new StringBuilder(input.Length);
        foreach (var c in input)
        {
            switch (char.GetUnicodeCategory(c))
            {
                case UnicodeCategory.NonSpacingMark:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.ModifierSymbol:
                case UnicodeCategory.OtherSymbol:
                    continue;
                default:
                    sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Whether the app's version ("major.minor.patch") is below <paramref name="minVersion"/>. Versions without
    /// exactly three parts are never too low; a part that is not an integer is an error and answers false.
    /// <paramref name="track"/> records an analytics event (name, value of the "version" parameter or null).
    /// </summary>
    public static bool IsAppVersionToLow(string? minVersion, string? appVersion, Action<string, string?>? track = null)
    {
        try
        {
            var app = appVersion!.Split('.');
            var min = minVersion!.Split('.');
            track?.Invoke("AppVersionCheck", appVersion);
            if (app.Length != 3 || min.Length != 3) return false;
            var a = app.Select(p => int.Parse(p, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
            var m = min.Select(p => int.Parse(p, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
            for (var i = 0; i < 3; i++)
            {
                if (a[i] != m[i]) return a[i] < m[i];
            }
            return false;
        }
        catch (Exception e)
        {
            Log.Warning("App version check error: " + e.Message);
            track?.Invoke("AppVersionCheckFailed", null);
            return false;
        }
    }

    /// <summary>The current language's name in that language ("Deutsch", "Français"); empty for a language not listed.</summary>
    public static string GetCurrentLanguageName() => LanguageDisplayName(LocalizationManager.CurrentLanguage);

    /// <summary>The display name of a language of the term table, or the empty text.</summary>
    public static string LanguageDisplayName(string language) => language switch
    {
        "English" => "English",
        "Spanish" => "Español",
        "French" => "Français",
        "Italian" => "Italiano",
        "Portuguese" => "Português",
        "German" => "Deutsch",
        "Dutch" => "Nederlands",
        "Polish" => "Polski",
        "Russian" => "Русский",
        "Turkish" => "Türkçe",
        "Chinese (Simplified)" => "简体中文",
        "Korean" => "한국어",
        "Arabic" => "العربية",
        "Swedish" => "Svenska",
        "Japanese" => "日本語",
        _ => string.Empty,
    };

    private static readonly IdnMapping Idn = new();

    /// <summary>Whether the text looks like an e-mail address: something, "@", a domain holding a dot (international domains allowed).</summary>
    public static bool IsValidEmail(string? email)
    {
        if (string.IsNullOrWhiteSpace(email)) return false;
        try
        {
            email = Regex.Replace(email, "(@)(.+)$", match => match.Groups[1].Value + Idn.GetAscii(match.Groups[2].Value),
                RegexOptions.None, TimeSpan.FromMilliseconds(200));
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            return false;
        }
        try
        {
            return Regex.IsMatch(email, @"^[^@\s]+@[^@\s]+\.[^@\s]+$", RegexOptions.IgnoreCase, TimeSpan.FromMilliseconds(250));
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }
}
