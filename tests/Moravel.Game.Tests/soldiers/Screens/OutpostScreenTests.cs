/*
 * Drives the outpost overview and its rooms (barracks, medbay, memorial and the shared upgrade
 * button), then the map keys that open screens. A test builds a fixture from living soldiers, adds
 * dead ones, balances or levels to its controllers, opens a screen and presses. f.Settle() lets a
 * screen change finish and f.Answer(true) confirms the dialog on top. Time comes from the
 * fixture's clock, so healing and revival windows are tested by moving the clock and then stepping
 * the host or refreshing the screen.
 */
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Ui;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens;
using Moravel.Game.Tests.Core.Localization;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers.Screens;

[Collection(LocalizationStateCollection.Name)]
public sealed class OutpostScreenTests
{
    public OutpostScreenTests() => LocalizationManager.UseTable(null);

    [Fact]
    public void The_outpost_lists_its_nine_rooms_and_each_opens_its_screen()
    {
        var f = new SoldierScreensFixture(Soldier(1));
        var vc = f.Open<OutpostVC>();
        Assert.Equal(9, vc.cells.Select(c => c.type).Distinct().Count());
        // The garage is left out of this walk. Each room is closed before the next is opened, so
        // the outpost must be the top screen again at the end.
        foreach (var cell in vc.cells.Where(c => c.type != OutpostBuildingType.Garage))
        {
            vc.OnOutpostCellPressed(cell);
            f.Settle();
            var room = Assert.IsAssignableFrom<OutpostRoomVC>(f.Nav.GetTopMostViewController());
            Assert.Equal(cell.type, room.Room);
            room.OnCloseButtonPressed();
            f.Settle();
        }
        Assert.Same(vc, f.Nav.GetTopMostViewController());
    }

    /// <summary>
    /// The last column tells whether the upgrade must recompute the maximum balances: yes for the
    /// barracks and the storage room, no for the other three.
    /// </summary>
    [Theory]
    [InlineData(OutpostBuildingType.Barrack, 1, true)]
    [InlineData(OutpostBuildingType.StorageRoom, 2, true)]
    [InlineData(OutpostBuildingType.MedBay, 3, false)]
    [InlineData(OutpostBuildingType.MemorialCenter, 1, false)]
    [InlineData(OutpostBuildingType.RecruitmentCenter, 4, false)]
    public void A_room_upgrade_charges_first_and_one_not_covered_says_what_is_missing(OutpostBuildingType type, int level, bool raisesCaps)
    {
        var f = new SoldierScreensFixture(Soldier(1));
        var caps = 0;
        f.Services.UpdateMaxBalances = () => caps++;
        f.Outpost.SetBuildingLevel(type, level);
        var price = f.Outpost.GetUpgradePrice(type);
        // One short of the price, the smallest shortfall. The button stays on, and pressing it
        // explains what is missing instead of asking for confirmation.
        f.Wallet.Balances[CurrencyId.BuildingMaterials] = price - 1;
        var outpost = f.Open<OutpostVC>();
        outpost.OnOutpostCellPressed(outpost.cells.First(c => c.type == type));
        f.Settle();
        var room = f.Top<OutpostRoomVC>()!;
        Assert.True(room.upgradeButton!.Interactable);
        Assert.Equal(NeedHave.Text(price, price - 1), room.upgradeButtonPriceLabel!.Value);
        Assert.Equal(ColorUtil.Red, room.upgradeButtonPriceLabel.Color);

        room.OnUpgradeButtonPressed();
        Assert.Equal(NeedHave.Missing(CurrencyId.BuildingMaterials, price, price - 1), f.DialogMessage());
        Assert.Empty(f.Log);
        Assert.Equal(level, f.Outpost.GetBuildingLevel(type));
        // Closes the message about the missing materials, so that the next press starts from the
        // room screen.
        f.Answer(true);

        // The exact price is enough. The balance was changed behind the screen's back, hence the
        // refresh before pressing again.
        f.Wallet.Balances[CurrencyId.BuildingMaterials] = price;
        room.RefreshDisplay();
        room.OnUpgradeButtonPressed();
        f.Answer(true);
        Assert.StartsWith("charge BuildingMaterials " + price, f.Log[0]);
        Assert.Equal(["daily UpgradeBuildings 1", "monthly UpgradeBuildings 1", "guild UpgradeBuildings 1 True", "save"], f.Log.Skip(1));
        Assert.Equal(level + 1, f.Outpost.GetBuildingLevel(type));
        // The callback runs once for the successful upgrade; the refused attempt must not have
        // triggered it.
        Assert.Equal(raisesCaps ? 1 : 0, caps);
    }

