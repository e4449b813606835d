using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Moravel.Server;

namespace Moravel.Bench;

/// <summary>
/// The global chat and the leaderboard under load over loopback. Chat: 50 clients post 20 messages each to the general
/// channel at once while each holds an open socket; targets: post p99 under 50 ms, all 1,000 messages stored once and
/// in each sender's order, every socket told of every other client's message. Before the timed posts, each client posts
/// a few messages to another channel in the fresh process (their times are shown apart, not counted), as a service under
/// load has run its paths before. Leaderboard: 10,000 players on the boards, 50 clients make 2,000 calls (endless
/// battle starts and their scores, and weekly board reads, half each); target p99 under 50 ms.
/// </summary>
public static class SocialBench
{
    public const string Name = "social";

    private const int Clients = 50;
    private const int MessagesPerClient = 20;
    private const int BoardPlayers = 10_000;
    private const int BoardCalls = 2_000;

    /// <summary>Posts each client makes to another channel first, in the fresh process, before the timed posts.</summary>
    private const int WarmUpPosts = 5;

    private const string Channel = "global_chat_general";
    private const string WarmUpChannel = "global_chat_help";

    public static async Task RunAsync()
    {
        // The service measured as the game embeds it, in the clients' process, then as it is deployed, in a process of its
        // own (by then the clients' code has run once and is no longer fresh: the second figure is the service's own).
        await RunAsync(ownProcess: false);
        await RunAsync(ownProcess: true);
    }

