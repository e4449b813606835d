using Microsoft.Data.Sqlite;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Store;

/// <summary>
/// Decides whether a payment happened before the service grants anything for it: a store's receipt of a purchase, and
/// an offer wall provider's report of a completed offer. Both run inside the write that records the grant. A real store
/// or offer wall plugs in here with its own signature check; today there are the service's test payments and none.
/// </summary>
public interface IPaymentCheck
{
    /// <summary>Whether the test store and the test offer wall are served.</summary>
    bool TestPayments { get; }

    /// <summary>
    /// The store order that <paramref name="receipt"/> proves the account paid for, for <paramref name="productId"/>
    /// (the key the purchase is recorded under); throws the refusal otherwise.
    /// </summary>
    string CheckReceipt(SqliteConnection c, SqliteTransaction tx, long accountId, string productId, string receipt);

    /// <summary>What the completed offer at <paramref name="offer"/> credits; throws the refusal otherwise.</summary>
    int CheckOfferCompletion(int offer);

    /// <summary>The check the settings choose.</summary>
    static IPaymentCheck For(Hosting.ServiceOptions options) => options.TestPayments ? new TestPaymentCheck() : new NoPaymentCheck();

    /// <summary>The refusal of a server that takes no payments of this kind.</summary>
    internal static ApiException Unavailable(string what) => new(PlayFabErrorCode.PaymentsUnavailable,
        $"Purchases are not available on this server: it takes no {what} (its operator turns test payments on with Moravel:TestPayments).", 403);
}

/// <summary>No store and no offer wall: every purchase and every offer completion is refused.</summary>
public sealed class NoPaymentCheck : IPaymentCheck
{
    public bool TestPayments => false;

    public string CheckReceipt(SqliteConnection c, SqliteTransaction tx, long accountId, string productId, string receipt) =>
        throw IPaymentCheck.Unavailable("store receipts");

    public int CheckOfferCompletion(int offer) => throw IPaymentCheck.Unavailable("offer wall completions");
}

/// <summary>
/// The service's own test payments: a receipt is the id of a test order the service opened for this account and this
/// product and the player then paid (the test store charges nothing); the test wall's offers credit the service's values.
/// </summary>
public sealed class TestPaymentCheck : IPaymentCheck
{
    /// <summary>The key a test order's purchase is recorded under (never one a real store's order could have).</summary>
    public static string OrderKey(string orderId) => "test-" + orderId;

    public bool TestPayments => true;

    public string CheckReceipt(SqliteConnection c, SqliteTransaction tx, long accountId, string productId, string receipt)
    {
        var paid = Sql.Query(c, tx,
            "SELECT product_id FROM test_store_orders WHERE id = $o AND account_id = $a AND paid_ms IS NOT NULL;",
            r => r.GetString(0), ("$o", receipt), ("$a", accountId));
        // Another account's order answers as an unknown one: order ids are not to be probed.
        if (paid.Count == 0) throw new ApiException(PlayFabErrorCode.InvalidReceipt, "The receipt names no paid test order of this account; nothing was recorded.");
        if (paid[0] != productId) throw new ApiException(PlayFabErrorCode.InvalidReceipt, "The receipt's order is for another product; nothing was recorded.");
        return OrderKey(receipt);
    }

    public int CheckOfferCompletion(int offer)
    {
        if (offer < 0 || offer >= TestOfferWall.OfferRewards.Count)
            throw ApiException.InvalidField("Offer", $"the test wall has offers 0 to {TestOfferWall.OfferRewards.Count - 1}.");
        return TestOfferWall.OfferRewards[offer];
    }
}
