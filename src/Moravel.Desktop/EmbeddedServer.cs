using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Moravel.Engine;
using Moravel.Game.Backend.Client;

namespace Moravel.Desktop;

/// <summary>
/// The game's backend service running inside the game on a free loopback port. It starts in the background
/// so the window opens at once; a failure is logged and the game runs on without it. It serves the test store and the
/// test offer wall, and is that wall's provider: completions go to the provider's route behind a key drawn for this
/// run, held only in memory.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable, ITestOfferProvider
{
    private readonly string? _dataDir;
    private readonly string? _serverTime;
    private readonly TimeProvider? _baseClock;
    private readonly string _providerKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
    private WebApplication? _app;
    private OfferProviderClient? _provider;

    /// <param name="dataDir">The service's database and title-data folder; the service's default when null.</param>
    /// <param name="serverTime">The moment the service's clock starts from ("--server-time"); the system clock when null.</param>
    /// <param name="baseClock">The clock the service's follows instead of the system's (a host that steps time itself, as
    /// the fixed-clock journey tests do, so that the service counts the same seconds as the game); the system clock when null.</param>
    public EmbeddedServer(string? dataDir = null, string? serverTime = null, TimeProvider? baseClock = null)
    {
        _dataDir = dataDir;
        _serverTime = serverTime;
        _baseClock = baseClock;
    }

    /// <summary>The address the service listens on, once it has started.</summary>
    public Uri? Address { get; private set; }

    /// <summary>The service's clock, once it has been built.</summary>
    public TimeProvider? Clock { get; private set; }

    /// <summary>The body of the start-up health check, or null when it failed.</summary>
    public string? HealthReply { get; private set; }

    /// <summary>Starts the service, reads its bound address and asks /health once; never throws.</summary>
    public async Task<bool> StartAsync(CancellationToken cancel = default)
    {
        try
        {
            var args = new List<string>
            {
                "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning",
                "--Moravel:TestPayments=true", "--Moravel:OfferWallKey=" + _providerKey,
            };
            if (_dataDir != null) args.AddRange(["--data-dir", _dataDir]);
            if (_serverTime != null) args.AddRange(["--server-time", _serverTime]);
            _app = Moravel.Server.GameService.Build([.. args], null, _baseClock);
            Clock = _app.Services.GetRequiredService<TimeProvider>();
            if (Clock is Moravel.Server.Hosting.ShiftedTimeProvider shifted)
                Log.Info(Moravel.Server.Hosting.ServerTime.Describe(shifted, shifted.Offset));
            await _app.StartAsync(cancel).ConfigureAwait(false);
            var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            var first = addresses?.FirstOrDefault();
            if (first == null || !Uri.TryCreate(first, UriKind.Absolute, out var uri))
            {
                Log.Warning("The embedded backend started but reported no address.");
                return false;
            }
            Address = uri;
            _provider = new OfferProviderClient(uri, _providerKey);
            using var http = new HttpClient { BaseAddress = uri, Timeout = TimeSpan.FromSeconds(5) };
            using var reply = await http.GetAsync("/health", cancel).ConfigureAwait(false);
            var body = await reply.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
            {
                Log.Warning($"Embedded backend at {uri} answered /health with {(int)reply.StatusCode}.");
                return false;
            }
            HealthReply = body;
            Log.Info($"Embedded backend at {uri}: /health {body}");
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
        {
            Log.Warning($"The embedded backend could not start: {e.Message}");
            return false;
        }
    }

    /// <summary>The test wall's offer completed by <paramref name="playerId"/>, told to the service as its provider.</summary>
    public Task<OfferWallCompleteOfferResult> CompleteOfferAsync(string playerId, int offer, string completionId, CancellationToken cancel) =>
        (_provider ?? throw new InvalidOperationException("The embedded backend has not started.")).CompleteOfferAsync(playerId, offer, completionId, cancel);

    public async ValueTask DisposeAsync()
    {
        _provider?.Dispose();
        _provider = null;
        if (_app == null) return;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            await _app.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Warning($"The embedded backend did not stop cleanly: {e.Message}");
        }
        await _app.DisposeAsync().ConfigureAwait(false);
        _app = null;
    }
}
