using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Data.Sqlite;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Store;

/// <summary>
/// Store purchases, decided by the service for the account of the session: a store order whose receipt passes the
/// payment check is recorded once under an id the service draws and counted in the account's purchase total; only its
/// owner confirms it, once; the owner lists the purchases not yet confirmed (to grant them after a quit). Nothing about
/// the buyer, the payment or the value is taken from the request.
/// </summary>
public static class StoreOperations
{
    /// <summary>The operations.</summary>
    public static IEnumerable<Operation> All() =>
    [
        new("/" + StoreRoutes.RecordPurchase, OperationAccess.Session, RecordPurchase),
        new("/" + StoreRoutes.ConfirmPurchase, OperationAccess.Session, ConfirmPurchase),
        new("/" + StoreRoutes.ListUnconfirmedPurchases, OperationAccess.Session, ListUnconfirmed),
    ];

    private const string Columns = "id, product_id, confirmed_ms IS NOT NULL, created_ms";

    private static async ValueTask<JsonObject> RecordPurchase(OperationContext context)
    {
        var request = context.Body.Read(StoreProtocolJson.Default.RecordPurchaseRequest);
        var receipt = CheckedId(request.Receipt, "Receipt");
        var productId = request.ProductId ?? "";
        var value = PriceOf(productId);
        var (accountId, now, payments) = (context.Caller.Id, context.Service.NowMs, context.Service.Payments);
        var result = await context.Service.Database.WriteAsync((c, tx) =>
            Record(c, tx, accountId, productId, value, payments.CheckReceipt(c, tx, accountId, productId, receipt), now));
        return Reply(result, StoreProtocolJson.Default.RecordPurchaseResult);
    }

    /// <summary>The list price in cents of a product the store sells; a refusal for any other id.</summary>
    internal static int PriceOf(string productId) =>
        StoreProducts.PriceCents(productId) ?? throw ApiException.InvalidField("ProductId", "the store sells no product with this id.");

    /// <summary>
    /// Records the paid store order <paramref name="orderKey"/> (what the payment check made of its receipt) as a purchase
    /// of the account, once: the same order again answers the purchase it made, counted once.
    /// </summary>
    internal static RecordPurchaseResult Record(SqliteConnection c, SqliteTransaction tx, long accountId, string productId, int value, string orderKey, long now)
    {
        var existing = Sql.Query(c, tx, $"SELECT account_id, {Columns} FROM store_purchases WHERE store_order_id = $o;",
            r => (Owner: r.GetInt64(0), Purchase: Map(r, 1)), ("$o", orderKey));
        if (existing.Count == 1)
        {
            // The same order sent again (its answer was lost): the purchase it made, counted once.
            if (existing[0].Owner != accountId)
                throw new ApiException(PlayFabErrorCode.NotAuthorized, "This store order was recorded for another account.", 403);
            if (existing[0].Purchase.ProductId != productId)
                throw ApiException.InvalidField("ProductId", "this store order was recorded for another product.");
            return new RecordPurchaseResult(existing[0].Purchase, true);
        }
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        Sql.Execute(c, tx,
            "INSERT INTO store_purchases (id, account_id, store_order_id, product_id, value_cents, created_ms) VALUES ($id, $a, $o, $p, $v, $now);",
            ("$id", id), ("$a", accountId), ("$o", orderKey), ("$p", productId), ("$v", value), ("$now", now));
        Sql.Execute(c, tx, "UPDATE accounts SET total_value_usd_cents = total_value_usd_cents + $v WHERE id = $a;", ("$v", value), ("$a", accountId));
        return new RecordPurchaseResult(new StorePurchaseRecord(id, productId, false, Wire.Time(now)), false);
    }

    private static async ValueTask<JsonObject> ConfirmPurchase(OperationContext context)
    {
        var request = context.Body.Read(StoreProtocolJson.Default.ConfirmPurchaseRequest);
        var purchaseId = CheckedId(request.PurchaseId, "PurchaseId");
        var (accountId, now) = (context.Caller.Id, context.Service.NowMs);
        var alreadyConfirmed = await context.Service.Database.WriteAsync((c, tx) =>
        {
            // Another account's purchase answers as an unknown one: ids are not to be probed.
            var state = Sql.Query(c, tx, "SELECT confirmed_ms IS NOT NULL FROM store_purchases WHERE id = $id AND account_id = $a;",
                r => r.GetBoolean(0), ("$id", purchaseId), ("$a", accountId));
            if (state.Count == 0)
                throw ApiException.InvalidField("PurchaseId", "this account has no store purchase with this id.");
            if (state[0]) return true;
            Sql.Execute(c, tx, "UPDATE store_purchases SET confirmed_ms = $now WHERE id = $id;", ("$now", now), ("$id", purchaseId));
            return false;
        });
        return Reply(new ConfirmPurchaseResult(purchaseId, alreadyConfirmed), StoreProtocolJson.Default.ConfirmPurchaseResult);
    }

    private static ValueTask<JsonObject> ListUnconfirmed(OperationContext context)
    {
        var accountId = context.Caller.Id;
        var purchases = context.Service.Database.Read(c => Sql.Query(c, null,
            $"SELECT {Columns} FROM store_purchases WHERE account_id = $a AND confirmed_ms IS NULL ORDER BY created_ms, rowid;",
            r => Map(r, 0), ("$a", accountId)));
        return ValueTask.FromResult(Reply(new ListUnconfirmedPurchasesResult(purchases), StoreProtocolJson.Default.ListUnconfirmedPurchasesResult));
    }

    private static StorePurchaseRecord Map(SqliteDataReader r, int first) =>
        new(r.GetString(first), r.GetString(first + 1), r.GetBoolean(first + 2), Wire.Time(r.GetInt64(first + 3)));

    /// <summary>A required id: 1 to <see cref="StoreRoutes.MaxIdLength"/> characters without control characters.</summary>
    internal static string CheckedId(string? id, string field)
    {
        if (string.IsNullOrEmpty(id)) throw ApiException.InvalidField(field, $"{field} is required.");
        if (id.Length > StoreRoutes.MaxIdLength) throw ApiException.InvalidField(field, $"{field} must be at most {StoreRoutes.MaxIdLength} characters.");
        if (id.Any(char.IsControl)) throw ApiException.InvalidField(field, $"{field} may not hold control characters.");
        return id;
    }

    /// <summary>A reply record as the envelope's data object.</summary>
    internal static JsonObject Reply<T>(T record, JsonTypeInfo<T> contract) => JsonSerializer.SerializeToNode(record, contract)!.AsObject();
}
