using System.Net.Mail;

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

    /// <summary>Whether the text is an acceptable display name (length, no control characters, not only white space).</summary>
    public static bool IsDisplayName(string? text) =>
        text is { Length: >= MinDisplayName and <= MaxDisplayName } && !text.Any(char.IsControl) && !string.IsNullOrWhiteSpace(text);
}
