using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Moravel.Bench;

/// <summary>
/// The service under a realistic load: the standalone server in a process of its own over a database seeded through the
/// service itself with a given number of accounts (each with a score, one in twenty leading a guild), then closed-loop
/// clients, each logged in once, running the game's round of calls over and over for a fixed time: "syncUpdate", the
/// 40 KB save read and written, title data, global chat read and posted, the weekly leaderboard and the guild listing.
/// Printed per client count: requests a second, p50, p99 and p99.9 over all and per route, errors, saves read back
/// unlike their last acknowledged write, and the service's peak memory; beside it the floor, the same clients calling
/// the service's plainest route (/health) in the same run.
/// Options: --accounts=N (100000), --clients=A,B (200,500), --seconds=S (30).
/// </summary>
public static class LoadBench
{
    public const string Name = "load";

    private const int SaveBytes = 40 * 1024;
    private const int SeedWorkers = 256;
    private const int AccountsPerGuild = 20;
    private static readonly TimeSpan FloorTime = TimeSpan.FromSeconds(5);

    private static readonly string[] Routes =
        ["syncUpdate", "GetUserData", "UpdateUserData", "GetTitleData", "GetGlobalChatData", "AddGlobalChatMessage", "GetLeaderboardData", "getJoinableGuilds"];