    private static async Task RunAsync(bool ownProcess)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "moravel-social-bench-" + Guid.NewGuid().ToString("N"));
        // Each bench client posts its messages in one burst; the service's default limit would refuse most of them.
        var burst = (WarmUpPosts + MessagesPerClient).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var service = await BenchService.StartAsync(ownProcess, ["--data-dir", dataDir, "--Moravel:ChatBurst", burst, .. BenchService.ManyClients]);
        try
        {
            Console.WriteLine(service.Where + ":");
            using var http = new HttpClient { BaseAddress = service.Address };
            var tickets = await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => LoginAsync(http, "bench-social-" + i)));
            await ChatAsync(service, http, tickets, dataDir);
            await BoardAsync(service, tickets, dataDir);
        }
        finally
        {
            await service.DisposeAsync();
            SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task ChatAsync(BenchService service, HttpClient http, string[] tickets, string dataDir)
    {
        var address = service.Address;
        var sockets = new List<ClientWebSocket>();
        foreach (var ticket in tickets)
        {
            var (reply, _) = await CallAsync(http, ticket, "GetPubSubToken", "{}");
            var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri(JsonDocument.Parse(reply).RootElement.GetProperty("url").GetString()!), CancellationToken.None);
            sockets.Add(socket);
        }
        // Warm up the function path (reads only, so nothing is stored or pushed).
        await Task.WhenAll(tickets.Select(t => CallAsync(http, t, "GetGlobalChatData", """{"ChannelId":"global_chat_help"}""")));

        var expected = (Clients - 1) * MessagesPerClient;
        var received = new int[Clients];
        var warmUpNotices = new int[Clients];
        using var stop = new CancellationTokenSource();
        var readers = sockets.Select((socket, s) => Task.Run(async () =>
        {
            var buffer = new byte[16 * 1024];
            try
            {
                while (received[s] < expected)
                {
                    var result = await socket.ReceiveAsync(buffer.AsMemory(), stop.Token);
                    var (action, onChannel) = BenchReplies.PushNotice(buffer.AsSpan(0, result.Count), "global_chat_general"u8);
                    if (action != 300) continue;
                    if (onChannel) received[s]++;
                    else Interlocked.Increment(ref warmUpNotices[s]);
                }
            }
            catch (OperationCanceledException)
            {
            }
        })).ToArray();

        var clients = await BenchHttp.ConnectedAsync(address, Clients);

        // A service under load has run its paths before: each client first posts a few messages to another channel, and
        // the notices of those are read off every socket, so the timed posts do not measure the first runs of fresh code.
        var warmUpTimes = new ConcurrentBag<double>();
        await Task.WhenAll(tickets.Select((ticket, c) => Task.Run(async () =>
        {
            for (var i = 0; i < WarmUpPosts; i++)
            {
                warmUpTimes.Add((await PostAsync(clients[c], ticket, "AddGlobalChatMessage", "{\"ChannelId\":\"" + WarmUpChannel + "\",\"Message\":\"warm-up " + i + "\"}")).Milliseconds);
            }
        })));
        var warmUpExpected = (Clients - 1) * WarmUpPosts;
        var waited = Stopwatch.StartNew();
        while (Enumerable.Range(0, Clients).Any(s => Volatile.Read(ref warmUpNotices[s]) < warmUpExpected) && waited.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(10);

        var cost = new PhaseCost(service.Process);
        var times = new ConcurrentBag<double>();
        var refused = 0;
        var posters = tickets.Select((ticket, c) => Task.Run(async () =>
        {
            var client = clients[c];
            for (var i = 0; i < MessagesPerClient; i++)
            {
                var (succeeded, ms) = await PostAsync(client, ticket, "AddGlobalChatMessage", "{\"ChannelId\":\"" + Channel + "\",\"Message\":\"c" + c + " m" + i + "\"}");
                times.Add(ms);
                if (!succeeded) Interlocked.Increment(ref refused);
            }
        })).ToArray();
        await Task.WhenAll(posters);
        var chatCost = cost.Describe(Clients * MessagesPerClient);
        foreach (var client in clients) client.Dispose();
        stop.CancelAfter(TimeSpan.FromSeconds(5));
        await Task.WhenAll(readers);

        // What the service keeps: every message once, each sender's in the order sent.
        var stored = new List<string>();
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "moravel-server.db")};Mode=ReadOnly;Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT message FROM chat_messages WHERE channel = 'global_chat_general' ORDER BY id;";
            using var reader = command.ExecuteReader();
            while (reader.Read()) stored.Add(reader.GetString(0));
        }
        var total = Clients * MessagesPerClient;
        var once = stored.Count == total && stored.Distinct().Count() == total;
        var inOrder = Enumerable.Range(0, Clients).All(c =>
            stored.Where(m => m.StartsWith("c" + c + " ", StringComparison.Ordinal)).Select(m => int.Parse(m[(m.IndexOf('m') + 1)..], System.Globalization.CultureInfo.InvariantCulture))
                .SequenceEqual(Enumerable.Range(0, MessagesPerClient)));
        var told = received.Count(r => r == expected);
        var p99 = Percentile(times.ToArray(), 99);
        Console.WriteLine($"global chat: {Clients} clients x {MessagesPerClient} messages to {Channel}, {Clients} open sockets, refused {refused}; machine load {PhaseCost.LoadAverage()}");
        Console.WriteLine($"  before them, in the fresh process, {WarmUpPosts} posts each to {WarmUpChannel} (not counted): p50 {Percentile(warmUpTimes.ToArray(), 50):F1} ms  p99 {Percentile(warmUpTimes.ToArray(), 99):F1} ms");
        Console.WriteLine($"  post p50 {Percentile(times.ToArray(), 50):F1} ms  p99 {p99:F1} ms (target < 50 ms) {Verdict(p99 < 50)}");
        Console.WriteLine($"  stored {stored.Count} of {total}, each once {Verdict(once)}, in each sender's order {Verdict(inOrder)}");
        Console.WriteLine($"  sockets told of all {expected} others' messages: {told} of {Clients} {Verdict(told == Clients)}");
        Console.WriteLine($"  {chatCost}");
        foreach (var socket in sockets)
        {
            socket.Abort();
            socket.Dispose();
        }
    }

    private static async Task BoardAsync(BenchService service, string[] tickets, string dataDir)
    {
        var address = service.Address;
        // 10,000 players with a score in every running frame.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "moravel-server.db")};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            var keys = Moravel.Server.Functions.RankingFunctions.Timeframes.Select(t => Moravel.Server.Functions.RankingFunctions.Period(t, now).Key).ToArray();
            command.CommandText = "PRAGMA busy_timeout=10000; BEGIN; " +
                "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $n) " +
                "INSERT INTO accounts (player_id, entity_id, display_name, created_ms, last_login_ms) SELECT 'BOARD' || i, 'BOARDE' || i, 'Survivor ' || i, 0, 0 FROM n; " +
                string.Concat(keys.Select((k, j) => "INSERT INTO leaderboard_scores (board_id, period, account_id, score) SELECT 'Endless', $k" + j + ", id, abs(random()) % 5000 FROM accounts WHERE player_id LIKE 'BOARD%'; ")) +
                "COMMIT;";
            command.Parameters.AddWithValue("$n", BoardPlayers);
            for (var j = 0; j < keys.Length; j++) command.Parameters.AddWithValue("$k" + j, keys[j]);
            command.ExecuteNonQuery();
        }
        using (var warm = new HttpClient { BaseAddress = address })
        {
            await Task.WhenAll(tickets.Select(t => CallAsync(warm, t, "GetLeaderboardData", """{"BoardId":"Endless","TimeframeId":"Weekly"}""")));
        }

        // One client alone first: what a call costs the service without others waiting beside it.
        var alone = new List<double>();
        using (var single = new HttpClient { BaseAddress = address })
        {
            for (var i = 0; i < 50; i++)
            {
                alone.Add((await CallAsync(single, tickets[0], "GetLeaderboardData", """{"BoardId":"Endless","TimeframeId":"Weekly"}""")).Milliseconds);
            }
        }
        Console.WriteLine($"leaderboard: one client alone, weekly board read p50 {Percentile(alone.ToArray(), 50):F1} ms  p99 {Percentile(alone.ToArray(), 99):F1} ms; machine load {PhaseCost.LoadAverage()}");

        var clients = await BenchHttp.ConnectedAsync(address, Clients);
        var cost = new PhaseCost(service.Process);
        var writes = new ConcurrentBag<double>();
        var reads = new ConcurrentBag<double>();
        var perClient = BoardCalls / Clients;
        var callers = tickets.Select((ticket, c) => Task.Run(async () =>
        {
            var client = clients[c];
            for (var i = 0; i < perClient; i++)
            {
                var write = i % 2 == 0;
                // A score follows the start of its endless battle; right after the start it can hold the first wave's kills at most.
                var (_, ms) = write
                    ? i % 4 == 0
                        ? await CallAsync(client, ticket, "StartEndlessBattle", "{}")
                        : await CallAsync(client, ticket, "UpdateLeaderboardData", "{\"BoardId\":\"Endless\",\"Amount\":" + (c * 31 + i * 7) % 21 + "}")
                    : await CallAsync(client, ticket, "GetLeaderboardData", """{"BoardId":"Endless","TimeframeId":"Weekly"}""");
                (write ? writes : reads).Add(ms);
            }
        })).ToArray();
        await Task.WhenAll(callers);
        var boardCost = cost.Describe(BoardCalls);
        foreach (var client in clients) client.Dispose();
        var all = writes.Concat(reads).ToArray();
        var p99 = Percentile(all, 99);
        Console.WriteLine($"leaderboard: {all.Length} calls from {Clients} clients over {BoardPlayers} players (half endless starts and scores, half weekly board reads)");
        Console.WriteLine($"  all   p50 {Percentile(all, 50):F1} ms  p99 {p99:F1} ms (target < 50 ms) {Verdict(p99 < 50)}");
        Console.WriteLine($"  score p50 {Percentile(writes.ToArray(), 50):F1} ms  p99 {Percentile(writes.ToArray(), 99):F1} ms");
        Console.WriteLine($"  board p50 {Percentile(reads.ToArray(), 50):F1} ms  p99 {Percentile(reads.ToArray(), 99):F1} ms");
        Console.WriteLine($"  {boardCost}");
    }

    private static async Task<string> LoginAsync(HttpClient http, string device)
    {
        using var reply = await http.PostAsync("/Client/LoginWithCustomID",
            new StringContent("{\"CustomId\":\"" + device + "\",\"CreateAccount\":true}", Encoding.UTF8, "application/json"));
        using var document = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return document.RootElement.GetProperty("data").GetProperty("SessionTicket").GetString()!;
    }

    /// <summary>Runs a hosted function: its result text, and the time its reply took.</summary>
    private static async Task<(string Result, double Milliseconds)> CallAsync(HttpClient http, string ticket, string name, string arguments)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/CloudScript/ExecuteFunction")
        {
            Content = new StringContent("{\"FunctionName\":\"" + name + "\",\"FunctionParameter\":" + arguments + "}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Authorization", ticket);
        return await BenchHttp.TimedAsync(http, request, r => r.GetProperty("data").GetProperty("FunctionResult").GetString()!, ensureSuccess: true);
    }

    /// <summary>Runs a hosted function that answers in the compressed-text form: whether it succeeded, and the time its reply took.</summary>
    private static async Task<(bool Succeeded, double Milliseconds)> PostAsync(HttpClient http, string ticket, string name, string arguments)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/CloudScript/ExecuteFunction")
        {
            Content = new StringContent("{\"FunctionName\":\"" + name + "\",\"FunctionParameter\":" + arguments + "}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Authorization", ticket);
        return await BenchHttp.TimedAsync(http, request, BenchReplies.CompressedSucceeded, ensureSuccess: true);
    }

    internal static double Percentile(double[] values, int percent)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1)];
    }

    internal static string Verdict(bool ok) => ok ? "[ok]" : "[MISSED]";
}
