using Moravel.Engine;
using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Economy;

/// <summary>
/// The game's one link to the store, made once per process and kept across every restart. It registers the
/// catalogue, answers price texts, starts purchases and processes every outcome in one place: what a purchase sells
/// is fixed when it starts, a completed transaction grants that bundle exactly once (whatever screen is open, or none),
/// the game is saved, and only then is the purchase confirmed. The store records each completed purchase in the game's
/// service, which draws its id and keeps it unconfirmed until the game confirms it; what is still unconfirmed (the game
/// quit in between) is replayed from the service's list after the login. Screens only show the outcome.
/// </summary>
public sealed class IAPController : SavedStateController<IAPControllerSaveData>
{
    internal static readonly KeptAliveSingleton<IAPController> Singleton = new();

    /// <summary>How many granted transaction ids the save keeps.</summary>
    public const int GrantedMemory = 64;

    /// <summary>This instance is the one the game uses.</summary>
    public bool isActiveInstance;

    /// <summary>The store product identifiers registered with the store, prepared by the first instance.</summary>
    public List<string> skuIds = [];

    /// <summary>The player belongs to the second price region (set from the profile's continent; not saved).</summary>
    public bool region_v2;

    /// <summary>The store: on the desktop the local test service.</summary>
    public LocalStore store = new();

    private IAPControllerSaveData _data = new();

    /// <summary>The player has completed at least one purchase.</summary>
    public bool isPayingUser
    {
        get => _data.isPayingUser;
        set => _data.isPayingUser = value;
    }

    public override bool HasRecord => true;

    /// <summary>Adopts the kept-alive instance (see <see cref="KeptAliveSingleton{T}"/>).</summary>
    public bool SetupSingleton(GameController controller)
    {
        gameController = controller;
        return Singleton.Setup(this, onFirst: () =>
        {
            isActiveInstance = true;
            SetupSKUids();
            // The game asks on the test store's sheet; a store without a screen to ask on fails the purchase.
            store.AskWithSheet = (productId, price) =>
            {
                if (gameController is not { } gc || StoreSheetVC.Open(gc, store, ProductName(productId), price, gc.hudVC?.simpleLoadingScreenVc) == null)
                    store.CompleteOpen(StorePurchaseOutcome.Failed);
            };
        });
    }

    /// <summary>The name a product shows on the store's sheet: what it sells, or its product word.</summary>
    public static string ProductName(string storeProductId)
    {
        var id = GetNonRegionalSkuID(storeProductId);
        if (StoreBundles.For(id) is { } bundle && bundle.bundleEntries.FirstOrDefault() is { } e)
            return e.objectType == ObjectType.PREMIUM
                ? ScriptLocalization.Shop.Premium + " · " + (e.amount >= StoreBundles.LifetimeDays ? ScriptLocalization.Shop.PremiumLifetime : Core.Formatting.NumUtil.FormatRemainingTimeRough((long)e.amount * 86400, false))
                : "+" + Core.Formatting.NumUtil.Format(e.amount) + " " + ScriptLocalization.General.Gems;
        return id.StartsWith(StoreCatalogue.Prefix, StringComparison.Ordinal) ? ScriptLocalization.Shop.SpecialOfferTitle : id;
    }

    /// <summary>Records purchases in the game's service from now on (the backend client of the current game controller).</summary>
    public void AttachService()
    {
        if (store.ledger is not ServicePurchaseLedger)
            store.ledger = new ServicePurchaseLedger(() => gameController?.playfabController?.Backend,
                () => gameController?.playfabController?.serviceTestPayments == true);
    }

    /// <summary>Fills <see cref="skuIds"/> with the whole catalogue.</summary>
    public void SetupSKUids() => skuIds = StoreCatalogue.AllIds();

    protected override void OnStarted()
    {
        if (!IsInitialized()) InitializePurchasing();
    }

    /// <summary>Registers the catalogue with the store (once), then replays what the store holds unconfirmed.</summary>
    public void InitializePurchasing()
    {
        if (IsInitialized())
        {
            LocalStore.LogLine("IAP already initialized");
            return;
        }
        if (skuIds.Count == 0) SetupSKUids();
        LocalStore.LogLine("IAP InitializePurchasing with num products " + skuIds.Count);
        if (!store.Initialise(skuIds))
        {
            LocalStore.LogLine("OnInitializeFailed InitializationFailureReason:PurchasingUnavailable");
            return;
        }
        LocalStore.LogLine("OnInitialized: PASS");
        ReplayUnconfirmed();
    }

    public bool IsInitialized() => store.IsInitialised;

