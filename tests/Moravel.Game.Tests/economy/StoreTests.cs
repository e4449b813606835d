/*
 * Tests the catalogue and the purchase controller on a LocalStore, with no service attached, so a
 * purchase ends inside the Purchase call unless the store holds it. Rig wires the controller to a
 * hub, and tests hand it a prepared store or a saved record. Results are read from the hub's
 * wallet, the store's unconfirmed list and a Listener on the screen stack. A restart is played by
 * a second Rig over the same store with the first one's saved data.
 */
using Moravel.Engine.Hosting;
using Moravel.Game.Core.Config;
using Moravel.Game.Economy;

namespace Moravel.Game.Tests.Economy;

/// <summary>The store catalogue, regional product ids and the purchase processor on the local test store.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// Has to be a ViewController to go on the screen stack. It records each outcome with the
    /// product id it was told, so a test can tell the requested id from the regional one.
    /// </summary>
    private sealed class Listener : Moravel.Game.Core.Ui.Screens.ViewController, IPurchaseOutcomeListener
    {
        public readonly List<(bool, string)> Outcomes = [];
        public void OnPurchaseCompleted(bool success, string skuId) => Outcomes.Add((success, skuId));
    }

    /// <summary>
    /// The store is swapped and the record loaded before InitializePurchasing, so that
    /// initialisation already meets the given store and its failures. A null store keeps the
    /// controller's own, and a null record means a new player.
    /// </summary>
    private static (EconomyHub hub, IAPController iap) Rig(LocalStore? store = null, IAPControllerSaveData? record = null)
    {
        var hub = new EconomyHub();
        var iap = hub.Host.Scene.CreateObject("IAPController").AddComponent<IAPController>();
        iap.gameController = hub.Game;
        hub.Game.iapController = iap;
        if (store != null) iap.store = store;
        iap.LoadSaveGame(record);
        iap.SetupSKUids();
        iap.InitializePurchasing();
        return (hub, iap);
    }

    private static int Diamonds(EconomyHub hub) => hub.Wallet.GetBalance(CurrencyId.Diamonds);

    [Fact]
    public void The_catalogue_registers_twelve_products_in_two_regions()
    {
        var ids = StoreCatalogue.AllIds();
        // Twelve products times two regions. The second region starts at index 12, with the
        // product of index 0 again under the _v2 suffix.
        Assert.Equal(24, ids.Count);
        Assert.Equal("com.tarnwick.moravel.basicspecialoffer", ids[0]);
        Assert.Equal("com.tarnwick.moravel.smallmoneypack", ids[11]);
        Assert.Equal("com.tarnwick.moravel.basicspecialoffer_v2", ids[12]);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(ids, id => Assert.StartsWith(StoreCatalogue.Prefix, id));
    }

    [Theory]
    [InlineData(true, "SA", "com.tarnwick.moravel.smallmoneypack_v2", "€0.99")]
    [InlineData(true, "AF", "com.tarnwick.moravel.smallmoneypack_v2", "€0.99")]
    [InlineData(true, "EU", "com.tarnwick.moravel.smallmoneypack", "€1.99")]
    [InlineData(false, "SA", "com.tarnwick.moravel.smallmoneypack", "€1.99")]
    [InlineData(false, null, "com.tarnwick.moravel.smallmoneypack", "€1.99")]
    public void Prices_and_purchases_use_the_regional_id_only_with_the_flag_in_the_second_region(bool flag, string? continent, string storeId, string price)
    {
        var (hub, iap) = Rig();
        hub.Game.configController = hub.Host.Scene.CreateObject("Config").AddComponent<ConfigController>();
        hub.Game.configController.featureRegionsEnabled = flag;
        // The region alone is not enough: SA gets the _v2 id and €0.99 with the flag on, but the
        // plain id and €1.99 with it off.
        iap.region_v2 = StoreCatalogue.IsSecondRegion(continent);
        var listener = new Listener();
        hub.Game.navigationController!.vcStack.Add(listener);

        Assert.Equal(storeId, iap.GetRegionalSkuID(StoreCatalogue.SmallMoneyPack));
        Assert.Equal(price, iap.GetIAPPrice(StoreCatalogue.SmallMoneyPack));
        iap.Purchase(StoreCatalogue.SmallMoneyPack);

        // The screen hears the plain id it asked for, even when the store sold the _v2 product.
        Assert.Equal([(true, StoreCatalogue.SmallMoneyPack)], listener.Outcomes);
        Assert.Equal(StoreCatalogue.SmallMoneyPack, IAPController.GetNonRegionalSkuID(storeId));
    }

    [Theory]
    [InlineData("com.tarnwick.moravel.smallmoneypack", 100)]
    [InlineData("com.tarnwick.moravel.largemoneypack", 600)]
    [InlineData("com.tarnwick.moravel.extremelargemoneypack", 7500)]
    public void A_completed_purchase_grants_its_pack_once_and_marks_the_payer(string product, int diamonds)
    {
        var (hub, iap) = Rig();
        var before = Diamonds(hub);
        // Nothing to wait for: the store has completed, granted and confirmed the purchase by the
        // time Purchase returns.
        iap.Purchase(product);
        Assert.Equal(before + diamonds, Diamonds(hub));
        Assert.True(iap.isPayingUser);
        Assert.Empty(iap.store.Unconfirmed);

        // The store repeating the completion of a granted transaction pays nothing more.
        var granted = iap.GetSaveData().grantedTransactions.Single();
        Assert.False(iap.ProcessCompleted(granted, product));
        Assert.Equal(before + diamonds, Diamonds(hub));
    }

    [Fact]
    public void What_a_purchase_sells_is_fixed_at_its_start()
    {
        var store = new LocalStore { holdPurchases = true };
        var (hub, iap) = Rig(store);
        var before = Diamonds(hub);
        // The small pack normally pays 100 diamonds. The bundle handed over at the start makes it
        // 8, and the later completion must pay those 8.
        var discounted = new Bundle { bundleEntries = [new BundleEntry { currencyId = CurrencyId.Diamonds, amount = 8 }] };
        iap.Purchase(StoreCatalogue.SmallMoneyPack, discounted);
        store.CompleteOpen(StorePurchaseOutcome.Completed);
        Assert.Equal(before + 8, Diamonds(hub));
    }

    [Fact]
    public void Premium_bought_with_premium_left_extends_it()
    {
        var (hub, iap) = Rig();
        hub.Progress.AddPremiumDays(10);
        var end = hub.Progress.premiumExpiringTime.GetValue();
        iap.Purchase(StoreCatalogue.Premium3);
        // Premium3 adds 90 days of 86,400 seconds, 7,776,000 in all, counted from the end of the
        // 10 days still left and not from now.
        Assert.Equal(end + 90L * 86400, hub.Progress.premiumExpiringTime.GetValue());
    }

    /// <summary>
    /// NotInitialised, Unavailable and UnknownProduct also replace the price with the unavailable
    /// text, which the test checks at its end.
    /// </summary>
    public enum Failure { NotInitialised, Unavailable, FailNext, Cancelled, SecondWhileOpen, UnknownProduct }

    [Theory]
    [InlineData(Failure.NotInitialised)]
    [InlineData(Failure.Unavailable)]
    [InlineData(Failure.FailNext)]
    [InlineData(Failure.Cancelled)]
    [InlineData(Failure.SecondWhileOpen)]
    [InlineData(Failure.UnknownProduct)]
    public void A_failed_purchase_grants_nothing_and_tells_the_screen(Failure failure)
    {
        // failNext decides how the next purchase ends; null lets it go through.
        var store = new LocalStore
        {
            failInitialisation = failure == Failure.NotInitialised,
            failNext = failure switch { Failure.FailNext => StorePurchaseOutcome.Failed, Failure.Cancelled => StorePurchaseOutcome.Cancelled, _ => null },
        };
        // Marked before Rig runs, so that initialisation already finds the product missing.
        if (failure == Failure.Unavailable) store.unavailable.Add(StoreCatalogue.MediumMoneyPack);
        var (hub, iap) = Rig(store);
        var listener = new Listener();
        hub.Game.navigationController!.vcStack.Add(listener);
        if (failure == Failure.SecondWhileOpen)
        {
            // The held small pack stays open and keeps the controller busy, which makes the medium
            // pack below the second purchase.
            store.holdPurchases = true;
            iap.Purchase(StoreCatalogue.SmallMoneyPack);
        }
        var before = Diamonds(hub);
        var product = failure == Failure.UnknownProduct ? StoreCatalogue.Prefix + "nosuchpack" : StoreCatalogue.MediumMoneyPack;

        iap.Purchase(product);

        Assert.Equal(before, Diamonds(hub));
        // Single also shows that the small pack, still open in the SecondWhileOpen case, was not
        // reported as ended.
        Assert.Equal((false, product), listener.Outcomes.Single());
        // Refusing the second purchase must not close the first, which is still waiting at the
        // store.
        Assert.Equal(failure == Failure.SecondWhileOpen, iap.IsPurchaseOpen);
        if (failure != Failure.SecondWhileOpen) Assert.False(iap.isPayingUser);
        if (failure is Failure.NotInitialised or Failure.Unavailable or Failure.UnknownProduct)
            Assert.Equal(Moravel.Game.Core.Localization.ScriptLocalization.Shop.ShopNotAvailable, iap.GetIAPPrice(product));
    }

    /// <summary>
    /// Either the store completes the purchase without telling the game, or the game grants it and
    /// stops before confirming it to the store.
    /// </summary>
    public enum Interruption { QuitBeforeGrant, QuitBeforeConfirm }

    [Theory]
    [InlineData(Interruption.QuitBeforeGrant)]
    [InlineData(Interruption.QuitBeforeConfirm)]
    public void A_purchase_cut_off_by_a_quit_arrives_exactly_once_at_the_next_start(Interruption cut)
    {
        var store = new LocalStore { holdPurchases = true };
        var (hub, iap) = Rig(store);
        var start = Diamonds(hub);
        iap.Purchase(StoreCatalogue.LargeMoneyPack);
        if (cut == Interruption.QuitBeforeGrant)
            store.CompleteOpen(StorePurchaseOutcome.Completed, notify: false);
        else
        {
            store.stopBeforeConfirmation = true;
            store.CompleteOpen(StorePurchaseOutcome.Completed);
            // The same store object goes on into the next start, so the flag is cleared to let the
            // replay confirm.
            store.stopBeforeConfirmation = false;
        }
        var saved = iap.GetSaveData();
        var wallet = hub.Wallet.GetSaveData();
        // After either cut the store still holds one unconfirmed purchase, which is what the next
        // start replays.
        Assert.Single(store.Unconfirmed);

        // The next start: the same store, the saved records.
        var (next, again) = Rig(store, saved);
        // The wallet goes in before the replay, as loading it afterwards would wipe out the
        // diamonds just granted. It holds start after QuitBeforeGrant and start + 600 after
        // QuitBeforeConfirm, where the saved transaction prevents a second payment.
        next.Wallet.LoadSaveGame(wallet);
        again.ReplayUnconfirmed();

        Assert.Equal(start + 600, Diamonds(next));
        Assert.Empty(store.Unconfirmed);
        Assert.False(again.IsPurchaseOpen);
        Assert.True(again.isPayingUser);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    [InlineData("{\"isPayingUser\":false}")]
    [InlineData("{\"isPayingUser\":true,\"openPurchase\":{\"productId\":\"\"}}")]
    public void A_record_of_an_earlier_build_loads_as_a_new_player_or_keeps_the_payer(string? json)
    {
        var record = json == null ? null : Moravel.Game.Core.Json.GameJson.Deserialize<IAPControllerSaveData>(json);
        var (_, iap) = Rig(record: record);
        // For a null json the left side is null, and null == true is false: a missing record is
        // not a payer.
        Assert.Equal(json?.Contains("true") == true, iap.isPayingUser);
        // The last record has an open purchase with an empty product id, which must not count as
        // open.
        Assert.False(iap.IsPurchaseOpen);
        Assert.Empty(iap.GetSaveData().grantedTransactions);
    }
}
