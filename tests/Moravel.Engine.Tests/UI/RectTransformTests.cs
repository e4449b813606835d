/*
 * Checks how anchors, pivot, anchored position, size and scale turn into a screen rectangle, and
 * how a canvas picks its scale. Tests build a small tree on a fresh UiFixture (800 × 600), set
 * layout values and compare ScreenRect. Layout values count Y upward while ScreenRect counts it
 * downward from the top left, so many expected numbers carry a flipped sign. ScreenRect is read
 * straight after a change, mostly with no layout call between; only a new screen size is followed
 * by UpdateLayout.
 */
using System.Numerics;
using Moravel.Engine.UI;

namespace Moravel.Engine.Tests.UI;

public class RectTransformTests
{
    // Parent: 400 × 200 at screen (100, 50). Child values → expected screen rect (Y down).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 40, 250, 130, 100, 40)] // centred
    [InlineData(0, 1, 0, 1, 0, 1, 10, -20, 50, 30, 110, 70, 50, 30)] // top-left anchor, top-left pivot
    [InlineData(1, 0, 1, 0, 1, 0, -10, 10, 50, 30, 440, 210, 50, 30)] // bottom-right anchor and pivot
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -10, 110, 55, 380, 190)] // stretched with 10/5 insets
    [InlineData(0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 30, 100, 220, 400, 30)] // stretched along the bottom edge
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0.5f, 1, 0, 0, 0, 20, 200, 150, 200, 20)] // half-width band, pivot at its top
    public void Anchors_pivot_and_size_place_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY, float posX, float posY,
        float sdX, float sdY, float x, float y, float w, float h)
    {
        var ui = new UiFixture();
        var parent = ui.Box(ui.Root, "parent", 100, 50, 400, 200);
        var child = RectTransform.Create(parent.SceneObject, "child");
        child.AnchorMin = new Vector2(aMinX, aMinY);
        child.AnchorMax = new Vector2(aMaxX, aMaxY);
        child.Pivot = new Vector2(pivX, pivY);
        child.AnchoredPosition = new Vector2(posX, posY);
        child.SizeDelta = new Vector2(sdX, sdY);
        // The size is the anchor span plus SizeDelta. In the inset case the span is the whole 400
        // × 200, so -20 and -10 give 380 × 190, and the centred pivot splits the loss evenly: x =
        // 100 + 10, y = 50 + 5.
        Assert.Equal(new RectF(x, y, w, h), child.ScreenRect);
    }

    [Fact]
    public void Offsets_set_edges_and_keep_the_other_corner()
    {
        var ui = new UiFixture();
        var parent = ui.Box(ui.Root, "parent", 0, 0, 400, 200);
        var child = RectTransform.Create(parent.SceneObject, "child");
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;
        // Each offset setter may move only its own corner. If setting OffsetMax also shifted
        // OffsetMin, the final rectangle and the values read back would both be off.
        child.OffsetMin = new Vector2(10, 20);   // left 10, bottom 20
        child.OffsetMax = new Vector2(-30, -40); // right 30, top 40
        // Width is 400 - 10 - 30 = 360 and height 200 - 20 - 40 = 140. The top offset, 40, becomes
        // y because the screen counts down.
        Assert.Equal(new RectF(10, 40, 360, 140), child.ScreenRect);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
    }

    [Fact]
    public void Scale_shrinks_around_the_pivot_and_carries_to_children()
    {
        var ui = new UiFixture();
        var box = ui.Box(ui.Root, "box", 100, 100, 200, 100);
        // Box starts with a top-left pivot. Changing it shifts the rectangle, so the anchored
        // position is set again to the centre, 100 + 200 / 2 across and 100 + 100 / 2 down.
        box.Pivot = new Vector2(0.5f, 0.5f);
        box.AnchoredPosition = new Vector2(200, -150); // centre stays at (200, 150) on screen
        var child = ui.Box(box, "child", 0, 0, 50, 50);
        box.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Half of 200 × 100 is 100 × 50, and around the fixed centre (200, 150) that begins at 200
        // - 50 and 150 - 25. The child sits in the box's top-left corner, so it moves there and
        // halves too.
        Assert.Equal(new RectF(150, 125, 100, 50), box.ScreenRect);
        Assert.Equal(new RectF(150, 125, 25, 25), child.ScreenRect);
    }

    [Fact]
    public void Geometry_follows_later_changes_of_parents_and_screen()
    {
        var ui = new UiFixture();
        var a = ui.Box(ui.Root, "a", 0, 0, 100, 100);
        var b = ui.Box(ui.Root, "b", 300, 300, 100, 100);
        var child = ui.Box(a, "child", 10, 10, 20, 20);
        Assert.Equal(new RectF(10, 10, 20, 20), child.ScreenRect);

        // Positive Y is up, so -50 moves the parent 50 down the screen and its child goes from 10
        // to 60 on both axes.
        a.AnchoredPosition = new Vector2(50, -50);
        Assert.Equal(new RectF(60, 60, 20, 20), child.ScreenRect);

        // Reparenting keeps the child's own layout values, not its place on screen: its offset of
        // 10 now counts from b's corner at 300.
        child.SceneObject.SetParent(b.SceneObject);
        Assert.Equal(new RectF(310, 310, 20, 20), child.ScreenRect);

        // A taller screen moves everything anchored to the top.
        ui.Ui.ScreenSize = new Vector2(800, 700);
        ui.Ui.UpdateLayout();
        // Top-anchored boxes keep their distance from the top edge, so in Y-down screen
        // coordinates nothing changes.
        Assert.Equal(new RectF(310, 310, 20, 20), child.ScreenRect);
        var bottom = RectTransform.Create(ui.Root.SceneObject, "bottom");
        bottom.AnchorMin = bottom.AnchorMax = Vector2.Zero;
        bottom.Pivot = Vector2.Zero;
        bottom.SizeDelta = new Vector2(10, 10);
        // A box 10 high resting on the bottom of a 700-high screen starts at 700 - 10.
        Assert.Equal(new RectF(0, 690, 10, 10), bottom.ScreenRect);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 960, 0.70710677f)] // match 0.5 blends width 1 and height 0.5 logarithmically
    // Expand: the whole reference fits, the canvas grows along the other axis.
    [InlineData(540, 960, 0.5f, true)]
    [InlineData(1000, 700, 0.36458334f, true)]
    [InlineData(1920, 1080, 0.5625f, true)]
    [InlineData(480, 640, 0.33333334f, true)]
    [InlineData(480, 1200, 0.44444445f, true)]
    public void Canvas_scales_with_the_screen(float w, float h, float expected, bool expand = false)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        if (expand) canvas.ScreenMatch = CanvasScreenMatch.Expand;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        // Without Expand the two ratios are blended: 1 and 0.5 give 2^((0 - 1) / 2) ≈ 0.7071. With
        // Expand the smaller one wins: 1000 × 700 gives 0.926 and 0.3646, so 0.3646.
        Assert.Equal(expected, canvas.ComputeScaleFactor(new Vector2(w, h)), 4);
        ui.Ui.ScreenSize = new Vector2(w, h);
        ui.Ui.UpdateLayout();
        // Whatever the factor, the root must still cover the whole screen. Two decimals leave room
        // for rounding when the size is divided and multiplied by the scale.
        var r = ui.Root.ScreenRect;
        Assert.Equal(w, r.Width, 2);
        Assert.Equal(h, r.Height, 2);
    }

    [Fact]
    public void Edge_inset_and_size_helpers_match_the_layout_rules()
    {
        var ui = new UiFixture();
        var parent = ui.Box(ui.Root, "p", 0, 0, 300, 200);
        var c = RectTransform.Create(parent.SceneObject, "c");
        c.SetInsetAndSizeFromParentEdge(RectEdge.Top, 20, 50);
        c.SetInsetAndSizeFromParentEdge(RectEdge.Right, 10, 40);
        // The right edge lies 10 inside the 300-wide parent, so x = 300 - 10 - 40. Each call fixes
        // one axis and must leave the other alone.
        Assert.Equal(new RectF(250, 20, 40, 50), c.ScreenRect);

        var s = RectTransform.Create(parent.SceneObject, "s");
        s.AnchorMin = new Vector2(0, 0);
        s.AnchorMax = new Vector2(1, 1);
        // Axis 0 is horizontal. The anchors span all 300 units, so a width of 100 needs a
        // SizeDelta of 100 - 300 = -200.
        s.SetSizeWithCurrentAnchors(0, 100);
        Assert.Equal(100, s.Rect.Width);
        Assert.Equal(-200, s.SizeDelta.X);
    }
}

