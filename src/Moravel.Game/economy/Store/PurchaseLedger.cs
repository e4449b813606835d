using System.Diagnostics;
using Moravel.Game.Backend.Client;

namespace Moravel.Game.Economy;

/// <summary>
/// Where the store keeps its orders and completed purchases until the game confirms them: it opens an order under an
/// id of its own, records the paid order as a purchase under a purchase id of its own, confirms a purchase once the
/// game granted it and saved, and lists the purchases still unconfirmed so that the game can grant them after a quit.
/// Answers come on the main thread, now or later.
/// </summary>
public interface IPurchaseLedger
{
    /// <summary>Whether the ledger can be asked now; while false the store sells nothing.</summary>
    bool IsReachable { get; }

    /// <summary>Whether it takes purchases at all; false on a server that serves no store (the shop then says so).</summary>
    bool TakesPurchases { get; }

    /// <summary>Opens an order of <paramref name="productId"/>; <paramref name="opened"/> gets the order id the ledger drew.</summary>
    void Open(string productId, Action<string> opened, Action<string> failed);

    /// <summary>Records the paid order <paramref name="orderId"/> of <paramref name="productId"/>; the same order again answers the same purchase.</summary>
    void Record(string productId, string orderId, Action<string> recorded, Action<string> failed);

    /// <summary>Confirms a granted purchase; <paramref name="done"/> gets whether the ledger took it (a second confirmation is taken too).</summary>
    void Confirm(string purchaseId, Action<bool>? done = null);

    /// <summary>The purchases still unconfirmed, oldest first, as (purchase id, product id).</summary>
    void ListUnconfirmed(Action<IReadOnlyList<(string purchaseId, string productId)>> done, Action<string> failed);
}

/// <summary>A ledger in memory only, for tools and tests without the game's service; what it holds ends with the process.</summary>
public sealed class MemoryPurchaseLedger : IPurchaseLedger
{
    private readonly List<(string purchaseId, string productId)> _unconfirmed = [];
    private readonly Dictionary<string, string> _byOrder = new(StringComparer.Ordinal);
    private int _next = 1;

    public bool IsReachable => true;

    /// <summary>Switch: the ledger takes no purchases (a server without a store).</summary>
    public bool refusePurchases;

    public bool TakesPurchases => !refusePurchases;

    public void Open(string productId, Action<string> opened, Action<string> failed)
    {
        if (refusePurchases) failed("This ledger takes no purchases.");
        else opened("order-" + _next++);
    }

    /// <summary>The purchases not confirmed yet.</summary>
    public IReadOnlyList<(string purchaseId, string productId)> Unconfirmed => _unconfirmed;

    public void Record(string productId, string storeOrderId, Action<string> recorded, Action<string> failed)
    {
        if (!_byOrder.TryGetValue(storeOrderId, out var id))
        {
            _byOrder[storeOrderId] = id = "local-" + _next++;
            _unconfirmed.Add((id, productId));
        }
        recorded(id);
    }

    public void Confirm(string purchaseId, Action<bool>? done = null)
    {
        _unconfirmed.RemoveAll(t => t.purchaseId == purchaseId);
        done?.Invoke(true);
    }

    public void ListUnconfirmed(Action<IReadOnlyList<(string purchaseId, string productId)>> done, Action<string> failed) => done(_unconfirmed.ToList());
}

/// <summary>
/// The ledger the game's service keeps for the logged-in account, through its test store: the service opens the order
/// (drawing its id and keeping its product), records it as a purchase when the player pays, draws the purchase ids,
/// lets only the owner confirm, once, and lists what is unconfirmed. It takes purchases only where the service said at
/// the login that it serves the test store (<paramref name="testPayments"/>). A call that gets no usable answer makes
/// the store unavailable for a short while (the shop then reads "not available"); a record whose answer was lost is
/// sent once more with the same order id, which the service answers with the purchase it already made.
/// </summary>
public sealed class ServicePurchaseLedger(Func<IGameBackend?> backend, Func<bool> testPayments) : IPurchaseLedger
{
    /// <summary>How long the store stays unavailable after the service could not be reached.</summary>
    public const double RetryAfterSeconds = 15;

    private long _unreachableSince = long.MinValue;
    private bool _refused;

    public bool TakesPurchases => testPayments() && !_refused;

