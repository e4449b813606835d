using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Moravel.Engine.Hosting;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Client;
using Moravel.Game.Backend.CloudSave;
using Moravel.Game.Core.Save;
using Moravel.Game.Core.Storage;

namespace Moravel.Bench.Backend;

/// <summary>The embedded service in this process and a backend client on a headless engine, its callbacks run by the engine's frames as in the game.</summary>
internal sealed class CloudBenchRig : ICloudSaveHost, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moravel-cloud-bench-" + Guid.NewGuid().ToString("N"));
    private readonly WebApplication _app;

    public CloudBenchRig()
    {
        _app = Moravel.Server.GameService.Build(["--urls", "http://127.0.0.1:0", "--data-dir", _dir, .. BenchService.ManyClients]);
        _app.StartAsync().GetAwaiter().GetResult();
        Address = new Uri(_app.Urls.First());
    }

    public Uri Address { get; }
    public int Restarts { get; private set; }
    public bool GameContinued => true;

    /// <summary>A window: its own engine and client, logged in by device.</summary>
    public (HeadlessHost Host, PlayFabController PlayFab) Window(string deviceId)
    {
        PlayFabController.Singleton.Clear();
        var host = new HeadlessHost();
        host.Engine.Settings.SetString(PlayFabController.DeviceIdSetting, deviceId);
        var playFab = host.Scene.CreateObject("PlayFab").AddComponent<PlayFabController>();
        playFab.Backend = new HttpGameBackend(Address, host.Engine.Dispatcher.Post);
        playFab.CloudHost = this;
        playFab.LoginReturningUserNative();
        Pump(host, () => playFab.uid.Length > 0 && !playFab.isSaving);
        return (host, playFab);
    }

    public static void Pump(HeadlessHost host, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException("The service did not answer.");
            host.Engine.Dispatcher.RunPending();
        }
    }

    /// <summary>A save document of about <paramref name="kib"/> KiB of JSON: the large bench document, its roster grown until it is that big.</summary>
    public static string SaveOf(int kib)
    {
        var document = Moravel.Bench.Core.SaveGameBenchmark.BuildLargeDocument();
        var json = SaveGameJson.Serialize(document);
        var node = JsonNode.Parse(json)!.AsObject();
        var soldiers = node["soldiersController"]?["soldiers"] as JsonArray;
        var i = 0;
        while (soldiers != null && soldiers.Count > 0 && json.Length < kib * 1024)
        {
            var copy = soldiers[i++ % soldiers.Count]!.DeepClone();
            soldiers.Add(copy);
            if (i % 50 == 0) json = node.ToJsonString();
        }
        return node.ToJsonString();
    }

    public void OnPlayFabSaveResult(bool success, string? error, bool mergeConflict, string? conflictedSaveGame)
    {
        if (!success && !mergeConflict && error != null) throw new InvalidOperationException("Upload failed: " + error);
    }

    public void RestartGame(bool destroySingletons, bool returnToDefaultMode) => Restarts++;
    public void ContinueToGame() { }
    public void ShowConnectionError(Action retry) => throw new InvalidOperationException("The service answered with an error.");

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One cloud round of the game client: the conflict check and the upload of a 550 KiB save (compressing it included).</summary>
public sealed class CloudRoundBenchmark : IBenchmark, IDisposable
{
    private CloudBenchRig? _rig;
    private HeadlessHost? _host;
    private PlayFabController? _playFab;
    private string _save = "";
    private int _round;

    public string Name => "cloud-round";

    public string Description => "check + upload of a 550 KiB save against the embedded service (target < 50 ms)";

    public void Setup()
    {
        _rig = new CloudBenchRig();
        (_host, _playFab) = _rig.Window("bench-round");
        _save = CloudBenchRig.SaveOf(550);
        Console.WriteLine($"{"cloud-round",-28} save {_save.Length / 1024} KiB of JSON, {CompressUtil.CompressString(_save).Length / 1024} KiB compressed");
    }

    public void Run()
    {
        // Each round's save differs, as the game's do.
        _playFab!.latestSaveGame = _round++ % 2 == 0 ? _save : _save + " ";
        _playFab.WriteSaveGameWithMergeConflictCheck();
        CloudBenchRig.Pump(_host!, () => !_playFab.isSaving);
        if (_playFab.latestSaveGame.Length != 0) throw new InvalidOperationException("The save did not go up.");
    }

    public void Dispose() => _rig?.Dispose();
}

/// <summary>E-mail login on a new window: the login, moving the device onto the account and adopting its 550 KiB cloud copy, up to the restart.</summary>
public static class LoginAdoptBench
{
    public const string Name = "login-adopt";
    private const int Samples = 25;

    // Not counted: the save's cipher runs unoptimised until the JIT has seen enough of it, which takes several logins in
    // this process (the published game is compiled ahead of time); the first is printed on its own.
    private const int WarmUps = 8;

