/*
 * Exercises the immediate-mode GUI pass and billboards on a headless host. Painter components
 * issue draw calls from their GUI handler, ImmediateGui.Run binds a canvas for the length of one
 * pass, and RecordingCanvas turns what arrives into strings whose order can be compared. One test
 * replaces the process-wide log sink, so the class belongs to the collection that does not run in
 * parallel with others.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Engine.Rendering;

namespace Moravel.Desktop.Tests.Rendering;

[Collection(LogCollection.Name)]
public class ImmediateGuiTests
{
    /// <summary>
    /// Keeps only the values the tests compare: clip width, corner radius, the red channel of the
    /// tint, text and font. Pushes and pops go into the same list, so their order relative to the
    /// drawing is checked too.
    /// </summary>
    private sealed class RecordingCanvas : ICanvasRenderer
    {
        public readonly List<string> Calls = new();
        public void PushClip(RectF rect) => Calls.Add($"clip {rect.Width}");
        public void PopClip() => Calls.Add("pop");
        public void DrawSprite(in SpriteDraw draw) => Calls.Add($"sprite r{draw.CornerRadius} {draw.Tint.R}");
        public void DrawText(in TextRunDraw run) => Calls.Add($"text {run.Text} {run.Font}");
    }

    /// <summary>
    /// Lets each test supply its handler as a delegate; with Paint unset the handler draws nothing.
    /// </summary>
    private sealed class Painter : Component
    {
        public Action<ImmediateGui>? Paint;
        protected override void OnImmediateGui() => Paint?.Invoke(Engine.ImmediateGui);
    }

    [Fact]
    public void Handlers_draw_through_the_bound_canvas_only_during_the_pass()
    {
        var host = new HeadlessHost();
        var painter = host.Scene.CreateObject("p").AddComponent<Painter>();
        painter.Paint = g =>
        {
            g.PushClip(new RectF(0, 0, 10, 10));
            g.DrawRect(new RectF(0, 0, 5, 5), Color.Red, 3);
            g.DrawText("hi", Vector2.Zero, "Lato-Bold", 12, Color.White);
            g.PopClip();
        };
        host.Step(); // headless: no canvas bound, nothing happens and nothing breaks

        var canvas = new RecordingCanvas();
        host.Engine.ImmediateGui.Run(canvas);
        Assert.Equal(new[] { "clip 10", "sprite r3 1", "text hi Lato-Bold", "pop" }, canvas.Calls);
        Assert.False(host.Engine.ImmediateGui.IsDrawing);

        // The list is emptied first so that a call leaking through after the pass would show.
        // Outside a pass drawing is dropped and text measures as zero.
        canvas.Calls.Clear();
        host.Engine.ImmediateGui.DrawRect(new RectF(0, 0, 1, 1), Color.Red);
        Assert.Empty(canvas.Calls);
        Assert.Equal(Vector2.Zero, host.Engine.ImmediateGui.MeasureText("x", "Lato-Regular", 10));
    }

    [Fact]
    public void A_failing_handler_does_not_stop_the_others_or_leave_the_canvas_bound()
    {
        var host = new HeadlessHost();
        // The failing painter is created before the good one, whose rectangle must still reach the
        // canvas.
        host.Scene.CreateObject("bad").AddComponent<Painter>().Paint = _ => throw new InvalidOperationException("boom");
        host.Scene.CreateObject("good").AddComponent<Painter>().Paint = g => g.DrawRect(new RectF(0, 0, 1, 1), Color.Green);
        host.Step();
        var canvas = new RecordingCanvas();
        // The sink is shared by the whole process, so the old one is put back in the finally block
        // even if Run throws.
        var old = Log.SetSink((_, _) => { });
        try
        {
            host.Engine.ImmediateGui.Run(canvas);
        }
        finally
        {
            Log.SetSink(old);
        }
        // Green has a red channel of 0, and a rectangle drawn without a radius gets 0.
        Assert.Equal(new[] { "sprite r0 0" }, canvas.Calls);
        Assert.False(host.Engine.ImmediateGui.IsDrawing);
    }

    [Fact]
    public void Billboards_turn_to_the_main_camera_after_the_frame()
    {
        var host = new HeadlessHost();
        // An untagged camera is created first, so the test passes only if the billboards follow
        // the tagged one and not simply the first found.
        var other = host.Scene.CreateObject("other camera");
        other.AddComponent<Camera>();
        var cam = host.Scene.CreateObject("main");
        cam.Tag = "MainCamera";
        cam.Transform.EulerAngles = new Vector3(30, 120, 0);
        cam.AddComponent<Camera>();
        var label = host.Scene.CreateObject("label");
        label.AddComponent<Billboard>();
        var upright = host.Scene.CreateObject("upright");
        upright.AddComponent<Billboard>().KeepUpright = true;
        host.Step();
        Assert.True(MathEx.Angle(label.Transform.Rotation, cam.Transform.Rotation) < 0.01f);
        // The camera is pitched by 30 and turned by 120 degrees; an upright billboard takes the
        // turn and drops the pitch, so its forward stays level.
        Assert.Equal(0, upright.Transform.Forward.Y, 3);
        Assert.Equal(120, upright.Transform.EulerAngles.Y, 1);
    }
}
