/*
 * Checks the squad selection screen, the filter screen and the painted soldier portraits. The
 * squad tests press buttons on the spawned rows and compare the result with the squads in the
 * fixture's roster, where -1 marks an empty position. The filter tests open the filter screen over
 * a roster screen and check what it changes at once and what only on closing. SquadListener is a
 * small screen that lies beneath the squad picker and records the squad handed back.
 */
using Moravel.Game.Core.Localization;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens;
using Moravel.Game.Soldiers.Screens.Art;
using Moravel.Game.Tests.Core.Localization;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers.Screens;

[Collection(LocalizationStateCollection.Name)]
public sealed class SquadAndFilterScreenTests
{
    public SquadAndFilterScreenTests() => LocalizationManager.UseTable(null);

    private static string Names(SoldierScreensFixture f) => string.Join(",", f.Soldiers.squads.Select(s => s.name));

    [Fact]
    public void Squads_are_created_reordered_cleared_and_deleted_each_with_a_save()
    {
        var f = new SoldierScreensFixture(Soldier(1), Soldier(2));
        f.Soldiers.squads.Add(new SquadConfig("Alpha", [1, 2, -1, -1]));
        var vc = f.Open<SelectSquadVC>(v => v.Setup(SelectSquadMode.SoldiersOverview));
        Assert.False(vc.noCellsLabel!.SceneObject.ActiveSelf);
        // Opened from the soldiers overview, the rows offer no select button. With a single squad
        // there is nowhere to move it, so both arrows are disabled.
        Assert.False(vc.spawnedSquadCells[0].selectButton!.SceneObject.ActiveSelf);
        Assert.False(vc.spawnedSquadCells[0].squadUpButton!.Interactable);
        Assert.False(vc.spawnedSquadCells[0].squadDownButton!.Interactable);

        vc.OnNewSquadButtonPressed();
        Assert.Equal("Alpha," + ScriptLocalization.Soldiers.NewSquadName, Names(f));
        Assert.Equal([-1, -1, -1, -1], f.Soldiers.squads[1].uniqueSoldierIds);
        // Rows are fetched by index again for each press because they follow the squad order:
        // after this move, row 1 is Alpha and row 0 the new squad, which the clear and delete
        // below rely on.
        vc.spawnedSquadCells[1].squadUpButton!.Press();
        Assert.Equal(ScriptLocalization.Soldiers.NewSquadName + ",Alpha", Names(f));
        vc.spawnedSquadCells[1].clearSquadButton!.Press();
        Assert.Equal([-1, -1, -1, -1], f.Soldiers.squads[1].uniqueSoldierIds);
        vc.spawnedSquadCells[0].deleteButton!.Press();
        // Deleting asks for confirmation first, whereas clearing takes effect on the press.
        f.Settle();
        f.Answer(true);
        Assert.Equal("Alpha", Names(f));
        // One save each for creating, moving up, clearing and deleting.
        Assert.Equal(4, f.Log.Count(l => l == "save"));
    }

    [Fact]
    public void A_squad_naming_a_soldier_who_is_gone_shows_that_position_empty_and_hands_it_over_empty()
    {
        var f = new SoldierScreensFixture(Soldier(1));
        // No soldier has id 55, as happens when a saved squad outlives one of its members.
        f.Soldiers.squads.Add(new SquadConfig("Alpha", [1, 55, -1, -1]));
        var picked = new List<FriendlySoldierConfig?>();
        var start = f.Open<SquadListener>();
        // Must be set before the squad is chosen; the listener drops the selection while this is
        // null.
        start.received = picked;
        var vc = f.Open<SelectSquadVC>(v => v.Setup(SelectSquadMode.BattleStartSelect));
        var row = vc.spawnedSquadCells[0];
        Assert.Null(row.soldiers[1]);
        Assert.Null(row.soldierSlots[1].spawnedCell);
        Assert.NotNull(row.soldierSlots[0].spawnedCell);
        row.selectButton!.Press();
        f.Settle();
        // Four entries arrive even though one soldier is left. The nulls keep the positions, so
        // receivers have to handle them.
        Assert.Equal(new FriendlySoldierConfig?[] { f.Soldiers.soldiers[0], null, null, null }, picked);
        Assert.Same(start, f.Nav.GetTopMostViewController());
    }

