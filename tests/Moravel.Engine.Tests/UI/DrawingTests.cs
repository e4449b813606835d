using System.Numerics;
using Moravel.Engine.UI;

namespace Moravel.Engine.Tests.UI;

public class DrawingTests
{
    [Fact]
    public void Canvases_draw_in_sort_order_then_scene_order_with_children_after_parents()
    {
        var ui = new UiFixture();
        ui.Panel(ui.Root, "a", 0, 0, 10, 10);
        var second = ui.Host.Scene.CreateObject("Second");
        var c2 = second.AddComponent<Canvas>();
        c2.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var top = ui.Panel(c2.RectTransform, "top", 20, 0, 10, 10);
        ui.Panel(top.RectTransform, "child", 40, 0, 10, 10);
        ui.Panel(ui.Root, "b", 60, 0, 10, 10);
        Assert.Equal(new[] { "sprite 0,0,10,10", "sprite 60,0,10,10", "sprite 20,0,10,10", "sprite 60,0,10,10" },
            ui.Draw().Calls.Select(c => c));

        ui.Canvas.SortOrder = 1; // now the first canvas is on top
        Assert.Equal("sprite 60,0,10,10", ui.Draw().Calls[^1]);
        Assert.Equal("sprite 20,0,10,10", ui.Draw().Calls[0]);
    }

    [Fact]
    public void Group_alpha_multiplies_down_and_hidden_or_transparent_subtrees_draw_nothing()
    {
        var ui = new UiFixture();
        var outer = ui.Box(ui.Root, "outer", 0, 0, 100, 100);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.Box(outer, "inner", 0, 0, 100, 100);
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var img = inner.SceneObject.AddComponent<Image>();
        img.Color = new Color(1, 0, 0, 0.8f);
        Assert.Equal(0.2f, Assert.Single(ui.Draw().Sprites).Tint.A, 5);

        innerGroup.Alpha = 0;
        Assert.Empty(ui.Draw().Sprites);
        innerGroup.Alpha = 1;
        inner.SceneObject.SetActive(false);
        Assert.Empty(ui.Draw().Sprites);
    }

    [Fact]
    public void Images_pass_their_fill_slice_and_rounding_and_offscreen_ones_are_culled()
    {
        var ui = new UiFixture();
        var img = ui.Panel(ui.Root, "bar", 10, 10, 100, 20);
        img.Type = Moravel.Engine.Rendering.ImageDrawMode.Filled;
        img.FillAmount = 0.25f;
        img.CornerRadius = 6;
        ui.Panel(ui.Root, "away", 900, 0, 10, 10);
        var s = Assert.Single(ui.Draw().Sprites);
        Assert.Equal(0.25f, s.FillAmount);
        Assert.Equal(6, s.CornerRadius);
        img.FillAmount = 0;
        Assert.Empty(ui.Draw().Sprites);
    }

    [Fact]
    public void Scaled_canvas_draws_text_at_screen_size()
    {
        var ui = new UiFixture();
        ui.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        ui.Canvas.ScaleFactor = 2;
        var label = ui.Box(ui.Root, "l", 10, 10, 100, 30).SceneObject.AddComponent<Text>();
        label.FontSize = 10;
        label.Value = "ab";
        var t = Assert.Single(ui.Draw().Texts);
        Assert.Equal(20, t.Size);
        Assert.Equal(new Vector2(20, 20), t.TopLeft);
    }

    private sealed class Painter : Component
    {
        public ImmediateGuiLayer Layer = ImmediateGuiLayer.AboveCanvases;
        public string Label = "";

        protected internal override ImmediateGuiLayer ImmediateGuiLayer => Layer;

        protected internal override void OnImmediateGui() => Engine.ImmediateGui.DrawText(Label, Vector2.Zero, "Lato-Regular", 10, Moravel.Engine.Color.White);
    }

    [Fact]
    public void One_layer_order_world_anchored_widgets_then_world_labels_then_world_notices_then_screens_by_order_then_tools()
    {
        var ui = new UiFixture();
        var cam = ui.Host.Scene.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Moravel.Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        // A screen canvas of a high order made first, a world-anchored widget of a higher order made last.
        ui.Canvas.SortOrder = 5;
        ui.Root.SceneObject.AddComponent<Text>().Value = "screen";
        var widget = ui.Host.Scene.CreateObject("Badge").AddComponent<Canvas>();
        widget.RenderMode = CanvasRenderMode.WorldAnchored;
        widget.SortOrder = 9;
        widget.RectTransform.SizeDelta = new Vector2(200, 20);
        widget.SceneObject.AddComponent<Text>().Value = "widget";
        ui.Host.Scene.CreateObject("Tool").AddComponent<Painter>().Label = "tool";
        // A notice made before a label still draws over it.
        var notice = ui.Host.Scene.CreateObject("Notice").AddComponent<Painter>();
        notice.Label = "notice";
        notice.Layer = ImmediateGuiLayer.WorldNotices;
        var label = ui.Host.Scene.CreateObject("Label").AddComponent<Painter>();
        label.Label = "label";
        label.Layer = ImmediateGuiLayer.WorldWidgets;

        ui.Host.Step();
        var r = ui.Draw();
        ui.Engine.ImmediateGui.Run(r, ImmediateGuiLayer.AboveCanvases); // what the window does after the canvases
        Assert.Equal(["widget", "label", "notice", "screen", "tool"], r.Texts.Select(t => t.Text).ToArray());
    }
}
