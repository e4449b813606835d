namespace Moravel.Server.Mail;

/// <summary>The text of the password-recovery mail.</summary>
public static class RecoveryMail
{
    /// <summary>The subject line.</summary>
    public const string Subject = "Moravel: set a new password";

    /// <summary>The mail's text with the link to the password page and the token it carries.</summary>
    public static string Body(string link, string token, TimeSpan lifetime) =>
        $"""
        Hello,

        someone asked to set a new password for the Moravel account with this e-mail address.
        To choose a new password, open this link:

        {link}

        The link works once and for {(int)Math.Round(lifetime.TotalMinutes)} minutes. If you did not ask for it, ignore
        this mail: your password stays as it is.

        (Recovery code, should the link not open: {token})
        """;
}