    public static void Run()
    {
        using var rig = new CloudBenchRig();
        var (host, owner) = rig.Window("bench-owner");
        owner.latestSaveGame = CloudBenchRig.SaveOf(550);
        owner.WriteSaveGameWithMergeConflictCheck();
        CloudBenchRig.Pump(host, () => !owner.isSaving);
        var signedUp = false;
        owner.RegisterWithEmail("bench@example.com", "bench-password", (ok, code) =>
        {
            if (!ok) throw new InvalidOperationException("Sign-up failed: " + code);
            signedUp = true;
        });
        CloudBenchRig.Pump(host, () => signedUp);

        var times = new List<double>();
        var cold = 0.0;
        for (var i = 0; i < Samples + WarmUps; i++)
        {
            var (windowHost, window) = rig.Window("bench-window-" + i);
            var restarts = rig.Restarts;
            var watch = Stopwatch.StartNew();
            window.LoginWithEmail("bench@example.com", "bench-password", (ok, code) =>
            {
                if (!ok) throw new InvalidOperationException("Login failed: " + code);
            });
            CloudBenchRig.Pump(windowHost, () => rig.Restarts > restarts);
            var ms = watch.Elapsed.TotalMilliseconds;
            if (SaveGameUtil.GetLocalSavegame(windowHost.Engine.Settings).Length < 500 * 1024) throw new InvalidOperationException("The cloud copy was not adopted.");
            if (i == 0) cold = ms;
            if (i >= WarmUps) times.Add(ms);
        }
        times.Sort();
        Console.WriteLine($"{Name,-28} median {times[times.Count / 2]:F1} ms, p95 {times[(int)(times.Count * 0.95)]:F1} ms (target < 300 ms) "
            + (times[(int)(times.Count * 0.95)] < 300 ? "ok" : "OVER") + $"; the first, in a fresh process, {cold:F0} ms");
    }
}

/// <summary>50 clients syncing saves at once, two windows per account as players with two devices do: every round a check and a
/// version-guarded upload. p50/p99 per request, and every account's final copy and version checked against the accepted writes.</summary>
public static class CloudSyncLoadBench
{
    public const string Name = "cloud-sync";
    private const int Clients = 50;
    private const int Rounds = 40;

    /// <summary>The service as the game embeds it, in the clients' process, then as it is deployed, in a process of its own.</summary>
    public static async Task RunAsync()
    {
        await RunAsync(ownProcess: false);
        await RunAsync(ownProcess: true);
    }

