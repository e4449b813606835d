/*
 * Covers the timed offers and the purchases behind them: when an offer appears, what it contains,
 * and that paying grants it exactly once. Rig joins an IAPController and a local store to an
 * EconomyHub; OfferScreens opens the offer, its buy button starts the purchase, and the store's
 * outcome leads to a grant or an error dialog. The interruption test also carries store and save
 * records into a second rig, as a restart would. StoreSheetTests covers the sheet on which the
 * test store asks for an answer.
 */
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Offers;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Tests.Economy;

/// <summary>
/// Each hub resets process-wide game state when built, so these tests must not overlap with others
/// that build one; sharing a collection keeps them in sequence.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public class OfferTests
{
    /// <summary>
    /// Sets up purchasing on a new hub. Without offer data a start offer is running with six hours
    /// left, so tests can open it straight away; without a store the component keeps its own.
    /// </summary>
    private static (EconomyHub hub, IAPController iap) Rig(LocalStore? store = null, IAPControllerSaveData? record = null,
        PromotionsControllerSaveData? offers = null, bool screens = true)
    {
        var hub = new EconomyHub();
        if (screens)
        {
            hub.WithScreens();
            OfferScreens.Register(hub.Host.Engine.Resources);
            Moravel.Game.Soldiers.Screens.SoldierScreens.Register(hub.Host.Engine.Resources);
        }
        var iap = hub.Host.Scene.CreateObject("IAPController").AddComponent<IAPController>();
        iap.gameController = hub.Game;
        hub.Game.iapController = iap;
        // The store is swapped before the record is loaded and purchasing initialised, so that
        // both steps meet the store the test controls.
        if (store != null) iap.store = store;
        iap.LoadSaveGame(record);
        iap.SetupSKUids();
        iap.InitializePurchasing();
        var promotions = hub.Game.promotionsController!;
        // The clock comes before the offer data, because the expiry times in that data are
        // relative to the hub's fixed time.
        promotions.clock = hub.Clock;
        promotions.LoadSaveGame(offers ?? new PromotionsControllerSaveData { startPromotionExpireTime = EconomyHub.Now + 21600 });
        return (hub, iap);
    }

    private static int Diamonds(EconomyHub hub) => hub.Wallet.GetBalance(CurrencyId.Diamonds);

    [Fact]
    public void The_premium_offer_follows_2_4_6_8_then_10_videos()
    {
        var hub = new EconomyHub();
        var promotions = hub.Game.promotionsController!;
        promotions.clock = hub.Clock;
        var needed = new List<int>();
        // Each arming moves the requirement on by two videos until it stays at 10, and sets the
        // count of watched videos back to 0. Clearing the expiry ends the offer, so the next round
        // starts with none running.
        for (var i = 0; i < 6; i++)
        {
            needed.Add(promotions.NumRegularAdsBeforePremiumOffer());
            promotions.ArmPremiumOffer();
            Assert.Equal(0, promotions.regularAdsShown);
            promotions.premiumPromotionExpireTime = 0;
        }
        Assert.Equal([2, 4, 6, 8, 10, 10], needed);

        // Nine videos are one short of the ten now needed; the next one reaches the threshold
        // exactly.
        promotions.regularAdsShown = 9;
        Assert.False(promotions.ShouldOfferPremium());
        promotions.DidWatchRegularAd();
        Assert.True(promotions.ShouldOfferPremium());
        promotions.ArmPremiumOffer();
        promotions.regularAdsShown = 10;
        Assert.False(promotions.ShouldOfferPremium()); // one runs already
    }

    // Level, whether the player paid, play seconds; expected product, tag, Diamonds, Coins, soldiers.
    [Theory]
    [InlineData(5, true, 0, PromotionsController.LevelUpPromotionSkuId, "default", 500, 5000, 1)]
    [InlineData(15, false, 3600, PromotionsController.LevelUpPromotionSkuId, "default", 500, 5000, 1)]
    [InlineData(10, true, 0, PromotionsController.BigLevelUpPromotionSkuId, "big_offer", 1000, 10000, 2)]
    [InlineData(5, false, 3601, PromotionsController.StartPromotionSkuId, "discount_default", 500, 5000, 1)]
    [InlineData(20, false, 7200, PromotionsController.LevelUpPromotionSkuId, "discount_big_offer", 1000, 10000, 2)]
    public void The_level_up_offer_doubles_at_every_tenth_level_and_sells_one_product_cheaper_to_a_long_time_non_payer(
        int level, bool paying, int playSeconds, string sku, string tag, int diamonds, int coins, int soldiers)
    {
        var hub = new EconomyHub();
        // Level 5 gives 500 Diamonds and one soldier, levels 10 and 20 give double. A player who
        // has not paid gets the cheaper product only after more than 3600 seconds of play: 3600
        // still brings the normal one, 3601 the discount. The contents stay the same, only product
        // and tag change.
        var offer = TimedOffer.Build(TimedOfferKind.LevelUp, EconomyHub.Now + 21600, level, hub.Game.soldiersController, paying, playSeconds);

        Assert.Equal((sku, tag), (offer.sku, offer.tag));
        var currencies = offer.reward.bundleEntries.Where(e => e.objectType == ObjectType.CURRENCY).ToList();
        Assert.Equal(4, currencies.Count);
        Assert.Equal((CurrencyId.Diamonds, (float)diamonds), (currencies[0].currencyId, currencies[0].amount));
        Assert.Equal((CurrencyId.Coins, (float)coins), (currencies[1].currencyId, currencies[1].amount));
        // The two remaining currencies scale with the offer, 5 each beside 500 Diamonds and 10
        // each beside 1000, and Movement must not be among them.
        Assert.All(currencies.Skip(2), e => Assert.Equal(5f * diamonds / 500, e.amount));
        Assert.All(currencies.Skip(2), e => Assert.NotEqual(CurrencyId.Movement, e.currencyId));
        Assert.Equal(soldiers, offer.soldiers.Count);
        Assert.All(offer.soldiers, s => Assert.InRange(s.age.GetValue(), 16, 25));
    }

    [Fact]
    public void Reopening_a_running_start_offer_shows_the_same_two_soldiers()
    {
        var hub = new EconomyHub();
        var expiry = EconomyHub.Now + 12345;
        // The two builds share only their inputs, so equal soldiers show that the draw is
        // repeatable for a given expiry and no soldiers need to be stored while the offer runs.
        var first = TimedOffer.Build(TimedOfferKind.Start, expiry, 0, hub.Game.soldiersController, false, 0);
        var again = TimedOffer.Build(TimedOfferKind.Start, expiry, 0, hub.Game.soldiersController, false, 0);

        Assert.Equal(first.soldiers.Select(s => (s.name, s.age.GetValue(), s.photoSetIdx, s.male, s.rarity)),
            again.soldiers.Select(s => (s.name, s.age.GetValue(), s.photoSetIdx, s.male, s.rarity)));
        // The order is fixed as well: the first soldier is female and the second male, each with a
        // photo set from the matching list.
        Assert.Equal([false, true], first.soldiers.Select(s => s.male));
        Assert.Contains(first.soldiers[0].photoSetIdx, TimedOffer.FemalePhotoSets);
        Assert.Contains(first.soldiers[1].photoSetIdx, TimedOffer.MalePhotoSets);
        Assert.All(first.soldiers, s => Assert.Equal(Moravel.Game.Soldiers.SoldierRarity.Tier5, s.rarity));
    }

    [Fact]
    public void Buying_the_start_offer_adds_both_soldiers_pays_its_currencies_once_and_ends_the_offer()
    {
        var (hub, iap) = Rig();
        var roster = hub.Game.soldiersController!.soldiers.Count;
        var before = Diamonds(hub);
        var vc = Assert.IsType<StartPromotionVC>(OfferScreens.Open(hub.Game, TimedOfferKind.Start));
        // The names are noted before buying, to prove that the soldiers delivered are the ones
        // shown and not a new draw.
        var shown = vc.offer!.soldiers.Select(s => s.name).ToList();
        Assert.Equal(2, vc.soldierCells.Count);

        vc.OnBuyButtonPressed();

        Assert.Equal(roster + 2, hub.Game.soldiersController.soldiers.Count);
        // Bought soldiers are appended, so skipping the old roster leaves just the new ones.
        Assert.Equal(shown, hub.Game.soldiersController.soldiers.Skip(roster).Select(s => s.name));
        Assert.Equal(before + 300, Diamonds(hub));
        Assert.Equal(0, hub.Game.promotionsController!.startPromotionExpireTime);
        // The rewards screen must be alone on the stack, so the offer screen has to be gone by
        // then.
        var rewards = Assert.IsType<RewardsVC>(Assert.Single(hub.Game.navigationController!.vcStack));
        Assert.Equal(6, rewards.tiles.Count);
        // An empty list means the store was told the purchase is delivered; anything left would be
        // replayed at a later start.
        Assert.Empty(iap.store.Unconfirmed);
    }

    [Fact]
    public void A_failed_offer_purchase_says_so_and_the_offer_keeps_running()
    {
        // The store is told to cancel its next purchase, so the buy button leads to the error
        // path.
        var (hub, iap) = Rig(new LocalStore { failNext = StorePurchaseOutcome.Cancelled });
        var vc = OfferScreens.Open(hub.Game, TimedOfferKind.Start)!;

        vc.OnBuyButtonPressed();

        Assert.IsType<GeneralDialogVC>(hub.Game.navigationController!.GetTopMostViewController());
        Assert.True(hub.Game.promotionsController!.IsStartDiscountAvailable());
        Assert.Equal(20, Diamonds(hub));
    }

    /// <summary>
    /// The points at which a purchase can be cut off: no offer screen left when it completes, a
    /// quit before the game hears of it, a quit after the grant but before the store is told, and
    /// the same completion reported twice.
    /// </summary>
    public enum Cut { NoScreen, QuitBeforeGrant, QuitBeforeConfirm, DuplicateCompletion }

    [Theory]
    [InlineData(Cut.NoScreen)]
    [InlineData(Cut.QuitBeforeGrant)]
    [InlineData(Cut.QuitBeforeConfirm)]
    [InlineData(Cut.DuplicateCompletion)]
    public void An_offer_purchase_interrupted_any_way_grants_its_soldiers_and_currencies_exactly_once(Cut cut)
    {
        // Held purchases stay open until CompleteOpen, which lets the test choose what happens
        // between payment and grant.
        var store = new LocalStore { holdPurchases = true };
        var (hub, iap) = Rig(store);
        var vc = OfferScreens.Open(hub.Game, TimedOfferKind.Start)!;
        vc.OnBuyButtonPressed();
        // Closing all screens means the grant cannot rely on the offer screen that started the
        // purchase.
        hub.Game.navigationController!.PopAllViewController();
        var roster = hub.Game.soldiersController!.soldiers.Count;
        // The checks at the end use these names; they point to the same game unless the case
        // simulates a restart.
        var (hubAfter, iapAfter) = (hub, iap);
        switch (cut)
        {
            case Cut.NoScreen:
                store.CompleteOpen(StorePurchaseOutcome.Completed);
                break;
            case Cut.DuplicateCompletion:
                store.CompleteOpen(StorePurchaseOutcome.Completed);
                // Reports the completed transaction a second time under the same id, which must
                // add nothing.
                iap.ProcessCompleted("local-1", PromotionsController.StartPromotionSkuId);
                break;
            default:
            {
                // With notify off the purchase is paid but the game is not told, so the saved
                // records lack the grant and the replay has to make it.
                if (cut == Cut.QuitBeforeGrant) store.CompleteOpen(StorePurchaseOutcome.Completed, notify: false);
                else
                {
                    // Here the grant is made and saved but the store still lists the purchase, so
                    // the replay must recognise it and only confirm.
                    store.stopBeforeConfirmation = true;
                    store.CompleteOpen(StorePurchaseOutcome.Completed);
                    store.stopBeforeConfirmation = false;
                }
                // The next start: the same store and the saved records.
                var saved = (iap.GetSaveData(), hub.Wallet.GetSaveData(), hub.Game.soldiersController.GetSaveData(), hub.Game.promotionsController!.GetSaveData());
                (hubAfter, iapAfter) = Rig(store, saved.Item1, saved.Item4, screens: false);
                // The wallet and roster are loaded before the replay. In the other order, the
                // saved values would replace whatever the replay had just granted.
                hubAfter.Wallet.LoadSaveGame(saved.Item2);
                hubAfter.Game.soldiersController!.LoadSaveGame(saved.Item3);
                iapAfter.ReplayUnconfirmed();
                break;
            }
        }

        Assert.Equal(roster + 2, hubAfter.Game.soldiersController!.soldiers.Count);
        // A lost grant would leave 20 Diamonds and a double one 620, so 320 shows it happened
        // once.
        Assert.Equal(20 + 300, Diamonds(hubAfter));
        Assert.Equal(0, hubAfter.Game.promotionsController!.startPromotionExpireTime);
        Assert.Empty(store.Unconfirmed);
        Assert.False(iapAfter.IsPurchaseOpen);
    }

    [Fact]
    public void Buying_the_premium_offer_with_premium_left_extends_it_by_99999_days()
    {
        var (hub, _) = Rig(offers: new PromotionsControllerSaveData { premiumPromotionExpireTime = EconomyHub.Now + 21600 });
        hub.Progress.AddPremiumDays(10);
        // The end is read while ten days are still left, because the purchase must add to that end
        // and not start again from now.
        var end = hub.Progress.premiumExpiringTime.GetValue();
        // With premium the overlay hides the offer, but a screen already open can still sell it.
        var vc = Assert.IsType<PremiumPromotionVC>(OfferScreens.Open(hub.Game, TimedOfferKind.Premium));

        vc.OnBuyButtonPressed();

        // The long literal is needed: 99999 × 86400 = 8,639,913,600 is beyond the range of a
        // 32-bit integer.
        Assert.Equal(end + 99999L * 86400, hub.Progress.premiumExpiringTime.GetValue());
        Assert.Equal(20 + 1000, Diamonds(hub));
        Assert.Equal(0, hub.Game.promotionsController!.premiumPromotionExpireTime);
    }

    /// <summary>
    /// Cut to a signed 32-bit number, 3,000,000,000 becomes −1,294,967,296, while 0 is the expiry
    /// of an offer that is not running. Both must still produce soldiers for either kind of offer.
    /// </summary>
    [Theory]
    [InlineData(0L)] // never armed
    [InlineData(3_000_000_000L)] // past 2038: negative as a 32-bit number
    public void An_offer_of_any_expiry_builds_without_a_negative_seed(long expiry)
    {
        var hub = new EconomyHub();
        foreach (var kind in new[] { TimedOfferKind.Start, TimedOfferKind.LevelUp })
            Assert.NotEmpty(TimedOffer.Build(kind, expiry, 10, hub.Game.soldiersController, false, 0).soldiers);
    }
}