    [Fact]
    public void The_barracks_turn_green_when_the_roster_is_full()
    {
        // Seven soldiers exactly fill the barracks at their starting level.
        var f = new SoldierScreensFixture(Enumerable.Range(1, 7).Select(i => Soldier(i)).ToArray());
        var vc = f.Open<BarracksVC>();
        Assert.Equal("7/7", vc.label!.Value);
        Assert.Equal(ColorUtil.Green, vc.label.Color);
    }

    [Fact]
    public void Medbay_slots_open_with_the_level_and_their_timers_run_while_the_screen_is_closed()
    {
        var patient = Soldier(1, health: 40);
        patient.squadIdx = 0;
        var f = new SoldierScreensFixture(patient, Soldier(2));
        f.Soldiers.SetSoldierForSlot(patient, 0);
        // Sets the healing clock to the present, so that no earlier time counts as time spent
        // healing.
        f.Outpost.GetConfig(OutpostBuildingType.MedBay).lastUpdate = Now;
        var vc = f.Open<MedbayVC>();
        // One slot is open at the starting level; the label on the second says that it opens at
        // level 3.
        Assert.Equal([false, true, true], vc.soldierSlots.Select(s => s.locked));
        Assert.Equal(ScriptLocalization.Outpost.LevelX(3), vc.soldierSlots[1].selectLabel!.Value);
        Assert.False(vc.soldierSlotTimerLabels[0].SceneObject.ActiveSelf);

        vc.soldierSlots[0].selectButton!.Press();
        f.Settle();
        var picker = f.Top<SoldiersOverviewVC>()!;
        Assert.Equal(SoldiersOverviewMode.MedbayPicker, picker.mode);
        // The wounded soldier is offered although he is in the squad; soldier 2 is not listed.
        Assert.Equal([1], picker.ListedSoldiers.Select(s => s.uniqueSoldierId));
        f.Log.Clear();
        picker.cells[0].selectButton!.Press();
        f.Settle();
        Assert.Same(vc, f.Nav.GetTopMostViewController());
        Assert.True(f.Outpost.IsSoldierInMedBay(1));
        // Putting him in the medbay also takes him out of squad slot 0, so he cannot be in both
        // places, and the whole move is saved once.
        Assert.Null(f.Soldiers.GetSoldierForSlot(0));
        Assert.Equal(["save"], f.Log);
        var before = f.Soldiers.GetSecondsToFullyHealed(patient);
        Assert.Equal(NumUtil.FormatRemainingTimeRough(before, true), vc.soldierSlotTimerLabels[0].Value);

        vc.OnCloseButtonPressed();
        f.Clock.Advance(600);
        // The medbay screen is closed during this step, so the healing for the 600 seconds must
        // come from the running scene and not from the screen.
        f.Host.Step();
        Assert.True(patient.health > 40);
        var reopened = f.Open<MedbayVC>();
        Assert.True(f.Soldiers.GetSecondsToFullyHealed(patient) < before);
        Assert.Equal(NumUtil.FormatRemainingTimeRough(f.Soldiers.GetSecondsToFullyHealed(patient), true), reopened.soldierSlotTimerLabels[0].Value);

        patient.health = 100;
        // The light refresh is enough to turn the timer into a green ready label; the slots need
        // no rebuild.
        reopened.RefreshDynamicProperties();
        Assert.Equal(ScriptLocalization.General.Ready, reopened.soldierSlotTimerLabels[0].Value);
        Assert.Equal(ColorUtil.Green, reopened.soldierSlotTimerLabels[0].Color);
    }

