/*
 * Checks the dotted screen wipe, whose Cutoff runs from 0 (clear) to 1 (covered). Stage builds a
 * wipe over the full 800 × 600 screen; the drawing tests set Cutoff and inspect the recorded
 * sprites, while the last test calls the growth function directly.
 */
using Moravel.Engine.UI;

namespace Moravel.Engine.Tests.UI;

public sealed class ScreenWipeTests
{
    private static (UiFixture Ui, ScreenWipe Wipe) Stage()
    {
        var ui = new UiFixture();
        var wipe = ui.Box(ui.Root, "Wipe", 0, 0, 800, 600).SceneObject.AddComponent<ScreenWipe>();
        wipe.CellSize = 50;
        return (ui, wipe);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(1f, 1)]
    [InlineData(7f, 1)]
    public void Clear_draws_nothing_and_covered_draws_one_full_panel(float cutoff, int draws)
    {
        var (ui, wipe) = Stage();
        wipe.Cutoff = cutoff;
        // Values outside the range must settle at an end: NaN counts as clear and 7 as covered.
        var drawn = ui.Draw().Sprites;
        Assert.Equal(draws, drawn.Count);
        if (draws == 1) Assert.Equal(new RectF(0, 0, 800, 600), drawn[0].Rect);
    }

    [Fact]
    public void Halfway_the_dots_are_closed_where_the_sweep_began_and_absent_where_it_ends()
    {
        var (ui, wipe) = Stage();
        wipe.Cutoff = 0.5f;
        var dots = ui.Draw().Sprites;
        Assert.NotEmpty(dots);
        Assert.All(dots, d => Assert.Equal(d.Rect.Width / 2, d.CornerRadius, 3));
        var first = dots.Single(d => Math.Abs(d.Rect.Center.X) < 0.01f && Math.Abs(d.Rect.Center.Y) < 0.01f);
        // A closed dot is 1.5 × the cell size of 50, more than the 50 × √2 ≈ 70.7 a circle needs
        // to cover a square cell.
        Assert.Equal(75, first.Rect.Width, 3);
        Assert.DoesNotContain(dots, d => d.Rect.Center.X > 700 && d.Rect.Center.Y > 500);
    }

    [Fact]
    public void Every_dot_only_grows_as_the_cut_off_rises_and_the_last_one_closes_at_one()
    {
        foreach (var along in new[] { 0f, 0.3f, 0.7f, 1f })
        {
            var previous = 0f;
            // The bound lies slightly above 1 so that rounding in the repeated 0.05 steps can't
            // drop the last one.
            for (var cutoff = 0f; cutoff <= 1.0001f; cutoff += 0.05f)
            {
                var grown = ScreenWipe.DotGrowth(cutoff, along, 0.6f);
                Assert.True(grown >= previous - 1e-6f, $"dot at {along} shrank at {cutoff}");
                previous = grown;
            }
            Assert.Equal(1f, ScreenWipe.DotGrowth(1f, along, 0.6f), 4);
            Assert.Equal(0f, ScreenWipe.DotGrowth(0f, along, 0.6f), 4);
        }
    }
}
