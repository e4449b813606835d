/*
 * Tests the wallet's rules on an EconomyHub: adding under a cap, spending, caps set by buildings,
 * timed regeneration, free movement, reward draws and loading. Hub.Set puts a currency at a known
 * balance and cap. Time is moved by hand: a test advances the hub's clock or sets a start time
 * back, then calls UpdateRegen or UpdateUsage, which work out what is due. Side effects are read
 * from the hub's reports, the stats and the tracked analytics events.
 */
using Moravel.Game.Core;
using Moravel.Game.Core.Json;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Economy;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public class WalletTests
{
    /// <summary>
    /// A cap of 0 means no cap, so 5 + 1000 gives 1005. With the check on, 8 + 10 under a cap of 10
    /// adds 2 and reports the maximum; from 10 it adds 0 and the added flag is false. With the
    /// check off the balance may pass the cap, 18 over 10, and the maximum is not reported.
    /// </summary>
    [Theory]
    // balance, cap, amount, check cap -> added, added?, reached max, final balance
    [InlineData(8, 10, 10, true, 2, true, true, 10)]
    [InlineData(10, 10, 5, true, 0, false, true, 10)]
    [InlineData(8, 10, 10, false, 10, true, false, 18)]
    [InlineData(3, 10, 2, true, 2, true, false, 5)]
    [InlineData(5, 0, 1000, true, 1000, true, false, 1005)]
    public void Add_counts_the_full_amount_everywhere_then_applies_the_cap(int balance, int cap, int amount, bool check,
        int expectAdded, bool expectAddedFlag, bool expectMax, int expectBalance)
    {
        var hub = new EconomyHub();
        hub.Set(CurrencyId.MedKit, balance, cap);

        var result = hub.Wallet.Add(CurrencyId.MedKit, amount, check);

        Assert.Equal((expectAdded, expectAddedFlag, expectMax), result);
        Assert.Equal(expectBalance, hub.Wallet.GetBalance(CurrencyId.MedKit));
        // The three reports and the stat get the amount asked for, not the amount stored: 10 in
        // the first row, although only 2 fit. Their order, monthly, guild, daily, is checked too.
        Assert.Equal([$"monthly MedKit {amount}", $"guild MedKit {amount}", $"daily MedKit {amount}"], hub.Reports);
        Assert.Equal(amount, hub.Stats.GetStatAmountInt(StatType.ItemsCollected));
    }

    [Fact]
    public void Subtract_takes_exactly_the_balance_and_refuses_one_more_without_any_effect()
    {
        var hub = new EconomyHub();
        hub.Set(CurrencyId.Coins, 30);
        var changes = new List<int>();
        hub.Wallet.BalanceChanged += (_, n) => changes.Add(n);

        Assert.True(hub.Wallet.Subtract(CurrencyId.Coins, 30, AnalyticsCurrencyReason.soldier_promote));
        // One coin more than the remaining 0. The refusal must leave no trace: the checks below
        // find one change event, 30 coins used and one analytics event, all from the first call.
        Assert.False(hub.Wallet.Subtract(CurrencyId.Coins, 1, AnalyticsCurrencyReason.soldier_promote));

        Assert.Equal(0, hub.Wallet.GetBalance(CurrencyId.Coins));
        Assert.Equal([-30], changes);
        Assert.Equal(30, hub.Stats.GetStatAmountInt(StatType.CoinsUsed));
        Assert.Single(hub.Game.analyticsController!.trackedEvents, e => e.StartsWith("spend_virtual_currency soldier_promote coins=30"));
    }

    [Fact]
    public void A_charge_with_an_unknown_reason_goes_through_and_is_recorded_as_other()
    {
        var hub = new EconomyHub();
        // The charge takes 5 of the 20 diamonds a new hub starts with; only the recorded reason
        // falls back to other.
        Assert.True(hub.Wallet.Subtract(CurrencyId.Diamonds, 5, (AnalyticsCurrencyReason)999));
        Assert.Equal(15, hub.Wallet.GetBalance(CurrencyId.Diamonds));
        Assert.Single(hub.Game.analyticsController!.trackedEvents, e => e.StartsWith("spend_virtual_currency other gems=5"));
    }

    /// <summary>
    /// Two ids the wallet keeps no balance for, and a negative amount, which would otherwise turn a
    /// grant into a charge and a charge into a grant.
    /// </summary>
    [Theory]
    [InlineData(CurrencyId.Random, 5)]
    [InlineData((CurrencyId)42, 5)]
    [InlineData(CurrencyId.MedKit, -3)]
    public void A_grant_of_an_unknown_currency_or_a_negative_amount_is_skipped(CurrencyId id, int amount)
    {
        var hub = new EconomyHub();
        var before = hub.Wallet.GetSaveData();

        Assert.Equal((0, false, false), hub.Wallet.Add(id, amount, true));
        Assert.False(hub.Wallet.Subtract(id, amount, AnalyticsCurrencyReason.other));

        // Comparing the serialized records covers all that is saved for the currencies, not just
        // the one balance.
        Assert.Equal(GameJson.Serialize(before), GameJson.Serialize(hub.Wallet.GetSaveData()));
        Assert.Empty(hub.Reports);
    }

    [Theory]
    // storage level, treasury level -> item cap, coin cap
    [InlineData(3, 2, 8, 5000)]
    [InlineData(1, 1, 4, 2500)]
    public void Dynamic_caps_follow_the_storage_room_and_the_treasury(int storage, int treasury, int itemCap, int coinCap)
    {
        var hub = new EconomyHub();
        var outpost = hub.Game.outpostController!;
        outpost.GetConfig(OutpostBuildingType.StorageRoom).level = storage;
        outpost.GetConfig(OutpostBuildingType.TreasuryRoom).level = treasury;

        // Works out the caps from the levels set above: storage level 3 gives items 8, and
        // treasury level 2 gives coins 5000. Diamonds stay at 0, which means no cap.
        hub.Wallet.UpdateMaxBalances();

        Assert.Equal(itemCap, hub.Wallet.GetCurrency(CurrencyId.MedKit)!.maxBalance);
        Assert.Equal(coinCap, hub.Wallet.GetCurrency(CurrencyId.Coins)!.maxBalance);
        Assert.Equal(0, hub.Wallet.GetCurrency(CurrencyId.Diamonds)!.maxBalance);
    }

    /// <summary>
    /// A step is 60 seconds and adds 10, and it counts only once more than 60 seconds have passed:
    /// 185 seconds give three steps, 180 give two, 60 give none. The cap is tested before a step is
    /// added, not after: 1799 becomes 1809, and the two steps left move the clock but add nothing.
    /// </summary>
    [Theory]
    // seconds since the step started, balance, cap -> steps' worth of clock moved, final balance
    [InlineData(185, 1000, 1800, 180, 1030)]
    [InlineData(180, 1000, 1800, 120, 1020)]
    [InlineData(60, 1000, 1800, 0, 1000)]
    [InlineData(185, 1799, 1800, 180, 1809)]
    [InlineData(185, 1800, 1800, 180, 1800)]
    public void Regeneration_makes_up_every_whole_step_and_adds_a_full_step_from_below_the_cap(long since, int balance, int cap,
        long clockMoved, int expectBalance)
    {
        var hub = new EconomyHub();
        var movement = hub.Set(CurrencyId.Movement, balance, cap);
        movement.regenStartTime = EconomyHub.Now - since;

        hub.Wallet.UpdateRegen();

        // The clock moves by whole steps, so the rest carries over: 185 - 180 leaves 5 seconds
        // towards the next step.
        Assert.Equal(EconomyHub.Now - since + clockMoved, movement.regenStartTime);
        Assert.Equal(expectBalance, movement.Balance);
    }

    [Fact]
    public void A_clock_left_at_zero_or_years_behind_neither_hangs_nor_overshoots_the_cap()
    {
        var hub = new EconomyHub();
        var movement = hub.Set(CurrencyId.Movement, 0, 1800);
        // Zero is taken as a clock that has not started: it is set to now and no time is made up.
        movement.regenStartTime = 0;
        hub.Wallet.UpdateRegen();
        Assert.Equal(EconomyHub.Now, movement.regenStartTime);
        Assert.Equal(0, movement.Balance);

        // A start of 1 is years behind but counts as a running clock. The balance fills to exactly
        // 1800, and the clock ends within one step of now.
        movement.regenStartTime = 1;
        hub.Wallet.UpdateRegen();
        Assert.Equal(1800, movement.Balance);
        Assert.True(EconomyHub.Now - movement.regenStartTime <= CurrencyTemplates.MovementRegenSeconds);
    }

    [Fact]
    public void A_battle_stops_regeneration_and_restarts_every_clock_when_it_ends()
    {
        var hub = new EconomyHub();
        var movement = hub.Set(CurrencyId.Movement, 100, 1800);
        movement.regenStartTime = EconomyHub.Now - 30;
        hub.Wallet.AllowRegen(false);
        hub.Clock.Advance(600);
        hub.Wallet.UpdateRegen();
        Assert.Equal(100, movement.Balance);

        hub.Wallet.AllowRegen(true);
        // The clock restarts at the present, 600 seconds past EconomyHub.Now because the hub's
        // clock was advanced by that much. The battle's time and the 30 seconds before it are
        // dropped, so the update below adds nothing.
        Assert.Equal(EconomyHub.Now + 600, movement.regenStartTime);
        hub.Wallet.UpdateRegen();
        Assert.Equal(100, movement.Balance);
    }

    /// <summary>
    /// The balance counts seconds of free movement. Spending stops at 0: 10 - 25 gives 0 and
    /// Paused, not -15. With no time passed nothing is taken and the mode stays Using.
    /// </summary>
    [Theory]
    // balance, seconds elapsed -> balance, mode
    [InlineData(10, 25, 0, Currency.UsingMode.Paused)]
    [InlineData(100, 25, 75, Currency.UsingMode.Using)]
    [InlineData(100, 0, 100, Currency.UsingMode.Using)]
    public void Free_movement_spends_a_second_a_second_and_pauses_when_it_runs_out(int balance, int elapsed, int expectBalance,
        Currency.UsingMode expectMode)
    {
        var hub = new EconomyHub();
        var movement = hub.Set(CurrencyId.Movement, balance);
        // Usage starts before the clock moves, since the elapsed time is counted from here.
        movement.SetUsage(Currency.UsingMode.Using);
        hub.Clock.Advance(elapsed);

        hub.Wallet.UpdateUsage();

        Assert.Equal(expectBalance, movement.Balance);
        Assert.Equal(expectMode, movement.usingMode);
    }

    [Fact]
    public void Free_movement_pauses_under_a_screen_or_in_battle_but_runs_under_its_stop_dialog()
    {
        var hub = new EconomyHub();
        var movement = hub.Set(CurrencyId.Movement, 100);
        var nav = hub.Game.navigationController!;
        var dialog = hub.Host.Scene.CreateObject("Stop").AddComponent<Moravel.Game.Core.Ui.Screens.ViewController>();
        dialog.vcTag = WalletController.FreeMovementStopDialogTag;
        nav.vcStack.Add(dialog);
        movement.SetUsage(Currency.UsingMode.Using);
        hub.Clock.Advance(5);
        hub.Wallet.UpdateUsage();
        // Five seconds under the stop dialog cost 100 - 5 = 95, and the mode stays Using.
        Assert.Equal((95, Currency.UsingMode.Using), (movement.Balance, movement.usingMode));

        // Under another tag the same screen is an ordinary one and pauses the usage.
        dialog.vcTag = "Shop";
        hub.Wallet.UpdateUsage();
        Assert.Equal(Currency.UsingMode.Paused, movement.usingMode);

        // The stack is emptied and usage switched on again, so the active battle node is what
        // pauses it this time.
        nav.vcStack.Clear();
        movement.SetUsage(Currency.UsingMode.Using);
        hub.Game.battleNode!.SetActive(true);
        hub.Wallet.UpdateUsage();
        Assert.Equal(Currency.UsingMode.Paused, movement.usingMode);
    }

    /// <summary>
    /// 150 seconds at a point per 15 take 10 from 100. A durability of 100 halves the wear to 5.
    /// 3000 seconds would take 200, but the condition stops at 1.
    /// </summary>
    [Theory]
    // seconds of free movement, durability attribute -> condition of the active vehicle
    [InlineData(150, 0f, 90f)]
    [InlineData(150, 100f, 95f)]
    [InlineData(3000, 0f, 1f)]
    public void Free_movement_wears_the_active_vehicle_a_point_per_fifteen_seconds_down_to_one(int seconds, float durability, float expect)
    {
        var hub = new EconomyHub();
        var vehicles = hub.Host.Scene.CreateObject("Vehicles").AddComponent<VehiclesController>();
        vehicles.LoadSaveGame(null);
        hub.Game.vehiclesController = vehicles;
        vehicles.GetActiveVehicle()!.durabilityMultiplier = durability;
        // 5000 is more than the longest run of 3000 seconds, so movement does not run out and cut
        // the wear short.
        var movement = hub.Set(CurrencyId.Movement, 5000);
        movement.SetUsage(Currency.UsingMode.Using);
        hub.Clock.Advance(seconds);

        hub.Wallet.UpdateUsage();

        Assert.Equal(expect, vehicles.GetActiveVehicle()!.condition, 3);
    }

    /// <summary>
    /// When a currency is not allowed its draw goes to another: 0 passes from Diamonds to CarParts,
    /// and 25 from Movement to SkillPoints.
    /// </summary>
    [Theory]
    // draw, diamonds allowed, movement allowed -> currency
    [InlineData(0, true, true, CurrencyId.Diamonds)]
    [InlineData(0, false, true, CurrencyId.CarParts)]
    [InlineData(9, true, true, CurrencyId.CarParts)]
    [InlineData(10, true, true, CurrencyId.Defibrillator)]
    [InlineData(25, true, true, CurrencyId.Movement)]
    [InlineData(25, true, false, CurrencyId.SkillPoints)]
    [InlineData(45, true, true, CurrencyId.MedKit)]
    [InlineData(79, true, true, CurrencyId.GuildPortal)]
    [InlineData(125, true, true, CurrencyId.EnergyDrink)]
    [InlineData(139, true, true, CurrencyId.AttributeBoost)]
    [InlineData(149, true, true, CurrencyId.FishingGear)]
    public void The_reward_draw_maps_0_to_149_onto_the_currencies(int r, bool diamonds, bool movement, CurrencyId expect) =>
        Assert.Equal(expect, WalletController.RewardCurrencyFor(r, diamonds, movement));

    [Fact]
    public void A_reward_amount_is_one_diamond_without_a_draw_and_ten_times_for_movement()
    {
        var wallet = new EconomyHub().Wallet;
        var random = new MTRandom(5);
        Assert.Equal(1, wallet.GetRandomCurrencyAmountForReward(CurrencyId.Diamonds, random));
        // Two generators with the same seed give the same first draw, so this one predicts what
        // the wallet will draw from its own.
        var first = new MTRandom(77).Next(1, 3);
        Assert.Equal(first * 10, wallet.GetRandomCurrencyAmountForReward(CurrencyId.Movement, new MTRandom(77)));
    }

    [Fact]
    public void Loading_keeps_balances_and_clocks_skips_unknown_ids_and_starts_negative_balances_at_zero()
    {
        var hub = new EconomyHub();
        // The saved caps 99 and 7 give way to the wallet's own, 2500 and 0. Id 77 matches no
        // currency and is skipped, and the negative balance becomes 0.
        var json = """
            {"currencies":[{"id":0,"balance":1234,"maxBalance":99,"regenStartTime":5},
                           {"id":6,"balance":-4},{"id":77,"balance":9},{"id":4,"balance":4000,"regenStartTime":1699999000},
                           {"id":1,"balance":40,"maxBalance":7}]}
            """;
        hub.Wallet.LoadSaveGame(GameJson.Deserialize<WalletControllerSaveData>(json));

        Assert.Equal(1234, hub.Wallet.GetBalance(CurrencyId.Coins));
        Assert.Equal(2500, hub.Wallet.GetCurrency(CurrencyId.Coins)!.maxBalance);
        Assert.Equal(0, hub.Wallet.GetBalance(CurrencyId.MedKit));
        Assert.Equal(4000, hub.Wallet.GetBalance(CurrencyId.Movement));
        Assert.Equal(1699999000, hub.Wallet.GetCurrency(CurrencyId.Movement)!.regenStartTime);
        Assert.Equal(0, hub.Wallet.GetCurrency(CurrencyId.Diamonds)!.maxBalance);
        // Currencies the record leaves out are still present: 17 in all, though the save lists
        // five ids.
        Assert.Equal(17, hub.Wallet.GetSaveData().currencies!.Count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    public void A_missing_or_empty_wallet_record_starts_a_new_game(string? json)
    {
        var hub = new EconomyHub();
        // Moves coins off their starting amount, so the check shows that loading resets the wallet
        // and does not just leave it alone.
        hub.Wallet.Add(CurrencyId.Coins, 100, false);
        hub.Wallet.LoadSaveGame(json == null ? null : GameJson.Deserialize<WalletControllerSaveData>(json));
        foreach (var t in CurrencyTemplates.Create())
            Assert.Equal(t.initialValue, hub.Wallet.GetBalance(t.id));
    }
}
