/*
 * Pins down where points of interest go on a tile, which kind each becomes and what id it carries.
 * Places come from a grid seeded by the tile coordinates, the day shuffles their order, and the
 * index in that order selects the kind and ends the id. Every player computes these values alone,
 * so a change in any of these numbers would make players see different maps.
 */
using System.Numerics;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Map;

[Collection(SharedRandomCollection.Name)]
public class PoiPlacementTests
{
    private static readonly Vector2 TileSize = new(611.5f, 611.5f);

    // The cell (c, d) that gets the 3 × 3 block comes from the first two draws after seeding with tx + ty:
    // seed 0 gives (4, 7) inside the grid, seed 6 gives (0, 5) on an edge, seed 17 gives (9, 0) in a corner.
    [Theory]
    [InlineData(0f, 0f, 118)]
    [InlineData(2f, 4f, 112)]
    [InlineData(10f, 7f, 108)]
    public void A_611_5_unit_tile_has_100_cells_plus_two_places_per_block_cell_inside_the_grid(float tx, float ty, int expected)
    {
        // The tile has 10 × 10 cells, and each block cell inside the grid adds two places. A full
        // block gives 100 + 9 × 2 = 118, an edge cuts it to six cells and 112, and a corner leaves
        // four cells and 108.
        var places = PoiPlacement.GetSelectedPoiLocations(tx, ty, TileSize, Vector3.Zero, 20000);
        Assert.Equal(expected, places.Count);
    }

    [Fact]
    public void Places_stay_inside_their_tile_and_keep_off_its_edges()
    {
        var centre = new Vector3(1000, 0, -2000);
        foreach (var p in PoiPlacement.GetSelectedPoiLocations(10477, 25333, TileSize, centre, 20000))
        {
            // Offsets are measured from the tile centre, and the lower bound has 0.001 of slack
            // for float rounding at these large coordinates.
            Assert.InRange(p.X - centre.X, -TileSize.X / 2 + PoiPlacement.MaxOffset - 0.001f, TileSize.X / 2 - PoiPlacement.MaxOffset);
            Assert.InRange(p.Z - centre.Z, -TileSize.Y / 2 + PoiPlacement.MaxOffset - 0.001f, TileSize.Y / 2 - PoiPlacement.MaxOffset);
            Assert.Equal(0f, p.Y);
        }
    }

    [Fact]
    public void The_day_reorders_the_same_places_and_so_changes_their_kinds()
    {
        var monday = PoiPlacement.GetSelectedPoiLocations(10477, 25333, TileSize, Vector3.Zero, 20000);
        var again = PoiPlacement.GetSelectedPoiLocations(10477, 25333, TileSize, Vector3.Zero, 20000);
        // Only the day number differs, 20001 against 20000.
        var tuesday = PoiPlacement.GetSelectedPoiLocations(10477, 25333, TileSize, Vector3.Zero, 20001);

        Assert.Equal(monday, again); // same tile, same day: the same places in the same order for everyone
        Assert.NotEqual(monday, tuesday);
        // Sorting removes the order, so this compares the bare sets of places: the day may shuffle
        // them but must not move, add or drop one.
        Assert.Equal(monday.OrderBy(p => p.X).ThenBy(p => p.Z), tuesday.OrderBy(p => p.X).ThenBy(p => p.Z));
    }

    [Fact]
    public void A_tile_too_small_for_one_cell_has_no_places_instead_of_failing()
    {
        // A side of 80 yields no cell, and the result must be an empty list, with no exception
        // from picking a block in an empty grid.
        Assert.Empty(PoiPlacement.GetSelectedPoiLocations(1, 2, new Vector2(80, 80), Vector3.Zero, 3));
    }