    public static async Task RunAsync()
    {
        if (!System.Runtime.GCSettings.IsServerGC && Environment.GetEnvironmentVariable("DOTNET_gcServer") is null)
        {
            // The clients run in a process with the server's collector, as a load generator would: with the workstation
            // one, each of its pauses holds up every client's call under way and counts in that call's time.
            await RunWithServerCollectorAsync();
            return;
        }
        var accounts = Option("accounts", 100_000);
        var clientCounts = OptionList("clients", [200, 500]);
        var seconds = Option("seconds", 30);
        // --data=DIR keeps the seeded database there for the next run (seeded once per number of accounts).
        var kept = OptionText("data");
        var dataDir = kept ?? Path.Combine(Path.GetTempPath(), "moravel-load-bench-" + Guid.NewGuid().ToString("N"));
        var seededMark = Path.Combine(dataDir, $"seeded-{accounts}");
        var seeded = kept != null && File.Exists(seededMark);
        if (kept != null && !seeded && Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        // The bench's clients post once a round; the service's chat limit (a few posts, then one every 2 s) would refuse most.
        // The service bounds a score by how long its endless battle ran: the seeded players start their battles, and the
        // service then starts again 20 hours on by its own clock (--server-time), when their scores are sent.
        string[] ServiceArgs(DateTimeOffset clock) =>
            ["--data-dir", dataDir, "--Moravel:ChatBurst", "1000000", "--server-time", clock.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture), .. BenchService.ManyClients];
        var seeding = Stopwatch.StartNew();
        var battlesStart = DateTimeOffset.UtcNow;
        var clock = seeded ? DateTimeOffset.Parse(File.ReadAllText(seededMark), CultureInfo.InvariantCulture) : battlesStart + SeedBattleLength;
        string[]? seedTickets = null;
        if (!seeded)
        {
            var first = await BenchService.StartAsync(ownProcess: true, ServiceArgs(battlesStart));
            try
            {
                seedTickets = await SeedAccountsAsync(first.Address, accounts);
            }
            finally
            {
                await first.DisposeAsync();
            }
        }
        var service = await BenchService.StartAsync(ownProcess: true, ServiceArgs(clock));
        try
        {
            Console.WriteLine($"load: {service.Where} (on the server collector); {Environment.ProcessorCount} cores");
            if (seedTickets is null)
            {
                Console.WriteLine($"  {accounts:N0} seeded accounts kept in {dataDir}");
            }
            else
            {
                await SeedScoresAsync(service.Address, seedTickets);
                if (kept != null) File.WriteAllText(seededMark, clock.ToString("O", CultureInfo.InvariantCulture));
                Console.WriteLine($"  seeded {accounts:N0} accounts with scores and {accounts / AccountsPerGuild:N0} guilds through the service in {seeding.Elapsed.TotalSeconds:F1} s ({accounts / Math.Max(0.001, seeding.Elapsed.TotalSeconds):N0} accounts a second); load {PhaseCost.LoadAverage()}");
            }
            // Each run logs in accounts of its own (on a kept database, after those of earlier runs).
            var next = (int)(DateTime.UtcNow.Ticks / TimeSpan.TicksPerSecond % 1_000_000) * 1000;
            var results = new List<(int Clients, double Rate)>();
            foreach (var clients in clientCounts)
            {
                var players = await LoginAllAsync(service.Address, Enumerable.Range(next, clients).Select(i => "load-" + i).ToArray());
                next += clients;
                var floor = await FloorAsync(service.Address, clients);
                var run = await MixAsync(service, players, TimeSpan.FromSeconds(seconds));
                results.Add((clients, run.Rate));
                Report(clients, accounts, seconds, run, floor, service.Process!);
            }
            for (var i = 1; i < results.Count; i++)
            {
                var (a, b) = (results[i - 1], results[i]);
                if (b.Clients > a.Clients)
                {
                    Console.WriteLine($"  throughput at {b.Clients} clients {b.Rate:N0} req/s against {a.Rate:N0} at {a.Clients} (target: not below) {SocialBench.Verdict(b.Rate >= a.Rate)}");
                }
            }
        }
        finally
        {
            await service.DisposeAsync();
            SqliteConnection.ClearAllPools();
            try
            {
                if (kept == null) Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task RunWithServerCollectorAsync()
    {
        var self = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
        var args = Environment.GetCommandLineArgs();
        // Run by the dotnet host, the program's file comes first; then this bench's options and its name alone.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") self.ArgumentList.Add(args[0]);
        foreach (var option in args.Skip(1).Where(a => a.StartsWith("--", StringComparison.Ordinal))) self.ArgumentList.Add(option);
        self.ArgumentList.Add(Name);
        self.Environment["DOTNET_gcServer"] = "1";
        using var child = Process.Start(self) ?? throw new InvalidOperationException("The load bench could not start its clients' process.");
        await child.WaitForExitAsync();
    }

    private sealed record PlayerSession(string CustomId, string Ticket);

    private sealed record RouteTimes(string Route, List<double> Milliseconds, int Errors);

    private sealed record MixRun(double Rate, long Requests, int Errors, int LostSaves, List<RouteTimes> Routes, double[] All, long PeakBytes, string Cost);

    private static void Report(int clients, int accounts, int seconds, MixRun run, (double Rate, double P50, double P99) floor, Process service)
    {
        var p99 = Percentile(run.All, 99);
        Console.WriteLine($"  {clients} clients over {accounts:N0} accounts, {seconds} s: {run.Rate:N0} req/s, p50 {Percentile(run.All, 50):F1} ms, p99 {p99:F1} ms, p99.9 {Percentile(run.All, 99.9):F1} ms; {run.Requests:N0} requests, {run.Errors} errors, {run.LostSaves} saves read back unlike their last acknowledged write; service peak memory {run.PeakBytes / 1024.0 / 1024.0:N0} MiB; load {PhaseCost.LoadAverage()}");
        Console.WriteLine($"    floor, the same {clients} clients on /health: {floor.Rate:N0} req/s, p50 {floor.P50:F1} ms, p99 {floor.P99:F1} ms; the mix's p99 is {p99 / Math.Max(0.01, floor.P99):F1}x the floor's");
        Console.WriteLine($"    target p99 < 50 ms, no error, nothing lost: {SocialBench.Verdict(p99 < 50 && run.Errors == 0 && run.LostSaves == 0)}");
        foreach (var route in run.Routes)
        {
            var times = route.Milliseconds.ToArray();
            Console.WriteLine($"    {route.Route,-22} {times.Length,8:N0} calls  p50 {Percentile(times, 50),6:F1} ms  p99 {Percentile(times, 99),6:F1} ms  p99.9 {Percentile(times, 99.9),6:F1} ms  errors {route.Errors}");
        }
        Console.WriteLine($"    {run.Cost}");
    }

    // ---- seeding ----

    /// <summary>How long the seeded players' endless battles ran by the service's clock.</summary>
    private static readonly TimeSpan SeedBattleLength = TimeSpan.FromHours(20);

    /// <summary>Makes the accounts (one in twenty founds a guild), each starting an endless battle; their tickets.</summary>
    private static async Task<string[]> SeedAccountsAsync(Uri address, int accounts)
    {
        var tickets = new string[accounts];
        await SeedAsync(address, accounts, async (http, i) =>
        {
            tickets[i] = await LoginAsync(http, "seed-" + i);
            var ok = await CallAsync(http, tickets[i], Function("StartEndlessBattle", "{}"), BenchReplies.CompressedSucceeded);
            if (i % AccountsPerGuild == 0)
            {
                ok &= await CallAsync(http, tickets[i], Post("/Group/CreateGroup", "{\"GroupName\":\"Seed Guild " + i + "\"}"), EnvelopeOk);
            }
            return ok;
        });
        return tickets;
    }

    /// <summary>Each seeded player's endless battle ends with a score spread over the board.</summary>
    private static Task SeedScoresAsync(Uri address, string[] tickets) =>
        SeedAsync(address, tickets.Length, (http, i) =>
            CallAsync(http, tickets[i], Function("UpdateLeaderboardData", "{\"BoardId\":\"Endless\",\"Amount\":" + (i * 7919) % 100_000 + "}"), BenchReplies.CompressedSucceeded));

    private static async Task SeedAsync(Uri address, int count, Func<HttpClient, int, Task<bool>> seed)
    {
        var next = -1;
        var failures = 0;
        await Task.WhenAll(Enumerable.Range(0, SeedWorkers).Select(_ => Task.Run(async () =>
        {
            using var http = await BenchHttp.ConnectedAsync(address);
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                if (!await seed(http, i)) Interlocked.Increment(ref failures);
            }
        })));
        if (failures > 0) throw new InvalidOperationException($"Seeding failed for {failures} of {count} accounts.");
    }

    private static async Task<PlayerSession[]> LoginAllAsync(Uri address, string[] customIds)
    {
        using var http = new HttpClient { BaseAddress = address };
        var sessions = new PlayerSession[customIds.Length];
        await Parallel.ForEachAsync(Enumerable.Range(0, customIds.Length), new ParallelOptions { MaxDegreeOfParallelism = SeedWorkers },
            async (i, _) => sessions[i] = new PlayerSession(customIds[i], await LoginAsync(http, customIds[i])));
        return sessions;
    }

    private static async Task<string> LoginAsync(HttpClient http, string customId)
    {
        using var reply = await http.PostAsync("/Client/LoginWithCustomID",
            new StringContent("{\"CustomId\":\"" + customId + "\",\"CreateAccount\":true}", Encoding.UTF8, "application/json"));
        reply.EnsureSuccessStatusCode();
        using var document = JsonDocument.Parse(await reply.Content.ReadAsStreamAsync());
        return document.RootElement.GetProperty("data").GetProperty("SessionTicket").GetString()!;
    }

    // ---- the floor ----

    private static async Task<(double Rate, double P50, double P99)> FloorAsync(Uri address, int clients)
    {
        var connected = await BenchHttp.ConnectedAsync(address, clients);
        var times = new List<double>[clients];
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(connected.Select((http, c) => Task.Run(async () =>
        {
            var mine = times[c] = [];
            while (watch.Elapsed < FloorTime)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "/health");
                var (_, ms) = await BenchHttp.TimedAsync(http, request, (BenchHttp.ReplyReader<int>)(_ => 0), ensureSuccess: true);
                mine.Add(ms);
            }
        })));
        var elapsed = watch.Elapsed.TotalSeconds;
        foreach (var http in connected) http.Dispose();
        var all = times.SelectMany(t => t).ToArray();
        return (all.Length / elapsed, Percentile(all, 50), Percentile(all, 99));
    }

