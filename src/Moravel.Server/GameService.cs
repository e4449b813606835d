using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Moravel.Server.Api;
using Moravel.Server.Functions;
using Moravel.Server.Hosting;
using Moravel.Server.Mail;
using Moravel.Server.Operations;
using Moravel.Server.PubSub;
using Moravel.Server.Storage;
using Moravel.Server.TitleData;

namespace Moravel.Server;

/// <summary>The game's backend service: builds the web application with all its routes.</summary>
public static class GameService
{
    /// <summary>Builds the service from command-line style arguments (for example "--urls http://127.0.0.1:5000 --data-dir DIR").</summary>
    public static WebApplication Build(string[] args) => Build(args, null);

    /// <summary>Builds the service; <paramref name="configureServices"/> may register replacements (a clock, say) before the defaults; the options always come from the arguments and configuration.</summary>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? configureServices)
    {
        // Loading the SQLite engine takes a while on a cold start; let it happen while the host is set up.
        var engineReady = Task.Run(Database.LoadEngine);
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Mail is not sent from here: the operator learns from the log that a mail waits in the outbox.
        builder.Logging.AddFilter(MailOutbox.LogCategory, LogLevel.Information);
        configureServices?.Invoke(builder.Services);

        var options = ServiceOptions.FromConfiguration(builder.Configuration);
        // The database opens and migrates on a worker while the web host is put together; Build waits for it before returning.
        var storage = engineReady.ContinueWith(_ =>
        {
            Directory.CreateDirectory(options.DataDir);
            return new Database(options.DatabasePath);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        builder.Services.AddSingleton(options);
        var clock = options.CreateClock();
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

        app.MapGet("/health", WriteHealthAsync);
        app.MapGet(PasswordResetPage.Path, PasswordResetPage.WriteAsync);
        PubSubEndpoint.Map(app);
        Pages.InfoPages.Map(app);
        app.Map("/{api}/{operation}", router.HandleAsync);
        app.MapFallback(context => ApiEnvelope.WriteErrorAsync(context, 404, PlayFabErrorCode.InvalidRequest, "No such operation."));
        return app;
    }

    /// <summary>Every operation the service serves.</summary>
    public static IEnumerable<Operation> AllOperations() =>
        LoginOperations.All()
            .Concat(AccountOperations.All())
            .Concat(RecoveryOperations.All())
            .Concat(UserDataOperations.All())
            .Concat(TitleDataOperations.All())
            .Concat(ScriptOperations.All())
            .Concat(GroupOperations.All())
            .Concat(FriendListOperations.All())
            .Concat(Store.StoreOperations.All())
            .Concat(Store.OfferWallOperations.All())
            .Concat(OperatorOperations.All());

    private static Task WriteHealthAsync(HttpContext context)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync("{\"status\":\"ok\"}");
    }
}
