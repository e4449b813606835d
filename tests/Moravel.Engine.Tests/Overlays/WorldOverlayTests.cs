/*
 * Checks what world-anchored bars and floating texts draw on a screen of 800 by 600. Each test
 * sets up a HeadlessHost with one camera, adds overlays, and calls Draw, which runs
 * DrawWorldOverlays into a RecordingRenderer whose recorded calls, sprites and texts are then
 * compared. Time moves only through host.Step, at 0.1 s a frame, so two Draw calls without a step
 * between them show the same moment.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Overlays;
using Moravel.Engine.Rendering;
using Moravel.Engine.Tests.UI;

namespace Moravel.Engine.Tests.Overlays;

public class WorldOverlayTests
{
    private static readonly Vector2 Screen = new(800, 600);

    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(frameSeconds: 0.1);
        // Must equal Screen, which Draw passes on its own; the expected pixel positions count on
        // both being the same.
        host.SetScreenSize(800, 600);
        var cam = host.Scene.CreateObject("camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        // The camera looks along +Z from here, so the world origin lands on the screen centre
        // (400, 300) and anything with z below -10 is behind it.
        cam.Transform.Position = new Vector3(0, 0, -10);
        return host;
    }

    private static RecordingRenderer Draw(HeadlessHost host)
    {
        // A new recorder for each call keeps the calls of earlier draws out of the counts.
        var r = new RecordingRenderer();
        host.Engine.DrawWorldOverlays(r, new FakeTextMeasurer(), Screen);
        return r;
    }

    [Fact]
    public void A_bar_sits_over_its_target_with_its_fill_and_trail_and_hides_behind_the_camera()
    {
        var host = Host();
        var o = host.Scene.CreateObject("enemy");
        var bar = o.AddComponent<WorldBar>();
        bar.ScreenOffset = Vector2.Zero;
        bar.Size = new Vector2(100, 10);
        bar.Border = 0;
        // ResetFill sets the trail along with the fill. The plain assignment that follows moves
        // the fill alone, which leaves the trail at 1 to ease down later.
        bar.ResetFill(1f);
        bar.Fill = 0.25f;
        var r = Draw(host);
        // The 100 by 10 bar is centred on (400, 300): 400 - 50 = 350 and 300 - 5 = 295.
        Assert.Contains("sprite 350,295,100,10", r.Calls); // the back, centred on the screen centre
        Assert.Contains("sprite 350,295,100,10", r.Calls[1]); // trail still full
        // A fill of 0.25 on a width of 100 gives 25.
        Assert.Contains(r.Sprites, s => s.Rect.Width == 25f && s.Tint == bar.FillColor);

        host.Step(30); // the trail eases down to the fill
        Assert.Equal(0.25f, bar.TrailFill, 2);

        o.Transform.Position = new Vector3(0, 0, -20);
        Assert.Empty(Draw(host).Calls);
    }

    [Fact]
    public void Hidden_full_bars_and_farther_bars_first()
    {
        var host = Host();
        var far = host.Scene.CreateObject("far").AddComponent<WorldBar>();
        // 30 units from the camera, against a depth of 10 for the near bar.
        far.Transform.Position = new Vector3(0, 0, 20);
        far.Fill = 0.5f;
        var near = host.Scene.CreateObject("near").AddComponent<WorldBar>();
        near.Fill = 0.5f;
        near.Transform.Position = new Vector3(3, 0, 0);
        var full = host.Scene.CreateObject("full").AddComponent<WorldBar>();
        full.HideWhenFull = true;
        full.Transform.Position = new Vector3(-3, 0, 0);
        var r = Draw(host);
        // Each bar is told by its place across the screen: the far one at the centre, the near one
        // to the right, the full one to the left. An index above 0 for the first sprite right of
        // 500 means that something was drawn before the near bar.
        var xs = r.Sprites.Select(s => s.Rect.X + s.Rect.Width / 2).ToList();
        Assert.DoesNotContain(xs, x => x < 300f); // the full one is hidden
        Assert.True(xs.IndexOf(xs.First(x => x > 500f)) > 0, "the near bar is drawn after the far one");
    }

    [Fact]
    public void A_bar_kept_out_of_sight_still_shows_its_icons_and_nothing_else()
    {
        var host = Host();
        var bar = host.Scene.CreateObject("enemy").AddComponent<WorldBar>();
        var icon = new Sprite(new Texture("mark", 4, 4));
        bar.Icons = [icon];
        bar.IconsOnly = true;
        Assert.Equal([icon], Draw(host).Sprites.Select(s => s.Sprite));

        // Null icons count as none, so a bar limited to icons then draws nothing.
        bar.Icons = null;
        Assert.Empty(Draw(host).Calls);

        bar.Icons = [icon];
        bar.IconsOnly = false;
        bar.Fill = 0.5f;
        var drawn = Draw(host).Sprites;
        Assert.True(drawn.Count > 2, "the bar and its icon");
        // The icon comes last so that it lies on top of the bar.
        Assert.Same(icon, drawn[^1].Sprite);
    }

    [Fact]
    public void A_sine_floater_fades_in_and_out_while_its_point_rises_evenly_in_the_world()
    {
        var host = Host();
        // With Rise at 0, WorldRise is the only thing that can move the text, so the check on
        // height tests the world movement alone.
        var style = new FloaterStyle { Duration = 1f, Rise = 0f, Pop = 0f, Outline = 0f, SineFade = true, WorldRise = 1f };
        host.Engine.WorldOverlays.ShowFloater(Vector3.Zero, "CRITICAL!", style);
        var start = Draw(host).Texts.Single();
        Assert.Equal(0f, start.Color.A, 3);
        host.Step(5); // half-way: fully shown, half a unit up
        var middle = Draw(host).Texts.Single();
        Assert.Equal(1f, middle.Color.A, 3);
        Assert.True(middle.TopLeft.Y < start.TopLeft.Y - 5f, "it rose");
        host.Step(4);
        // The alpha is twice the sine, held to 1: half-way it would be 2 and reads 1, while at 0.9
        // s it is 2 × 0.309 = 0.618.
        Assert.Equal(2f * MathF.Sin(MathF.PI * 0.9f), Draw(host).Texts.Single().Color.A, 2);
    }

    [Fact]
    public void Floaters_rise_and_fade_then_free_their_place()
    {
        var host = Host();
        var overlays = host.Engine.WorldOverlays;
        var style = new FloaterStyle { Duration = 1f, Rise = 50f, Outline = 0f, Pop = 0f };
        overlays.ShowFloater(Vector3.Zero, "CRITICAL!", style);
        var start = Draw(host).Texts.Single();
        // At 0.7 s an even rise of 50 would give 35 pixels; the check asks only for more than 20.
        host.Step(7); // fading from 0.6 s on
        var later = Draw(host).Texts.Single();
        Assert.True(later.TopLeft.Y < start.TopLeft.Y - 20f, "it rose");
        Assert.True(later.Color.A < start.Color.A, "it fades");
        // 1.1 s in all, past the Duration of 1 s, so the floater must have left the count as well
        // as the screen.
        host.Step(4);
        Assert.Equal(0, overlays.FloaterCount);
        Assert.Empty(Draw(host).Texts);

        // Ten more than the limit are asked for, and the count must stop at MaxFloaters.
        for (var i = 0; i < WorldOverlaySystem.MaxFloaters + 10; i++) overlays.ShowFloater(Vector3.Zero, "x", style);
        Assert.Equal(WorldOverlaySystem.MaxFloaters, overlays.FloaterCount);
        overlays.ShowFloater(Vector3.Zero, "", style);
        Assert.Equal(WorldOverlaySystem.MaxFloaters, overlays.FloaterCount);
    }
}
