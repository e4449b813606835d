using Moravel.Engine.Hosting;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Map;

public class HudTests
{
    [Theory]
    [InlineData(599, "red")]
    [InlineData(600, "orange")]
    [InlineData(1199, "orange")]
    [InlineData(1200, "blue")]
    public void A_portals_time_left_is_red_then_orange_then_light_blue(long secondsLeft, string colour)
    {
        var expected = colour switch { "red" => ColorUtil.Red, "orange" => ColorUtil.Orange, _ => ColorUtil.UILightBlue };
        Assert.Equal(expected, Hud.PortalTimeColor(secondsLeft));
    }

    [Theory]
    [InlineData(259200, true)]
    [InlineData(259201, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-30, false)]
    public void An_upcoming_event_shows_within_three_days_of_its_start(long seconds, bool shown)
    {
        Assert.Equal(shown, Hud.ShowsUpcomingEvent(seconds));
    }

    [Theory]
    [InlineData(0f, 45f)]
    [InlineData(60f, 45f)]
    [InlineData(132f, 66f)]
    public void The_top_bar_keeps_at_least_45_units_under_the_screens_top(float unsafeHeight, float inset)
    {
        Assert.Equal(inset, Hud.TopInset(unsafeHeight));
    }

    private static (HeadlessHost Host, Hud Hud) FadeStage()
    {
        var host = new HeadlessHost();
        var overlay = host.Scene.CreateObject("Overlay");
        overlay.AddComponent<RectTransform>().Stretch();
        overlay.AddComponent<Canvas>();
        var hud = overlay.AddComponent<Hud>();
        hud.fadeTransition = FadeTransition.Create(overlay);
        return (host, hud);
    }

    [Fact]
    public void A_fade_covers_calls_halfway_fully_covered_holds_clears_and_blocks_touches_throughout()
    {
        var (host, hud) = FadeStage();
        var calls = new List<(bool, bool, float)>();
        hud.StartFade((h, f) => calls.Add((h, f, hud.fadeTransition!.cutoff)));
        host.Run(0.15);
        Assert.InRange(hud.fadeTransition!.cutoff, 0.3f, 0.7f);
        Assert.True(hud.fadeTransition.SceneObject.ActiveSelf);
        host.Run(0.25);
        Assert.Equal((true, false, 1f), Assert.Single(calls));
        Assert.True(hud.fadeTransition.transitioning);
        host.Run(0.6);
        Assert.Equal((false, true, 0f), calls[^1]);
        Assert.False(hud.fadeTransition.transitioning);
        Assert.False(hud.fadeTransition.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_fade_restarted_while_covering_starts_from_nothing_and_the_first_listener_still_gets_both_calls()
    {
        var (host, hud) = FadeStage();
        var first = new List<(bool, bool)>();
        var second = new List<(bool, bool)>();
        hud.StartFade((h, f) => first.Add((h, f)));
        host.Run(0.2);
        hud.StartFade((h, f) => second.Add((h, f)));
        host.Step();
        Assert.True(hud.fadeTransition!.cutoff < 0.2f);
        host.Run(1.2);
        Assert.Equal([(true, false), (false, true)], first);
        Assert.Equal([(true, false), (false, true)], second);
    }

    [Fact]
    public void The_not_in_range_banner_reads_too_far_a_line_break_and_the_whole_metres()
    {
        var text = MapBanner.NotInRangeText(123.9f, 1);
        var lines = text.Split('\n');
        Assert.Equal(Moravel.Game.Core.Localization.ScriptLocalization.Hud.ErrorMoveCloser, lines[0]);
        Assert.StartsWith("123", lines[1]);
    }
}
