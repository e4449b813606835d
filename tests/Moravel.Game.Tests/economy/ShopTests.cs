/*
 * Covers the shop in two layers. The first theories call the pure rules of ShopLayout and ShopVC
 * with plain numbers, and the catalogue test checks the offers as data. The remaining tests build
 * a hub with a store and an open shop through the Shop helper, buy or claim from its cells and
 * compare the wallet before and after. Its flag puts another screen beneath the shop, which
 * decides whether a purchase closes it.
 */
using Moravel.Game.Core.Localization;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Tests.Economy;

/// <summary>The shop's scroll rules, titles, discount rounding and its purchases on the headless hub.</summary>
public sealed class ShopTests
{
    /// <summary>
    /// The target is the header's depth plus an offset per tab: 325 for tabs 0, 1 and 4, 225 for
    /// tab 2 and 150 for tab 3. An unknown tab such as 9 behaves like tab 0. The result is then
    /// kept between 415 and the height less 415: 4325 in a list of 4200 becomes 3785. In a list of
    /// 700 the limits cross and the upper one wins, giving 285.
    /// </summary>
    [Theory]
    [InlineData(0, -100f, 5000f, 425f)]
    [InlineData(1, -1200f, 5000f, 1525f)]
    [InlineData(2, -2000f, 5000f, 2225f)]
    [InlineData(3, -3000f, 5000f, 3150f)]
    [InlineData(4, -4000f, 5000f, 4325f)]
    [InlineData(9, -100f, 5000f, 425f)]
    [InlineData(0, 0f, 5000f, 415f)]
    [InlineData(4, -4000f, 4200f, 3785f)]
    [InlineData(1, -300f, 700f, 285f)]
    public void A_tab_scrolls_to_its_header_clamped_to_the_list(int tab, float headerY, float contentHeight, float expected) =>
        Assert.Equal(expected, ShopLayout.TabTarget(tab, headerY, contentHeight));

    /// <summary>
    /// The last boundary is exclusive: 3640 is still section 3 and 3641 is section 4. For a premium
    /// player the first boundary lies lower, so 1341 remains in section 0.
    /// </summary>
    [Theory]
    [InlineData(400f, false, 0)]
    [InlineData(1341f, false, 1)]
    [InlineData(1341f, true, 0)]
    [InlineData(1441f, true, 1)]
    [InlineData(2341f, false, 2)]
    [InlineData(3491f, false, 3)]
    [InlineData(4641f, false, 4)]
    [InlineData(3640f, false, 3)]
    [InlineData(3641f, false, 4)]
    public void The_section_in_view_follows_the_scroll_position(float contentY, bool premium, int section) =>
        Assert.Equal(section, ShopLayout.SectionInView(contentY, premium, -1200, -1800, -2800, -3800));

    /// <summary>
    /// 7.5 goes up to 8 but 4.5 goes down to 4, since a half moves to the even neighbour. 343.75 is
    /// no half and rounds to 344 as usual.
    /// </summary>
    [Theory]
    [InlineData(5f, 1.5f, 8)]
    [InlineData(3f, 1.5f, 4)]
    [InlineData(100f, 1.5f, 150)]
    [InlineData(275f, 1.25f, 344)]
    public void A_store_discount_multiplies_a_Diamonds_pack_rounding_half_to_even(float amount, float multiplier, int expected) =>
        Assert.Equal(expected, ShopLayout.Discounted(amount, multiplier));

    /// <summary>
    /// 400 days are 34,560,000 seconds, and exactly that many do not yet count as lifetime.
    /// </summary>
    [Theory]
    [InlineData(34_560_001L, true)]
    [InlineData(34_560_000L, false)]
    [InlineData(86_400L, false)]
    public void More_than_400_days_of_premium_reads_lifetime(long remaining, bool lifetime) =>
        Assert.Equal(lifetime, ShopVC.PremiumRemainingText(remaining) == ScriptLocalization.Shop.PremiumLifetime);

    [Fact]
    public void The_shop_offers_five_sections_of_cells_with_their_titles()
    {
        var sections = ShopCatalogue.Sections();
        Assert.Equal(ShopCatalogue.SectionCount, sections.Length);
        Assert.All(sections, s => Assert.NotEmpty(s));
        var all = sections.SelectMany(s => s).ToList();
        // Store offers may use only the first twelve ids of the store catalogue; the other paid
        // offers must be priced in Diamonds.
        Assert.All(all.Where(o => o.Bundle.priceType == PriceType.IAP), o => Assert.Contains(o.Bundle.iapSku, StoreCatalogue.AllIds().Take(12)));
        Assert.All(all.Where(o => o.Bundle.priceType == PriceType.CURRENCY), o => Assert.Equal(CurrencyId.Diamonds, o.Bundle.priceCurrencyId));
        Assert.Single(all, o => o.Tag == "PackShiny" && o.Reason == AnalyticsCurrencyReason.shop_pack_shiny_rv);
        Assert.Single(all, o => o.Tag == "PackBonus" && o.Reason == AnalyticsCurrencyReason.shop_pack_bonus_rv);
        var gems = all.Single(o => o.Tag == "Diamonds2");
        Assert.Equal("+600", ShopCell.TitleFor(gems.Tag, gems.Bundle));
        Assert.Equal(ScriptLocalization.Shop.Premium12, ShopCell.TitleFor("Premium12", all.Single(o => o.Tag == "Premium12").Bundle));
    }

