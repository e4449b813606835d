using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Moravel.Server.Mail;

/// <summary>
/// Where the service's mail goes instead of a mail server: one plain-text message file (".eml") per mail in a folder of
/// the data folder, readable only by the service's user. Whoever runs the service hands the files on, or opens them
/// with any mail program.
/// </summary>
public sealed class MailOutbox(string folder, TimeProvider clock, ILogger log)
{
    /// <summary>The log category of the outbox's lines (file names only, never addresses or contents).</summary>
    public const string LogCategory = "Moravel.Server.Mail";

    /// <summary>The sender named in every mail.</summary>
    public const string Sender = "Moravel <no-reply@moravel.invalid>";

    /// <summary>The folder the mails are written to.</summary>
    public string Folder { get; } = folder;

    /// <summary>Writes one mail and returns its file name (without the folder); the address and the text appear only in the file.</summary>
    public string Write(string to, string subject, string body)
    {
        Directory.CreateDirectory(Folder);
        var now = clock.GetUtcNow();
        var name = now.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture) + "-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)) + ".eml";
        var text = new StringBuilder()
            .Append("From: ").Append(Sender).Append("\r\n")
            .Append("To: ").Append(HeaderValue(to)).Append("\r\n")
            .Append("Subject: ").Append(HeaderValue(subject)).Append("\r\n")
            .Append("Date: ").Append(now.ToString("r", CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("MIME-Version: 1.0\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n")
            .Append("Content-Transfer-Encoding: 8bit\r\n\r\n")
            .Append(body.ReplaceLineEndings("\r\n"))
            .ToString();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(Path.Combine(Folder, name), options))
        {
            file.Write(Encoding.UTF8.GetBytes(text));
            file.Flush(true);
        }
        log.LogInformation("A mail was written to the outbox: {File} in {Folder}.", name, Folder);
        return name;
    }

    // A header never spans lines, whatever it was given.
    private static string HeaderValue(string text) => text.Replace('\r', ' ').Replace('\n', ' ');
}