    [Theory]
    [InlineData(SoldiersOverviewFiltersContext.SoldiersOverview, 26)]
    [InlineData(SoldiersOverviewFiltersContext.Memorial, 21)]
    [InlineData(SoldiersOverviewFiltersContext.Recruitement, 21)]
    public void Each_filter_list_has_its_rows_and_a_reset_clears_only_its_own_set(SoldiersOverviewFiltersContext context, int rows)
    {
        var f = new SoldierScreensFixture(Soldier(1));
        // The roster, memorial and recruitment sets all start with weapon 2 active, so clearing
        // the wrong one would show in the final count.
        f.Soldiers.SetFilterActive(SoldiersOverviewFilterCategory.Weapons, 2, true);
        f.Soldiers.SetMemorialFilterActive(SoldiersOverviewFilterCategory.Weapons, 2, true);
        f.Soldiers.SetRecruitementFilterActive(SoldiersOverviewFilterCategory.Weapons, 2, true);
        var parent = f.Open<SoldiersOverviewVC>(v => v.Setup());
        var vc = f.Open<SoldiersOverviewFiltersVC>(v => v.Setup(parent, context));
        Assert.Equal(rows, vc.filterCells.Count);
        // The cell type is part of the match because the list also holds rows that are not
        // options.
        var option = vc.filterCells.First(c => c.cellType == SoldiersOverviewFilterCellType.FilterOption && c.filterCategory == SoldiersOverviewFilterCategory.Weapons && c.filterCategoryIdx == 4);
        option.OnFilterOptionPressed();
        Assert.True(vc.FilterSet.IsFilterActive(SoldiersOverviewFilterCategory.Weapons, 4));
        // Choosing weapon 4 switched off weapon 2, so this category holds one choice at a time.
        Assert.False(vc.FilterSet.IsFilterActive(SoldiersOverviewFilterCategory.Weapons, 2));
        vc.OnResetButtonPressed();
        Assert.False(vc.FilterSet.HasActiveFilter());
        var active = new[] { f.Soldiers.HasActiveFilter(), f.Soldiers.HasActiveMemorialFilter(), f.Soldiers.HasActiveRecruitementFilter() };
        // Three sets were active and one was reset, which leaves two.
        Assert.Equal(2, active.Count(a => a));
    }

    [Fact]
    public void Closing_the_filters_saves_and_rebuilds_the_roster_below()
    {
        var f = new SoldierScreensFixture(Soldier(1), Soldier(2, weapon: FriendlySoldierWeaponId.Handgun));
        var roster = f.Open<SoldiersOverviewVC>(v => v.Setup());
        roster.OnFilterButtonPressed();
        f.Settle();
        var filters = f.Top<SoldiersOverviewFiltersVC>()!;
        filters.filterCells.First(c => c.filterCategory == SoldiersOverviewFilterCategory.Weapons && c.filterCategoryIdx == 1 && c.cellType == SoldiersOverviewFilterCellType.FilterOption).OnFilterOptionPressed();
        // The roster below still lists both soldiers after the option is pressed. It is rebuilt on
        // closing, when option 1 leaves only the soldier with the handgun.
        Assert.Equal(2, roster.ListedSoldiers.Count);
        filters.OnCloseButtonPressed();
        Assert.Equal([2], roster.ListedSoldiers.Select(s => s.uniqueSoldierId));
        Assert.Contains("save", f.Log);
    }

    [Fact]
    public void Every_photo_set_of_both_sexes_has_a_look_of_its_own()
    {
        foreach (var male in new[] { true, false })
        {
            // Looks are compared by value for each sex separately; a new photo set that repeats
            // another's look makes the distinct count fall short.
            var looks = Enumerable.Range(0, SoldierGenerator.PhotoSetCount).Select(i => SoldierPortraits.LookFor(male, i)).ToList();
            Assert.Equal(looks.Count, looks.Distinct().Count());
        }
        // Equal arguments must give equal pixels, while changing just the photo set or just the
        // third argument must change them.
        var a = SoldierPortraits.Paint(false, 7, "25", grey: false).Texture.Pixels;
        Assert.Equal(a, SoldierPortraits.Paint(false, 7, "25", grey: false).Texture.Pixels);
        Assert.NotEqual(a, SoldierPortraits.Paint(false, 8, "25", grey: false).Texture.Pixels);
        Assert.NotEqual(a, SoldierPortraits.Paint(false, 7, "75", grey: false).Texture.Pixels);
    }
}

/// <summary>Stands in for the encounter start screen: takes the chosen squad.</summary>
public sealed class SquadListener : SoldierScreenVC, ISquadSelectionListener
{
    public List<FriendlySoldierConfig?>? received;
    /// <summary>
    /// Copies the entries into the list supplied by the test, so they can still be read after the
    /// screens have closed.
    /// </summary>
    public void OnSquadSelected(IReadOnlyList<FriendlySoldierConfig?> soldiers) => received?.AddRange(soldiers);
    protected override void BuildView() => BuildFrame(FullPanel);
}