/// <summary>
/// Uses the component's own store, which puts up a sheet and waits, where the offer tests replace
/// it with one they steer directly.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public class StoreSheetTests
{
    // The sheet's answer; whether the Diamonds arrive.
    [Theory]
    [InlineData(StorePurchaseOutcome.Completed, true)]
    [InlineData(StorePurchaseOutcome.Cancelled, false)]
    [InlineData(StorePurchaseOutcome.Failed, false)]
    public void The_test_store_asks_on_its_sheet_and_only_buy_pays(StorePurchaseOutcome answer, bool pays)
    {
        var hub = new EconomyHub().WithScreens();
        EconomyScreens.Register(hub.Host.Engine.Resources);
        var iap = hub.Host.Scene.CreateObject("IAPController").AddComponent<IAPController>();
        hub.Game.iapController = iap;
        iap.LoadSaveGame(null);
        // The singleton is static and outlives the test, so the finally block clears it even when
        // an assertion fails; otherwise the next case would find it taken.
        Assert.True(iap.SetupSingleton(hub.Game));
        try
        {
            iap.InitializePurchasing();
            iap.Purchase(StoreCatalogue.SmallMoneyPack);
            var sheet = Assert.IsType<StoreSheetVC>(hub.Game.navigationController!.GetTopMostViewController());
            Assert.Equal("€1.99", sheet.priceLabel!.Value);
            // Opening the sheet must not pay anything yet; the balance is still the 20 of a new
            // wallet.
            Assert.Equal(20, hub.Wallet.GetBalance(CurrencyId.Diamonds));

            switch (answer)
            {
                case StorePurchaseOutcome.Completed: sheet.OnBuyPressed(); break;
                case StorePurchaseOutcome.Cancelled: sheet.OnCancelPressed(); break;
                default: sheet.OnFailPressed(); break;
            }
            // A late press on an answered sheet must do nothing: after a purchase the balance
            // stays at 120 and not 220, and after a cancel or failure it stays at 20.
            sheet.OnBuyPressed();

            Assert.Equal(pays ? 120 : 20, hub.Wallet.GetBalance(CurrencyId.Diamonds));
            Assert.Null(hub.Game.navigationController.Find<StoreSheetVC>());
            Assert.False(iap.IsPurchaseOpen);
        }
        finally
        {
            IAPController.Singleton.Clear();
        }
    }
}
