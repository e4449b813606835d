/*
 * Checks which cells around the avatar get small decorations, first by the rule for a single cell
 * and then by the whole list built from an avatar position.
 */
using System.Numerics;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Map;

public class GroundDecorationTests
{
    /// <summary>
    /// At (5, 1) the position decides, with (80, 20) refused and (110, 30) taken, while the low
    /// offsets (3, 0) and (-2, -2) are wanted in their rows.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 60f, 0f, true)]
    [InlineData(3, 0, 60f, 40f, true)]
    [InlineData(7, 4, 140f, 100f, false)]
    [InlineData(5, 5, 100f, 100f, false)]
    [InlineData(5, 1, 80f, 20f, false)]
    [InlineData(5, 1, 110f, 30f, true)]
    [InlineData(-2, -2, -40f, -40f, true)]
    public void Cells_near_the_avatar_are_all_wanted_and_farther_ones_only_off_the_40_grid(int i, int j, float x, float z, bool wanted)
    {
        Assert.Equal(wanted, MapController.IsSmallDecorationCellWanted(i, j, x, z));
    }

    [Fact]
    public void The_grid_snaps_to_20_units_and_never_holds_more_than_225_cells()
    {
        var cells = MapController.WantedSmallDecorationCells(new Vector3(31, 0, -9));
        // The bounds are squares of 7 by 7 and 15 by 15 cells.
        Assert.InRange(cells.Count, 49, 225);
        Assert.Contains(new Vector2(40, 0), cells);
        Assert.All(cells, c => Assert.Equal(0, c.X % 20));
        Assert.Equal(cells.Count, cells.Distinct().Count());
    }
}
