/*
 * Checks the trader's daily deals and the screen that sells them. TraderDeals.Draw yields three
 * slots from a trader id, a day, the player level and an optional purchase record, with null
 * standing for a sold slot. The screen tests open a trader through PoiStage, set balances to just
 * above or below a price, refresh the items and buy. A purchase writes a TraderCooldown to the
 * map, and a reopened screen reads it to keep that slot sold.
 */
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Map;
using Moravel.Game.Map.Screens;
using Moravel.Game.Tests.Economy;

namespace Moravel.Game.Tests.Map.Screens;

[Collection(SharedRandomCollection.Name)]
public class TraderTests
{
    /// <summary>
    /// Whole days of 86400 seconds, so deals change at the day boundary and not a day after the
    /// last visit.
    /// </summary>
    private const int Day = (int)(EconomyHub.Now / 86400);

    /// <summary>
    /// The level part is added once per deal, not per unit: two med kits at level 3 cost 2 x 300 +
    /// 3 x 5 = 615. Movement is counted in seconds, so 20 at level 12 cost 20 x 30 + 60 = 660.
    /// </summary>
    [Theory]
    [InlineData(CurrencyId.Battery, 1, 12, 360)]
    [InlineData(CurrencyId.Movement, 20, 12, 660)]
    [InlineData(CurrencyId.Movement, 10, 1, 305)]
    [InlineData(CurrencyId.MedKit, 2, 3, 615)]
    public void A_deal_paid_in_coins_costs_300_a_unit_or_30_a_second_plus_5_a_level(CurrencyId offer, int amount, int level, int price) =>
        Assert.Equal(price, TraderDeals.CoinPrice(offer, amount, level));

    [Fact]
    public void Deals_never_offer_diamonds_and_never_cost_the_offered_currency_and_item_prices_are_two_or_three_times_the_amount()
    {
        var wallet = new EconomyHub().Wallet;
        // With no purchase record no slot can be sold, which is why the deals are used without a
        // null check.
        for (var id = 1000; id < 1300; id++)
        foreach (var deal in TraderDeals.Draw(id, Day, 4, wallet, null))
        {
            var offer = deal!.bundleEntries[0];
            Assert.NotEqual(CurrencyId.Diamonds, offer.currencyId);
            Assert.NotEqual(offer.currencyId, deal.priceCurrencyId);
            // Deals not paid in coins cost two or three times the offered amount, and ten times
            // that in movement: an offer of 2 costs 4 or 6 items, or 40 or 60 seconds.
            if (deal.priceCurrencyId == CurrencyId.Coins)
                Assert.Equal(TraderDeals.CoinPrice(offer.currencyId, (int)offer.amount, 4), deal.priceAmount);
            else
                Assert.Contains(deal.priceAmount, new[] { 2, 3 }.Select(m => m * (int)offer.amount * (deal.priceCurrencyId == CurrencyId.Movement ? 10 : 1)));
        }
    }

    /// <summary>
    /// Writes the slots in order as one text, with a fixed word for a sold one, so that whole
    /// offers can be compared and split again.
    /// </summary>
    private static string Describe(IEnumerable<Bundle?> deals) => string.Join(" | ", deals.Select(d => d == null ? "sold"
        : $"{d.bundleEntries[0].amount} {d.bundleEntries[0].currencyId} for {d.priceAmount} {d.priceCurrencyId}"));

    [Fact]
    public void The_same_trader_on_the_same_day_offers_the_same_deals_a_sold_slot_shifts_nothing_and_the_next_day_differs()
    {
        var wallet = new EconomyHub().Wallet;
        var today = Describe(TraderDeals.Draw(5_510_001, Day, 7, wallet, null));
        Assert.Equal(today, Describe(TraderDeals.Draw(5_510_001, Day, 7, wallet, null)));
        Assert.NotEqual(today, Describe(TraderDeals.Draw(5_510_001, Day + 1, 7, wallet, null)));

        // The record ends a full day from now, so it counts as bought today and applies to today's
        // deals.
        var sold = new TraderCooldown { poiId = 5_510_001, endTime = EconomyHub.Now + 86400 };
        sold.AddBoughtAmount(1, 1);
        var parts = today.Split(" | ");
        // The slots on both sides must read as before. If a sold slot skipped its random draws,
        // the third deal would change.
        Assert.Equal($"{parts[0]} | sold | {parts[2]}", Describe(TraderDeals.Draw(5_510_001, Day, 7, wallet, sold)));
    }

    [Fact]
    public void A_purchase_record_of_an_earlier_day_no_longer_marks_the_slot_sold()
    {
        var wallet = new EconomyHub().Wallet;
        // Bought at the end of yesterday: the record still runs, but today's deals are new ones.
        var yesterday = new TraderCooldown { poiId = 77, endTime = Day * 86400L - 10 + 86400 };
        // This purchase lies ten seconds before today began. Its record runs until ten seconds
        // before today ends, so checking only whether it is still running would wrongly hide a new
        // deal.
        yesterday.AddBoughtAmount(0, 1);
        Assert.All(TraderDeals.Draw(77, Day, 3, wallet, yesterday), Assert.NotNull);
    }

