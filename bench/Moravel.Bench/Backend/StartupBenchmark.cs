/*
 * Times how long the embedded service takes to come up and answer a new player's first two calls.
 * Setup and Run both go through RunOnce, which starts a service, logs in, polls and shuts the
 * service down again; Setup prints the phase times, while Run discards them. Runs share only the
 * root folder and a counter that keeps their data and device ids apart, and Dispose removes that
 * root.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Moravel.Game.Backend.Client;

namespace Moravel.Bench.Backend;

/// <summary>
/// The game's start-up against the embedded service: start the service in a fresh data folder, then the game
/// client's device login and its "syncUpdate" poll, each answer taken on the "main thread" as the game does.
/// The first run is the process's cold start and is printed on its own; the samples after it are warm restarts.
/// </summary>
public sealed class StartupBenchmark : IBenchmark, IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "moravel-startup-bench-" + Guid.NewGuid().ToString("N"));
    private int _runs;

    public string Name => "startup";

    public string Description => "embedded service start + client device login + syncUpdate (target < 500 ms cold)";

    public void Setup()
    {
        // This watch spans the whole of RunOnce, shutdown included, so the total comes out above
        // the sum of the three phases.
        var watch = Stopwatch.StartNew();
        var (start, login, poll) = RunOnce();
        Console.WriteLine($"{"startup (cold)",-28} {watch.Elapsed.TotalMilliseconds:F0} ms: service {start:F0} ms, login {login:F0} ms, syncUpdate {poll:F0} ms "
            + (watch.Elapsed.TotalMilliseconds < 500 ? "(within 500 ms)" : "(OVER 500 ms)"));
    }

    public void Run() => RunOnce();

    private (double Start, double Login, double Poll) RunOnce()
    {
        // The counter goes up before the device id is built from it: the first run uses folder 0
        // and device bench-1.
        var dir = Path.Combine(_root, (_runs++).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var watch = Stopwatch.StartNew();
        var app = Moravel.Server.GameService.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dir, .. BenchService.ManyClients]);
        app.StartAsync().GetAwaiter().GetResult();
        try
        {
            // Port 0 lets the system pick a free port, so the real address is known only after
            // StartAsync.
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            var started = watch.Elapsed.TotalMilliseconds;
            var mainThread = new BlockingCollection<Action>();
            using var backend = new HttpGameBackend(address, mainThread.Add);
            var ok = false;
            backend.Call("Client/LoginWithAndroidDeviceID", new JsonObject { ["AndroidDeviceId"] = "bench-" + _runs, ["CreateAccount"] = true },
                r => ok = r.TryGetProperty("PlayFabId", out _), e => throw new InvalidOperationException(e.GenerateErrorReport()));
            // Take blocks until the reply's callback is queued, then the callback runs on this
            // thread, so an error reply throws from here.
            mainThread.Take()();
            var loggedIn = watch.Elapsed.TotalMilliseconds;
            long ts = 0;
            backend.Call("CloudScript/ExecuteEntityCloudScript", new JsonObject { ["FunctionName"] = "syncUpdate", ["FunctionParameter"] = new JsonObject() },
                r => ts = r.GetProperty("FunctionResult").GetProperty("ts").GetInt64(), e => throw new InvalidOperationException(e.GenerateErrorReport()));
            mainThread.Take()();
            if (!ok || ts <= 0) throw new InvalidOperationException("The start-up did not complete.");
            // Marks at 200, 260 and 290 ms give 200, 60 and 30; the finally block runs after these
            // are computed.
            return (started, loggedIn - started, watch.Elapsed.TotalMilliseconds - loggedIn);
        }
        finally
        {
            app.StopAsync().GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    public void Dispose()
    {
        // A root that was never created raises DirectoryNotFoundException, an IOException, and is
        // ignored too.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
