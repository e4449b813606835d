using Moravel.Engine;

namespace Moravel.Game.Economy;

/// <summary>How a store purchase ended.</summary>
public enum StorePurchaseOutcome
{
    Completed,
    Cancelled,
    Failed,
}

/// <summary>
/// The desktop's store: a local test service that never charges anything. It knows the catalogue at fixed price
/// texts and ends each purchase as its switches say (set from the developer settings or from tests): not initialised,
/// a product unavailable, the next purchase failing, or a purchase left open until <see cref="CompleteOpen"/>.
/// Each purchase's order is opened in its <see cref="ledger"/> (in the game, the game's service, which draws the order
/// and purchase ids) and, once paid, recorded there; it stays unconfirmed until the game confirms it, and the game lists
/// what is left at the next start. While the ledger cannot be reached, or takes no purchases, the store sells nothing.
/// </summary>
public sealed class LocalStore
{
    private readonly HashSet<string> _registered = new(StringComparer.Ordinal);

    /// <summary>Where completed purchases are recorded and confirmed.</summary>
    public IPurchaseLedger ledger = new MemoryPurchaseLedger();

    /// <summary>Switch: the store refuses to initialise.</summary>
    public bool failInitialisation;

    /// <summary>Switch: products the store does not offer.</summary>
    public readonly HashSet<string> unavailable = new(StringComparer.Ordinal);

    /// <summary>Switch: the next purchase ends with this outcome instead of completing (cleared when used).</summary>
    public StorePurchaseOutcome? failNext;

    /// <summary>Switch: purchases stay open until <see cref="CompleteOpen"/> (the player still on the store's sheet).</summary>
    public bool holdPurchases;

    /// <summary>Switch: confirmations are lost (the game stops before the store hears of them).</summary>
    public bool stopBeforeConfirmation;

    /// <summary>
    /// Shows the store's sheet for the open purchase (product id, price text); the sheet ends it with
    /// <see cref="CompleteOpen"/>. Unset, a purchase completes at once (unless held).
    /// </summary>
    public Action<string, string>? AskWithSheet;

    /// <summary>The purchase waiting on the store's sheet, if any: the store's order id and the product.</summary>
    public (string orderId, string productId)? open;

    public bool IsInitialised { get; private set; }

    /// <summary>Registers the products; false (and nothing registered) when the initialisation switch says so.</summary>
    public bool Initialise(IEnumerable<string> productIds)
    {
        if (failInitialisation) return false;
        foreach (var id in productIds) _registered.Add(id);
        IsInitialised = true;
        return true;
    }

    /// <summary>Whether the product is registered and on sale, and purchases can be recorded.</summary>
    public bool IsAvailable(string productId) =>
        IsInitialised && _registered.Contains(productId) && !unavailable.Contains(productId) && ledger.IsReachable && ledger.TakesPurchases;

    /// <summary>The price text of a product on sale, or null.</summary>
    public string? Price(string productId)
    {
        if (!IsAvailable(productId)) return null;
        return PriceTexts.TryGetValue(productId, out var price) ? price : null;
    }

    /// <summary>Every id's price text, both regions, so that reading a price (every frame) allocates nothing.</summary>
    private static readonly Dictionary<string, string> PriceTexts = StoreProducts.Words
        .SelectMany(p => new[]
        {
            KeyValuePair.Create(StoreCatalogue.Prefix + p.Word, Euros(p.Cents)),
            KeyValuePair.Create(StoreCatalogue.Prefix + p.Word + StoreCatalogue.RegionSuffix, Euros(p.SecondRegionCents)),
        })
        .ToDictionary(StringComparer.Ordinal);

    private static string Euros(int cents) => "€" + (cents / 100m).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts a purchase: the ledger opens the order (and draws its id), then the sheet asks; <paramref name="done"/> gets
    /// (outcome, purchase id, product id) once it is recorded, or the failure.
    /// </summary>
    public void Purchase(string productId, Action<StorePurchaseOutcome, string, string> done)
    {
        if (failNext is { } outcome)
        {
            failNext = null;
            done(outcome, "", productId);
            return;
        }
        _opening++;
        ledger.Open(productId, order =>
        {
            _opening--;
            _pendingDone = done;
            open = (order, productId);
            if (holdPurchases) return;
            if (AskWithSheet != null) AskWithSheet(productId, Price(productId) ?? "");
            else CompleteOpen(StorePurchaseOutcome.Completed);
        }, error =>
        {
            _opening--;
            LogLine("No order of " + productId + " could be opened; nothing was charged: " + error);
            done(StorePurchaseOutcome.Failed, "", productId);
        });
    }

    private Action<StorePurchaseOutcome, string, string>? _pendingDone;
    private int _recording;
    private int _opening;

    /// <summary>A completed purchase is being recorded in the ledger.</summary>
    public bool IsRecording => _recording > 0;

    /// <summary>The store works on a purchase: opening its order, showing it on the sheet or recording it.</summary>
    public bool IsWorking => _opening > 0 || open != null || _recording > 0;

    /// <summary>
    /// Ends the open purchase: a completed one is recorded in the ledger, unconfirmed, and then handed to the game. Without
    /// <paramref name="notify"/> the game never hears of it (it had quit), and finds it among the ledger's unconfirmed
    /// purchases at the next start. A completion the ledger could not record charges nothing and ends as a failure.
    /// </summary>
    public void CompleteOpen(StorePurchaseOutcome outcome, bool notify = true)
    {
        if (open is not { } o) return;
        open = null;
        var done = notify ? _pendingDone : null;
        _pendingDone = null;
        if (outcome != StorePurchaseOutcome.Completed)
        {
            done?.Invoke(outcome, "", o.productId);
            return;
        }
        _recording++;
        ledger.Record(o.productId, o.orderId,
            purchaseId =>
            {
                _recording--;
                done?.Invoke(StorePurchaseOutcome.Completed, purchaseId, o.productId);
            },
            error =>
            {
                _recording--;
                LogLine("The purchase of " + o.productId + " could not be recorded; nothing was charged: " + error);
                done?.Invoke(StorePurchaseOutcome.Failed, "", o.productId);
            });
    }

    /// <summary>Marks a granted purchase processed in the ledger (unless the confirmation switch loses it).</summary>
    public void Confirm(string purchaseId)
    {
        if (!stopBeforeConfirmation) ledger.Confirm(purchaseId);
    }

    /// <summary>What a ledger in memory holds unconfirmed (empty for the service's, which is asked through <see cref="IPurchaseLedger.ListUnconfirmed"/>).</summary>
    public IReadOnlyList<(string purchaseId, string productId)> Unconfirmed => ledger is MemoryPurchaseLedger memory ? memory.Unconfirmed : [];

    internal static void LogLine(string line) => Log.Info("[IAPController] " + line);
}
