using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Moravel.Server.Storage;

namespace Moravel.Server.Hosting;

/// <summary>
/// The service run on its own (several game windows sharing one world): starts it, waits for the end and turns
/// the ways a start fails into one clear line and an exit code of its own.
/// </summary>
public static class StandaloneService
{
    public const int ExitOk = 0;
    public const int ExitUsage = 2;
    public const int ExitAddressInUse = 3;
    public const int ExitDataFolder = 4;
    public const int ExitDatabaseFile = 5;

    public const string Usage =
        """
        Usage: Moravel.Server [--urls URL] [--data-dir DIR] [--server-time TIME]

          --urls URL                  the address to listen on (default http://localhost:5000), for example http://127.0.0.1:5080
          --data-dir DIR              the folder of the database and title data (default: server-standalone in the user's Moravel data folder)
          --server-time <UTC ISO-8601>  run the service's clock from this moment on, for example 2024-10-20T12:00:00Z
          --Moravel:TestPayments=true  serve the test store and the test offer wall: free test purchases (off by default)
          --Moravel:OfferWallKey=KEY   the secret of the offer wall provider's route (header X-ProviderKey; none by default)
          --help                      show this text

        Settings (also in appsettings.json under "Moravel", or as environment variables such as Moravel__AdminKey):
          --Moravel:AdminKey KEY      the operator key that unlocks the /Admin routes (sent as header X-SecretKey); off when empty
          --Moravel:TrustedProxies IP[,IP]  proxies whose X-Forwarded-For names the player's address
          --Moravel:NewAccountsPerAddressPerHour N  new accounts one address may make per hour (default 10)
        The service's README lists every setting with its default.
        """;

    /// <summary>Runs the service until it is stopped; answers the process exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop = default)
    {
        if (args.Any(a => a is "--help" or "-h"))
        {
            output.WriteLine(Usage);
            return ExitOk;
        }
        WebApplication service;
        try
        {
            // A failed start is reported below in one line; the host's own report with its stack trace is left out.
            service = GameService.Build([.. args, "--Logging:LogLevel:Microsoft.Extensions.Hosting.Internal.Host=None"]);
        }
        catch (Exception e) when (e is DatabaseFileException || e.InnerException is DatabaseFileException)
        {
            error.WriteLine((e as DatabaseFileException ?? e.InnerException)!.Message);
            return ExitDatabaseFile;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException
                                      || e.InnerException is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            error.WriteLine($"The service's data folder cannot be used: {(e.InnerException ?? e).Message}");
            error.WriteLine("Name a folder you can write to with --data-dir DIR.");
            return ExitDataFolder;
        }
        catch (FormatException e)
        {
            error.WriteLine($"Bad command line: {e.Message}");
            error.WriteLine(Usage);
            return ExitUsage;
        }
        await using (service)
        {
            try
            {
                await service.StartAsync(stop).ConfigureAwait(false);
            }
            catch (IOException e) when (e.InnerException is AddressInUseException)
            {
                // The message names the address ("Failed to bind to address http://...: address already in use.").
                error.WriteLine($"{e.Message} Another program listens there.");
                error.WriteLine("Stop it, or choose another port with --urls, for example --urls http://127.0.0.1:5081.");
                return ExitAddressInUse;
            }
            output.WriteLine($"Moravel backend service listening on {string.Join(", ", service.Urls)}");
            await service.WaitForShutdownAsync(stop).ConfigureAwait(false);
        }
        return ExitOk;
    }
}
