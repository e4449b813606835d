/*
 * Checks how units earned on the offer wall turn into Diamonds in the wallet, and when the wall
 * can be opened at all. Hub wires a TapjoyController to a LocalOfferWall whose connection, answers
 * and failures the tests control. A payout needs a balance answer followed by a spend, so several
 * cases break or delay the path between those two and then check both the wallet and the wall. The
 * expected totals build on the 20 Diamonds a fresh hub holds.
 */
using Moravel.Game.Core.Config;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Ads;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Tests.Economy;

[Collection(SharedRandomCollection.Name)]
public class OfferWallTests
{
    /// <summary>
    /// The before hook runs ahead of Setup, so units or answers placed on the wall there are
    /// already in force when the first connection is made. The flag must also be on the game's
    /// config by then.
    /// </summary>
    private static (EconomyHub hub, TapjoyController wall) Hub(bool enabled = true, Action<LocalOfferWall>? before = null)
    {
        var hub = new EconomyHub().WithScreens();
        EconomyScreens.Register(hub.Host.Engine.Resources);
        var config = hub.Host.Scene.CreateObject("Config").AddComponent<ConfigController>();
        config.featureOfferwallEnabled = enabled;
        hub.Game.configController = config;
        var tapjoy = hub.Game.adController!.tapjoyController!;
        before?.Invoke(tapjoy.wall);
        tapjoy.Setup(true);
        return (hub, tapjoy);
    }

    private static int Diamonds(EconomyHub hub) => hub.Wallet.GetBalance(CurrencyId.Diamonds);

    [Fact]
    public void A_test_offer_completed_while_playing_becomes_diamonds_one_for_one_without_the_shop()
    {
        var (hub, tapjoy) = Hub();
        Assert.True(tapjoy.IsOfferwallAvailable());
        var before = Diamonds(hub);

        Assert.True(tapjoy.ShowOfferwall());
        var screen = Assert.IsType<TestOfferWallVC>(hub.Game.navigationController!.GetTopMostViewController());
        screen.OnCompletePressed(1);

        // The 15 units arrive while the wall's own screen is still on top, and a wall balance of 0
        // shows that they were spent and not merely read.
        Assert.Equal(before + 15, Diamonds(hub));
        Assert.Equal(0, tapjoy.wall.Balance);
        screen.OnCloseButtonPressed();
        Assert.True(tapjoy.IsOfferwallAvailable());
    }

    [Fact]
    public void Units_earned_while_the_game_was_closed_are_converted_at_the_next_connection()
    {
        var (hub, _) = Hub(before: w => w.CreditWhileClosed(7));
        Assert.Equal(20 + 7, Diamonds(hub));
    }

    [Fact]
    public void Two_balance_answers_before_the_spend_answer_pay_the_balance_once()
    {
        var (hub, tapjoy) = Hub();
        // Holding the answers leaves both balance requests outstanding together. Each would report
        // the same 10 units, so paying per answer would end at 40 Diamonds instead of 30.
        tapjoy.wall.holdAnswers = true;
        tapjoy.wall.CreditWhileClosed(10);
        tapjoy.RequestBalance();
        tapjoy.RequestBalance();

        tapjoy.wall.Flush();
        tapjoy.wall.Flush();

        Assert.Equal(20 + 10, Diamonds(hub));
        Assert.Equal(0, tapjoy.wall.Balance);
    }

    [Fact]
    public void A_failed_spend_keeps_the_units_on_the_wall_for_the_next_request()
    {
        var (hub, tapjoy) = Hub();
        tapjoy.wall.failSpend = true;
        tapjoy.wall.CreditWhileClosed(5);
        tapjoy.RequestBalance();
        // The failed spend must leave both sides untouched: paying first would give Diamonds for
        // units that can still be claimed again.
        Assert.Equal((20, 5), (Diamonds(hub), tapjoy.wall.Balance));

        tapjoy.wall.failSpend = false;
        tapjoy.RequestBalance();
        Assert.Equal((25, 0), (Diamonds(hub), tapjoy.wall.Balance));
    }

    /// <summary>Ad records of earlier builds carry no waiting spend; a saved one is sent again at the connection and credited once.</summary>
    [Theory]
    [InlineData("{}", 0)]
    [InlineData("{\"lastShopRewardedVideoAdShown\":5}", 0)]
    [InlineData("{\"offerSpendId\":\"left-over\",\"offerSpendAmount\":7}", 7)]
    public void A_saved_ad_record_loads_and_a_waiting_spend_is_credited_once(string json, int credited)
    {
        // Records without a waiting spend get their 7 units here, converted during Setup and so
        // already part of the balance read next. With credited at 7 this adds 0, and the units
        // come after the record is loaded, to match its waiting spend.
        var (hub, tapjoy) = Hub(before: w => w.CreditWhileClosed(7 - credited));
        var before = Diamonds(hub);
        hub.Game.adController!.LoadSaveGame(Moravel.Game.Core.Json.GameJson.Deserialize<AdControllerSaveData>(json));
        if (credited > 0) tapjoy.wall.CreditWhileClosed(credited);

        // The second request would expose a waiting spend that is sent again after it was
        // credited.
        tapjoy.RequestBalance();
        tapjoy.RequestBalance();

        Assert.Equal(before + credited, Diamonds(hub));
        Assert.Null(hub.Game.adController.pendingOfferSpend);
        Assert.Equal(0, tapjoy.wall.Balance);
    }

    [Theory]
    [InlineData(OfferWallConnect.Warning)]
    [InlineData(OfferWallConnect.Failure)]
    public void A_wall_that_does_not_connect_shows_nothing_and_the_next_load_connects_again(OfferWallConnect answer)
    {
        var (_, tapjoy) = Hub(before: w => w.connectAnswer = answer);
        Assert.False(tapjoy.IsOfferwallAvailable());
        Assert.False(tapjoy.ShowOfferwall());

        tapjoy.wall.connectAnswer = OfferWallConnect.Success;
        // Loading again is enough to reconnect; Setup is not repeated.
        tapjoy.LoadOfferwall();
        Assert.True(tapjoy.IsOfferwallAvailable());
    }

    [Fact]
    public void With_the_flag_off_nothing_connects_converts_or_shows()
    {
        var (hub, tapjoy) = Hub(enabled: false);
        tapjoy.wall.CreditWhileClosed(9);
        tapjoy.RequestBalance();
        Assert.False(tapjoy.wall.Connected);
        Assert.False(tapjoy.ShowOfferwall());
        Assert.Equal(20, Diamonds(hub));
    }

    [Fact]
    public void The_shop_shows_the_offer_wall_entry_with_the_flag_and_opens_the_wall()
    {
        var (hub, tapjoy) = Hub();
        // Registers the template only when the hub's resources do not hold it yet.
        if (!hub.Host.Engine.Resources.Contains(Moravel.Game.Core.Ui.Screens.ScreenTemplates.PathFor<ShopVC>()))
            Moravel.Game.Core.Ui.Screens.ScreenTemplates.Register<ShopVC>(hub.Host.Engine.Resources);
        var shop = ShopVC.Open(hub.Game)!;
        hub.Host.Step(2);
        Assert.True(shop.offerwallNode!.ActiveSelf);
        Assert.True(shop.openOfferwallButton!.Interactable);

        shop.OnTapjoyOfferwallButtonPressed();

        Assert.IsType<TestOfferWallVC>(hub.Game.navigationController!.GetTopMostViewController());
        // An open wall counts as unavailable, which keeps a second one from being stacked on it.
        Assert.False(tapjoy.IsOfferwallAvailable());
    }
}
