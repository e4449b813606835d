/*
 * Checks what supply points and radio towers give and what using one does to the rest of the game.
 * Some tests call SupplyRewards directly with a random source seeded from a point id and an hour;
 * others open the point's screen through PoiStage, press its button and read wallet, statistics,
 * cooldowns and the screen on top. Both routes run on the stage's manual clock at EconomyHub.Now,
 * so end times can be compared exactly. The last test needs no stage: it drives a cooldown book
 * with a clock held in a local variable.
 */
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Map;
using Moravel.Game.Map.Screens;
using Moravel.Game.Tests.Economy;

namespace Moravel.Game.Tests.Map.Screens;

/// <summary>
/// xUnit runs classes with the same collection name one after another, so these tests do not
/// overlap with others that touch the shared random state.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public class SupplyTests
{
    /// <summary>
    /// Integer division drops the seconds within the hour, so two uses in one hour produce the same
    /// seed value.
    /// </summary>
    private const int Hour = (int)(EconomyHub.Now / 3600);

    /// <summary>
    /// Coins come in steps that scale with level: a box at level 7 gives 50 x 7 = 350 up to 120 x 7
    /// = 840 in steps of 5 x 7 = 35.
    /// </summary>
    [Theory]
    [InlineData(PoiType.Box, 7, 350, 840, 35)]
    [InlineData(PoiType.FishingLocation, 7, 350, 840, 35)]
    [InlineData(PoiType.Trash, 7, 7, 14, 7)]
    [InlineData(PoiType.Trash, 1, 1, 2, 1)]
    public void Coins_follow_the_kind_and_the_player_level(PoiType type, int level, int min, int max, int step)
    {
        var stage = new PoiStage(level);
        var seen = new SortedSet<int>();
        // Many ids give many seeds. The final check wants each step to turn up at least once, so
        // far fewer draws could miss one by chance.
        for (var id = 0; id < 400; id++)
        {
            var poi = stage.Point(type, 9_000_000 + id);
            var bundle = SupplyRewards.DrawSupplies(poi, SupplyRewards.RandomFor(poi.poiId, Hour), level, stage.Hub.Wallet);
            seen.Add((int)bundle.bundleEntries[0].amount);
            // Coins are the first entry, which is why the item count leaves one out and the checks
            // below skip it.
            var items = bundle.bundleEntries.Count - 1;
            Assert.InRange(items, 1, type == PoiType.Trash ? 1 : 3);
            Assert.All(bundle.bundleEntries.Skip(1), e => Assert.NotEqual(CurrencyId.Diamonds, e.currencyId));
        }
        // For 350 to 840 by 35 this builds 15 values. The sorted set enumerates in ascending
        // order, so comparing the sequences also proves that no value lies between the steps.
        Assert.Equal(Enumerable.Range(0, (max - min) / step + 1).Select(i => min + i * step), seen);
    }

    /// <summary>
    /// Leaves out the leading coin entry, because coins grow with the player's level while the
    /// items must match across levels.
    /// </summary>
    private static string Describe(Bundle b) => string.Join(",", b.bundleEntries.Skip(1).Select(e => $"{e.amount} {e.currencyId}"));

    [Fact]
    public void Everyone_using_a_point_in_the_same_hour_gets_the_same_draws_and_the_next_hour_differs()
    {
        var stage = new PoiStage(3);
        var poi = stage.Point(PoiType.Box, 4_410_007);
        // A fresh random source is made for both draws; reusing one would continue its sequence
        // and give different items.
        var a = SupplyRewards.DrawSupplies(poi, SupplyRewards.RandomFor(poi.poiId, Hour), 3, stage.Hub.Wallet);
        var b = SupplyRewards.DrawSupplies(poi, SupplyRewards.RandomFor(poi.poiId, Hour), 9, stage.Hub.Wallet);
        Assert.Equal(Describe(a), Describe(b));
        // Level 9 is three times level 3, so the same coin draw must be three times as large.
        Assert.Equal(a.bundleEntries[0].amount * 3, b.bundleEntries[0].amount);
        // Two hours may draw the same items by chance, so five later hours are tried and one that
        // differs is enough.
        var later = Enumerable.Range(1, 5).Select(h => Describe(SupplyRewards.DrawSupplies(poi, SupplyRewards.RandomFor(poi.poiId, Hour + h), 3, stage.Hub.Wallet)));
        Assert.Contains(later, d => d != Describe(a));
    }

    [Theory]
    [InlineData(PoiType.Box, CurrencyId.Crowbar)]
    [InlineData(PoiType.FishingLocation, CurrencyId.FishingGear)]
    [InlineData(PoiType.RadioTower, CurrencyId.Battery)]
    public void Without_the_item_the_price_names_need_and_have_in_red_and_a_use_says_what_is_missing_and_changes_nothing(PoiType type, CurrencyId item)
    {
        var stage = new PoiStage();
        // A radio tower also needs a soldier who can go. With one present, the missing item is
        // what stops the use.
        stage.AddSoldier(1);
        stage.Hub.Set(item, 0);
        var poi = stage.Point(type);
        // Opening checks for an assignable type, so the radio tower's own screen class is accepted
        // as a SupplyVC.
        var vc = stage.Open<SupplyVC>(poi);

        Assert.Equal(("Need 1 · have 0", Moravel.Game.Core.Ui.ColorUtil.Red), (vc.unlockButtonPriceLabel!.Value, vc.unlockButtonPriceLabel.Color));
        Assert.Equal(Moravel.Game.Core.Localization.LocalizationManager.GetTranslation(vc.Kind.DescriptionTerm), vc.hintLabel!.Value);
        vc.OnOpenButtonPressed();
        var missing = Assert.IsType<Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC>(stage.Top);
        Assert.Equal(Moravel.Game.Economy.Screens.RewardCell.CurrencyName(item) + ": you need 1 and have 0.", missing.descriptionText!.Value);
        Assert.Empty(stage.Map.activeCooldowns);
        // The counters are added together so that one check covers all three kinds of point.
        Assert.Equal(0, stage.Hub.Stats.GetStatAmountInt(StatType.CratesOpened) + stage.Hub.Stats.GetStatAmountInt(StatType.RadioTowersUsed));
    }

    [Theory]
    [InlineData(PoiType.Box, CurrencyId.Crowbar, StatType.CratesOpened)]
    [InlineData(PoiType.FishingLocation, CurrencyId.FishingGear, StatType.CratesOpened)]
    [InlineData(PoiType.Trash, null, null)]
    public void A_use_spends_one_item_counts_starts_the_hour_long_cooldown_cheers_the_healthy_and_shows_the_reward(PoiType type, CurrencyId? item, StatType? stat)
    {
        var stage = new PoiStage(7);
        // A healthy soldier goes from 99 to 100. The infected one below keeps 50, although its
        // morale timestamp is moved to now as well.
        var tired = stage.AddSoldier(1, morale: 99);
        var sick = stage.AddSoldier(2, morale: 50);
        sick.infectedStartTime = EconomyHub.Now - 60;
        // Two are given so that the remaining one shows that a single item was spent, not the
        // whole balance.
        if (item is { } i) stage.Hub.Set(i, 2);
        var coins = stage.Hub.Wallet.GetBalance(CurrencyId.Coins);
        var poi = stage.Point(type);
        var vc = stage.Open<SupplyVC>(poi);
        // Trash needs no item, so its screen has no price label.
        if (item == null) Assert.Null(vc.unlockButtonPriceLabel);

        vc.OnOpenButtonPressed();

        if (item is { } spent) Assert.Equal(1, stage.Hub.Wallet.GetBalance(spent));
        if (stat is { } s) Assert.Equal(1, stage.Hub.Stats.GetStatAmountInt(s));
        var cooldown = Assert.Single(stage.Map.activeCooldowns);
        Assert.Equal((poi.poiId, EconomyHub.Now + 3600, false), ((int)cooldown.poiId, cooldown.endTime, cooldown.hardCooldown));
        Assert.Equal((100f, 50f), (tired.morale, sick.morale));
        Assert.Equal((EconomyHub.Now, EconomyHub.Now), (tired.lastMoraleUpdate, sick.lastMoraleUpdate));
        var rewards = Assert.IsType<RewardsVC>(stage.Top);
        // The reward takes the supply screen's place instead of stacking on it: one screen is left
        // and the old one is destroyed.
        Assert.Equal(1, stage.Game.navigationController!.GetStackCount());
        // The coin amount is drawn, so only an increase is checked here; the ranges are covered by
        // the draw test.
        Assert.True(stage.Hub.Wallet.GetBalance(CurrencyId.Coins) > coins);
        Assert.True(vc.IsDestroyed);
        // Trash has a fixed number of tiles: coins and exactly one item.
        Assert.Equal(type == PoiType.Trash ? 2 : rewards.tiles.Count, rewards.tiles.Count);
    }

    [Fact]
    public void A_radio_tower_gives_three_wins_of_experience_to_at_most_four_soldiers_outside_the_medbay_and_training_room()
    {
        var stage = new PoiStage(5);
        // Seven soldiers less one in the medbay and one in training leave five who can go, one
        // more than the limit, so a result of four shows the limit at work.
        var soldiers = Enumerable.Range(1, 7).Select(id => stage.AddSoldier(id)).ToList();
        var outpost = stage.Game.outpostController!.Model;
        outpost.SetSoldierInMedbay(soldiers[0], 0);
        outpost.SetSoldierInTrainingRoom(soldiers[1], 0);

        var bundle = SupplyRewards.DrawRadioTower(SupplyRewards.RandomFor(1234, Hour), stage.Game.soldiersController!);

        Assert.Equal(4, bundle.bundleEntries.Count);
        Assert.All(bundle.bundleEntries, e =>
        {
            Assert.Equal(ObjectType.SOLDIER_XP, e.objectType);
            Assert.DoesNotContain(e.soldierConfig, soldiers.Take(2));
            Assert.Equal(3 * stage.Game.soldiersController!.GetXpForBattleWin(e.soldierConfig!), e.amount);
        });
        // No soldier may be picked twice; four entries for fewer soldiers would pass the count
        // above.
        Assert.Equal(4, bundle.bundleEntries.Select(e => e.soldierConfig).Distinct().Count());
    }

    [Fact]
    public void A_radio_tower_with_no_soldier_free_to_go_keeps_its_battery_and_says_why()
    {
        var stage = new PoiStage();
        var only = stage.AddSoldier(1);
        stage.Game.outpostController!.Model.SetSoldierInMedbay(only, 0);
        // Batteries are plentiful, so the disabled button can only come from the lack of a free
        // soldier.
        stage.Hub.Set(CurrencyId.Battery, 3);
        var vc = stage.Open<RadioTowerVC>(stage.Point(PoiType.RadioTower));

        Assert.False(vc.unlockButton!.Interactable);
        Assert.Equal(Moravel.Game.Core.Localization.ScriptLocalization.Screens.RadioTowerNoSoldiers, vc.hintLabel!.Value);
        // Calls the handler although the button is disabled, which shows that the handler itself
        // refuses and does not rely on the button state.
        vc.OnOpenButtonPressed();
        Assert.Equal(3, stage.Hub.Wallet.GetBalance(CurrencyId.Battery));
        Assert.Empty(stage.Map.activeCooldowns);
        Assert.Equal(0, stage.Hub.Stats.GetStatAmountInt(StatType.RadioTowersUsed));
    }

    [Fact]
    public void An_ended_cooldown_found_first_is_the_one_removed_and_a_newer_one_stays()
    {
        // The book reads this variable through the lambda, so assigning to it moves the book's
        // clock.
        var now = 5000L;
        var book = new PoiCooldownBook(() => now);
        book.AddPoiCooldown(9, 100, false);
        // The first entry runs until 5100 and is still active at 5050, so the book now holds two
        // entries for point 9.
        now = 5050;
        book.AddPoiCooldown(9, 3600, false);
        now = 5200;
        // At 5200 the first entry is over, yet the lookup returns it ahead of the running one.
        // Callers therefore have to check the end time of what they get.
        var ended = book.GetPoiCooldown(9)!;
        Assert.Equal(5100, ended.endTime);

        // Removal has to go by the entry and not by the point id, or the cooldown running until
        // 8650 would be lost too.
        book.RemovePoiCooldown(ended);

        Assert.Equal(5050 + 3600, Assert.Single(book.ActiveCooldowns).endTime);
        Assert.True(book.HasActivePoiCooldown(9));
    }
}
