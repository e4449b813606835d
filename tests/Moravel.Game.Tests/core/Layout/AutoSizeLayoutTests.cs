/*
 * Checks how AutoSizeLayout places child rectangles along one axis and sizes its own rectangle to
 * fit them. Each test builds a Scene on a headless host, adds children, sets the layout's fields
 * and calls UpdateLayout, then reads positions, sizeTotal and SizeDelta. The first argument of
 * UpdateLayout asks for repeated arrangement in coming frames, the second for nested layouts to be
 * updated first. The immediate arrangement happens inside the call; only the repeat and loop tests
 * need to step the host.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;

namespace Moravel.Game.Tests.Core.Layout;

public class AutoSizeLayoutTests
{
    private sealed class Scene
    {
        public readonly HeadlessHost Host = new();
        public readonly RectTransform Root;
        public readonly AutoSizeLayout Layout;
        public readonly RectTransform Self;

        /// <summary>
        /// The own size matters for the centred modes, which find their start from it; the other
        /// modes overwrite it along their axis. The pads differ from side to side, so mixing up the
        /// near and far pad shifts the expected positions.
        /// </summary>
        public Scene(AutoSizeLayout.States mode, float ownSize = 200)
        {
            Host.Engine.Ui.FollowEngineInput = false;
            var canvas = Host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
            canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            Root = canvas.RectTransform;
            Self = RectTransform.Create(Root.SceneObject, "stack");
            Self.SizeDelta = new Vector2(ownSize, ownSize);
            Layout = Self.SceneObject.AddComponent<AutoSizeLayout>();
            Layout.typeLayout = mode;
            Layout.topPad = 10;
            Layout.bottomPad = 20;
            Layout.leftPad = 10;
            Layout.rightPad = 20;
            Layout.spacing = 5;
        }

        /// <summary>
        /// Size is set before scale, and the layout measures the product. An empty tag means the
        /// child is arranged normally.
        /// </summary>
        public RectTransform Child(float w, float h, string tag = "", float scale = 1)
        {
            var c = RectTransform.Create(Self.SceneObject, "c" + Self.SceneObject.Children.Count);
            c.SizeDelta = new Vector2(w, h);
            c.SceneObject.Tag = tag;
            c.LocalScale = new Vector3(scale, scale, 1);
            return c;
        }
    }

    /// <summary>
    /// From the top: 10 pad, 30, 5 spacing, 40, 20 pad make 105, and b starts at 10 + 30 + 5 = 45.
    /// Anchor and pivot sit on the top edge, so positions run negative. Only the height is resized;
    /// the width stays 200.
    /// </summary>
    [Fact]
    public void Column_from_the_top_stacks_children_and_sizes_itself()
    {
        var s = new Scene(AutoSizeLayout.States.VerticalTop);
        var a = s.Child(50, 30);
        var b = s.Child(50, 40);
        s.Layout.UpdateLayout(false, false);
        Assert.Equal(new Vector2(0, -10), a.AnchoredPosition);
        Assert.Equal(new Vector2(0, -45), b.AnchoredPosition);
        Assert.Equal(new Vector2(0.5f, 1), a.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 1), b.Pivot);
        Assert.Equal(105, s.Layout.sizeTotal);
        Assert.Equal(105, s.Self.SizeDelta.Y);
        Assert.Equal(200, s.Self.SizeDelta.X);
    }

    /// <summary>
    /// The pads leave 170 of the 200 and the block is 30 + 5 + 40 = 75, so it starts at 10 + (170 -
    /// 75) / 2 = 57.5. Pivots are centred here, so each position includes half the child's height.
    /// </summary>
    [Fact]
    public void Centred_column_centres_the_block_between_the_pads()
    {
        var s = new Scene(AutoSizeLayout.States.VerticalCenter);
        // Keeps the height at 200, the size the centring is worked out from.
        s.Layout.isResizeSelf = false;
        var a = s.Child(50, 30);
        var b = s.Child(50, 40);
        s.Layout.UpdateLayout(false, false);
        Assert.Equal(-72.5f, a.AnchoredPosition.Y, 3);      // centre of a: 57.5 + 15 below the top
        Assert.Equal(-57.5f - 35 - 20, b.AnchoredPosition.Y, 3);
        Assert.Equal(0.5f, a.Pivot.Y);
    }

    [Fact]
    public void Centred_column_counts_but_does_not_place_an_included_only_child()
    {
        var s = new Scene(AutoSizeLayout.States.VerticalCenter);
        s.Layout.isResizeSelf = false;
        s.Layout.topPad = s.Layout.bottomPad = 0;
        s.Layout.spacing = 0;
        var a = s.Child(50, 40);
        var ghost = s.Child(50, 60, AutoSizeLayout.InLayoutButNotIncludedTag);
        // An arbitrary position, so any placement by the layout would show.
        ghost.AnchoredPosition = new Vector2(3, 3);
        s.Layout.UpdateLayout(false, false);
        // Block of 100 in 200: top at 50; a centred at 70; the ghost keeps its place.
        Assert.Equal(-70, a.AnchoredPosition.Y, 3);
        Assert.Equal(new Vector2(3, 3), ghost.AnchoredPosition);
        Assert.Equal(90, s.Layout.sizeTotal, 3); // 50 + 40, no room given to the ghost
    }

    // Children 30 and 40 wide (or high), pads as in the scene, spacing 5.
    [Theory]
    [InlineData(AutoSizeLayout.States.VerticalBottom, 20, 55, 0.5f, 0, 0.5f, 0, 105)]    // closes with the top pad
    [InlineData(AutoSizeLayout.States.HorizontalLeft, 10, 45, 0, 0.5f, 0, 0.5f, 105)]
    [InlineData(AutoSizeLayout.States.HorizontalRight, -20, -55, 1, 0.5f, 1, 0.5f, 105)]
    [InlineData(AutoSizeLayout.States.HorizontalCenter, 72.5f, 112.5f, 0, 0.5f, 0.5f, 0.5f, 152.5f)] // block starts at 57.5
    public void Other_modes_place_along_their_axis(AutoSizeLayout.States mode, float first, float second,
        float anchorX, float anchorY, float pivotX, float pivotY, float total)
    {
        // From the bottom the pads swap roles: 20, 20 + 30 + 5 = 55, then 55 + 40 + 10 = 105. From
        // the right the same steps run negative. In the centred row the total includes the start
        // offset instead of the left pad: 57.5 + 30 + 5 + 40 + 20 = 152.5, and the own width takes
        // that value.
        var s = new Scene(mode);
        var vertical = mode == AutoSizeLayout.States.VerticalBottom;
        var a = vertical ? s.Child(50, 30) : s.Child(30, 50);
        var b = vertical ? s.Child(50, 40) : s.Child(40, 50);
        s.Layout.UpdateLayout(false, false);
        // Reads the coordinate along the layout's axis, so one set of checks serves both
        // directions.
        float Main(RectTransform r) => vertical ? r.AnchoredPosition.Y : r.AnchoredPosition.X;
        Assert.Equal(first, Main(a), 3);
        Assert.Equal(second, Main(b), 3);
        Assert.Equal(new Vector2(anchorX, anchorY), a.AnchorMax);
        Assert.Equal(new Vector2(pivotX, pivotY), b.Pivot);
        Assert.Equal(total, s.Layout.sizeTotal, 3);
        Assert.Equal(total, vertical ? s.Self.SizeDelta.Y : s.Self.SizeDelta.X, 3);
    }

    /// <summary>
    /// The inactive child (100) and the one tagged out (1,000) are skipped, leaving 10 + 20 = 30
    /// with b directly below a. Inversion turns the tag's meaning around, so only the 1,000-high
    /// child is counted.
    /// </summary>
    [Fact]
    public void Inactive_and_untagged_children_take_no_room_and_inversion_arranges_only_the_tagged()
    {
        var s = new Scene(AutoSizeLayout.States.VerticalTop);
        s.Layout.topPad = s.Layout.bottomPad = 0;
        s.Layout.spacing = 0;
        var a = s.Child(10, 10);
        var off = s.Child(10, 100);
        off.SceneObject.SetActive(false);
        var outside = s.Child(10, 1000, AutoSizeLayout.NotInLayoutTag);
        var b = s.Child(10, 20);
        s.Layout.UpdateLayout(false, false);
        Assert.Equal(-10, b.AnchoredPosition.Y);
        Assert.Equal(30, s.Layout.sizeTotal);

        s.Layout.isInverted = true;
        s.Layout.UpdateLayout(false, false);
        Assert.Equal(1000, s.Layout.sizeTotal);
        Assert.Equal(0, outside.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(true, 50, false, 0, 50)]   // total 105 clamped to 50 by the maximum
    [InlineData(false, 0, true, 300, 300)] // raised to the minimum
    [InlineData(true, 50, true, 300, 50)]  // lower bound first, then the upper one wins
    public void Own_size_is_clamped(bool hasMax, float max, bool hasMin, float min, float expected)
    {
        var s = new Scene(AutoSizeLayout.States.VerticalTop);
        s.Child(50, 30);
        s.Child(50, 40);
        // Only the height flags are set, so the zero widths in maxSize and minSize are not under
        // test.
        s.Layout.isHaveMaxSizeY = hasMax;
        s.Layout.isHaveMinSizeY = hasMin;
        s.Layout.maxSize = new Vector2(0, max);
        s.Layout.minSize = new Vector2(0, min);
        s.Layout.UpdateLayout(false, false);
        Assert.Equal(expected, s.Self.SizeDelta.Y);
    }

    /// <summary>
    /// The target's size is copied into minSize during the update. The child counts as 100 x 0.5 =
    /// 50, and sizeTotal keeps the measured 80 although the own height is raised to 500.
    /// </summary>
    [Fact]
    public void Minimum_can_come_from_a_target_rectangle_and_scale_counts_in_the_extent()
    {
        var s = new Scene(AutoSizeLayout.States.VerticalTop);
        var target = RectTransform.Create(s.Root.SceneObject, "target");
        target.SizeDelta = new Vector2(10, 500);
        s.Layout.minSizeTargetRect = target;
        s.Layout.isHaveMinSizeY = true;
        s.Child(50, 100, scale: 0.5f);
        s.Layout.UpdateLayout(false, false);
        Assert.Equal(new Vector2(10, 500), s.Layout.minSize);
        Assert.Equal(500, s.Self.SizeDelta.Y);
        Assert.Equal(10 + 50 + 20, s.Layout.sizeTotal);
    }

    /// <summary>
    /// An inactive child counts as none. Even the centred mode then reports just the pads, with no
    /// start offset taken from the 200-high rectangle.
    /// </summary>
    [Theory]
    [InlineData(AutoSizeLayout.States.VerticalTop)]
    [InlineData(AutoSizeLayout.States.VerticalCenter)]
    [InlineData(AutoSizeLayout.States.HorizontalRight)]
    public void Without_children_the_own_size_is_the_two_pads(AutoSizeLayout.States mode)
    {
        var s = new Scene(mode);
        s.Child(50, 30).SceneObject.SetActive(false);
        s.Layout.UpdateLayout(false, false);
        Assert.Equal(30, s.Layout.sizeTotal); // 10 + 20, the spacing is not taken off
    }

    [Fact]
    public void Leaving_children_alone_only_measures_and_extra_padding_sets_the_cross_axis()
    {
        var s = new Scene(AutoSizeLayout.States.VerticalTop);
        var a = s.Child(50, 30);
        a.AnchoredPosition = new Vector2(7, 7);
        // Measuring goes on as usual, 10 + 30 + 20 = 60, but the child keeps its position.
        s.Layout.dontTouchChildren = true;
        s.Layout.UpdateLayout(false, false);
        Assert.Equal(new Vector2(7, 7), a.AnchoredPosition);
        Assert.Equal(60, s.Layout.sizeTotal);

        s.Layout.dontTouchChildren = false;
        s.Layout.isUseAdditionalPadding = true;
        s.Layout.UpdateLayout(false, false);
        Assert.Equal(new Vector2(-10, -10), a.AnchoredPosition); // leftPad 10 - rightPad 20
    }

    /// <summary>
    /// The inner rectangle has height 0 until its own layout has run. The plain update therefore
    /// measures 0; the recursive one first grows the inner rectangle to its leaf's 70 and then
    /// measures that. The plain call has to come first, since the recursive one leaves the inner
    /// size changed.
    /// </summary>
    [Fact]
    public void Recursive_update_sizes_nested_layouts_before_measuring_them()
    {
        var s = new Scene(AutoSizeLayout.States.VerticalTop);
        s.Layout.topPad = s.Layout.bottomPad = 0;
        s.Layout.spacing = 0;
        var inner = s.Child(50, 0);
        var nested = inner.SceneObject.AddComponent<AutoSizeLayout>();
        var leaf = RectTransform.Create(inner.SceneObject, "leaf");
        leaf.SizeDelta = new Vector2(10, 70);
        s.Layout.UpdateLayout(false, false);
        Assert.Equal(0, s.Layout.sizeTotal);
        s.Layout.UpdateLayout(false, true);
        Assert.Equal(70, nested.sizeTotal);
        Assert.Equal(70, s.Layout.sizeTotal);
    }

    // The child grows each frame; the totals show which frames were arranged again.
    [Theory]
    [InlineData(2, "130,131,131,131")] // the end of this frame and of the next one
    [InlineData(1, "130,130,130,130")]
    [InlineData(0, "60,60,60,60")]     // only the immediate arrangement
    public void Repeated_update_arranges_again_at_the_end_of_the_next_frames(int repeatFrames, string expected)
    {
        // The call itself measures 10 + 30 + 20 = 60. The child is resized before each step, so an
        // arrangement at the end of frame 0 gives 100 + 30 = 130 and one in frame 1 gives 131; a
        // value that stops changing means no further arrangement ran.
        var s = new Scene(AutoSizeLayout.States.VerticalTop);
        s.Layout.repeatFrames = repeatFrames;
        var a = s.Child(50, 30);
        s.Layout.UpdateLayout(true, false);
        var seen = new List<float>();
        for (var frame = 0; frame < 4; frame++)
        {
            a.SizeDelta = new Vector2(50, 100 + frame);
            s.Host.Step();
            seen.Add(s.Layout.sizeTotal);
        }
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void A_new_repeated_update_restarts_the_count()
    {
        var s = new Scene(AutoSizeLayout.States.VerticalTop);
        s.Layout.repeatFrames = 1;
        var a = s.Child(50, 30);
        s.Layout.UpdateLayout(true, false);
        var first = s.Layout.updateRoutine;
        s.Layout.UpdateLayout(true, false);
        // The second call ends the first routine instead of leaving two running. The new one still
        // has its single frame to spend, so the step below picks up the height of 100.
        Assert.True(first!.IsDone);
        a.SizeDelta = new Vector2(50, 100);
        s.Host.Step();
        Assert.Equal(130, s.Layout.sizeTotal);
    }

    /// <summary>
    /// On an inactive object the immediate arrangement still runs (60), but no routine is created.
    /// Once the object is active, isLoopUpdate alone makes the step arrange again, without a call
    /// to UpdateLayout: 10 + 50 + 20 = 80.
    /// </summary>
    [Fact]
    public void No_repeat_routine_starts_on_an_inactive_object_and_loop_update_follows_every_frame()
    {
        var s = new Scene(AutoSizeLayout.States.VerticalTop);
        var a = s.Child(50, 30);
        s.Self.SceneObject.SetActive(false);
        s.Layout.UpdateLayout(true, false);
        Assert.Null(s.Layout.updateRoutine);
        Assert.Equal(60, s.Layout.sizeTotal);

        s.Self.SceneObject.SetActive(true);
        s.Layout.isLoopUpdate = true;
        a.SizeDelta = new Vector2(50, 50);
        s.Host.Step();
        Assert.Equal(80, s.Layout.sizeTotal);
    }
}
