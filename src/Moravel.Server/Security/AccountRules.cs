using System.Globalization;
using System.Net.Mail;
using System.Text;

namespace Moravel.Server.Security;

/// <summary>The checks on e-mail addresses, user names, passwords and display names.</summary>
public static class AccountRules
{
    /// <summary>Shortest and longest password accepted.</summary>
    public const int MinPassword = 6, MaxPassword = 100;

    /// <summary>Shortest and longest user name accepted.</summary>
    public const int MinUsername = 3, MaxUsername = 20;

    /// <summary>Shortest and longest display name accepted.</summary>
    public const int MinDisplayName = 3, MaxDisplayName = 25;

    /// <summary>Longest e-mail address accepted.</summary>
    public const int MaxEmail = 254;

    /// <summary>Whether the text is a plain e-mail address (local part, "@", a domain with a dot; no display name, no spaces).</summary>
    public static bool IsEmail(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxEmail || text.Any(char.IsWhiteSpace) || text.Any(char.IsControl))
        {
            return false;
        }
        if (!MailAddress.TryCreate(text, out var address) || address.Address != text)
        {
            return false;
        }
        var at = text.LastIndexOf('@');
        var domain = text[(at + 1)..];
        return at > 0 && domain.Contains('.') && !domain.StartsWith('.') && !domain.EndsWith('.');
    }

    /// <summary>Whether the text is an acceptable user name (letters and digits).</summary>
    public static bool IsUsername(string? text) =>
        text is { Length: >= MinUsername and <= MaxUsername } && text.All(char.IsAsciiLetterOrDigit);

    /// <summary>Whether the text is an acceptable password length.</summary>
    public static bool IsPassword(string? text) => text is { Length: >= MinPassword and <= MaxPassword };

    /// <summary>
    /// The display name as it is stored and compared, or null when it is not acceptable. The text is brought to Unicode
    /// normalisation form KC (so full-width, circled, ligature and other compatibility look-alikes become their plain
    /// letters), runs of spaces become one and the ends are trimmed; it is refused when it holds a control, format,
    /// private-use, unassigned or line-separating character or one that draws nothing (fillers, blank patterns,
    /// variation selectors), or when its length is not <see cref="MinDisplayName"/> to <see cref="MaxDisplayName"/>.
    /// </summary>
    public static string? NormalizeDisplayName(string? text)
    {
        if (text is null || text.Length > 4 * MaxDisplayName) return null;
        string normal;
        try
        {
            normal = text.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            // A lone surrogate.
            return null;
        }
        var kept = new StringBuilder(normal.Length);
        foreach (var rune in normal.EnumerateRunes())
        {
            if (IsInvisible(rune)) return null;
            if (Rune.IsWhiteSpace(rune))
            {
                if (rune.Value != ' ') return null;
                if (kept.Length > 0 && kept[^1] != ' ') kept.Append(' ');
                continue;
            }
            kept.Append(rune.ToString());
        }
        var name = kept.ToString().Trim();
        return name.Length is >= MinDisplayName and <= MaxDisplayName ? name : null;
    }

    /// <summary>Characters that draw nothing or steer the text instead of being part of it.</summary>
    private static bool IsInvisible(Rune rune)
    {
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.OtherNotAssigned:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
                return true;
        }
        return rune.Value is 0x034F // combining grapheme joiner
            or 0x115F or 0x1160 or 0x3164 or 0xFFA0 // Hangul fillers
            or 0x2800 // blank braille pattern
            or 0x180E // Mongolian vowel separator
            or >= 0xFE00 and <= 0xFE0F // variation selectors
            or >= 0xE0100 and <= 0xE01EF
            or 0xFFFC or 0xFFFD; // object and replacement characters
    }
}
