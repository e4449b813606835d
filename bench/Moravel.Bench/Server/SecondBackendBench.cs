/*
 * Runs the game service inside this process on a loopback port chosen by the system and loads it
 * from two sides at once. RunAsync logs the players in, opens the sockets and warms the functions
 * up before timing begins. Socket readers, function callers and one posting loop then overlap,
 * sharing arrays and concurrent bags that become the printed figures. Delivery times rest on a
 * single sender posting one message at a time, so the order of arrival tells which message a push
 * belongs to. A missed target is only printed, not thrown.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Moravel.Server;

namespace Moravel.Bench;

/// <summary>
/// The second backend under load over loopback: 50 clients calling hosted functions while 50 sockets receive the
/// pushes of global chat messages posted meanwhile. Targets: function p99 under 50 ms, push delivery p99 under
/// 100 ms, nothing lost.
/// </summary>
public static class SecondBackendBench
{
    /// <summary>
    /// Also the number of sockets. One more player is logged in than this, to do the posting.
    /// </summary>
    private const int Clients = 50;
    /// <summary>
    /// A multiple of 6, the length of the call pattern below: each client makes 20 general chat
    /// reads, 10 battle starts, 10 scores and 20 latest-chat reads.
    /// </summary>
    private const int CallsPerClient = 60;
    /// <summary>
    /// Sizes the send-time array and is the count at which a socket reader stops.
    /// </summary>
    private const int Messages = 100;

    public static async Task RunAsync()
    {
        // A new directory per run, so no accounts or messages of an earlier run are found.
        var dataDir = Path.Combine(Path.GetTempPath(), "moravel-functions-bench-" + Guid.NewGuid().ToString("N"));
        // One sender posts all the messages: the chat's rate limit is lifted for it.
        var app = GameService.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Moravel:ChatBurst", "100000", .. BenchService.ManyClients]);
        await app.StartAsync();
        var address = new Uri(app.Urls.First());
        try
        {
            using var http = new HttpClient { BaseAddress = address };
            // WhenAll keeps the order of the tasks, so the last ticket, index 50, is the sender's
            // and the first 50 belong to the clients.
            var tickets = await Task.WhenAll(Enumerable.Range(0, Clients + 1).Select(i => LoginAsync(http, "bench-functions-" + i)));
            var sender = tickets[^1];
            var sockets = new List<ClientWebSocket>();
            foreach (var ticket in tickets[..Clients])
            {
                // The function's result is itself JSON text holding the socket's address. All
                // sockets are connected before the first post, so none misses a message by joining
                // late.
                var reply = await CallAsync(http, ticket, "GetPubSubToken", "{}");
                var socket = new ClientWebSocket();
                await socket.ConnectAsync(new Uri(JsonDocument.Parse(reply).RootElement.GetProperty("url").GetString()!), CancellationToken.None);
                sockets.Add(socket);
            }

            // Warm up: every function once per client, so the figures are of a running service, not of its first calls.
            await Task.WhenAll(tickets[..Clients].Select(async ticket =>
            {
                // Warm-up reads the help channel alone, and nothing here posts. The battle start
                // comes before the score, as in the timed calls.
                await CallAsync(http, ticket, "GetGlobalChatData", """{"ChannelId":"global_chat_help"}""");
                await CallAsync(http, ticket, "StartEndlessBattle", "{}");
                await CallAsync(http, ticket, "UpdateLeaderboardData", """{"BoardId":"Endless","Amount":1}""");
                await CallAsync(http, ticket, "GetLatestGlobalChatData", """{"ChannelIds":["global_chat_help"],"GuildId":""}""");
            }));
            // Milliseconds on the shared clock at which message k was about to be posted.
            var sentAt = new double[Messages];
            var delivery = new ConcurrentBag<double>();
            var received = new int[Clients];
            var clock = Stopwatch.StartNew();
            using var stop = new CancellationTokenSource();
            // Reader s is the only writer of received[s], and the sum is taken after all readers
            // have ended, so the counts need no lock.
            var readers = sockets.Select((socket, s) => Task.Run(async () =>
            {
                var buffer = new byte[16 * 1024];
                try
                {
                    while (received[s] < Messages)
                    {
                        var result = await socket.ReceiveAsync(buffer, stop.Token);
                        // Taken before the parsing, so the reader's own work is not counted as
                        // delivery time.
                        var at = clock.Elapsed.TotalMilliseconds;
                        using var message = JsonDocument.Parse(Encoding.UTF8.GetString(buffer, 0, result.Count));
                        if (message.RootElement.GetProperty("actionType").GetInt32() != 300) continue;
                        // The count so far is the index of the message expected next: with 3
                        // received, this push is the fourth and is measured from sentAt[3].
                        delivery.Add(at - Volatile.Read(ref sentAt[received[s]]));
                        received[s]++;
                    }
                }
                catch (OperationCanceledException)
                {
                }
            })).ToArray();

            var calls = new ConcurrentBag<double>();
            var byName = new ConcurrentDictionary<string, ConcurrentBag<double>>();
            var failures = 0;
            var callers = tickets[..Clients].Select((ticket, c) => Task.Run(async () =>
            {
                using var client = new HttpClient { BaseAddress = address };
                for (var i = 0; i < CallsPerClient; i++)
                {
                    // The pattern repeats every 6 calls. For i = 1, i / 3 is 0, even, so a battle
                    // starts; for i = 4 it is 1, odd, so a score follows. The amount stays within
                    // 0 to 20: client 2 at i = 4 sends (14 + 4) % 21 = 18.
                    var (name, args) = (i % 3) switch
                    {
                        0 => ("GetGlobalChatData", """{"ChannelId":"global_chat_general"}"""),
                        // An endless battle's start, then its score: no more kills than its first wave right after the start.
                        1 when i / 3 % 2 == 0 => ("StartEndlessBattle", "{}"),
                        1 => ("UpdateLeaderboardData", "{\"BoardId\":\"Endless\",\"Amount\":" + (c * 7 + i) % 21 + "}"),
                        _ => ("GetLatestGlobalChatData", """{"ChannelIds":["global_chat_general","global_chat_help"],"GuildId":""}"""),
                    };
                    var watch = Stopwatch.StartNew();
                    try
                    {
                        // The time covers sending, the whole reply body and its parsing. A call
                        // that throws adds no time.
                        await CallAsync(client, ticket, name, args);
                        calls.Add(watch.Elapsed.TotalMilliseconds);
                        byName.GetOrAdd(name, _ => new ConcurrentBag<double>()).Add(watch.Elapsed.TotalMilliseconds);
                    }
                    catch (HttpRequestException)
                    {
                        // Only HTTP failures are counted and passed over; another exception ends
                        // this caller and surfaces when the callers are awaited.
                        Interlocked.Increment(ref failures);
                    }
                }
            })).ToArray();

            for (var k = 0; k < Messages; k++)
            {
                // Stamped before the post, since a push can reach a socket before the sender has
                // its own reply. Delivery time therefore includes the post's way to the service.
                Volatile.Write(ref sentAt[k], clock.Elapsed.TotalMilliseconds);
                await CallAsync(http, sender, "AddGlobalChatMessage", "{\"ChannelId\":\"global_chat_general\",\"Message\":\"bench " + k + "\"}");
                // The pause follows the reply, so 100 posts spread over at least about a second,
                // beside the callers' load.
                await Task.Delay(10);
            }
            await Task.WhenAll(callers);
            // Late pushes get five more seconds. Then the pending receives are cancelled and those
            // readers end with what they have; readers with all messages have ended already.
            stop.CancelAfter(TimeSpan.FromSeconds(5));
            await Task.WhenAll(readers);

            var callTimes = calls.ToArray();
            var pushTimes = delivery.ToArray();
            // 50 sockets times 100 messages makes 5,000 expected; a socket that stopped at 97 adds
            // 3 to the loss.
            var lost = Clients * Messages - received.Sum();
            var callP99 = Percentile(callTimes, 99);
            var pushP99 = Percentile(pushTimes, 99);
            Console.WriteLine($"second backend: {callTimes.Length} function calls from {Clients} clients, {Messages} pushes to {Clients} sockets, failures {failures}");
            Console.WriteLine($"  function p50 {Percentile(callTimes, 50):F1} ms  p99 {callP99:F1} ms (target < 50 ms) {Verdict(callP99 < 50)}");
            foreach (var (name, times) in byName.OrderBy(p => p.Key))
            {
                Console.WriteLine($"    {name,-24} p50 {Percentile(times.ToArray(), 50):F1} ms  p99 {Percentile(times.ToArray(), 99):F1} ms");
            }
            Console.WriteLine($"  push     p50 {Percentile(pushTimes, 50):F1} ms  p99 {pushP99:F1} ms (target < 100 ms) {Verdict(pushP99 < 100)}");
            Console.WriteLine($"  pushes lost {lost} (target 0) {Verdict(lost == 0)}");
            foreach (var socket in sockets)
            {
                // Drops the connection without a closing handshake.
                socket.Abort();
                socket.Dispose();
            }
        }
        finally
        {
            // The service is stopped before its data directory is deleted, as it may hold files
            // there open. A directory that still cannot be deleted is left behind.
            await app.StopAsync();
            await app.DisposeAsync();
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Creates the account on first use of the device name. A reply without a session ticket throws
    /// and ends the run.
    /// </summary>
    private static async Task<string> LoginAsync(HttpClient http, string device)
    {
        using var reply = await http.PostAsync("/Client/LoginWithCustomID",
            new StringContent("{\"CustomId\":\"" + device + "\",\"CreateAccount\":true}", Encoding.UTF8, "application/json"));
        using var document = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return document.RootElement.GetProperty("data").GetProperty("SessionTicket").GetString()!;
    }

    /// <summary>Calls a function and returns its result text (still compressed for the compressed functions).</summary>
    private static async Task<string> CallAsync(HttpClient http, string ticket, string name, string arguments)
    {
        // The arguments go into the body as they are, so they must already be JSON text.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/CloudScript/ExecuteFunction")
        {
            Content = new StringContent("{\"FunctionName\":\"" + name + "\",\"FunctionParameter\":" + arguments + "}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Authorization", ticket);
        using var reply = await http.SendAsync(request);
        // Turns an error status into the HttpRequestException that the callers count as a failure.
        reply.EnsureSuccessStatusCode();
        using var document = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return document.RootElement.GetProperty("data").GetProperty("FunctionResult").GetString()!;
    }

    /// <summary>
    /// Nearest rank: of 10 values, the 99th percentile is ceil(9.9) = 10, index 9, and the 50th is
    /// index 4. No values give NaN, which fails the comparison with a target and so prints as
    /// missed.
    /// </summary>
    private static double Percentile(double[] values, int percent)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1)];
    }

    private static string Verdict(bool ok) => ok ? "[ok]" : "[MISSED]";
}
