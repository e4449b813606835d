using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Moravel.Bench;

/// <summary>
/// The guild scripts under load over loopback: 50 clients call "joinGuild" at once on one open guild of 10 members
/// (exactly 5 may get in), ten rounds; and 50 clients list the guilds to join ("getJoinableGuilds") over 1,000 guilds.
/// Targets: p99 under 50 ms for both, and exactly 5 joins each round.
/// </summary>
public static class GuildBench
{
    public const string Name = "guilds";
    private const int Clients = 50;
    private const int Rounds = 10;
    private const int Guilds = 1000;
    private const int ListingsPerClient = 20;

    /// <summary>The service as the game embeds it, in the clients' process, then as it is deployed, in a process of its own.</summary>
    public static async Task RunAsync()
    {
        await RunAsync(ownProcess: false);
        await RunAsync(ownProcess: true);
    }

    private static async Task RunAsync(bool ownProcess)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "moravel-guild-bench-" + Guid.NewGuid().ToString("N"));
        var service = await BenchService.StartAsync(ownProcess, ["--data-dir", dataDir, .. BenchService.ManyClients]);
        var address = service.Address;
        try
        {
            Console.WriteLine($"guilds: {service.Where}; load {PhaseCost.LoadAverage()}");
            using var http = new HttpClient { BaseAddress = address };
            var players = await Task.WhenAll(Enumerable.Range(0, Clients + 10).Select(i => LoginAsync(http, "bench-guild-" + i)));
            var joiners = players[..Clients];
            var founders = players[Clients..];
            using var db = new SqliteConnection($"Data Source={Path.Combine(dataDir, "moravel-server.db")};Pooling=false");
            db.Open();
            Exec(db, "PRAGMA busy_timeout=10000;");
            var accountIds = founders.Select(f => (long)Scalar(db, "SELECT id FROM accounts WHERE player_id = $p;", ("$p", f.PlayerId))!).ToArray();
            var joinerIds = joiners.Select(j => (long)Scalar(db, "SELECT id FROM accounts WHERE player_id = $p;", ("$p", j.PlayerId))!).ToArray();

            // joinGuild: each round a fresh open guild of 10 (its members are the founders), 50 players try at once.
            var joinClients = await BenchHttp.ConnectedAsync(address, Clients);
            var joinTimes = new ConcurrentBag<double>();
            var joinedPerRound = new List<int>();
            for (var round = 0; round < Rounds; round++)
            {
                var guildId = "bench-join-" + round;
                Exec(db, "DELETE FROM group_members WHERE account_id IN (" + string.Join(",", joinerIds) + ");");
                Exec(db, "INSERT INTO groups (id, name, created_ms) VALUES ($g, $n, 0);", ("$g", guildId), ("$n", "Join round " + round));
                Exec(db, "INSERT INTO group_objects (group_id, name, data) VALUES ($g, 'profile', '{\"name\":\"x\",\"locked\":0}');", ("$g", guildId));
                foreach (var id in accountIds) Exec(db, "INSERT INTO group_members (group_id, account_id, role_id, joined_ms) VALUES ($g, $a, 'members', 0);", ("$g", guildId), ("$a", id));
                // The founders leave the previous round's guild so that each round's guild has exactly 10.
                if (round > 0) Exec(db, "DELETE FROM group_members WHERE group_id = $g;", ("$g", "bench-join-" + (round - 1)));
                // The clients wait for the start without holding a pool thread each: blocked threads would starve the
                // service in this process of the threads it answers on, and the bench would time that starvation.
                var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var attempts = joiners.Select((p, c) => Task.Run(async () =>
                {
                    await start.Task;
                    var (joined, ms) = await ScriptAsync(joinClients[c], p.Ticket, "joinGuild", "{\"GroupId\":\"" + guildId + "\"}", r => r.ValueKind == JsonValueKind.True);
                    joinTimes.Add(ms);
                    return joined;
                })).ToArray();
                await Task.Delay(50);
                start.SetResult();
                var results = await Task.WhenAll(attempts);
                joinedPerRound.Add(results.Count(r => r));
            }

            // getJoinableGuilds over 1,000 guilds with 1 to 15 members each.
            Exec(db, "DELETE FROM group_members; DELETE FROM group_objects; DELETE FROM groups;");
            var everyone = accountIds.Concat(joinerIds).ToArray();
            using (var tx = db.BeginTransaction())
            {
                s_tx = tx;
                var random = new Random(7);
                for (var g = 0; g < Guilds; g++)
                {
                    var id = "bench-list-" + g;
                    Exec(db, "INSERT INTO groups (id, name, created_ms) VALUES ($g, $n, 0);", ("$g", id), ("$n", "Guild " + g));
                    Exec(db, "INSERT INTO group_objects (group_id, name, data) VALUES ($g, 'profile', $d);", ("$g", id),
                        ("$d", "{\"name\":\"Guild " + g + "\",\"description\":\"bench\",\"locked\":" + (g % 3 == 0 ? 1 : 0) + ",\"badgeIdx\":" + (g % 20) + ",\"badgeFgIdx\":3,\"badgeBgIdx\":7}"));
                    foreach (var a in everyone.OrderBy(_ => random.Next()).Take(1 + random.Next(15)))
                        Exec(db, "INSERT INTO group_members (group_id, account_id, role_id, joined_ms) VALUES ($g, $a, 'members', 0);", ("$g", id), ("$a", a));
                }
                tx.Commit();
                s_tx = null;
            }
            var alone = new List<double>();
            for (var i = 0; i < 20; i++)
            {
                alone.Add((await ListAsync(http, joiners[0].Ticket)).Milliseconds);
            }
            // Not timed: one listing for each client first, as the service in use has its buffers and code warm; the first
            // burst of fifty large replies otherwise times the pools filling and a full collection with them.
            await Task.WhenAll(joiners.Select((p, c) => ListAsync(joinClients[c], p.Ticket)));
            var listCost = new PhaseCost(service.Process);
            var listTimes = new ConcurrentBag<double>();
            var rows = 0;
            await Task.WhenAll(joiners.Select((p, c) => Task.Run(async () =>
            {
                for (var i = 0; i < ListingsPerClient; i++)
                {
                    var (listed, ms) = await ListAsync(joinClients[c], p.Ticket);
                    listTimes.Add(ms);
                    Interlocked.Exchange(ref rows, listed);
                }
            })));
            var listCostText = listCost.Describe(Clients * ListingsPerClient);
            foreach (var client in joinClients) client.Dispose();

            var joinP99 = Percentile([.. joinTimes], 99);
            var listP99 = Percentile([.. listTimes], 99);
            var exact = joinedPerRound.All(n => n == 5);
            Console.WriteLine($"guilds: joinGuild, {Clients} clients at once on an open guild of 10, {Rounds} rounds; joined per round: {string.Join(", ", joinedPerRound)} (target 5) {Verdict(exact)}");
            Console.WriteLine($"  joinGuild         p50 {Percentile([.. joinTimes], 50):F1} ms  p99 {joinP99:F1} ms (target < 50 ms) {Verdict(joinP99 < 50)}");
            Console.WriteLine($"  getJoinableGuilds one client alone: p50 {Percentile([.. alone], 50):F1} ms");
            Console.WriteLine($"  getJoinableGuilds p50 {Percentile([.. listTimes], 50):F1} ms  p99 {listP99:F1} ms over {Guilds} guilds ({rows} listed), {Clients} clients × {ListingsPerClient} (target < 50 ms) {Verdict(listP99 < 50)}");
            Console.WriteLine($"  getJoinableGuilds {listCostText}");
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

    private static SqliteTransaction? s_tx;

    private sealed record BenchPlayer(string Ticket, string PlayerId);

    private static async Task<BenchPlayer> LoginAsync(HttpClient http, string device)
    {
        using var reply = await http.PostAsync("/Client/LoginWithCustomID",
            new StringContent("{\"CustomId\":\"" + device + "\",\"CreateAccount\":true}", Encoding.UTF8, "application/json"));
        using var document = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var data = document.RootElement.GetProperty("data");
        return new BenchPlayer(data.GetProperty("SessionTicket").GetString()!, data.GetProperty("PlayFabId").GetString()!);
    }

    /// <summary>
    /// Lists the guilds to join: the rows of the listing, and the time its reply took. The reply (some 70 KiB) is checked
    /// in one pass of a reader, without building a document: fifty clients doing that in this process would take the
    /// processor from the service they measure.
    /// </summary>
    private static async Task<(int Rows, double Milliseconds)> ListAsync(HttpClient http, string ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/CloudScript/ExecuteEntityCloudScript")
        {
            Content = new StringContent("{\"FunctionName\":\"getJoinableGuilds\",\"FunctionParameter\":{}}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Authorization", ticket);
        return await BenchHttp.TimedAsync(http, request, CountListedGuilds, ensureSuccess: true);
    }

    /// <summary>The rows of "guilds" in a whole, well-formed reply; -1 when it has none.</summary>
    private static int CountListedGuilds(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        var rows = -1;
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("guilds"u8)) continue;
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return -1;
            var depth = reader.CurrentDepth;
            rows = 0;
            while (reader.Read() && reader.CurrentDepth > depth)
            {
                if (reader.CurrentDepth == depth + 1 && reader.TokenType == JsonTokenType.StartObject) rows++;
            }
        }
        return rows;
    }

    /// <summary>Runs a script; its result mapped by <paramref name="read"/>, and the time its reply took.</summary>
    private static async Task<(T Value, double Milliseconds)> ScriptAsync<T>(HttpClient http, string ticket, string name, string arguments, Func<JsonElement, T> read)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/CloudScript/ExecuteEntityCloudScript")
        {
            Content = new StringContent("{\"FunctionName\":\"" + name + "\",\"FunctionParameter\":" + arguments + "}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Authorization", ticket);
        return await BenchHttp.TimedAsync(http, request, r => read(r.GetProperty("data").GetProperty("FunctionResult")), ensureSuccess: true);
    }

    private static void Exec(SqliteConnection db, string sql, params (string, object)[] args)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.Transaction = s_tx;
        foreach (var (n, v) in args) command.Parameters.AddWithValue(n, v);
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection db, string sql, params (string, object)[] args)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        foreach (var (n, v) in args) command.Parameters.AddWithValue(n, v);
        return command.ExecuteScalar();
    }

    private static double Percentile(double[] values, int percent)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1)];
    }

    private static string Verdict(bool ok) => ok ? "[ok]" : "[MISSED]";
}