    private static (EconomyHub hub, IAPController iap, ShopVC shop) Shop(bool overAnother)
    {
        var hub = new EconomyHub().WithScreens();
        var iap = hub.Host.Scene.CreateObject("IAPController").AddComponent<IAPController>();
        iap.gameController = hub.Game;
        hub.Game.iapController = iap;
        // Loading null stands for a player without a purchase record, and it comes before the
        // store is initialised.
        iap.LoadSaveGame(null);
        iap.InitializePurchasing();
        if (overAnother) hub.PresentRewards();
        var shop = ShopVC.Open(hub.Game)!;
        hub.Host.Step();
        hub.Host.Step();
        return (hub, iap, shop);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_Diamonds_or_store_purchase_keeps_a_lone_shop_open_and_closes_one_over_another_screen(bool overAnother)
    {
        var (hub, _, shop) = Shop(overAnother);
        hub.Set(CurrencyId.Diamonds, 500);
        var coins = hub.Wallet.GetBalance(CurrencyId.Coins);
        shop.BuyWithGems(shop.cells.Single(c => c.tag == "Coins0"));
        // Coins0 costs 20 Diamonds and gives 1000 coins.
        Assert.Equal(480, hub.Wallet.GetBalance(CurrencyId.Diamonds));
        Assert.Equal(coins + 1000, hub.Wallet.GetBalance(CurrencyId.Coins));
        Assert.Equal(!overAnother, hub.Game.navigationController!.vcStack.Contains(shop));
    }

    [Fact]
    public void A_store_purchase_completed_while_the_shop_lies_hidden_is_granted_once_and_ignored_by_the_shop()
    {
        var (hub, iap, shop) = Shop(false);
        // Keeps the purchase open, so the rewards screen can cover the shop before the store
        // answers.
        iap.store.holdPurchases = true;
        var before = hub.Wallet.GetBalance(CurrencyId.Diamonds);
        shop.OnBuyWithIAPPressed(shop.cells.Single(c => c.tag == "Diamonds0"));
        hub.PresentRewards();
        iap.store.CompleteOpen(StorePurchaseOutcome.Completed);
        Assert.Equal(before + 100, hub.Wallet.GetBalance(CurrencyId.Diamonds));
        Assert.Contains(shop, hub.Game.navigationController!.vcStack);
        // The store delivers unconfirmed purchases again, and one already granted must not add
        // another 100.
        iap.ReplayUnconfirmed();
        Assert.Equal(before + 100, hub.Wallet.GetBalance(CurrencyId.Diamonds));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void The_shiny_pack_pays_two_to_a_premium_player_and_one_otherwise(bool premium, int amount)
    {
        var (hub, _, shop) = Shop(false);
        if (premium) hub.Progress.AddPremiumDays(3);
        // The label is refreshed by the frame, so the premium time has to be added before it.
        hub.Host.Step();
        var cell = shop.cells.Single(c => c.tag == "PackShiny");
        Assert.Equal("+" + amount, cell.shinyLabel!.Value);
        var before = hub.Wallet.GetBalance(CurrencyId.Diamonds);
        // Grants the reward directly, as if the video had been watched.
        shop.GrantRewardedVideoReward(cell);
        Assert.Equal(before + amount, hub.Wallet.GetBalance(CurrencyId.Diamonds));
    }

    [Fact]
    public void The_bonus_pack_cooldown_holds_across_a_restart_and_ends_after_1200_seconds()
    {
        var (hub, _, shop) = Shop(false);
        var cell = shop.cells.Single(c => c.tag == "PackBonus");
        shop.GrantRewardedVideoReward(cell);
        var record = hub.Game.adController!.GetSaveData();

        // A fresh hub plays the restart: only the saved ad record carries the cooldown over.
        var (next, _, again) = Shop(false);
        next.Game.adController!.LoadSaveGame(record);
        next.Clock.Advance(600);
        next.Host.Step();
        var bonus = again.cells.Single(c => c.tag == "PackBonus");
        Assert.False(bonus.adButton!.Interactable);
        Assert.Equal(600, ShopCell.BonusCooldownRemaining(next.Game));
        // 600 + 601 seconds is just past the 1200 of the cooldown.
        next.Clock.Advance(601);
        next.Host.Step();
        Assert.True(bonus.adButton.Interactable);
    }
}
