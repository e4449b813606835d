using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Store;

/// <summary>
/// The test store, served only with test payments on: it opens an order for the caller (the service draws its id and
/// keeps its product), and completes it when the player pays on the test store's sheet (nothing is charged). The
/// completion records the purchase through the payment check, as a real store's receipt would be. An account holds at
/// most one open order: opening another drops the one left unpaid.
/// </summary>
public static class TestStoreOperations
{
    /// <summary>The operations.</summary>
    public static IEnumerable<Operation> All() =>
    [
        new("/" + StoreRoutes.OpenTestOrder, OperationAccess.Session, OpenOrder),
        new("/" + StoreRoutes.CompleteTestOrder, OperationAccess.Session, CompleteOrder),
    ];

    private static async ValueTask<JsonObject> OpenOrder(OperationContext context)
    {
        RequireTestPayments(context);
        var request = context.Body.Read(StoreProtocolJson.Default.OpenTestOrderRequest);
        var productId = request.ProductId ?? "";
        StoreOperations.PriceOf(productId);
        var (accountId, now) = (context.Caller.Id, context.Service.NowMs);
        var orderId = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            Sql.Execute(c, tx, "DELETE FROM test_store_orders WHERE account_id = $a AND paid_ms IS NULL;", ("$a", accountId));
            return Sql.Execute(c, tx, "INSERT INTO test_store_orders (id, account_id, product_id, created_ms) VALUES ($o, $a, $p, $now);",
                ("$o", orderId), ("$a", accountId), ("$p", productId), ("$now", now));
        });
        return StoreOperations.Reply(new OpenTestOrderResult(orderId, productId), StoreProtocolJson.Default.OpenTestOrderResult);
    }

    private static async ValueTask<JsonObject> CompleteOrder(OperationContext context)
    {
        RequireTestPayments(context);
        var request = context.Body.Read(StoreProtocolJson.Default.CompleteTestOrderRequest);
        var orderId = StoreOperations.CheckedId(request.OrderId, "OrderId");
        var (accountId, now, payments) = (context.Caller.Id, context.Service.NowMs, context.Service.Payments);
        var result = await context.Service.Database.WriteAsync((c, tx) =>
        {
            // Another account's order answers as an unknown one.
            var product = Sql.Query(c, tx, "SELECT product_id FROM test_store_orders WHERE id = $o AND account_id = $a;",
                r => r.GetString(0), ("$o", orderId), ("$a", accountId));
            if (product.Count == 0) throw ApiException.InvalidField("OrderId", "this account has no test order with this id (open one first).");
            Sql.Execute(c, tx, "UPDATE test_store_orders SET paid_ms = $now WHERE id = $o AND paid_ms IS NULL;", ("$now", now), ("$o", orderId));
            var productId = product[0];
            return StoreOperations.Record(c, tx, accountId, productId, StoreOperations.PriceOf(productId),
                payments.CheckReceipt(c, tx, accountId, productId, orderId), now);
        });
        return StoreOperations.Reply(result, StoreProtocolJson.Default.RecordPurchaseResult);
    }

    private static void RequireTestPayments(OperationContext context)
    {
        if (!context.Service.Payments.TestPayments) throw IPaymentCheck.Unavailable("test store orders");
    }
}
