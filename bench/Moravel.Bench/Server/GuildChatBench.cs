/*
 * Starts the game service in this process on a fresh temporary data folder, runs one burst of
 * guild chat against it and prints the measured figures with verdicts. RunAsync goes through its
 * phases in order: accounts, guilds and memberships, sockets, posting while readers record
 * notices, then checks on the stored messages. Clients are identified by index throughout, so
 * players, guildOf, sockets, receipts and starts must stay aligned. Send starts and notice
 * arrivals are read from one shared stopwatch, which is what makes their difference a delay. The
 * private helpers wrap the HTTP calls and the percentile arithmetic.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Moravel.Server;

namespace Moravel.Bench;

/// <summary>
/// Guild chat under load over loopback: 50 clients in 5 guilds of 10 each post 10 messages at once while each holds an
/// open socket. Targets: "AddChatMessage" p99 under 50 ms; every message kept once, each sender's in the order sent;
/// each member's socket told of every other member's message within 200 ms (p99). A socket's i-th notice is timed
/// from the i-th earliest start among the other members' posts, which can only make a delay look longer.
/// </summary>
public static class GuildChatBench
{
    public const string Name = "guildchat";

    /// <summary>
    /// Clients has to be a multiple of Guilds: membership is dealt out in index blocks of Clients /
    /// Guilds, and a remainder would leave the last clients with no guild id.
    /// </summary>
    private const int Clients = 50;
    private const int Guilds = 5;
    private const int MessagesPerClient = 10;

    public static async Task RunAsync()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "moravel-guildchat-bench-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system choose a free port, so the real address can only be read from
        // app.Urls once StartAsync has finished.
        var app = GameService.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, .. BenchService.ManyClients]);
        await app.StartAsync();
        var address = new Uri(app.Urls.First());
        var clock = Stopwatch.StartNew();
        try
        {
            using var http = new HttpClient { BaseAddress = address };
            // Task.WhenAll returns results in the order of its tasks, not of completion, so
            // players[i] is the account of device i.
            var players = await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => LoginAsync(http, "bench-guildchat-" + i)));
            var guildOf = new string[Clients];
            for (var g = 0; g < Guilds; g++)
            {
                // The first client of each block creates the guild: for g = 2 the leader is client
                // 20, and clients 20 to 29 get that guild's id.
                var leader = g * (Clients / Guilds);
                var created = await PostAsync(http, players[leader].Ticket, "/Group/CreateGroup", "{\"GroupName\":\"Bench Guild " + g + "\"}");
                var id = JsonDocument.Parse(created).RootElement.GetProperty("data").GetProperty("Group").GetProperty("Id").GetString()!;
                for (var c = leader; c < leader + Clients / Guilds; c++) guildOf[c] = id;
            }
            using (var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "moravel-server.db")};Pooling=false"))
            {
                connection.Open();
                for (var c = 0; c < Clients; c++)
                {
                    // Leaders are passed over because their guild was created with their own
                    // ticket; only the other nine of each block are added here.
                    if (c % (Clients / Guilds) == 0) continue;
                    using var command = connection.CreateCommand();
                    // The service has the same database open, so the insert waits up to ten
                    // seconds for a lock instead of failing at once. The account's id is looked up
                    // by the SELECT, and a player id that matches no account inserts nothing and
                    // raises no error.
                    command.CommandText = "PRAGMA busy_timeout=10000; INSERT INTO group_members (group_id, account_id, role_id, joined_ms) SELECT $g, id, 'members', 0 FROM accounts WHERE player_id = $p;";
                    command.Parameters.AddWithValue("$g", guildOf[c]);
                    command.Parameters.AddWithValue("$p", players[c].PlayerId);
                    command.ExecuteNonQuery();
                }
            }

            var sockets = new List<ClientWebSocket>();
            foreach (var (ticket, _) in players)
            {
                var reply = await CallAsync(http, ticket, "GetPubSubToken", "{}", compressed: false);
                var socket = new ClientWebSocket();
                await socket.ConnectAsync(new Uri(JsonDocument.Parse(reply).RootElement.GetProperty("url").GetString()!), CancellationToken.None);
                sockets.Add(socket);
            }
            // Warm up the function path (reads only).
            await Task.WhenAll(players.Select((p, c) => CallAsync(http, p.Ticket, "GetGuildChatData", "{\"GuildId\":\"" + guildOf[c] + "\"}")));

            // A member's own posts are not counted: (50 / 5 - 1) * 10 = 90 notices per socket.
            var expected = (Clients / Guilds - 1) * MessagesPerClient;
            // Each list is filled by its own reader only and is read after all readers have ended,
            // so no lock is needed.
            var receipts = Enumerable.Range(0, Clients).Select(_ => new List<double>()).ToArray();
            using var stop = new CancellationTokenSource();
            var readers = sockets.Select((socket, s) => Task.Run(async () =>
            {
                var buffer = new byte[16 * 1024];
                try
                {
                    while (receipts[s].Count < expected)
                    {
                        var result = await socket.ReceiveAsync(buffer, stop.Token);
                        using var message = JsonDocument.Parse(Encoding.UTF8.GetString(buffer, 0, result.Count));
                        // Other kinds of message are read and dropped, so they do not count
                        // towards the expected number. The arrival time is taken after parsing,
                        // which puts that small cost inside the delay.
                        if (message.RootElement.GetProperty("actionType").GetInt32() == 200) receipts[s].Add(clock.Elapsed.TotalMilliseconds);
                    }
                }
                catch (OperationCanceledException)
                {
                }
            })).ToArray();

            var times = new ConcurrentBag<double>();
            var starts = Enumerable.Range(0, Clients).Select(_ => new List<double>()).ToArray();
            var refused = 0;
            var posters = players.Select((player, c) => Task.Run(async () =>
            {
                // Each poster has its own client and so its own connection, which is opened within
                // its first timed call.
                using var client = new HttpClient { BaseAddress = address };
                for (var i = 0; i < MessagesPerClient; i++)
                {
                    // Recorded before the call, because the notice can reach other members before
                    // the poster has its reply.
                    starts[c].Add(clock.Elapsed.TotalMilliseconds);
                    var watch = Stopwatch.StartNew();
                    // The text, such as "c12 m3", carries sender and sequence number for the order
                    // check below. Awaiting each reply before the next post gives every sender a
                    // definite order.
                    var text = await CallAsync(client, player.Ticket, "AddChatMessage", "{\"GuildId\":\"" + guildOf[c] + "\",\"Message\":\"c" + c + " m" + i + "\"}");
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    if (!JsonDocument.Parse(text).RootElement.GetProperty("success").GetBoolean()) Interlocked.Increment(ref refused);
                }
            })).ToArray();
            await Task.WhenAll(posters);
            // The five seconds begin only when all posts are answered. Readers that already have
            // everything have ended; the rest are cancelled and keep what they received.
            stop.CancelAfter(TimeSpan.FromSeconds(5));
            await Task.WhenAll(readers);

            var delays = new List<double>();
            var told = 0;
            for (var s = 0; s < Clients; s++)
            {
                // Merges the start times of the nine other members, 90 in all, into one ascending
                // list to pair with the notices by position.
                var others = Enumerable.Range(0, Clients).Where(c => c != s && guildOf[c] == guildOf[s]).SelectMany(c => starts[c]).OrderBy(t => t).ToList();
                var got = receipts[s];
                if (got.Count == expected) told++;
                // Notices that never came add no delay; they show up in the count of sockets told.
                // With no delays at all the percentile is NaN, which compares false with the
                // target and prints as missed.
                for (var i = 0; i < Math.Min(got.Count, others.Count); i++) delays.Add(got[i] - others[i]);
            }

            var once = true;
            var inOrder = true;
            var kept = 0;
            using (var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "moravel-server.db")};Mode=ReadOnly;Pooling=false"))
            {
                connection.Open();
                foreach (var guild in guildOf.Distinct())
                {
                    using var command = connection.CreateCommand();
                    command.CommandText = "SELECT message FROM chat_messages WHERE channel = $c ORDER BY id;";
                    command.Parameters.AddWithValue("$c", "guild_chat_" + guild);
                    using var reader = command.ExecuteReader();
                    var stored = new List<string>();
                    while (reader.Read()) stored.Add(reader.GetString(0));
                    kept += stored.Count;
                    var total = Clients / Guilds * MessagesPerClient;
                    // Both counts are needed: one message lost and another stored twice still
                    // makes 100 rows, but only 99 distinct ones.
                    once &= stored.Count == total && stored.Distinct().Count() == total;
                    foreach (var c in Enumerable.Range(0, Clients).Where(c => guildOf[c] == guild))
                    {
                        // The space after the number keeps "c1 " from matching "c12 m0". The
                        // sequence must equal 0 to 9 exactly, so a missing message fails this
                        // check as well as a swapped one.
                        inOrder &= stored.Where(m => m.StartsWith("c" + c + " ", StringComparison.Ordinal))
                            .Select(m => int.Parse(m[(m.IndexOf('m') + 1)..], System.Globalization.CultureInfo.InvariantCulture))
                            .SequenceEqual(Enumerable.Range(0, MessagesPerClient));
                    }
                }
            }
            var p99 = Percentile(times.ToArray(), 99);
            var notifyP99 = Percentile(delays.ToArray(), 99);
            Console.WriteLine($"guild chat: {Clients} clients in {Guilds} guilds x {MessagesPerClient} messages, {Clients} open sockets, refused {refused}");
            Console.WriteLine($"  AddChatMessage p50 {Percentile(times.ToArray(), 50):F1} ms  p99 {p99:F1} ms (target < 50 ms) {Verdict(p99 < 50)}");
            Console.WriteLine($"  kept {kept} of {Clients * MessagesPerClient}, each once {Verdict(once)}, in each sender's order {Verdict(inOrder)}");
            Console.WriteLine($"  sockets told of all {expected} other members' messages: {told} of {Clients} {Verdict(told == Clients)}");
            Console.WriteLine($"  notice p50 {Percentile(delays.ToArray(), 50):F1} ms  p99 {notifyP99:F1} ms (target < 200 ms) {Verdict(notifyP99 < 200)}");
            foreach (var socket in sockets)
            {
                socket.Abort();
                socket.Dispose();
            }
        }
        finally
        {
            // The service is stopped and pooled connections are cleared before the folder is
            // deleted, since open database files can block the deletion. A folder that still
            // cannot be removed does not fail the bench.
            await app.StopAsync();
            await app.DisposeAsync();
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

    private static async Task<(string Ticket, string PlayerId)> LoginAsync(HttpClient http, string device)
    {
        using var reply = await http.PostAsync("/Client/LoginWithCustomID",
            new StringContent("{\"CustomId\":\"" + device + "\",\"CreateAccount\":true}", Encoding.UTF8, "application/json"));
        using var document = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var data = document.RootElement.GetProperty("data");
        return (data.GetProperty("SessionTicket").GetString()!, data.GetProperty("PlayFabId").GetString()!);
    }

    private static async Task<string> PostAsync(HttpClient http, string ticket, string route, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add("X-Authorization", ticket);
        using var reply = await http.SendAsync(request);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// The arguments are inserted as raw JSON, so they must already be valid. FunctionResult is
    /// itself a string: compressed by default, or returned as it stands when compressed is false,
    /// as for the socket token.
    /// </summary>
    private static async Task<string> CallAsync(HttpClient http, string ticket, string name, string arguments, bool compressed = true)
    {
        var text = await PostAsync(http, ticket, "/CloudScript/ExecuteFunction", "{\"FunctionName\":\"" + name + "\",\"FunctionParameter\":" + arguments + "}");
        using var document = JsonDocument.Parse(text);
        var result = document.RootElement.GetProperty("data").GetProperty("FunctionResult").GetString()!;
        return compressed ? Moravel.Server.Functions.ReplyEnvelope.Decompress(result, 16 * 1024 * 1024) : result;
    }

    /// <summary>
    /// Nearest-rank percentile: for 500 values, p = 99 gives rank 495, index 494. It sorts the
    /// given array in place, so callers pass a copy.
    /// </summary>
    private static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return double.NaN;
        Array.Sort(values);
        return values[Math.Clamp((int)Math.Ceiling(p / 100 * values.Length) - 1, 0, values.Length - 1)];
    }

    private static string Verdict(bool ok) => ok ? "ok" : "MISSED";
}