    // ---- the mix ----

    private static async Task<MixRun> MixAsync(BenchService service, PlayerSession[] players, TimeSpan duration)
    {
        var connected = await BenchHttp.ConnectedAsync(service.Address, players.Length);
        var times = new List<double>[players.Length][];
        var errors = new int[players.Length][];
        var lost = new int[players.Length];
        var cost = new PhaseCost(service.Process);
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(players.Select((player, c) => Task.Run(async () =>
        {
            var http = connected[c];
            var mine = times[c] = [.. Routes.Select(_ => new List<double>())];
            var failed = errors[c] = new int[Routes.Length];
            var save = new SaveBody(player.CustomId, c);
            var acknowledged = -1;
            for (var round = 0; watch.Elapsed < duration; round++)
            {
                async Task Timed(int route, HttpRequestMessage request, BenchHttp.ReplyReader<bool> read)
                {
                    using var sent = request;
                    var (ok, ms) = await BenchHttp.TimedAsync(http, sent, read);
                    mine[route].Add(ms);
                    if (!ok) failed[route]++;
                }
                await Timed(0, Authorized(Post("/Client/ExecuteCloudScript", "{\"FunctionName\":\"syncUpdate\"}"), player), ScriptSucceeded);
                // The body still holds the save last acknowledged: what is read back must be exactly that.
                var same = true;
                await Timed(1, Authorized(Post("/Client/GetUserData", "{\"Keys\":[\"savegame\"]}"), player), utf8 => save.ReadBack(utf8, out same));
                if (acknowledged >= 0 && !same) lost[c]++;
                save.Stamp(round);
                var written = false;
                await Timed(2, Authorized(save.Request(), player), utf8 => written = EnvelopeOk(utf8));
                if (written) acknowledged = round;
                else save.Stamp(acknowledged);
                await Timed(3, Authorized(Post("/Client/GetTitleData", "{}"), player), EnvelopeOk);
                await Timed(4, Authorized(Function("GetGlobalChatData", "{\"ChannelId\":\"global_chat_general\"}"), player), BenchReplies.CompressedSucceeded);
                await Timed(5, Authorized(Function("AddGlobalChatMessage", "{\"ChannelId\":\"global_chat_general\",\"Message\":\"round " + round + "\"}"), player), BenchReplies.CompressedSucceeded);
                await Timed(6, Authorized(Function("GetLeaderboardData", "{\"BoardId\":\"Endless\",\"TimeframeId\":\"Weekly\"}"), player), BenchReplies.CompressedSucceeded);
                await Timed(7, Authorized(Post("/Client/ExecuteCloudScript", "{\"FunctionName\":\"getJoinableGuilds\"}"), player), ScriptSucceeded);
            }
            // The last write must read back as written once the load is over too.
            if (acknowledged >= 0)
            {
                var same = false;
                using var request = Authorized(Post("/Client/GetUserData", "{\"Keys\":[\"savegame\"]}"), player);
                await BenchHttp.TimedAsync(http, request, utf8 => save.ReadBack(utf8, out same));
                if (!same) lost[c]++;
            }
        })));
        var elapsed = watch.Elapsed.TotalSeconds;
        var requests = times.Sum(client => client.Sum(route => (long)route.Count));
        var described = cost.Describe((int)Math.Min(int.MaxValue, requests));
        foreach (var http in connected) http.Dispose();
        var routes = Routes.Select((route, r) => new RouteTimes(route, times.SelectMany(t => t[r]).ToList(), errors.Sum(e => e[r]))).ToList();
        return new MixRun(requests / elapsed, requests, routes.Sum(r => r.Errors), lost.Sum(), routes,
            routes.SelectMany(r => r.Milliseconds).ToArray(), PeakMemory(service.Process!), described);
    }