    private static async Task RunAsync(bool ownProcess)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "moravel-cloud-sync-bench-" + Guid.NewGuid().ToString("N"));
        var service = await BenchService.StartAsync(ownProcess, ["--data-dir", dataDir, .. BenchService.ManyClients]);
        try
        {
            Console.WriteLine($"{Name,-28} {service.Where}; load {PhaseCost.LoadAverage()}");
            await MeasureAsync(service);
        }
        finally
        {
            await service.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task MeasureAsync(BenchService service)
    {
        using var http = new HttpClient { BaseAddress = service.Address };
        var save = CompressUtil.CompressString(CloudBenchRig.SaveOf(550));
        var tickets = new string[Clients];
        for (var i = 0; i < Clients; i++)
        {
            // Clients 2k and 2k+1 share a device id, so they are two windows on one account.
            (tickets[i], _) = await Post(http, "/Client/LoginWithAndroidDeviceID", new { AndroidDeviceId = "sync-" + i / 2, CreateAccount = true }, null,
                r => r.GetProperty("data").GetProperty("SessionTicket").GetString()!);
        }
        // Not timed: the service's check and upload paths run a few times on a spare account, and every client opens its
        // connection with a read, so the rounds measure the service at work rather than its first start.
        var (spare, _) = await Post(http, "/Client/LoginWithAndroidDeviceID", new { AndroidDeviceId = "sync-spare", CreateAccount = true }, null,
            r => r.GetProperty("data").GetProperty("SessionTicket").GetString()!);
        for (var i = 0; i < 5; i++)
        {
            var (version, _) = await Post(http, "/Client/GetUserData", new { IfChangedFromDataVersion = 0 }, spare, r => r.GetProperty("data").GetProperty("DataVersion").GetUInt32());
            await Post(http, "/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["savegame"] = save, ["cst"] = "spare" }, ExpectedDataVersion = version }, spare, r => 0);
        }
        var own = Enumerable.Range(0, Clients).Select(_ => new HttpClient { BaseAddress = service.Address }).ToArray();
        await Task.WhenAll(own.Select((client, i) => Post(client, "/Client/GetUserData", new { IfChangedFromDataVersion = 0 }, tickets[i], r => 0)));

        var checks = new ConcurrentBag<double>();
        var uploads = new ConcurrentBag<double>();
        var accepted = new ConcurrentDictionary<(int Account, uint Version), string>();
        var refused = 0;
        var failures = 0;
        var cost = new PhaseCost(service.Process);
        var total = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async client =>
        {
            uint known = 0;
            for (var round = 0; round < Rounds; round++)
            {
                var (version, checkMs) = await PostReadingBytes(own[client], "/Client/GetUserData", new { IfChangedFromDataVersion = known }, tickets[client], DataVersionOf);
                checks.Add(checkMs);
                var marker = client + ":" + round;
                var ((written, errorCode), writeMs) = await Post(own[client], "/Client/UpdateUserData",
                    new { Data = new Dictionary<string, string> { ["savegame"] = save, ["cst"] = marker }, ExpectedDataVersion = version }, tickets[client],
                    r => r.TryGetProperty("data", out var data) ? (data.GetProperty("DataVersion").GetUInt32(), 0) : ((uint?)null, r.GetProperty("errorCode").GetInt32()));
                uploads.Add(writeMs);
                if (written is { } newVersion)
                {
                    known = newVersion;
                    if (!accepted.TryAdd((client / 2, known), marker)) Interlocked.Increment(ref failures);
                }
                else if (errorCode == 1133)
                {
                    Interlocked.Increment(ref refused);
                    known = version;
                }
                else
                {
                    Interlocked.Increment(ref failures);
                }
            }
        }));
        var elapsed = total.Elapsed.TotalSeconds;
        foreach (var client in own) client.Dispose();
        var costText = cost.Describe(Clients * Rounds * 2);

        // No lost write: each account stands at the number of accepted writes and holds the last one.
        var lost = 0;
        for (var account = 0; account < Clients / 2; account++)
        {
            var writes = accepted.Keys.Where(k => k.Account == account).Select(k => k.Version).ToList();
            var ((version, last), _) = await Post(http, "/Client/GetUserData", new { Keys = new[] { "cst" } }, tickets[account * 2],
                r => (r.GetProperty("data").GetProperty("DataVersion").GetUInt32(), r.GetProperty("data").GetProperty("Data").GetProperty("cst").GetProperty("Value").GetString()));
            if (version != writes.Count || writes.Max() != version || accepted[(account, version)] != last) lost++;
        }
        var sorted = checks.Concat(uploads).OrderBy(t => t).ToArray();
        double P(double q) => Quantile(sorted, q);
        Console.WriteLine($"{Name,-28} {Clients} clients on {Clients / 2} accounts, {sorted.Length} requests in {elapsed:F1} s, {save.Length / 1024} KiB compressed saves");
        Console.WriteLine($"{"",-28} p50 {P(0.5):F1} ms, p99 {P(0.99):F1} ms (target < 50 ms) {(P(0.99) < 50 ? "ok" : "OVER")}; " +
            $"{accepted.Count} writes accepted, {refused} refused as concurrent, {failures} failed, {lost} accounts with a lost write");
        Console.WriteLine($"{"",-28} check p50 {Quantile([.. checks.Order()], 0.5):F1} ms, p99 {Quantile([.. checks.Order()], 0.99):F1} ms; " +
            $"upload p50 {Quantile([.. uploads.Order()], 0.5):F1} ms, p99 {Quantile([.. uploads.Order()], 0.99):F1} ms");
        Console.WriteLine($"{"",-28} {costText}");
    }

    private static double Quantile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

    /// <summary>Posts a call: its reply mapped by <paramref name="read"/>, and the time the reply took.</summary>
    private static async Task<(T Value, double Milliseconds)> Post<T>(HttpClient http, string route, object body, string? ticket, Func<JsonElement, T> read)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = JsonContent.Create(body) };
        if (ticket != null) request.Headers.Add(WireHeaders.Ticket, ticket);
        return await BenchHttp.TimedAsync(http, request, read);
    }

    private static async Task<(T Value, double Milliseconds)> PostReadingBytes<T>(HttpClient http, string route, object body, string? ticket, BenchHttp.ReplyReader<T> read)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = JsonContent.Create(body) };
        if (ticket != null) request.Headers.Add(WireHeaders.Ticket, ticket);
        return await BenchHttp.TimedAsync(http, request, read);
    }

    /// <summary>
    /// The data version of a check's reply, read in one pass without building a document: the reply carries the whole
    /// save when it changed, and fifty clients parsing that in this process would take the processor from the service.
    /// </summary>
    private static uint DataVersionOf(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        uint? version = null;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 2 && reader.ValueTextEquals("DataVersion"u8) && reader.Read())
            {
                version = reader.GetUInt32();
            }
        }
        return version ?? throw new InvalidOperationException("The check's reply holds no data version.");
    }
}