    /// <summary>The id the store knows: with "_v2" in the second region while the regions flag is on.</summary>
    public string GetRegionalSkuID(string globalSkuId)
    {
        if (gameController?.configController?.featureRegionsEnabled != true || !region_v2) return globalSkuId;
        if (!_regionalIds.TryGetValue(globalSkuId, out var id)) _regionalIds[globalSkuId] = id = globalSkuId + StoreCatalogue.RegionSuffix;
        return id;
    }

    /// <summary>The second region's ids, made once (prices are read every frame).</summary>
    private readonly Dictionary<string, string> _regionalIds = new(StringComparer.Ordinal);

    /// <summary>The id the game uses: every "_v2" removed from an id that ends with it.</summary>
    public static string GetNonRegionalSkuID(string localSkuId) =>
        localSkuId.EndsWith(StoreCatalogue.RegionSuffix, StringComparison.Ordinal) ? localSkuId.Replace(StoreCatalogue.RegionSuffix, "", StringComparison.Ordinal) : localSkuId;

    /// <summary>Whether the game's service takes no purchases (it serves no store): the shop says so.</summary>
    public bool ServerTakesNoPurchases => store.ledger.IsReachable && !store.ledger.TakesPurchases;

    /// <summary>The store's price text, or "not available" while the store cannot sell the product.</summary>
    public string GetIAPPrice(string skuId) =>
        !IsInitialized() ? ScriptLocalization.Shop.ShopNotAvailable
        : store.Price(GetRegionalSkuID(skuId)) ?? (ServerTakesNoPurchases ? ScriptLocalization.Shop.NotOnThisServer : ScriptLocalization.Shop.ShopNotAvailable);

    /// <summary>A purchase is open at the store.</summary>
    public bool IsPurchaseOpen => _data.openPurchase != null;

    /// <summary>
    /// Starts buying <paramref name="skuId"/>, which sells <paramref name="sells"/> (the product's own bundle when null;
    /// <paramref name="offer"/>'s when a timed offer is bought). Ends at once as a failure when the store cannot sell it
    /// or another purchase is still open.
    /// </summary>
    public void Purchase(string skuId, Bundle? sells = null, Offers.TimedOffer? offer = null)
    {
        sells ??= offer?.reward;
        var id = GetRegionalSkuID(skuId);
        // A purchase the store no longer works on, left from before a quit, is settled by the replay first.
        if (_data.openPurchase != null && !StoreWorksOnPurchase) ReplayUnconfirmed();
        if (_data.openPurchase != null)
        {
            LocalStore.LogLine("A purchase is still open; " + skuId + " is refused.");
            OnPurchaseFlowCompleted(false, skuId);
            return;
        }
        if (!IsInitialized() || !store.IsAvailable(id))
        {
            OnPurchaseFlowCompleted(false, skuId);
            return;
        }
        gameController?.analyticsController?.Track("PurchaseStarted", "sku", id);
        if ((sells ?? StoreBundles.For(skuId)) is not { } bundle)
        {
            LocalStore.LogLine(skuId + " sells nothing; the purchase is refused.");
            OnPurchaseFlowCompleted(false, skuId);
            return;
        }
        _data.openPurchase = OpenStorePurchase.Of(skuId, bundle);
        if (offer != null)
        {
            _data.openPurchase.offerKind = (int)offer.kind;
            _data.openPurchase.offerExpireTime = offer.expireTime;
            _data.openPurchase.offerLevel = offer.level;
            _data.openPurchase.title = offer.Title;
        }
        gameController?.Save(true);
        store.Purchase(id, OnStoreOutcome);
    }

    private void OnStoreOutcome(StorePurchaseOutcome outcome, string transactionId, string storeProductId)
    {
        var productId = GetNonRegionalSkuID(storeProductId);
        if (outcome != StorePurchaseOutcome.Completed)
        {
            gameController?.analyticsController?.Track("PurchaseFailed", "sku", storeProductId);
            if (_data.openPurchase?.productId == productId) _data.openPurchase = null;
            OnPurchaseFlowCompleted(false, productId);
            return;
        }
        gameController?.analyticsController?.Track("PurchaseCompleted", "sku", storeProductId);
        ProcessCompleted(transactionId, productId);
    }

