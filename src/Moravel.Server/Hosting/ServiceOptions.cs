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

    /// <summary>"Moravel:TestPayments": the test store and the test offer wall are served (nothing is charged; every
    /// purchase and offer completion is the service's own test). Off: purchases and offer completions are refused.</summary>
    public bool TestPayments { get; init; }

    /// <summary>"Moravel:OfferWallKey": the secret of the offer wall provider's routes, sent as <c>X-ProviderKey</c>; those routes are off when it is empty.</summary>
    public string OfferWallKey { get; init; } = "";

    /// <summary>How long the token of a recovery mail can be used.</summary>
    public TimeSpan RecoveryTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>The address players reach the service at, used for the links in its mail (for example "https://play.example.org");
    /// empty: the local address the request came in on, never a name the caller sent.</summary>
    public string PublicUrl { get; init; } = "";

    /// <summary>"Moravel:Continent": the continent code every player profile reports as its location (AF, AN, AS, EU, NA,
    /// OC or SA; it chooses the store's price region); empty: profiles report no location.</summary>
    public string Continent { get; init; } = "";

    /// <summary>"Moravel:NewAccountsPerAddressPerHour": accounts one client address may make within an hour.</summary>
    public int NewAccountsPerAddressPerHour { get; init; } = 10;

    /// <summary>"Moravel:LoginFreeFailures": wrong passwords one client may send for one e-mail address before each next try waits longer.</summary>
    public int LoginFreeFailures { get; init; } = 5;

    /// <summary>"Moravel:LoginClientFreeFailures": wrong passwords one client may send over all addresses before each next try waits longer.</summary>
    public int LoginClientFreeFailures { get; init; } = 100;

    /// <summary>"Moravel:TrustedProxies": addresses of the proxies whose forwarded client address (X-Forwarded-For) is believed; none unless named.</summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>The continent codes a profile location may carry.</summary>
    public static readonly IReadOnlySet<string> ContinentCodes = new HashSet<string>(StringComparer.Ordinal) { "AF", "AN", "AS", "EU", "NA", "OC", "SA" };

    /// <summary>Name of the mail folder inside the data folder.</summary>
    public const string OutboxFolderName = "mail-outbox";

    /// <summary>Full path of the mail folder.</summary>
    public string OutboxDir => Path.Combine(DataDir, OutboxFolderName);

    /// <summary>"--server-time": the moment the service's clock starts from; the system clock's when null.</summary>
    public DateTimeOffset? ServerTime { get; init; }

    /// <summary>"Moravel:ServerTimeOffset": a fixed distance of the service's clock from the system clock (ignored with <see cref="ServerTime"/>).</summary>
    public TimeSpan? ServerTimeOffset { get; init; }

    /// <summary>The one clock of the service: the system clock, or the system clock moved to the chosen moment or by the chosen offset.</summary>
    public TimeProvider CreateClock(TimeProvider? system = null)
    {
        system ??= TimeProvider.System;
        if (ServerTime is { } start) return ShiftedTimeProvider.StartingAt(start, system);
        if (ServerTimeOffset is { } offset && offset != TimeSpan.Zero) return new ShiftedTimeProvider(system, offset);
        return system;
    }

    /// <summary>File name of the database inside the data folder.</summary>
    public const string DatabaseFileName = "moravel-server.db";

    /// <summary>File name of the title data inside the data folder.</summary>
    public const string TitleDataFileName = "titledata.json";

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath => Path.Combine(DataDir, DatabaseFileName);

    /// <summary>Full path of the title-data file.</summary>
    public string TitleDataPath => Path.Combine(DataDir, TitleDataFileName);

    /// <summary>Reads the options from configuration: "--data-dir DIR", "--server-time TIME" or the keys under "Moravel".</summary>
    /// <exception cref="FormatException">The server time or its offset cannot be read.</exception>
    public static ServiceOptions FromConfiguration(IConfiguration configuration)
    {
        var section = configuration.GetSection("Moravel");
        var defaults = new ServiceOptions();
        var dataDir = configuration["data-dir"] ?? section["DataDir"];
        var serverTime = configuration["server-time"];
        var offsetText = section["ServerTimeOffset"];
        var continent = (section["Continent"] ?? "").Trim().ToUpperInvariant();
        if (continent.Length > 0 && !ContinentCodes.Contains(continent))
            throw new FormatException($"Moravel:Continent takes one of {string.Join(", ", ContinentCodes)}, not '{section["Continent"]}'.");
        TimeSpan? offset = null;
        if (!string.IsNullOrWhiteSpace(offsetText))
            offset = Hosting.ServerTime.TryParseOffset(offsetText, out var o)
                ? o
                : throw new FormatException($"Moravel:ServerTimeOffset takes whole seconds or a time span such as -694.10:00:00, not '{offsetText}'.");
        return new ServiceOptions
        {
            ServerTime = serverTime == null ? null : Hosting.ServerTime.Parse(serverTime),
            ServerTimeOffset = offset,
            DataDir = string.IsNullOrWhiteSpace(dataDir) ? defaults.DataDir : Path.GetFullPath(dataDir),
            SessionLifetime = ReadTimeSpan(section["SessionLifetime"], defaults.SessionLifetime),
            MaxRequestBodyBytes = ReadInt(section["MaxRequestBodyBytes"], defaults.MaxRequestBodyBytes),
            MaxUserDataValueChars = ReadInt(section["MaxUserDataValueChars"], defaults.MaxUserDataValueChars),
            AdminKey = section["AdminKey"] ?? "",
            TestPayments = ReadBool(section["TestPayments"], "Moravel:TestPayments"),
            OfferWallKey = section["OfferWallKey"] ?? "",
            RecoveryTokenLifetime = ReadTimeSpan(section["RecoveryTokenLifetime"], defaults.RecoveryTokenLifetime),
            PublicUrl = (section["PublicUrl"] ?? "").TrimEnd('/'),
            Continent = continent,
            NewAccountsPerAddressPerHour = ReadInt(section["NewAccountsPerAddressPerHour"], defaults.NewAccountsPerAddressPerHour),
            LoginFreeFailures = ReadInt(section["LoginFreeFailures"], defaults.LoginFreeFailures),
            LoginClientFreeFailures = ReadInt(section["LoginClientFreeFailures"], defaults.LoginClientFreeFailures),
            TrustedProxies = ReadAddresses(section["TrustedProxies"]),
        };
    }

    /// <summary>A comma-separated list of IP addresses; anything else stops the start.</summary>
    private static IReadOnlyList<System.Net.IPAddress> ReadAddresses(string? text)
    {
        var list = new List<System.Net.IPAddress>();
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            list.Add(System.Net.IPAddress.TryParse(part, out var ip)
                ? ip
                : throw new FormatException($"Moravel:TrustedProxies takes IP addresses separated by commas, not '{part}'."));
        }
        return list;
    }

    private static int ReadInt(string? text, int fallback) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;

    private static bool ReadBool(string? text, string name) =>
        string.IsNullOrWhiteSpace(text) ? false
        : bool.TryParse(text.Trim(), out var value) ? value
        : throw new FormatException($"{name} takes true or false, not '{text}'.");

    private static TimeSpan ReadTimeSpan(string? text, TimeSpan fallback) =>
        TimeSpan.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var value) && value > TimeSpan.Zero
            ? value
            : fallback;
}
