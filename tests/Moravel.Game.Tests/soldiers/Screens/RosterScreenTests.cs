/*
 * Checks the soldier roster screen and the query behind it: which soldiers each mode lists and in
 * what order, and what filters, sorting, scrolling and card presses do. Two tests call
 * SoldiersOverviewQuery directly; the others work on live screens opened through
 * SoldierScreensFixture. Roster builds the shared cast, and expected ids are written in list
 * order, so a change to that cast shifts the results of several tests. Saves land in the fixture's
 * Log and tracked events in its Events, which tests read after a press.
 */
using Moravel.Game.Core.Localization;
using Moravel.Game.Economy;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens;
using Moravel.Game.Tests.Core.Localization;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers.Screens;

[Collection(LocalizationStateCollection.Name)]
public sealed class RosterScreenTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one. The localization
    /// table is static state, and classes in one collection do not run side by side, so they cannot
    /// swap it under one another.
    /// </summary>
    public RosterScreenTests() => LocalizationManager.UseTable(null);

    // Soldiers 1..6: 1 wounded level 3, 2 in the combat squad, 3 ready to promote, 4 above the player's level,
    // 5 in the medbay and wounded, 6 a handgun; 9 and 8 dead, 8 first.
    private static SoldierScreensFixture Roster()
    {
        // The fixture sets the player level to 5, so soldier 4 is above it while soldier 6 sits
        // exactly on it. List indexes below are one less than the ids.
        var f = new SoldierScreensFixture(
            Soldier(1, health: 50, level: 3), Soldier(2, level: 2), Soldier(3, level: 4), Soldier(4, level: 9),
            Soldier(5, health: 20, level: 1), Soldier(6, level: 5, weapon: FriendlySoldierWeaponId.Handgun));
        f.Soldiers.soldiers[1].squadIdx = 0;
        f.Soldiers.soldiers[2].xp = 100;
        f.Outpost.SetSoldierInMedbay(f.Soldiers.soldiers[4], 0);
        var d9 = Soldier(9, health: 0);
        d9.deathTS = Now - 100;
        var d8 = Soldier(8, health: 0);
        d8.deathTS = Now - 500;
        f.Soldiers.diedSoldiers.AddRange([d9, d8]);
        return f;
    }

    /// <summary>
    /// The encounter picker drops 2 (in the squad), 5 (in the medbay) and the dead, but keeps 1 at
    /// health 50. The training picker drops 3 with its full xp gauge, 4 above player level 5, and
    /// 5; soldier 6 at level 5 still qualifies. The dead come by ascending death time, so 8 (Now -
    /// 500) precedes 9 (Now - 100).
    /// </summary>
    [Theory]
    [InlineData(SoldiersOverviewMode.Default, "4 6 3 1 2 5 8 9")]
    [InlineData(SoldiersOverviewMode.EncounterStartPicker, "4 6 3 1")]
    [InlineData(SoldiersOverviewMode.MedbayPicker, "1")]
    [InlineData(SoldiersOverviewMode.TrainingPicker, "6 1 2")]
    public void Each_mode_lists_its_soldiers_living_by_level_then_the_dead_by_death(SoldiersOverviewMode mode, string ids)
    {
        var f = Roster();
        var listed = SoldiersOverviewQuery.ListedSoldiers(f.Services, mode, SoldiersOverviewSortMode.Level);
        Assert.Equal(ids, string.Join(" ", listed.Select(s => s.uniqueSoldierId)));
    }

    [Fact]
    public void A_squad_picker_keeps_the_slot_occupant_and_hides_the_other_members()
    {
        var f = Roster();
        // Slot 1 is the one being filled, so its occupant 6 stays listed while members 4 and 1 go.
        // Being in the combat squad or the medbay does not matter here: 2 and 5 are both offered.
        var squad = new SquadConfig("A", [4, 6, -1, 1]);
        var listed = SoldiersOverviewQuery.ListedSoldiers(f.Services, SoldiersOverviewMode.SelectSquadSoldierPicker, SoldiersOverviewSortMode.Level, 1, squad);
        Assert.Equal("6 3 2 5", string.Join(" ", listed.Select(s => s.uniqueSoldierId)));
    }

    [Fact]
    public void Filters_narrow_every_mode_while_the_header_counts_the_whole_roster()
    {
        var f = Roster();
        f.Soldiers.SetFilterActive(SoldiersOverviewFilterCategory.Weapons, (int)FriendlySoldierWeaponId.SniperRifle, true);
        var vc = f.Open<SoldiersOverviewVC>(v => v.Setup());
        Assert.Empty(vc.ListedSoldiers);
        Assert.True(vc.noSoldiersLabel!.SceneObject.ActiveSelf);
        // The 6 is the count of living soldiers, taken before filtering and without the two dead.
        // The badge below shows 1 for the single active option.
        Assert.Equal(ScriptLocalization.Soldiers.soldiers + ": 6 / 7", vc.numberSoldiersLabel!.Value);
        Assert.True(vc.filterButtonNotBgImage!.SceneObject.ActiveSelf);
        Assert.Equal("1", vc.filterButtonNotLabel!.Value);
    }

    [Fact]
    public void A_sort_choice_is_kept_for_the_next_opening()
    {
        var f = Roster();
        var vc = f.Open<SoldiersOverviewVC>(v => v.Setup());
        vc.OnSortModeOptionButtonPressed((int)SoldiersOverviewSortMode.Weapon);
        Assert.Equal((int)SoldiersOverviewSortMode.Weapon, f.Soldiers.activeOverviewSortMode);
        // Weapon order puts the handgun last among the living; Take(6) cuts off the two dead,
        // which this mode lists after them.
        Assert.Equal(6, vc.ListedSoldiers.Take(6).Last().uniqueSoldierId);
        Assert.Equal(SoldiersOverviewSortMode.Weapon, f.Open<SoldiersOverviewVC>(v => v.Setup()).sortMode);
    }

    [Fact]
    public void Only_the_cards_in_view_are_bound_and_a_long_roster_recycles_them()
    {
        var soldiers = Enumerable.Range(1, 200).Select(i => Soldier(i, level: i % 9 + 1)).ToArray();
        var f = new SoldierScreensFixture(soldiers);
        var vc = f.Open<SoldiersOverviewVC>(v => v.Setup());
        Assert.Equal(200, vc.ListedSoldiers.Count);
        Assert.InRange(vc.cells.Count, 9, 24);
        var first = vc.cells[0];
        // Position 0 is the bottom of the list. The host must step afterwards so that the grid can
        // rebind its cards before they are checked.
        vc.grid!.scroll!.VerticalNormalizedPosition = 0;
        f.Host.Step(2);
        Assert.InRange(vc.cells.Count, 6, 24);
        Assert.Same(vc.ListedSoldiers[^1], vc.cells[^1].friendlySoldierConfig);
        Assert.True(!first.SceneObject.ActiveSelf || !ReferenceEquals(first.friendlySoldierConfig, vc.ListedSoldiers[0]), "the first card was handed on");
        // Inactive cards count too, so a grid that hid old cards and kept creating new ones would
        // fail: 200 soldiers must be served by at most 40 cards.
        var cards = vc.SceneObject.GetComponentsInChildren<SoldiersOverviewCell>(includeInactive: true).Count;
        Assert.InRange(cards, 9, 40);
    }

    [Fact]
    public void A_tap_on_a_dead_soldier_opens_the_memorial_in_place_of_the_roster()
    {
        var f = Roster();
        var vc = f.Open<SoldiersOverviewVC>(v => v.Setup());
        var dead = SoldiersOverviewCell.Create(vc.SceneObject);
        dead.Setup(f.Services, f.Soldiers.diedSoldiers[0], vc, false, true);
        vc.OnSoldierOverviewCellPressed(dead);
        f.Settle();
        Assert.IsType<MemorialVC>(f.Nav.GetTopMostViewController());
        // A count of 1 shows that the memorial replaced the roster and was not stacked on top of
        // it.
        Assert.Equal(1, f.Nav.GetStackCount());
    }

    [Fact]
    public void A_squad_slot_picks_through_the_roster_and_the_pick_is_saved_in_the_squad()
    {
        var f = Roster();
        f.Soldiers.squads.Add(new SquadConfig("A", [4, -1, -1, -1]));
        var squads = f.Open<SelectSquadVC>(v => v.Setup(SelectSquadMode.SoldiersOverview));
        squads.spawnedSquadCells[0].soldierSlots[1].selectButton!.Press();
        f.Settle();
        var picker = f.Top<SoldiersOverviewVC>()!;
        Assert.Equal(SoldiersOverviewMode.SelectSquadSoldierPicker, picker.mode);
        Assert.DoesNotContain(picker.ListedSoldiers, s => s.uniqueSoldierId == 4);
        var card = picker.cells.First(c => c.friendlySoldierConfig!.uniqueSoldierId == 6);
        // Cleared so that the log holds only what the pick itself causes, which must be exactly
        // one save.
        f.Log.Clear();
        card.selectButton!.Press();
        f.Settle();
        Assert.Same(squads, f.Nav.GetTopMostViewController());
        Assert.Equal([4, 6, -1, -1], f.Soldiers.squads[0].uniqueSoldierIds);
        Assert.Equal(["save"], f.Log);
        Assert.Contains("SquadSelectSoldierPicked", f.Events);
    }

    [Fact]
    public void A_picker_whose_opener_is_gone_only_closes()
    {
        var f = Roster();
        // The null is the opener that would receive the pick. Without it the press closes the
        // picker and soldier 1, the only one listed, stays out of the medbay.
        var picker = f.Open<SoldiersOverviewVC>(v => v.SetupPicker(0, SoldiersOverviewMode.MedbayPicker, 0, null));
        picker.cells[0].selectButton!.Press();
        f.Settle();
        Assert.Equal(0, f.Nav.GetStackCount());
        Assert.False(f.Outpost.IsSoldierInMedBay(1));
    }

    [Fact]
    public void Toggling_a_favourite_off_under_the_favourites_filter_rebuilds_the_list()
    {
        var f = Roster();
        f.Soldiers.soldiers[0].favorite = true;
        f.Soldiers.SetFilterActive(SoldiersOverviewFilterCategory.Favorites, 0, true);
        var vc = f.Open<SoldiersOverviewVC>(v => v.Setup());
        Assert.Single(vc.ListedSoldiers);
        vc.cells[0].favIconButton!.Press();
        // Read without settling first, so the press itself has to rebuild the list.
        Assert.Empty(vc.ListedSoldiers);
        Assert.Contains("save", f.Log);
    }
}
