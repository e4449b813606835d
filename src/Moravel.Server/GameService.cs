using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Moravel.Server.Api;
using Moravel.Server.Functions;
using Moravel.Server.Hosting;
using Moravel.Server.Mail;
using Moravel.Server.Operations;
using Moravel.Server.Pages;
using Moravel.Server.PubSub;
using Moravel.Server.Storage;
using Moravel.Server.TitleData;

namespace Moravel.Server;

/// <summary>The game's backend service: builds the web application with all its addresses.</summary>
public static class GameService
{
    /// <summary>Builds the service from command-line style arguments (for example "--urls http://127.0.0.1:5000 --data-dir DIR").</summary>
    public static WebApplication Build(string[] args) => Build(args, null);

    /// <summary>
    /// Builds the service; <paramref name="configureServices"/> may register replacements (a clock, say) before the
    /// defaults; the options always come from the arguments and configuration. <paramref name="baseClock"/> is the clock
    /// the service's own one follows in place of the system clock (a host that steps time itself: the game's fixed-clock
    /// tests); the "--server-time" start or offset still applies on top of it.
    /// </summary>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? configureServices, TimeProvider? baseClock = null)
    {
        // Loading the SQLite engine takes a while on a cold start; let it happen while the host is set up.
        var engineReady = Task.Run(Database.LoadEngine);
        // The settings files are read once: watching them for changes would put a watch on every folder under the
        // working folder (all of a home folder, when the game is started from there) before the service could start.
        var builder = WebApplication.CreateSlimBuilder(["--hostBuilder:reloadConfigOnChange=false", .. args]);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Mail is not sent from here: the operator learns from the log that a mail waits in the outbox.
        builder.Logging.AddFilter(MailOutbox.LogCategory, LogLevel.Information);
        configureServices?.Invoke(builder.Services);

        var options = ServiceOptions.FromConfiguration(builder.Configuration);
        // The database opens and migrates on a worker while the web host is put together; Build waits for it before returning.
        // A folder no service has started in yet (no title data written) may begin with an empty database file.
        var folderIsNew = !File.Exists(options.TitleDataPath);
        var storage = engineReady.ContinueWith(_ =>
        {
            Directory.CreateDirectory(options.DataDir);
            DatabaseFileException.ThrowIfEmptied(options.DatabasePath, folderIsNew);
            return new Database(options.DatabasePath);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        builder.Services.AddSingleton(options);
        var clock = options.CreateClock(baseClock);
        builder.Services.TryAddSingleton(clock);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // The router enforces the exact limit with a proper error reply; this only stops runaway uploads.
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes * 2L;
            kestrel.AddServerHeader = false;
        });
        builder.Services.AddSingleton(_ => storage.GetAwaiter().GetResult());
        builder.Services.AddSingleton(provider => new TitleDataFile(
            options.TitleDataPath, provider.GetRequiredService<ILoggerFactory>().CreateLogger("Moravel.Server.TitleData")));
        builder.Services.AddSingleton(provider => new ServiceState(
            provider.GetRequiredService<ServiceOptions>(),
            provider.GetRequiredService<Database>(),
            provider.GetRequiredService<TitleDataFile>(),
            provider.GetRequiredService<TimeProvider>(),
            provider.GetRequiredService<ILoggerFactory>().CreateLogger("Moravel.Server"),
            provider.GetRequiredService<ILoggerFactory>().CreateLogger(MailOutbox.LogCategory)));
        builder.Services.AddSingleton(provider => new SecondBackend(provider.GetRequiredService<Microsoft.Extensions.Configuration.IConfiguration>()));
        builder.Services.AddSingleton(provider => new OperationRouter(provider.GetRequiredService<ServiceState>(), AllOperations()));

        WebApplication app;
        try
        {
            app = builder.Build();
        }
        catch
        {
            // The storage task's own failure, if any, is the one worth reporting.
            storage.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        // Wait for the database and the title data now, so a bad data folder fails the start, not the first call.
        OperationRouter router;
        try
        {
            router = app.Services.GetRequiredService<OperationRouter>();
            if (app.Services.GetRequiredService<TimeProvider>() is ShiftedTimeProvider shifted)
                app.Logger.LogWarning("{Clock}", ServerTime.Describe(shifted, shifted.Offset));
        }
        catch
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }

        // An account whose sessions ended (banned, removed, a new password) loses its open sockets with them.
        var backend = app.Services.GetRequiredService<SecondBackend>();
        app.Services.GetRequiredService<ServiceState>().Sessions.Revoked += backend.Hub.CloseAccount;
        // The player's own address is read from X-Forwarded-For only when the request comes from a proxy the operator named.
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies) forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        PubSubEndpoint.UseWebSockets(app);
        // One small switch on the path instead of endpoint routing: nothing here needs route patterns, and building the
        // routing tables would cost every start of the game a good part of its first call.
        app.Run(http => DispatchAsync(http, router));
        return app;
    }

    /// <summary>Every operation the service serves.</summary>
    public static IEnumerable<Operation> AllOperations() =>
        LoginOperations.All()
            .Concat(AccountOperations.All())
            .Concat(AnalyticsOperations.All())
            .Concat(RecoveryOperations.All())
            .Concat(UserDataOperations.All())
            .Concat(TitleDataOperations.All())
            .Concat(ScriptOperations.All())
            .Concat(GroupOperations.All())
            .Concat(FriendListOperations.All())
            .Concat(Store.StoreOperations.All())
            .Concat(Store.TestStoreOperations.All())
            .Concat(Store.OfferWallOperations.All())
            .Concat(Functions.FriendGiftClaims.All())
            .Concat(OperatorOperations.All());

    /// <summary>Hands a request to what serves its path; every path not named here goes to the operations, which answer
    /// 404 for one they do not know.</summary>
    private static Task DispatchAsync(HttpContext http, OperationRouter router)
    {
        var path = http.Request.Path.Value ?? "";
        if (path.Equals("/health", StringComparison.OrdinalIgnoreCase)) return GetOnly(http, WriteHealthAsync);
        if (path.Equals(PasswordResetPage.Path, StringComparison.OrdinalIgnoreCase)) return GetOnly(http, PasswordResetPage.WriteAsync);
        if (path.Equals(PubSubEndpoint.Path, StringComparison.OrdinalIgnoreCase)) return PubSubEndpoint.HandleAsync(http);
        if (path.StartsWith(InfoPages.Prefix, StringComparison.OrdinalIgnoreCase)) return GetOnly(http, InfoPages.ServeAsync);
        return router.HandleAsync(http);
    }

    private static Task GetOnly(HttpContext http, RequestDelegate serve) =>
        HttpMethods.IsGet(http.Request.Method)
            ? serve(http)
            : ApiEnvelope.WriteErrorAsync(http, 405, PlayFabErrorCode.InvalidRequest, "This address answers GET only.");

    private static Task WriteHealthAsync(HttpContext context)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync("{\"status\":\"ok\"}");
    }
}