    /// <summary>
    /// These rows fix the mapping index by index, including overlaps of the pattern such as 69 and
    /// 391. Indices above 117 go past the largest place count tested above, so the mapping must
    /// also answer for larger tiles.
    /// </summary>
    [Theory]
    [InlineData(0, PoiType.TwoWaves)]
    [InlineData(1, PoiType.ThreeWaves)]
    [InlineData(2, PoiType.Raiders)]
    [InlineData(3, PoiType.Box)]
    [InlineData(4, PoiType.OnlyInfectedTypes)]
    [InlineData(5, PoiType.Boss)]
    [InlineData(6, PoiType.Trash)]
    [InlineData(7, PoiType.OnlyRegularTypes)]
    [InlineData(8, PoiType.Trader)]
    [InlineData(9, PoiType.RandomEncounter)]
    [InlineData(12, PoiType.RandomEncounter)]
    [InlineData(13, PoiType.OnlyFastTypes)]
    [InlineData(14, PoiType.OnlyLawTypes)]
    [InlineData(15, PoiType.OnlyTankTypes)]
    [InlineData(16, PoiType.RadioTower)]
    [InlineData(18, PoiType.OnlyDogs)]
    [InlineData(19, PoiType.OnlyRegularTypes)]
    [InlineData(29, PoiType.OnlyCrippledTypes)]
    [InlineData(48, PoiType.Endless)]
    [InlineData(56, PoiType.Bunker)]
    [InlineData(69, PoiType.Boss)]
    [InlineData(102, PoiType.Endless)]
    [InlineData(327, PoiType.Trader)]
    [InlineData(391, PoiType.ThreeWaves)]
    public void Kind_by_index(int index, PoiType expected) => Assert.Equal(expected, PoiPlacement.PoiTypeForIndex(index));

    [Fact]
    public void The_land_never_yields_towers_fishing_spots_or_ships()
    {
        // Scans indices 0 to 1999, far more than one of these tiles uses.
        var kinds = Enumerable.Range(0, 2000).Select(PoiPlacement.PoiTypeForIndex).ToHashSet();
        Assert.DoesNotContain(PoiType.WatchTower, kinds);
        Assert.DoesNotContain(PoiType.FishingLocation, kinds);
        Assert.DoesNotContain(PoiType.Ship, kinds);
    }

    [Theory]
    [InlineData(10477f, 25333f, 0, 359100)]
    [InlineData(10477f, 25333f, 7, 359107)]
    [InlineData(10477f, 25333f, 12, 3591012)]
    [InlineData(10477f, 25333f, 117, 35910117)]
    [InlineData(65535f, 65535f, 117, 131170117)]
    public void Ids_are_the_coordinate_sum_plus_100_followed_by_the_index(float tx, float ty, int index, int expected)
    {
        // The parts are joined as digits, not added: 10477 + 25333 + 100 = 35910, and index 7
        // makes 359107. The index is not padded, so index 12 makes the id one digit longer,
        // 3591012.
        Assert.True(PoiPlacement.TryGetPoiId(tx, ty, index, out int id));
        Assert.Equal(expected, id);
    }

    [Fact]
    public void An_id_that_does_not_fit_32_bits_is_refused_rather_than_wrapped()
    {
        Assert.False(PoiPlacement.TryGetPoiId(100000, 100000, 12345, out _)); // "200100" + "12345"
        Assert.False(PoiPlacement.TryGetPoiId(150000, 150000, 1234, out _)); // 3001001234
        // The same tile with a four-digit index still fits, since 2001001234 is below the int
        // limit of 2147483647.
        Assert.True(PoiPlacement.TryGetPoiId(100000, 100000, 1234, out int id));
        Assert.Equal(2001001234, id);
    }

    [Fact]
    public void A_watch_tower_id_is_the_coordinate_sum_times_100_truncated()
    {
        // 52.1234 + 4.5678 = 56.6912, times 100 is 5669.12, and the fraction is dropped. The
        // second call reaches 2e10, beyond int, and must throw instead of wrapping.
        Assert.Equal(5669, PoiPlacement.BuildingPoiId(52.1234, 4.5678));
        Assert.Throws<OverflowException>(() => PoiPlacement.BuildingPoiId(1e8, 1e8));
    }
}