public class RectTransformParentingTests
{
    [Fact]
    public void A_rectangle_added_to_the_parent_later_is_picked_up_and_world_position_moves_the_pivot()
    {
        var ui = new UiFixture();
        var holder = ui.Host.Scene.CreateObject("holder", ui.Root.SceneObject);
        var child = RectTransform.Create(holder, "child");
        child.SizeDelta = new System.Numerics.Vector2(10, 10);
        var parent = RectTransform.Of(holder); // arrives after the child asked for it
        parent.AnchorMin = parent.AnchorMax = System.Numerics.Vector2.Zero;
        parent.Pivot = System.Numerics.Vector2.Zero;
        parent.SizeDelta = new System.Numerics.Vector2(100, 100);
        // The parent fills the screen's bottom-left corner, y 500 to 600. The child keeps its
        // default centred anchors and pivot, so its middle is at (50, 550) and its corner 5 less
        // on each axis.
        Assert.Equal(new RectF(45, 545, 10, 10), child.ScreenRect);

        child.WorldPosition = new System.Numerics.Vector2(200, 300);
        Assert.Equal(new RectF(195, 295, 10, 10), child.ScreenRect);
    }

    [Fact]
    public void Non_finite_sizes_are_ignored()
    {
        var ui = new UiFixture();
        var box = ui.Box(ui.Root, "b", 0, 0, 50, 50);
        // One bad component rejects the whole assignment: the height stays 50 although 10 is a
        // valid number.
        box.SizeDelta = new System.Numerics.Vector2(float.NaN, 10);
        Assert.Equal(new RectF(0, 0, 50, 50), box.ScreenRect);
    }
}