    /// <summary>
    /// A revival is free with three living soldiers and no defibrillator. Four living make it cost
    /// 1, and so does holding defibrillators: two living with 2 in hand still pay 1.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0, "free")]
    [InlineData(4, 0, 1, "Need 1\nhave 0")]
    [InlineData(2, 2, 1, "Need 1\nhave 2")]
    public void The_revival_price_follows_the_roster_size_and_the_defibrillators(int living, int defibrillators, int price, string label)
    {
        var f = new SoldierScreensFixture(Enumerable.Range(1, living).Select(i => Soldier(i)).ToArray());
        var dead = Soldier(50, health: 0);
        dead.deathTS = Now - 100;
        f.Soldiers.diedSoldiers.Add(dead);
        f.Wallet.Balances[CurrencyId.Defibrillator] = defibrillators;
        var vc = f.Open<MemorialVC>();
        var slot = Assert.Single(vc.reviveSoldierSlots);
        Assert.Equal(price, slot.priceAmount);
        Assert.Equal(label == "free" ? ScriptLocalization.Shop.Free : label, slot.priceLabel!.Value);
        // The button stays on even when the price is not covered, because the press then shows
        // what is missing.
        Assert.True(slot.buyButton!.Interactable);
        vc.OnSoldierBuyPressed(slot);
        if (price > defibrillators) Assert.Equal(NeedHave.Missing(CurrencyId.Defibrillator, 1, 0), f.DialogMessage());
        else Assert.IsType<Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC>(f.Nav.GetTopMostViewController()); // the question before the revival
        // No case answers the dialog, so the press alone must not revive the soldier.
        Assert.Contains(dead, f.Soldiers.diedSoldiers);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_revival_rechecks_the_window_before_it_charges(int secondsLeft, bool revived)
    {
        // Four living soldiers make the revival cost the one defibrillator in the wallet.
        var f = new SoldierScreensFixture(Enumerable.Range(1, 4).Select(i => Soldier(i)).ToArray());
        var dead = Soldier(50, health: 0);
        dead.deathTS = Now - 100;
        dead.stats.First(s => s.type == FriendlySoldierStatType.TimesRevived).value = 2;
        f.Soldiers.diedSoldiers.Add(dead);
        f.Wallet.Balances[CurrencyId.Defibrillator] = 1;
        var vc = f.Open<MemorialVC>();
        // The clock moves after the screen has listed the soldier, so the slot may be out of date
        // when pressed. With 1 second left the revival goes through; at exactly 0 the window is
        // closed and nothing is charged.
        f.Clock.Now = dead.deathTS + f.Soldiers.GetReviveDuration() - secondsLeft;
        vc.OnSoldierBuyPressed(vc.reviveSoldierSlots[0]);
        f.Answer(true);
        Assert.Equal(revived, f.Soldiers.soldiers.Contains(dead));
        Assert.Equal(revived ? 0 : 1, f.Wallet.Balances[CurrencyId.Defibrillator]);
        Assert.Equal(revived ? 3 : 2, dead.GetStat(FriendlySoldierStatType.TimesRevived)!.value);
        Assert.Equal(revived, f.Log.Contains("daily ReviveSoldiers 1"));
        // A revived soldier leaves the list, while the slot of the refused one is still shown.
        Assert.Equal(revived ? 0 : 1, vc.reviveSoldierSlots.Count);
    }

    [Fact]
    public void A_memorial_upgrade_lengthens_the_window_of_the_fallen_by_six_hours()
    {
        var f = new SoldierScreensFixture(Soldier(1));
        var dead = Soldier(50, health: 0);
        dead.deathTS = Now - 100;
        f.Soldiers.diedSoldiers.Add(dead);
        var vc = f.Open<MemorialVC>();
        // He died 100 seconds ago, so 21,500 seconds of the first six hours remain.
        Assert.Equal(NumUtil.FormatRemainingTime(21600 - 100, false), vc.reviveSoldierSlots[0].timeLeftLabel!.Value);
        f.Outpost.SetBuildingLevel(OutpostBuildingType.MemorialCenter, 2);
        // The window is worked out from the present memorial level, not fixed at death: at level 2
        // the same soldier has 43,200 - 100 seconds left.
        vc.RefreshDynamicProperties();
        Assert.Equal(NumUtil.FormatRemainingTime(43200 - 100, false), vc.reviveSoldierSlots[0].timeLeftLabel!.Value);
    }
}

/// <summary>
/// Presses a map key twice: the first press must open its screen, and the second, with that screen
/// open, must not stack another.
/// </summary>
[Collection(LocalizationStateCollection.Name)]
public sealed class SoldierScreenShortcutTests
{
    [Theory]
    [InlineData(Moravel.Engine.Input.Key.R, typeof(SoldiersOverviewVC))]
    [InlineData(Moravel.Engine.Input.Key.O, typeof(OutpostVC))]
    public void A_key_on_the_map_opens_the_roster_or_the_outpost_only_while_no_screen_is_open(Moravel.Engine.Input.Key key, Type screen)
    {
        LocalizationManager.UseTable(null);
        var f = new SoldierScreensFixture(Soldier(1));
        f.Host.Scene.CreateObject("Shortcuts").AddComponent<SoldierScreenShortcuts>().host = f.Screens;
        f.Engine.Input.OnKey(key, true);
        // The key is held for one step so that the component sees it go down, then released so
        // that the second press counts as a new one.
        f.Host.Step();
        f.Engine.Input.OnKey(key, false);
        f.Settle();
        Assert.IsType(screen, f.Nav.GetTopMostViewController());
        f.Engine.Input.OnKey(key, true);
        f.Host.Step();
        f.Engine.Input.OnKey(key, false);
        f.Settle();
        Assert.Equal(1, f.Nav.GetStackCount());
    }
}