    [Fact]
    public void Buying_charges_the_price_marks_the_slot_sold_for_reopenings_and_pays_the_offer_without_the_cap()
    {
        var stage = new PoiStage(level: 12);
        var trader = stage.Point(PoiType.Trader);
        var vc = stage.Open<TraderVC>(trader);
        var index = vc.bundles.FindIndex(b => b != null);
        var deal = vc.bundles[index]!;
        var offer = deal.bundleEntries[0];
        // Five more than the price, so the remainder shows the exact charge.
        stage.Hub.Set(deal.priceCurrencyId, deal.priceAmount + 5);
        // The cap of 1 lies at or below the offered amount; the full amount must still arrive,
        // because a paid deal may go over the cap.
        stage.Hub.Set(offer.currencyId, 0, cap: 1);
        // Balances changed after the screen was opened, so the buttons have to be brought up to
        // date before they are read.
        vc.RefreshItems();
        Assert.True(vc.itemButtons[index].Interactable);

        vc.Purchase(index);

        Assert.Equal(offer.currencyId == deal.priceCurrencyId ? 0 : 5, stage.Hub.Wallet.GetBalance(deal.priceCurrencyId));
        Assert.Equal((int)offer.amount, stage.Hub.Wallet.GetBalance(offer.currencyId));
        Assert.IsType<RewardsVC>(stage.Top);
        Assert.Null(vc.bundles[index]);
        Assert.False(vc.itemButtons[index].Interactable);
        // The purchase is stored under the slot's index and expires one day after it was made.
        Assert.Equal(1, stage.Map.GetTraderCooldown(trader.poiId)!.GetBoughtAmount(index));
        Assert.Equal(EconomyHub.Now + 86400, stage.Map.GetTraderCooldown(trader.poiId)!.endTime);

        // A second screen draws the deals anew and must leave out the bought slot because of the
        // stored record, not because of anything the first screen remembers.
        var again = stage.Open<TraderVC>(trader);
        Assert.Null(again.bundles[index]);
        Assert.Equal(2, again.bundles.Count(b => b != null));
    }

    [Fact]
    public void A_refused_purchase_changes_nothing()
    {
        var stage = new PoiStage(level: 12);
        var trader = stage.Point(PoiType.Trader);
        var vc = stage.Open<TraderVC>(trader);
        var deal = vc.bundles[0]!;
        // One unit short is the closest balance that must still be refused.
        stage.Hub.Set(deal.priceCurrencyId, deal.priceAmount - 1);
        stage.Hub.Set(deal.bundleEntries[0].currencyId, 0);
        vc.RefreshItems();
        vc.OnItemButtonPressed(0);
        Assert.Contains(": you need " + deal.priceAmount, Assert.IsType<Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC>(stage.Top).descriptionText!.Value);
        // The dialog is closed first, so that the last check can show that the purchase below
        // opens nothing.
        stage.Game.navigationController!.PopTopMostViewController();

        // Goes past the button handler to the purchase itself, which has to check the balance
        // again.
        vc.Purchase(0);

        Assert.Equal(deal.priceAmount - 1, stage.Hub.Wallet.GetBalance(deal.priceCurrencyId));
        Assert.Equal(0, stage.Hub.Wallet.GetBalance(deal.bundleEntries[0].currencyId));
        Assert.Same(deal, vc.bundles[0]);
        Assert.Null(stage.Map.GetTraderCooldown(trader.poiId));
        Assert.Same(vc, stage.Top);
    }

    [Fact]
    public void A_price_in_free_movement_and_the_balance_beside_it_are_written_as_durations()
    {
        var stage = new PoiStage(level: 5);
        var vc = stage.Open<TraderVC>(stage.Point(PoiType.Trader));
        // Sets a deal by hand that pays movement with movement, which a draw never yields; one
        // slot then covers both the price and the offer label. The two null slots stand for sold
        // ones.
        vc.bundles = [new Bundle
        {
            bundleEntries = [new BundleEntry { currencyId = CurrencyId.Movement, amount = 20 }],
            priceCurrencyId = CurrencyId.Movement, priceAmount = 60,
        }, null, null];
        stage.Hub.Set(CurrencyId.Movement, 3600);
        vc.RefreshItems();
        // The delegate type is inferred, which compiles only while the method has a single
        // overload.
        var time = Moravel.Game.Core.Formatting.NumUtil.FormatRemainingTime;
        Assert.Equal(Moravel.Game.Economy.Screens.NeedHave.Text(time(60, true), time(3600, true)), vc.priceAmountLabels[0].Value);
        Assert.Equal("+" + time(20, false), vc.buyAmountLabels[0].Value);
        // A sold slot shows no amount and has its lock visible.
        Assert.Equal("", vc.buyAmountLabels[1].Value);
        Assert.True(vc.lockItems[1].SceneObject.ActiveSelf);
    }
}
