/*
 * Runs a real service instance over HTTP and checks what it stores and answers for paid purchases
 * and for the offer wall's balance. A test starts its own service, logs in one or two players and
 * sends requests with their session tickets, so tests share constants and helpers but no data. A
 * purchase is opened and then completed as an order, after which it stays unconfirmed until its
 * owner confirms it. Offer wall credit comes in from the provider or the operator and goes out
 * through spends. The helpers wrap these calls, and the tests compare replies with totals, lists
 * and balances read back afterwards.
 */
using System.Net;
using System.Text.Json;

namespace Moravel.Server.Tests;

/// <summary>Store purchases and the offer wall's ledger: the service decides the owner, the value and the balance from the session.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// The totals below rest on this product counting 199 and the one with "_v2" added counting 99.
    /// </summary>
    private const string Small = "com.tarnwick.moravel.smallmoneypack";
    /// <summary>
    /// Stands for success in the theory rows. Failures are written there as numeric error codes, so
    /// the two cannot be mixed up.
    /// </summary>
    private const string Ok = "ok";

    /// <summary>
    /// Keeps only the purchase id from BuyAsync, for tests that do not present the receipt again.
    /// </summary>
    private static async Task<string> RecordAsync(ServiceFixture service, Player player, string product = Small) =>
        (await BuyAsync(service, player, product)).PurchaseId;

    /// <summary>Buys on the test store: the service opens the order, the player pays it; the purchase id and the order id (its receipt).</summary>
    internal static async Task<(string PurchaseId, string OrderId)> BuyAsync(ServiceFixture service, Player player, string product = Small)
    {
        // The order id comes from the service and is needed by the next call, so opening has to
        // succeed first.
        var opened = await service.PostAsync("/TestStore/OpenOrder", new { ProductId = product }, player.Ticket);
        Assert.Equal(HttpStatusCode.OK, opened.Status);
        var orderId = opened.Data.GetProperty("OrderId").GetString()!;
        // Completing an order both pays and records it: the reply already holds the purchase, and
        // no call to RecordPurchase is needed afterwards.
        var reply = await service.PostAsync("/TestStore/CompleteOrder", new { OrderId = orderId }, player.Ticket);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return (reply.Data.GetProperty("Purchase").GetProperty("PurchaseId").GetString()!, orderId);
    }

    /// <summary>The offer wall's provider reports a completed offer of the player's.</summary>
    internal static Task<Reply> CompleteOfferAsync(ServiceFixture service, Player player, int offer, string? completionId = null) =>
        service.PostAsync("/OfferWallProvider/CompleteOffer",
            JsonSerializer.Serialize(new { PlayFabId = player.PlayFabId, Offer = offer, CompletionId = completionId ?? Guid.NewGuid().ToString("N") }),
            ServiceFixture.ProviderKey, "X-ProviderKey");

    /// <summary>
    /// Keeps the ids in the order of the reply, because the first test compares them as a sequence,
    /// oldest purchase first.
    /// </summary>
    private static async Task<List<string>> UnconfirmedAsync(ServiceFixture service, Player player)
    {
        var reply = await service.PostAsync("/Store/ListUnconfirmedPurchases", new { }, player.Ticket);
        return [.. reply.Data.GetProperty("Purchases").EnumerateArray().Select(p => p.GetProperty("PurchaseId").GetString()!)];
    }

    /// <summary>
    /// The total has to be asked for through ProfileConstraints. It is read as a whole number, and
    /// a player without purchases gets 0.
    /// </summary>
    private static async Task<long> PurchaseTotalAsync(ServiceFixture service, Player player)
    {
        var reply = await service.PostAsync("/Client/GetPlayerProfile",
            new { ProfileConstraints = new { ShowTotalValueToDateInUsd = true } }, player.Ticket);
        return reply.Data.GetProperty("PlayerProfile").GetProperty("TotalValueToDateInUSD").GetInt64();
    }

    /// <summary>
    /// Folds status and error code into one string, so that a theory row can state either result in
    /// a single column: "ok" for status 200, otherwise the code, such as "1000".
    /// </summary>
    private static string Outcome(Reply reply) => reply.Status == HttpStatusCode.OK ? Ok : reply.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Follows two purchases through listing, confirmation and a restart. Confirming takes a
    /// purchase off the list but leaves the total as it was.
    /// </summary>
    [Fact]
    public async Task A_recorded_purchase_is_listed_until_confirmed_and_counts_in_the_purchase_total()
    {
        await using var service = await ServiceFixture.StartAsync(ServiceFixture.TestPayments);
        var ana = await service.LoginAsync("ana");
        // Reading the total before any purchase proves that the sum checked later comes from these
        // two purchases alone.
        Assert.Equal(0, await PurchaseTotalAsync(service, ana));

        var first = await RecordAsync(service, ana);
        var second = await RecordAsync(service, ana, Small + "_v2");
        Assert.NotEqual(first, second);
        Assert.Equal(32, first.Length);
        // Both the content and the order count here: the older purchase comes first.
        Assert.Equal([first, second], await UnconfirmedAsync(service, ana));
        // The base product gives 199 and its "_v2" variant 99, 298 together.
        Assert.Equal(199 + 99, await PurchaseTotalAsync(service, ana));

        // Only the first purchase is confirmed, so the second one shows that confirming does not
        // empty the whole list.
        var confirmed = await service.PostAsync("/Store/ConfirmPurchase", new { PurchaseId = first }, ana.Ticket);
        Assert.False(confirmed.Data.GetProperty("AlreadyConfirmed").GetBoolean());
        Assert.Equal([second], await UnconfirmedAsync(service, ana));

        // The login's profile carries the total too; the list survives a restart of the service.
        await service.RestartAsync();
        // Posted directly because the profile has to be requested within the login itself. The
        // device id must lead back to the same account after the restart, or the total would not
        // be 298.
        var login = await service.PostAsync("/Client/LoginWithAndroidDeviceID", new
        {
            AndroidDeviceId = "ana",
            InfoRequestParameters = new { GetPlayerProfile = true, ProfileConstraints = new { ShowTotalValueToDateInUsd = true } },
        });
        Assert.Equal(298, login.Data.GetProperty("InfoResultPayload").GetProperty("PlayerProfile").GetProperty("TotalValueToDateInUSD").GetInt64());
        // The ticket comes from the new login. The confirmation has to survive the restart as
        // well, otherwise the first purchase would be listed again.
        Assert.Equal([second], await UnconfirmedAsync(service, ServiceFixture.ToPlayer(login)));
    }

    /// <summary>
    /// Names who sends the confirmation and with which id; the switch in the test turns each value
    /// into a ticket and a purchase id. It is public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Confirmer { Owner, OwnerAgain, OtherAccount, UnknownId, EmptyId, NoSession }

    /// <summary>Only the owner confirms, once; a second confirmation answers so and changes nothing; another account's id reads as unknown.</summary>
    [Theory]
    [InlineData(Confirmer.Owner, Ok, false, 0)]
    [InlineData(Confirmer.OwnerAgain, Ok, true, 0)]
    [InlineData(Confirmer.OtherAccount, "1000", false, 1)]
    [InlineData(Confirmer.UnknownId, "1000", false, 1)]
    [InlineData(Confirmer.EmptyId, "1000", false, 1)]
    [InlineData(Confirmer.NoSession, "1074", false, 1)]
    public async Task Confirming_a_purchase(Confirmer who, string outcome, bool alreadyConfirmed, int leftUnconfirmed)
    {
        await using var service = await ServiceFixture.StartAsync(ServiceFixture.TestPayments);
        var ana = await service.LoginAsync("ana");
        var ben = await service.LoginAsync("ben");
        var id = await RecordAsync(service, ana);
        // Makes the call checked below the second confirmation. This first reply is not looked at,
        // since the Owner row covers it.
        if (who == Confirmer.OwnerAgain) await service.PostAsync("/Store/ConfirmPurchase", new { PurchaseId = id }, ana.Ticket);

        // The last arm serves both Owner and OwnerAgain, which send the same request and differ
        // only in the call made before. The unknown id has 32 characters, the length of a real
        // one, so it is not refused for its length alone.
        var (ticket, purchaseId) = who switch
        {
            Confirmer.OtherAccount => (ben.Ticket, id),
            Confirmer.UnknownId => (ana.Ticket, "00112233445566778899AABBCCDDEEFF"),
            Confirmer.EmptyId => (ana.Ticket, ""),
            Confirmer.NoSession => (null, id),
            _ => (ana.Ticket, id),
        };
        var reply = await service.PostAsync("/Store/ConfirmPurchase", new { PurchaseId = purchaseId }, ticket);

        Assert.Equal(outcome, Outcome(reply));
        // Only a successful reply is asked for this flag; in the error rows the expected value is
        // unused.
        if (outcome == Ok) Assert.Equal(alreadyConfirmed, reply.Data.GetProperty("AlreadyConfirmed").GetBoolean());
        // Read with the owner's own ticket, even when the confirmation was sent without one. A
        // refused attempt must leave the purchase listed, hence 1 in those rows.
        Assert.Equal(leftUnconfirmed, (await UnconfirmedAsync(service, ana)).Count);
        // The other account's attempt must not move the purchase into that account's list either.
        Assert.Empty(await UnconfirmedAsync(service, ben));
    }

    /// <summary>
    /// The ways a receipt is presented to RecordPurchase. The first three reuse the receipt of a
    /// paid order, the others have no paid order behind them.
    /// </summary>
    public enum Recording { SameReceiptAgain, SameReceiptOtherProduct, SameReceiptOtherAccount, UnpaidOrder, UnknownProduct, NoReceipt, WrongType }

    /// <summary>A paid order is recorded once: its receipt again answers the same purchase and counts once; nothing else is recorded.</summary>
    [Theory]
    [InlineData(Recording.SameReceiptAgain, Ok, 199)]
    [InlineData(Recording.SameReceiptOtherProduct, "2100", 199)]
    [InlineData(Recording.SameReceiptOtherAccount, "2100", 199)]
    [InlineData(Recording.UnpaidOrder, "2100", 0)]
    [InlineData(Recording.UnknownProduct, "1000", 0)]
    [InlineData(Recording.NoReceipt, "1000", 0)]
    [InlineData(Recording.WrongType, "1000", 0)]
    public async Task Recording_a_store_order(Recording recording, string outcome, long anaTotal)
    {
        await using var service = await ServiceFixture.StartAsync(ServiceFixture.TestPayments);
        var ana = await service.LoginAsync("ana");
        var ben = await service.LoginAsync("ben");
        (string PurchaseId, string OrderId) first = default;
        // Only these rows start with a paid purchase, which is why their expected total is 199 and
        // that of the others 0.
        if (recording is Recording.SameReceiptAgain or Recording.SameReceiptOtherProduct or Recording.SameReceiptOtherAccount)
            first = await BuyAsync(service, ana);
        // The order exists and belongs to the player but is never completed, so its id alone must
        // not pass as a receipt.
        var unpaid = recording == Recording.UnpaidOrder
            ? (await service.PostAsync("/TestStore/OpenOrder", new { ProductId = Small }, ana.Ticket)).Data.GetProperty("OrderId").GetString()!
            : "";

        // The last arm is WrongType. It sends raw JSON with a number as the product id, while
        // NoReceipt leaves the field out altogether.
        var reply = recording switch
        {
            Recording.SameReceiptAgain => await service.PostAsync("/Store/RecordPurchase", new { ProductId = Small, Receipt = first.OrderId }, ana.Ticket),
            Recording.SameReceiptOtherProduct => await service.PostAsync("/Store/RecordPurchase", new { ProductId = Small + "_v2", Receipt = first.OrderId }, ana.Ticket),
            Recording.SameReceiptOtherAccount => await service.PostAsync("/Store/RecordPurchase", new { ProductId = Small, Receipt = first.OrderId }, ben.Ticket),
            Recording.UnpaidOrder => await service.PostAsync("/Store/RecordPurchase", new { ProductId = Small, Receipt = unpaid }, ana.Ticket),
            Recording.UnknownProduct => await service.PostAsync("/Store/RecordPurchase", new { ProductId = "com.tarnwick.moravel.freemoney", Receipt = "o" }, ana.Ticket),
            Recording.NoReceipt => await service.PostAsync("/Store/RecordPurchase", new { ProductId = Small }, ana.Ticket),
            _ => await service.PostAsync("/Store/RecordPurchase", """{"ProductId": 5, "Receipt": "o"}""", ana.Ticket),
        };

        Assert.Equal(outcome, Outcome(reply));
        // A repeated receipt is answered as a success with the purchase id from the first time, so
        // a client that lost the answer can ask again.
        if (recording == Recording.SameReceiptAgain)
        {
            Assert.True(reply.Data.GetProperty("AlreadyRecorded").GetBoolean());
            Assert.Equal(first.PurchaseId, reply.Data.GetProperty("Purchase").GetProperty("PurchaseId").GetString());
        }
        // Presenting the receipt a second time must not count twice: the total stays 199 and does
        // not become 398.
        Assert.Equal(anaTotal, await PurchaseTotalAsync(service, ana));
        // Checked in each row, but it matters most when the second player presents the first
        // player's receipt: neither value nor purchase may reach that account.
        Assert.Equal(0, await PurchaseTotalAsync(service, ben));
        Assert.Empty(await UnconfirmedAsync(service, ben));
    }

    /// <summary>A paid order completed again (its answer was lost) answers the same purchase; opening a new order drops the one left unpaid.</summary>
    [Fact]
    public async Task A_test_order_completes_once_and_only_the_newest_open_order_can_be_paid()
    {
        await using var service = await ServiceFixture.StartAsync(ServiceFixture.TestPayments);
        var ana = await service.LoginAsync("ana");
        var (purchase, order) = await BuyAsync(service, ana);
        // Sends the same order id again, as a client would after losing the reply.
        var again = await service.PostAsync("/TestStore/CompleteOrder", new { OrderId = order }, ana.Ticket);
        Assert.True(again.Data.GetProperty("AlreadyRecorded").GetBoolean());
        Assert.Equal(purchase, again.Data.GetProperty("Purchase").GetProperty("PurchaseId").GetString());

        // This order is left unpaid on purpose. Opening the next one drops it, so completing it
        // answers 1000, the code an unknown purchase id also gets.
        var left = (await service.PostAsync("/TestStore/OpenOrder", new { ProductId = Small }, ana.Ticket)).Data.GetProperty("OrderId").GetString();
        await service.PostAsync("/TestStore/OpenOrder", new { ProductId = Small }, ana.Ticket);
        Assert.Equal("1000", Outcome(await service.PostAsync("/TestStore/CompleteOrder", new { OrderId = left }, ana.Ticket)));
        // Only the first order was paid, so neither the repeated completion nor the dropped order
        // may add to its 199.
        Assert.Equal(199, await PurchaseTotalAsync(service, ana));
    }

    /// <summary>
    /// The rows cover no continent, an upper-case code and a lower-case one. An empty setting still
    /// yields the Locations list, with nothing in it, and "af" is reported as "AF".
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("SA", 1)]
    [InlineData("af", 1)]
    public async Task The_profile_reports_the_continent_the_service_is_set_to(string continent, int locations)
    {
        // The setting is handed over as a start argument and its value, so each row needs a
        // service of its own.
        await using var service = await ServiceFixture.StartAsync("--Moravel:Continent", continent);
        var ana = await service.LoginAsync("ana");
        var reply = await service.PostAsync("/Client/GetPlayerProfile", new { ProfileConstraints = new { ShowLocations = true } }, ana.Ticket);
        var list = reply.Data.GetProperty("PlayerProfile").GetProperty("Locations");
        Assert.Equal(locations, list.GetArrayLength());
        // The guard is needed because indexing an empty JSON array throws.
        if (locations > 0) Assert.Equal(continent.ToUpperInvariant(), list[0].GetProperty("ContinentCode").GetString());
    }

    /// <summary>
    /// Returns the whole reply, since callers check refusals as well as the amounts of a successful
    /// spend.
    /// </summary>
    private static async Task<Reply> SpendAsync(ServiceFixture service, Player player, string spendId, int amount) =>
        await service.PostAsync("/OfferWall/Spend", new { SpendId = spendId, Amount = amount }, player.Ticket);

    /// <summary>
    /// Reads the balance in a separate request, which lets tests compare what a spend reported with
    /// what the service holds afterwards.
    /// </summary>
    private static async Task<int> BalanceAsync(ServiceFixture service, Player player) =>
        (await service.PostAsync("/OfferWall/GetBalance", new { }, player.Ticket)).Data.GetProperty("Balance").GetInt32();

    /// <summary>Offers 1 and 2 credit 15 + 40 = 55; a spend succeeds only within the balance; a spend id used before answers its first answer.</summary>
    [Theory]
    [InlineData(55, Ok, 55, 0)]
    [InlineData(20, Ok, 20, 35)]
    [InlineData(56, "1059", 0, 55)]
    [InlineData(0, "1000", 0, 55)]
    [InlineData(-5, "1000", 0, 55)]
    public async Task A_spend_succeeds_only_within_the_balance(int amount, string outcome, int spent, int balanceAfter)
    {
        await using var service = await ServiceFixture.StartAsync(ServiceFixture.TestPayments);
        var ana = await service.LoginAsync("ana");
        await CompleteOfferAsync(service, ana, 1);
        var credited = await CompleteOfferAsync(service, ana, 2);
        // Credited is the amount of this one offer, 40, and not the running balance of 55.
        Assert.Equal(40, credited.Data.GetProperty("Credited").GetInt32());
        Assert.Equal(55, await BalanceAsync(service, ana));

        // The rows sit on both sides of the limit: 55 empties the balance, 56 is one too many and
        // answers 1059. Zero and negative amounts answer 1000 instead; taken literally, a spend of
        // -5 would raise 55 to 60.
        var reply = await SpendAsync(service, ana, "spend-1", amount);

        Assert.Equal(outcome, Outcome(reply));
        // A refused spend has no amounts to compare here; for those rows the balance read below
        // must still be 55.
        if (outcome == Ok)
        {
            Assert.Equal(spent, reply.Data.GetProperty("Spent").GetInt32());
            Assert.Equal(balanceAfter, reply.Data.GetProperty("Balance").GetInt32());
        }
        Assert.Equal(balanceAfter, await BalanceAsync(service, ana));
    }

    /// <summary>
    /// A spend id is remembered per account. Repeating it returns the first result even when the
    /// amount differs, and another account may use the same id for a spend of its own.
    /// </summary>
    [Fact]
    public async Task A_repeated_spend_id_answers_once_and_ids_belong_to_their_account()
    {
        await using var service = await ServiceFixture.StartAsync(ServiceFixture.TestPayments);
        var ana = await service.LoginAsync("ana");
        var ben = await service.LoginAsync("ben");
        // Offer 2 gives each player 40, the starting point for the balances below.
        foreach (var p in new[] { ana, ben }) await CompleteOfferAsync(service, p, 2);

        var first = await SpendAsync(service, ana, "s", 30);
        var again = await SpendAsync(service, ana, "s", 30);
        // The id decides, not the amount: this answers with the first spend of 30 and takes
        // nothing more.
        var otherAmount = await SpendAsync(service, ana, "s", 5);
        var bensOwn = await SpendAsync(service, ben, "s", 10);

        Assert.False(first.Data.GetProperty("Repeated").GetBoolean());
        // Both repeats report the first spend's figures, 30 spent and 40 - 30 = 10 left.
        foreach (var repeat in new[] { again, otherAmount })
        {
            Assert.True(repeat.Data.GetProperty("Repeated").GetBoolean());
            Assert.Equal(30, repeat.Data.GetProperty("Spent").GetInt32());
            Assert.Equal(10, repeat.Data.GetProperty("Balance").GetInt32());
        }
        Assert.False(bensOwn.Data.GetProperty("Repeated").GetBoolean());
        // Had either repeat been carried out, this would be below 10. The second player's spend is
        // separate: 40 - 10 = 30.
        Assert.Equal(10, await BalanceAsync(service, ana));
        Assert.Equal(30, await BalanceAsync(service, ben));
    }

    /// <summary>
    /// The ids lie on either side of offers 1 and 2, which do credit: -1 below them and 3 just
    /// above.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public async Task An_offer_the_wall_does_not_hold_credits_nothing(int offer)
    {
        await using var service = await ServiceFixture.StartAsync(ServiceFixture.TestPayments);
        var ana = await service.LoginAsync("ana");
        var reply = await CompleteOfferAsync(service, ana, offer);
        Assert.Equal("1000", Outcome(reply));
        Assert.Equal(0, await BalanceAsync(service, ana));
    }

    /// <summary>Spends sent at once: distinct ids take exactly the balance between them; copies of one id spend once.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Spends_sent_at_once_never_overspend(bool sameId)
    {
        await using var service = await ServiceFixture.StartAsync(ServiceFixture.TestPayments);
        var ana = await service.LoginAsync("ana");
        await CompleteOfferAsync(service, ana, 1); // 15

        // WhenAll enumerates the sequence and so starts all 40 requests without waiting for
        // earlier ones to finish. Each asks for 1 out of a balance of 15.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => SpendAsync(service, ana, sameId ? "one" : "s" + i, 1)));

        var succeeded = replies.Where(r => r.Status == HttpStatusCode.OK).ToList();
        // Fresh spends are those that took from the balance; a repeat also answers with status 200
        // and has to be told apart by its flag.
        var fresh = succeeded.Count(r => !r.Data.GetProperty("Repeated").GetBoolean());
        // With distinct ids 15 spends use up the balance and the other 25 are refused. With one
        // shared id a single spend is fresh and the other 39 succeed as repeats, leaving 15 - 1 =
        // 14.
        Assert.Equal(sameId ? 1 : 15, fresh);
        Assert.Equal(sameId ? 40 : 15, succeeded.Count);
        // Refusals have to come from the balance and not from some other error under load. With a
        // shared id there are none, so this holds trivially.
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(1059, r.ErrorCode));
        Assert.Equal(sameId ? 14 : 0, await BalanceAsync(service, ana));
        // Every fresh spend left a different balance: none saw a stale one.
        Assert.Equal(fresh, succeeded.Where(r => !r.Data.GetProperty("Repeated").GetBoolean()).Select(r => r.Data.GetProperty("Balance").GetInt32()).Distinct().Count());
    }

    /// <summary>
    /// Credit can also come from the operator, addressed by the player's PlayFabId and with a free
    /// amount instead of an offer number.
    /// </summary>
    [Fact]
    public async Task The_operator_credits_what_was_earned_while_the_game_was_closed()
    {
        await using var service = await ServiceFixture.StartAsync(ServiceFixture.TestPayments);
        var ana = await service.LoginAsync("ana");
        // Built by hand because the call is authorised by the operator's key in a header and
        // carries no player ticket.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/Admin/CreditOfferWall")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { PlayFabId = ana.PlayFabId, Amount = 12 }), System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-SecretKey", ServiceFixture.AdminKey);
        Assert.Equal(HttpStatusCode.OK, (await service.SendAsync(request)).Status);
        // Read through the player's own session, which shows that the credit reached the account
        // named in the request.
        Assert.Equal(12, await BalanceAsync(service, ana));
    }
}
