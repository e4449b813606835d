/*
 * Runs the real service inside the test process and lets tests talk to it over HTTP. StartAsync or
 * StartOnAsync makes the fixture, builds the application with a hand-moved clock and a log
 * collector, and points an HttpClient at the port it received. The clock, the log and the data
 * folder outlive RestartAsync, while the application, Http and Database are replaced by it.
 * Disposing the fixture also deletes the folder.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Moravel.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Starts at a fixed Monday noon and stands still until a test sets it, so results do not
    /// depend on when or how fast the tests run.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A reply: HTTP status and the parsed envelope.</summary>
public sealed record Reply(HttpStatusCode Status, JsonElement Envelope)
{
    /// <summary>
    /// GetProperty throws when the name is missing, so a test that reads Data from an envelope
    /// without it fails right here.
    /// </summary>
    public JsonElement Data => Envelope.GetProperty("data");

    public int ErrorCode => Envelope.GetProperty("errorCode").GetInt32();
}

/// <summary>A logged-in player.</summary>
public sealed record Player(string Ticket, string PlayFabId, string EntityId, string EntityToken);

/// <summary>The real service in-process on a loopback port with its own temporary data folder; can be restarted on the same folder.</summary>
public sealed class ServiceFixture : IAsyncDisposable
{
    public const string AdminKey = "operator-secret";

    /// <summary>The offer wall provider's key of <see cref="TestPayments"/>.</summary>
    public const string ProviderKey = "provider-secret";

    /// <summary>Arguments that serve the test store and the test offer wall, with the provider's routes behind <see cref="ProviderKey"/>.</summary>
    public static readonly string[] TestPayments = ["--Moravel:TestPayments", "true", "--Moravel:OfferWallKey", ProviderKey];

    /// <summary>
    /// Null before the first start and after a stop; Database can be read only in between.
    /// </summary>
    private WebApplication? _app;

    private ServiceFixture(string dataDir)
    {
        DataDir = dataDir;
    }

    public string DataDir { get; }

    public ManualClock Clock { get; } = new();

    /// <summary>What the service logged (warnings and worse), for tests that check it stays quiet.</summary>
    public LogLines Log { get; } = new();

    /// <summary>
    /// Made anew on each start because the port changes, so a test should not hold on to it across
    /// RestartAsync.
    /// </summary>
    public HttpClient Http { get; private set; } = null!;

    /// <summary>The running service's database.</summary>
    public Moravel.Server.Storage.Database Database => _app!.Services.GetRequiredService<Moravel.Server.Storage.Database>();

    public static Task<ServiceFixture> StartAsync(params string[] extraArgs) => StartOnAsync(NewDataDir(), extraArgs);

    public static async Task<ServiceFixture> StartOnAsync(string dataDir, params string[] extraArgs)
    {
        var fixture = new ServiceFixture(dataDir);
        await fixture.StartAppAsync(extraArgs);
        return fixture;
    }

    /// <summary>
    /// Only composes a path that no other test shares; the folder is not created here.
    /// </summary>
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "moravel-server-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The arguments of the first start are not remembered. A test that needs them after the
    /// restart has to pass them again.
    /// </summary>
    public async Task RestartAsync(params string[] extraArgs)
    {
        await StopAppAsync();
        await StartAppAsync(extraArgs);
    }

    public async Task<Reply> PostAsync(string route, string json, string? ticket = null, string header = "X-Authorization")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        if (ticket is not null)
        {
            request.Headers.Add(header, ticket);
        }
        // Awaited instead of returned directly, because the using would otherwise dispose the
        // request while it is still being sent.
        return await SendAsync(request);
    }

    /// <summary>
    /// Serializes the body and passes it on. A body that is already a string binds to the other
    /// overload and is sent as it stands.
    /// </summary>
    public Task<Reply> PostAsync(string route, object body, string? ticket = null) =>
        PostAsync(route, JsonSerializer.Serialize(body), ticket);

    /// <summary>Posts raw bytes (for bodies that are not valid UTF-8).</summary>
    public async Task<Reply> PostBytesAsync(string route, byte[] body, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new ByteArrayContent(body) };
        // ByteArrayContent sets no content type of its own, unlike the StringContent used for
        // text.
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        if (ticket is not null) request.Headers.Add("X-Authorization", ticket);
        return await SendAsync(request);
    }

    public async Task<Reply> SendAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        // The element points into the document, which is disposed on return; the clone keeps the
        // reply readable afterwards.
        return new Reply(response.StatusCode, document.RootElement.Clone());
    }

    public async Task<Player> LoginAsync(string deviceId)
    {
        var reply = await PostAsync("/Client/LoginWithAndroidDeviceID", new { AndroidDeviceId = deviceId, CreateAccount = true });
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return ToPlayer(reply);
    }

    public static Player ToPlayer(Reply reply)
    {
        var data = reply.Data;
        // The name occurs twice: the outer EntityToken is an object that holds the entity and,
        // under the same name, the token string.
        var entity = data.GetProperty("EntityToken");
        return new Player(
            data.GetProperty("SessionTicket").GetString()!,
            data.GetProperty("PlayFabId").GetString()!,
            entity.GetProperty("Entity").GetProperty("Id").GetString()!,
            entity.GetProperty("EntityToken").GetString()!);
    }

    public async Task<Reply> RunScriptAsync(Player player, string name, object? parameter = null) =>
        await PostAsync("/CloudScript/ExecuteEntityCloudScript", new { FunctionName = name, FunctionParameter = parameter ?? new { } }, player.Ticket);

    /// <summary>Stops the service and leaves its data folder in place.</summary>
    public Task StopKeepingDataAsync() => StopAppAsync();

    public async ValueTask DisposeAsync()
    {
        await StopAppAsync();
        try
        {
            // A folder that is missing or still in use raises an IOException, which is swallowed
            // so that cleanup does not fail a test.
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task StartAppAsync(string[] extraArgs)
    {
        // Every test's players come from one address; a test of the new-account limit sets its own.
        string[] args = ["--urls", "http://127.0.0.1:0", "--data-dir", DataDir, "--Moravel:AdminKey", AdminKey,
            "--Moravel:NewAccountsPerAddressPerHour", "100000", .. extraArgs];
        // The callback registers the fixture's own clock and log, the same instances after a
        // restart, so moved time and collected lines carry over.
        _app = GameService.Build(args, services =>
        {
            services.AddSingleton<TimeProvider>(Clock);
            services.AddSingleton<ILoggerProvider>(Log);
        });
        await _app.StartAsync();
        Http = new HttpClient { BaseAddress = new Uri(_app.Urls.First()) };
    }

    private async Task StopAppAsync()
    {
        // Http is null until the first start. Together with the check on _app this lets a test
        // stop the service and still dispose the fixture.
        Http?.Dispose();
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
            _app = null;
        }
    }
}

/// <summary>Collects the service's log lines.</summary>
public sealed class LogLines : ILoggerProvider
{
    /// <summary>
    /// Shared by the sinks of all categories and also used as their lock, since requests log from
    /// several threads.
    /// </summary>
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Returns a copy, so a test can go through the lines while the service keeps logging.
            lock (_lines) return _lines.ToList();
        }
    }

    public ILogger CreateLogger(string categoryName) => new Sink(this);

    public void Dispose()
    {
    }

    private sealed class Sink(LogLines owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The level is checked again because a caller may log without asking IsEnabled first.
            if (!IsEnabled(logLevel)) return;
            lock (owner._lines) owner._lines.Add(formatter(state, exception));
        }
    }
}