    /// <summary>Whether the service refused because it takes no payments of this kind.</summary>
    private bool NoPayments(PlayFabError error)
    {
        if (error.Error != PlayFabErrorCode.PaymentsUnavailable) return false;
        _refused = true;
        return true;
    }

    public void Open(string productId, Action<string> opened, Action<string> failed)
    {
        if (!Call(StoreRoutes.OpenTestOrder, new OpenTestOrderRequest(productId),
                StoreProtocolJson.Default.OpenTestOrderRequest, StoreProtocolJson.Default.OpenTestOrderResult,
                result =>
                {
                    if (string.IsNullOrEmpty(result.OrderId) || result.ProductId != productId) failed("The service's answer names no order of this product.");
                    else opened(result.OrderId);
                },
                error =>
                {
                    NoPayments(error);
                    failed(error.GenerateErrorReport());
                }))
            failed("The game's service is not reachable.");
    }

    public bool IsReachable => backend()?.IsLoggedIn == true
        && (_unreachableSince == long.MinValue || Stopwatch.GetElapsedTime(_unreachableSince).TotalSeconds >= RetryAfterSeconds);

    /// <summary>Whether a failed call may have reached the service (its outcome is unknown) rather than been refused.</summary>
    public static bool OutcomeUnknown(PlayFabError error) => (int)error.Error < 1000 || error.HttpCode >= 500;

    public void Record(string productId, string orderId, Action<string> recorded, Action<string> failed) =>
        Record(productId, orderId, recorded, failed, retry: true);

    private void Record(string productId, string orderId, Action<string> recorded, Action<string> failed, bool retry)
    {
        if (!Call(StoreRoutes.CompleteTestOrder, new CompleteTestOrderRequest(orderId),
                StoreProtocolJson.Default.CompleteTestOrderRequest, StoreProtocolJson.Default.RecordPurchaseResult,
                result =>
                {
                    if (string.IsNullOrEmpty(result.Purchase?.PurchaseId)) failed("The service's answer names no purchase.");
                    else recorded(result.Purchase.PurchaseId);
                },
                error =>
                {
                    if (retry && OutcomeUnknown(error)) Record(productId, orderId, recorded, failed, retry: false);
                    else
                    {
                        NoPayments(error);
                        failed(error.GenerateErrorReport());
                    }
                }))
            failed("The game's service is not reachable.");
    }

    public void Confirm(string purchaseId, Action<bool>? done = null)
    {
        if (!Call(StoreRoutes.ConfirmPurchase, new ConfirmPurchaseRequest(purchaseId),
                StoreProtocolJson.Default.ConfirmPurchaseRequest, StoreProtocolJson.Default.ConfirmPurchaseResult,
                _ => done?.Invoke(true),
                error =>
                {
                    LocalStore.LogLine("Purchase " + purchaseId + " was not confirmed (it is confirmed at the next start): " + error.GenerateErrorReport());
                    done?.Invoke(false);
                }))
            done?.Invoke(false);
    }

    public void ListUnconfirmed(Action<IReadOnlyList<(string purchaseId, string productId)>> done, Action<string> failed)
    {
        if (!Call(StoreRoutes.ListUnconfirmedPurchases, new ListUnconfirmedPurchasesRequest(),
                StoreProtocolJson.Default.ListUnconfirmedPurchasesRequest, StoreProtocolJson.Default.ListUnconfirmedPurchasesResult,
                result => done([.. (result.Purchases ?? []).Where(p => !string.IsNullOrEmpty(p?.PurchaseId) && !string.IsNullOrEmpty(p.ProductId))
                    .Select(p => (p.PurchaseId, p.ProductId))]),
                error => failed(error.GenerateErrorReport())))
            failed("The game's service is not reachable.");
    }

    /// <summary>Sends a call when logged in; false when there is no session to send it with.</summary>
    private bool Call<TRequest, TResult>(string route, TRequest request,
        System.Text.Json.Serialization.Metadata.JsonTypeInfo<TRequest> requestType, System.Text.Json.Serialization.Metadata.JsonTypeInfo<TResult> resultType,
        Action<TResult> onResult, Action<PlayFabError> onError) where TResult : class
    {
        if (backend() is not { IsLoggedIn: true } service) return false;
        service.Call(route, request, requestType, resultType, result =>
        {
            _unreachableSince = long.MinValue;
            onResult(result);
        }, error =>
        {
            if (OutcomeUnknown(error)) _unreachableSince = Stopwatch.GetTimestamp();
            onError(error);
        });
        return true;
    }
}
