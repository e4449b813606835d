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
/// Completed transactions stay unconfirmed until the game confirms them, and are handed back at the next start.
/// </summary>
public sealed class LocalStore
{
    /// <summary>Price texts by product word; the second region pays less.</summary>
    private static readonly Dictionary<string, (string first, string second)> Prices = new()
    {
        ["smallmoneypack"] = ("€1.99", "€0.99"),
        ["mediummoneypack"] = ("€4.99", "€2.49"),
        ["largemoneypack"] = ("€9.99", "€4.99"),
        ["extralargemoneypack"] = ("€19.99", "€9.99"),
        ["seriouslargemoneypack"] = ("€49.99", "€24.99"),
        ["extremelargemoneypack"] = ("€99.99", "€49.99"),
        ["basicspecialoffer"] = ("€4.99", "€2.49"),
        ["bigspecialoffer"] = ("€9.99", "€4.99"),
        ["levelupoffer"] = ("€2.99", "€1.49"),
        ["premium3"] = ("€7.99", "€3.99"),
        ["premium12"] = ("€19.99", "€9.99"),
        ["premium_lifetime"] = ("€39.99", "€19.99"),
    };

    private readonly HashSet<string> _registered = new(StringComparer.Ordinal);
    private readonly List<(string transactionId, string productId)> _unconfirmed = [];
    private int _nextTransaction = 1;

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

    /// <summary>The purchase waiting on the store's sheet, if any.</summary>
    public (string transactionId, string productId)? open;

    public bool IsInitialised { get; private set; }

    /// <summary>Registers the products; false (and nothing registered) when the initialisation switch says so.</summary>
    public bool Initialise(IEnumerable<string> productIds)
    {
        if (failInitialisation) return false;
        foreach (var id in productIds) _registered.Add(id);
        IsInitialised = true;
        return true;
    }

    /// <summary>Whether the product is registered and on sale.</summary>
    public bool IsAvailable(string productId) => IsInitialised && _registered.Contains(productId) && !unavailable.Contains(productId);

    /// <summary>The price text of a registered product, or null.</summary>
    public string? Price(string productId)
    {
        if (!IsAvailable(productId)) return null;
        return PriceTexts.TryGetValue(productId, out var price) ? price : null;
    }

    /// <summary>Every id's price text, both regions, so that reading a price (every frame) allocates nothing.</summary>
    private static readonly Dictionary<string, string> PriceTexts = Prices
        .SelectMany(p => new[]
        {
            KeyValuePair.Create(StoreCatalogue.Prefix + p.Key, p.Value.first),
            KeyValuePair.Create(StoreCatalogue.Prefix + p.Key + StoreCatalogue.RegionSuffix, p.Value.second),
        })
        .ToDictionary(StringComparer.Ordinal);

    /// <summary>Starts a purchase; <paramref name="done"/> gets (outcome, transaction id, product id) now or at <see cref="CompleteOpen"/>.</summary>
    public void Purchase(string productId, Action<StorePurchaseOutcome, string, string> done)
    {
        var transaction = "local-" + _nextTransaction++;
        if (failNext is { } outcome)
        {
            failNext = null;
            done(outcome, transaction, productId);
            return;
        }
        _pendingDone = done;
        open = (transaction, productId);
        if (holdPurchases) return;
        if (AskWithSheet != null) AskWithSheet(productId, Price(productId) ?? "");
        else CompleteOpen(StorePurchaseOutcome.Completed);
    }

    private Action<StorePurchaseOutcome, string, string>? _pendingDone;

    /// <summary>
    /// Ends the open purchase: a completed one is kept unconfirmed until the game confirms it. Without
    /// <paramref name="notify"/> the game never hears of it (it had quit), and finds it among <see cref="Unconfirmed"/>.
    /// </summary>
    public void CompleteOpen(StorePurchaseOutcome outcome, bool notify = true)
    {
        if (open is not { } o) return;
        open = null;
        var done = _pendingDone;
        _pendingDone = null;
        if (outcome == StorePurchaseOutcome.Completed) _unconfirmed.Add(o);
        if (notify) done?.Invoke(outcome, o.transactionId, o.productId);
    }

    /// <summary>Marks a completed transaction processed; false for one the store does not hold open.</summary>
    public bool Confirm(string transactionId) => !stopBeforeConfirmation && _unconfirmed.RemoveAll(t => t.transactionId == transactionId) > 0;

    /// <summary>The completed purchases the game has not confirmed yet (replayed at start-up).</summary>
    public IReadOnlyList<(string transactionId, string productId)> Unconfirmed => _unconfirmed;

    internal static void LogLine(string line) => Log.Info("[IAPController] " + line);
}