    private static HttpRequestMessage Post(string route, string json) =>
        new(HttpMethod.Post, route) { Content = new StringContent(json, Encoding.UTF8, "application/json") };

    private static HttpRequestMessage Function(string name, string arguments) =>
        Post("/CloudScript/ExecuteFunction", "{\"FunctionName\":\"" + name + "\",\"FunctionParameter\":" + arguments + "}");

    private static HttpRequestMessage Authorized(HttpRequestMessage request, PlayerSession player)
    {
        request.Headers.Add("X-Authorization", player.Ticket);
        return request;
    }

    private static async Task<bool> CallAsync(HttpClient http, string ticket, HttpRequestMessage request, BenchHttp.ReplyReader<bool> read)
    {
        using (request)
        {
            request.Headers.Add("X-Authorization", ticket);
            return (await BenchHttp.TimedAsync(http, request, read)).Value;
        }
    }

    private static bool EnvelopeOk(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals("code"u8))
            {
                reader.Read();
                return reader.TokenType == JsonTokenType.Number && reader.GetInt32() == 200;
            }
        }
        return false;
    }

    /// <summary>A server script's reply: the envelope succeeded and the result carries no script error.</summary>
    private static bool ScriptSucceeded(ReadOnlySpan<byte> utf8)
    {
        if (!EnvelopeOk(utf8)) return false;
        using var document = JsonDocument.Parse(utf8.ToArray());
        return !document.RootElement.GetProperty("data").TryGetProperty("Error", out var error) || error.ValueKind == JsonValueKind.Null;
    }

    /// <summary>
    /// One client's save write as the bytes of its request: a 40 KB save whose first ten digits number the round, stamped in
    /// place, so a round costs the client no new text.
    /// </summary>
    private sealed class SaveBody
    {
        private const string Head = "{\"Data\":{\"savegame\":\"";
        private readonly byte[] _body;
        private readonly int _valueStart;
        private readonly int _valueLength;

        public SaveBody(string customId, int client)
        {
            var value = "0000000000-" + customId + "-" + new string((char)('a' + client % 26), SaveBytes);
            _body = Encoding.UTF8.GetBytes(Head + value + "\"}}");
            (_valueStart, _valueLength) = (Head.Length, value.Length);
        }

        /// <summary>Numbers the save with <paramref name="round"/>.</summary>
        public void Stamp(int round)
        {
            var digits = Math.Max(0, round).ToString("D10", CultureInfo.InvariantCulture);
            Encoding.ASCII.GetBytes(digits, _body.AsSpan(_valueStart, 10));
        }

        /// <summary>The write of the save as it stands.</summary>
        public HttpRequestMessage Request()
        {
            var content = new ByteArrayContent(_body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            return new HttpRequestMessage(HttpMethod.Post, "/Client/UpdateUserData") { Content = content };
        }

        /// <summary>Whether a read succeeded, and in <paramref name="same"/> whether it holds exactly the save as it stands.</summary>
        public bool ReadBack(ReadOnlySpan<byte> utf8, out bool same)
        {
            same = false;
            if (!EnvelopeOk(utf8)) return false;
            var reader = new Utf8JsonReader(utf8);
            using var document = JsonDocument.ParseValue(ref reader);
            same = document.RootElement.GetProperty("data").GetProperty("Data").TryGetProperty("savegame", out var entry)
                && entry.GetProperty("Value").ValueEquals(_body.AsSpan(_valueStart, _valueLength));
            return true;
        }
    }

    /// <summary>The service process's peak resident memory (VmHWM), in bytes; 0 where the system does not tell it.</summary>
    private static long PeakMemory(Process process)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    internal static double Percentile(double[] values, double percent)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private static int Option(string name, int fallback) =>
        OptionText(name) is { } text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;

    private static int[] OptionList(string name, int[] fallback) =>
        OptionText(name) is { } text ? [.. text.Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture))] : fallback;

    private static string? OptionText(string name) =>
        Environment.GetCommandLineArgs().FirstOrDefault(a => a.StartsWith("--" + name + "=", StringComparison.Ordinal))?[(name.Length + 3)..];
}
