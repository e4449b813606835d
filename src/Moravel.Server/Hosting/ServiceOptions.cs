using Microsoft.Extensions.Configuration;

namespace Moravel.Server.Hosting;

/// <summary>Settings of the backend service, read from configuration (section "Moravel") or the command line.</summary>
public sealed record ServiceOptions
{
    /// <summary>Folder holding the database and the title-data file (by default in the user's data folder, never the working directory).</summary>
    public string DataDir { get; init; } = DefaultDataDir;

    /// <summary>The standalone service's own folder inside the user's data folder.</summary>
    public static string DefaultDataDir => Path.Combine(UserDataFolder.Resolve(), "server-standalone");

    /// <summary>How long a session ticket stays valid after login.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxRequestBodyBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Largest single user-data value accepted, in characters.</summary>
    public int MaxUserDataValueChars { get; init; } = 2 * 1024 * 1024;

    /// <summary>Secret that unlocks the operator routes under /Admin; those routes are off when it is empty.</summary>
    public string AdminKey { get; init; } = "";

    /// <summary>How long the token of a recovery mail can be used.</summary>
    public TimeSpan RecoveryTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>The address players reach the service at, used for the links in its mail (for example "https://play.example.org");
    /// empty: the local address the request came in on, never a name the caller sent.</summary>
    public string PublicUrl { get; init; } = "";

    /// <summary>Name of the mail folder inside the data folder.</summary>
    public const string OutboxFolderName = "mail-outbox";

    /// <summary>Full path of the mail folder.</summary>
    public string OutboxDir => Path.Combine(DataDir, OutboxFolderName);

    /// <summary>File name of the database inside the data folder.</summary>
    public const string DatabaseFileName = "moravel-server.db";

    /// <summary>File name of the title data inside the data folder.</summary>
    public const string TitleDataFileName = "titledata.json";

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath => Path.Combine(DataDir, DatabaseFileName);

    /// <summary>Full path of the title-data file.</summary>
    public string TitleDataPath => Path.Combine(DataDir, TitleDataFileName);

    /// <summary>Reads the options from configuration: "--data-dir DIR" or the keys under "Moravel".</summary>
    public static ServiceOptions FromConfiguration(IConfiguration configuration)
    {
        var section = configuration.GetSection("Moravel");
        var defaults = new ServiceOptions();
        var dataDir = configuration["data-dir"] ?? section["DataDir"];
        return new ServiceOptions
        {
            DataDir = string.IsNullOrWhiteSpace(dataDir) ? defaults.DataDir : Path.GetFullPath(dataDir),
            SessionLifetime = ReadTimeSpan(section["SessionLifetime"], defaults.SessionLifetime),
            MaxRequestBodyBytes = ReadInt(section["MaxRequestBodyBytes"], defaults.MaxRequestBodyBytes),
            MaxUserDataValueChars = ReadInt(section["MaxUserDataValueChars"], defaults.MaxUserDataValueChars),
            AdminKey = section["AdminKey"] ?? "",
            RecoveryTokenLifetime = ReadTimeSpan(section["RecoveryTokenLifetime"], defaults.RecoveryTokenLifetime),
            PublicUrl = (section["PublicUrl"] ?? "").TrimEnd('/'),
        };
    }

    private static int ReadInt(string? text, int fallback) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;

    private static TimeSpan ReadTimeSpan(string? text, TimeSpan fallback) =>
        TimeSpan.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var value) && value > TimeSpan.Zero
            ? value
            : fallback;
}