    /// <summary>
    /// Grants a completed transaction once: an already granted one is only confirmed again; one whose product sells
    /// nothing stays unconfirmed and is logged. Returns whether this call granted.
    /// </summary>
    public bool ProcessCompleted(string transactionId, string productId)
    {
        if (string.IsNullOrEmpty(transactionId))
        {
            LocalStore.LogLine("A completion of " + productId + " names no purchase; nothing is granted.");
            return false;
        }
        if (_data.grantedTransactions.Contains(transactionId))
        {
            LocalStore.LogLine("Transaction " + transactionId + " was granted before; it is confirmed again only.");
            store.Confirm(transactionId);
            return false;
        }
        var open = _data.openPurchase?.productId == productId ? _data.openPurchase : null;
        var bundle = open?.ToBundle() ?? StoreBundles.For(productId);
        if (bundle == null)
        {
            LocalStore.LogLine("Transaction " + transactionId + " of " + productId + " sells nothing known; it stays unconfirmed.");
            return false;
        }
        if (open != null) _data.openPurchase = null;
        isPayingUser = true;
        _data.grantedTransactions.Add(transactionId);
        if (_data.grantedTransactions.Count > GrantedMemory) _data.grantedTransactions.RemoveAt(0);
        OnPurchaseFlowCompleted(true, productId);
        if (open is { offerKind: > 0 }) Offers.OfferGrant.Apply(gameController, open, bundle);
        Grant(bundle, open?.title);
        gameController?.Save(true);
        store.Confirm(transactionId);
        return true;
    }

    /// <summary>
    /// Processes what the store completed but the game never confirmed (it quit in between), from the ledger's list;
    /// then a purchase the store no longer works on (and did not complete) ended without us and no longer blocks the next.
    /// </summary>
    public void ReplayUnconfirmed()
    {
        // Before the login (or a moment after the service was not reachable) there is no list to ask for.
        if (!IsInitialized() || !store.ledger.IsReachable) return;
        store.ledger.ListUnconfirmed(list =>
        {
            foreach (var (purchase, product) in list) ProcessCompleted(purchase, GetNonRegionalSkuID(product));
            if (_data.openPurchase != null && !StoreWorksOnPurchase)
            {
                LocalStore.LogLine("The purchase of " + _data.openPurchase.productId + " ended without completing; it is cleared.");
                _data.openPurchase = null;
            }
        }, error => LocalStore.LogLine("The unconfirmed purchases could not be listed (they are at the next start): " + error));
    }

    /// <summary>The store opens, holds on its sheet or records a purchase.</summary>
    private bool StoreWorksOnPurchase => store.IsWorking;

    /// <summary>Hands an outcome to the open screens that start purchases; the first of each kind from the top.</summary>
    public void OnPurchaseFlowCompleted(bool success, string productId)
    {
        if (success) isPayingUser = true;
        // Every purchase ends here, so the busy overlay of the screen that started it ends here too, even when that
        // screen has been closed meanwhile (the back key reaches it under the overlay).
        gameController?.hudVC?.simpleLoadingScreenVc?.Hide();
        var stack = gameController?.navigationController?.vcStack;
        if (stack == null) return;
        var seen = new HashSet<Type>();
        foreach (var vc in stack.AsEnumerable().Reverse().ToList())
            if (vc is IPurchaseOutcomeListener listener && seen.Add(vc.GetType()))
                listener.OnPurchaseCompleted(success, GetNonRegionalSkuID(productId));
    }

    /// <summary>Pays a bundle: premium days here, the rest through the rewards screen over the top screen (or the wallet directly without one).</summary>
    private void Grant(Bundle bundle, string? title)
    {
        var gc = gameController;
        foreach (var e in bundle.bundleEntries)
            if (e.objectType == ObjectType.PREMIUM && float.IsFinite(e.amount))
                gc?.progressController?.AddPremiumDays((int)Math.Clamp(e.amount, 0, int.MaxValue));
        var random = (gc?.walletController?.clock ?? gc?.playfabController) is { } clock ? new MTRandom(TimeUtil.GetServerQuaterHoursTodaySinceEpoch(clock)) : null;
        var rewards = gc?.navigationController != null ? ResourcesUtil.LoadGUI<RewardsVC>(gc) : null;
        if (rewards != null)
        {
            gc!.navigationController!.PresentViewController(rewards, true, 0);
            rewards.Setup(bundle, title ?? ScriptLocalization.Shop.ShopTitle, false, RewardsVC.RewardReceiveReason.Bought, random);
            return;
        }
        foreach (var e in bundle.bundleEntries)
            if (e.objectType == ObjectType.CURRENCY && e.currencyId != CurrencyId.Random && float.IsFinite(e.amount))
                gc?.walletController?.Add(e.currencyId, (int)Math.Clamp(e.amount, 0, int.MaxValue), false);
    }

    public override IAPControllerSaveData GetSaveData() => RecordCopy.Of(_data);

    /// <summary>A missing or empty record (what the earlier stand-in wrote) loads as a new player's.</summary>
    public override void LoadSaveGame(IAPControllerSaveData? data)
    {
        _data = data != null ? RecordCopy.Of(data) : new IAPControllerSaveData();
        _data.grantedTransactions ??= [];
        if (_data.openPurchase is { productId: null or "" } or { entries: null }) _data.openPurchase = null;
    }
}
