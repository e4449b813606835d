/*
 * Runs the same load twice, against a service in this process and then against one in a process of
 * its own, and prints timings with verdicts. Each run starts the service on a new data folder,
 * logs the players in, credits their offer units, times one client alone and then sets the others
 * going together. Results are checked from two sides: the calls tally refusals and wrongly
 * answered repeats, and the database file is queried while the service is still up. The lone
 * client writes to the same tables, so its share is subtracted before totals are compared. Credits
 * must precede the spends, and the folder is deleted only after the service is disposed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Data.Sqlite;

namespace Moravel.Bench;

/// <summary>
/// Store purchases and the offer wall's ledger under load over loopback, with test payments on: 50 clients at once, each
/// buys 20 times on the test store (the service opens the order, the player pays it, the game confirms the purchase)
/// and reads its balance and spends from it 20 times, and sends one payment and one spend again under the same order and
/// spend id (a lost answer); the offer units come from the wall's provider. Targets: p99 per request, per payment and
/// confirmation (what follows the player's Buy) and per balance and spend under 50 ms; every purchase stored once and confirmed, every purchase total and balance exact, nothing refused.
/// </summary>
public static class StoreBench
{
    public const string Name = "store-load";

    private const int Clients = 50;
    /// <summary>
    /// Tied to the credits below: Rounds × SpendEach must equal the 200 units each client earns, or
    /// the final balance check fails. The lone client spends 1 unit a round out of 40, so more than
    /// 40 rounds would overdraw it.
    /// </summary>
    private const int Rounds = 20;
    private const int SpendEach = 10;
    private const string Product = "com.tarnwick.moravel.smallmoneypack";

    /// <summary>The service as the game embeds it, in the clients' process, then as it is deployed, in a process of its own.</summary>
    public static async Task RunAsync()
    {
        await RunAsync(ownProcess: false);
        await RunAsync(ownProcess: true);
    }

    /// <summary>
    /// One whole run. The finally block stops the service and removes its data even when a call
    /// throws, so the second run does not depend on how the first one left things.
    /// </summary>
    private static async Task RunAsync(bool ownProcess)
    {
        // A new folder for each run gives empty tables, which lets both runs use the same device
        // names and spend ids and still compare exact counts.
        var dataDir = Path.Combine(Path.GetTempPath(), "moravel-store-bench-" + Guid.NewGuid().ToString("N"));
        const string providerKey = "bench-provider-key";
        var service = await BenchService.StartAsync(ownProcess, ["--data-dir", dataDir, "--Moravel:TestPayments=true", "--Moravel:OfferWallKey=" + providerKey, .. BenchService.ManyClients]);
        var address = service.Address;
        try
        {
            Console.WriteLine($"store-load: {service.Where}");
            using var http = new HttpClient { BaseAddress = address };
            using var provider = new Moravel.Game.Backend.Client.OfferProviderClient(address, providerKey);
            // The logins run at the same time over one shared client, and none of this is timed. A
            // login that fails throws and ends the run before any load starts.
            var players = await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => LoginAsync(http, "bench-store-" + i)));
            var tickets = players.Select(p => p.Ticket).ToArray();
            // Each client earns 5 × 40 = 200 offer units, what its 20 spends of 10 take; the calls warm the paths too.
            await Task.WhenAll(players.Select(async p =>
            {
                // Awaited one after another for a player, while the players run beside each other.
                // Each call carries a new id, so the five count as separate offers.
                for (var i = 0; i < 5; i++) await provider.CompleteOfferAsync(p.PlayerId, 2, Guid.NewGuid().ToString("N"), CancellationToken.None);
                await CallAsync(http, p.Ticket, StoreRoutes.ListUnconfirmedPurchases, new ListUnconfirmedPurchasesRequest(),
                    StoreProtocolJson.Default.ListUnconfirmedPurchasesRequest, StoreProtocolJson.Default.ListUnconfirmedPurchasesResult);
            }));

            // One client alone first: what a request costs the service without others waiting beside it.
            using (var single = new HttpClient { BaseAddress = address })
            {
                // Collects four samples a round, 80 in all, kept apart from the figures of the
                // loaded run.
                var alone = new List<double>();
                var (solo, soloId) = await LoginAsync(single, "bench-store-alone");
                // One completion credits 40 units. Twenty spends of 1 leave 20, the amount taken
                // off the balance sum at the end.
                await provider.CompleteOfferAsync(soloId, 2, Guid.NewGuid().ToString("N"), CancellationToken.None);
                for (var i = 0; i < Rounds; i++)
                {
                    var watch = Stopwatch.StartNew();
                    // A refused order or payment comes back as null and throws at the next use,
                    // ending the run. A refused confirmation or spend passes here, but shows later
                    // because the full Rounds are subtracted from the stored counts.
                    var order = await CallAsync(single, solo, StoreRoutes.OpenTestOrder, new OpenTestOrderRequest(Product),
                        StoreProtocolJson.Default.OpenTestOrderRequest, StoreProtocolJson.Default.OpenTestOrderResult);
                    // The time covers the whole call as a client sees it, with writing the request
                    // and parsing the reply as JSON.
                    alone.Add(watch.Elapsed.TotalMilliseconds);
                    watch.Restart();
                    var recorded = await CallAsync(single, solo, StoreRoutes.CompleteTestOrder, new CompleteTestOrderRequest(order!.OrderId),
                        StoreProtocolJson.Default.CompleteTestOrderRequest, StoreProtocolJson.Default.RecordPurchaseResult);
                    alone.Add(watch.Elapsed.TotalMilliseconds);
                    watch.Restart();
                    await CallAsync(single, solo, StoreRoutes.ConfirmPurchase, new ConfirmPurchaseRequest(recorded!.Purchase.PurchaseId),
                        StoreProtocolJson.Default.ConfirmPurchaseRequest, StoreProtocolJson.Default.ConfirmPurchaseResult);
                    alone.Add(watch.Elapsed.TotalMilliseconds);
                    watch.Restart();
                    await CallAsync(single, solo, StoreRoutes.OfferWallSpend, new OfferWallSpendRequest("alone-" + i, 1),
                        StoreProtocolJson.Default.OfferWallSpendRequest, StoreProtocolJson.Default.OfferWallSpendResult);
                    alone.Add(watch.Elapsed.TotalMilliseconds);
                }
                Console.WriteLine($"store and offer wall: one client alone, request p50 {Percentile([.. alone], 50):F1} ms  p99 {Percentile([.. alone], 99):F1} ms; machine load {LoadAverage()}");
            }

            // The client tasks add to these from several threads at once, hence the concurrent
            // bags, and Interlocked for the two counters.
            var requests = new ConcurrentBag<double>();
            var purchasePairs = new ConcurrentBag<double>();
            var spendPairs = new ConcurrentBag<double>();
            var failures = 0;
            var doubled = 0;
            // ToArray runs the lazy query once and so starts all the tasks here; the later WhenAll
            // only waits for them.
            var clients = tickets.Select(ticket => Task.Run(async () =>
            {
                // Each client has its own HttpClient and with it its own connections, so clients
                // do not queue for one another's.
                using var client = new HttpClient { BaseAddress = address };
                // Makes one call as this client's player, adds its time to the shared samples and
                // counts a null answer as a failure. A refused call is timed too. Exceptions are
                // not caught, so a broken connection ends the run instead of counting as a
                // refusal.
                async Task<T?> Timed<TReq, T>(string route, TReq request, JsonTypeInfo<TReq> rq, JsonTypeInfo<T> rs) where T : class
                {
                    var watch = Stopwatch.StartNew();
                    var result = await CallAsync(client, ticket, route, request, rq, rs);
                    requests.Add(watch.Elapsed.TotalMilliseconds);
                    if (result == null) Interlocked.Increment(ref failures);
                    return result;
                }
                for (var i = 0; i < Rounds; i++)
                {
                    // The order opens when the store's sheet is shown; the player's Buy then pays it and the game confirms.
                    var order = (await Timed(StoreRoutes.OpenTestOrder, new OpenTestOrderRequest(Product),
                        StoreProtocolJson.Default.OpenTestOrderRequest, StoreProtocolJson.Default.OpenTestOrderResult))?.OrderId ?? "";
                    // Started after the order is open, so the pair holds only the payment and its
                    // confirmation.
                    var pair = Stopwatch.StartNew();
                    var recorded = await Timed(StoreRoutes.CompleteTestOrder, new CompleteTestOrderRequest(order),
                        StoreProtocolJson.Default.CompleteTestOrderRequest, StoreProtocolJson.Default.RecordPurchaseResult);
                    // Without a recorded purchase there is no id to confirm. The round then goes
                    // on with a shorter pair, and the refusal already stands in the failure count.
                    if (recorded != null)
                        await Timed(StoreRoutes.ConfirmPurchase, new ConfirmPurchaseRequest(recorded.Purchase.PurchaseId),
                            StoreProtocolJson.Default.ConfirmPurchaseRequest, StoreProtocolJson.Default.ConfirmPurchaseResult);
                    purchasePairs.Add(pair.Elapsed.TotalMilliseconds);
                    // True once per client, in round 10 of 0 to 19. The pair's time is already
                    // stored, so the repeat counts among the single requests but not in the pair
                    // figures.
                    if (i == Rounds / 2)
                    {
                        // The same payment again, as after a lost answer: the same purchase, counted once.
                        var again = await Timed(StoreRoutes.CompleteTestOrder, new CompleteTestOrderRequest(order),
                            StoreProtocolJson.Default.CompleteTestOrderRequest, StoreProtocolJson.Default.RecordPurchaseResult);
                        // A null answer fails the pattern and counts here as well as among the
                        // failures. A repeat that is flagged but names another purchase counts
                        // too, as does one whose first payment was refused.
                        if (again is not { AlreadyRecorded: true } || again.Purchase.PurchaseId != recorded?.Purchase.PurchaseId) Interlocked.Increment(ref doubled);
                    }

                    // Restarted here so that neither the purchase nor its repeat leaks into the
                    // balance and spend pair.
                    pair.Restart();
                    await Timed(StoreRoutes.OfferWallBalance, new OfferWallBalanceRequest(),
                        StoreProtocolJson.Default.OfferWallBalanceRequest, StoreProtocolJson.Default.OfferWallBalanceResult);
                    // The ids are the same for every client, spend-0 to spend-19, so 1000 stored
                    // spends also require the service to tell players apart.
                    var spendId = "spend-" + i;
                    await Timed(StoreRoutes.OfferWallSpend, new OfferWallSpendRequest(spendId, SpendEach),
                        StoreProtocolJson.Default.OfferWallSpendRequest, StoreProtocolJson.Default.OfferWallSpendResult);
                    spendPairs.Add(pair.Elapsed.TotalMilliseconds);
                    if (i == Rounds / 2)
                    {
                        // If this repeat took units again, the client would need 210 of its 200
                        // and a later spend would fall short, so an error here also shows in the
                        // stored totals.
                        var again = await Timed(StoreRoutes.OfferWallSpend, new OfferWallSpendRequest(spendId, SpendEach),
                            StoreProtocolJson.Default.OfferWallSpendRequest, StoreProtocolJson.Default.OfferWallSpendResult);
                        if (again is not { Repeated: true }) Interlocked.Increment(ref doubled);
                    }
                }
            })).ToArray();
            var wall = Stopwatch.StartNew();
            await Task.WhenAll(clients);
            var elapsed = wall.Elapsed.TotalSeconds;

            // What the service keeps.
            long purchases, confirmed, totalCents, balances, spends;
            // Opened read-only beside the running service. With pooling off, disposing the
            // connection closes the file, so it does not stand in the way of deleting the folder.
            using (var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "moravel-server.db")};Mode=ReadOnly;Pooling=false"))
            {
                connection.Open();
                // Each query must give one number. COUNT does so on an empty table, but SUM gives
                // NULL, which the conversion would reject, hence the COALESCE around the sums.
                long Scalar(string sql)
                {
                    using var command = connection.CreateCommand();
                    command.CommandText = sql;
                    return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
                }
                purchases = Scalar("SELECT COUNT(*) FROM store_purchases;");
                confirmed = Scalar("SELECT COUNT(*) FROM store_purchases WHERE confirmed_ms IS NOT NULL;");
                totalCents = Scalar("SELECT COALESCE(SUM(total_value_usd_cents), 0) FROM accounts;");
                balances = Scalar("SELECT COALESCE(SUM(balance), 0) FROM offer_wall_balances;");
                spends = Scalar("SELECT COUNT(*) FROM offer_wall_spends;");
            }
            // 50 × 20 = 1000 purchases and as many spends. The repeats must add nothing to either.
            var expected = Clients * Rounds;
            // The lone client's rounds stand in the same tables.
            purchases -= Rounds;
            confirmed -= Rounds;
            // A purchase adds 199 cents to the account's total, so the lone client accounts for 20
            // × 199 = 3980 and the others should come to 199,000.
            totalCents -= Rounds * 199;
            spends -= Rounds;
            // Takes off the 40 − 20 = 20 units the lone client has left. The other clients spend
            // all they earned, so the rest must be exactly 0.
            balances -= 40 - Rounds;
            // With nothing refused this holds 50 × (20 × 5 + 2) = 5100 samples: five calls a round
            // and two repeats per client.
            var all = requests.ToArray();
            var p99 = Percentile(all, 99);
            var buyP99 = Percentile(purchasePairs.ToArray(), 99);
            var spendP99 = Percentile(spendPairs.ToArray(), 99);
            Console.WriteLine($"store and offer wall: {Clients} clients x {Rounds} (order, pay + confirm, balance + spend), {all.Length} requests in {elapsed:F2} s; machine load {LoadAverage()}");
            Console.WriteLine($"  request          p50 {Percentile(all, 50):F1} ms  p99 {p99:F1} ms (target < 50 ms) {Verdict(p99 < 50)}");
            Console.WriteLine($"  pay + confirm    p50 {Percentile(purchasePairs.ToArray(), 50):F1} ms  p99 {buyP99:F1} ms (target < 50 ms) {Verdict(buyP99 < 50)}");
            Console.WriteLine($"  balance + spend  p50 {Percentile(spendPairs.ToArray(), 50):F1} ms  p99 {spendP99:F1} ms (target < 50 ms) {Verdict(spendP99 < 50)}");
            Console.WriteLine($"  failed requests {failures}, repeats answered twice {doubled} {Verdict(failures == 0 && doubled == 0)}");
            Console.WriteLine($"  purchases stored {purchases} of {expected}, confirmed {confirmed}, purchase totals {totalCents} of {expected * 199} cents {Verdict(purchases == expected && confirmed == expected && totalCents == expected * 199)}");
            Console.WriteLine($"  spends stored {spends} of {expected}, balances left {balances} of 0 {Verdict(spends == expected && balances == 0)}");
        }
        finally
        {
            // The service goes first because it may hold the database open. In the same process
            // its pooled connections can outlive it and keep the file in use, so the pools are
            // cleared before the folder is deleted.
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

    /// <summary>
    /// Creates the account when the device is unknown, which it is in a new data folder. The status
    /// is not checked; a reply without the expected fields throws instead of returning null.
    /// </summary>
    private static async Task<(string Ticket, string PlayerId)> LoginAsync(HttpClient http, string device)
    {
        using var reply = await http.PostAsync("/Client/LoginWithCustomID",
            new StringContent(JsonSerializer.Serialize(new Dictionary<string, object> { ["CustomId"] = device, ["CreateAccount"] = true }), Encoding.UTF8, "application/json"));
        using var document = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var data = document.RootElement.GetProperty("data");
        return (data.GetProperty("SessionTicket").GetString()!, data.GetProperty("PlayFabId").GetString()!);
    }

    /// <summary>One call with typed records; null when the service refused it.</summary>
    private static async Task<T?> CallAsync<TReq, T>(HttpClient http, string ticket, string route, TReq body, JsonTypeInfo<TReq> requestType, JsonTypeInfo<T> resultType)
        where T : class
    {
        // The typed JsonTypeInfo arguments set how both bodies are written and read. The ticket
        // goes in a header of this one message, so players can share an HttpClient.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/" + route)
        {
            Content = new StringContent(JsonSerializer.Serialize(body, requestType), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Authorization", ticket);
        using var reply = await http.SendAsync(request);
        // Only an unsuccessful status becomes null; transport errors and timeouts throw. On
        // success the result is read from the reply's "data" property, which must be there.
        if (!reply.IsSuccessStatusCode) return null;
        using var document = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return document.RootElement.GetProperty("data").Deserialize(resultType);
    }

    private static double Percentile(double[] values, int percent) => SocialBench.Percentile(values, percent);

    private static string LoadAverage() => PhaseCost.LoadAverage();

    private static string Verdict(bool ok) => SocialBench.Verdict(ok);
}
