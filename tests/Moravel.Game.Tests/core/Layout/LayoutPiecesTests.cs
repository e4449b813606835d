/*
 * Checks the game's small layout helpers on a headless engine: the width-capped content fitter,
 * the change-reporting setters, the RectTransform extensions, the stack view resize and the list
 * cells. Tests that need a canvas get a new host from Ui(), so they share no state. Those about
 * layout change components first and then call UpdateLayout, because the sizes and positions they
 * read are the result of that pass.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;

namespace Moravel.Game.Tests.Core.Layout;

public class LayoutPiecesTests
{
    /// <summary>
    /// Turns text size into plain arithmetic, so expected sizes can be worked out by hand. Measure
    /// looks only at the character count and gives the height of a single line.
    /// </summary>
    private sealed class FixedWidthMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, string font, float size) => new(text.Length * size * 0.5f, size * 1.2f);

        public float LineHeight(string font, float size) => size * 1.2f;
    }

    private static (HeadlessHost host, RectTransform root) Ui()
    {
        var host = new HeadlessHost();
        host.Engine.Ui.FollowEngineInput = false;
        host.Engine.Ui.TextMeasurer = new FixedWidthMeasurer();
        var canvas = host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        // With a constant pixel size, ScreenRect comes out in the same units as the sizes the
        // tests set.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        return (host, canvas.RectTransform);
    }

    [Fact]
    public void Max_width_fitter_caps_the_width_and_keeps_the_preferred_height()
    {
        var (host, root) = Ui();
        var rt = RectTransform.Create(root.SceneObject, "bubble");
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 20; // 10 per character, 24 per line
        // 34 characters need 340 on one line. At the fitter's own cap of 200 a line holds 20, so
        // it breaks into "a rather long" (13) and "message for one line" (exactly 20).
        text.Value = "a rather long message for one line";
        var fitter = rt.SceneObject.AddComponent<MaxWidthContentSizeFitter>();
        fitter.horizontalFit = MaxWidthContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = MaxWidthContentSizeFitter.FitMode.PreferredSize;
        host.Engine.Ui.UpdateLayout();
        Assert.Equal(200, rt.SizeDelta.X);
        Assert.Equal(48, rt.SizeDelta.Y); // wrapped into two lines at 200 wide
        Assert.Equal(DrivenProperties.SizeDeltaX | DrivenProperties.SizeDeltaY, fitter.m_Tracker.For(rt));

        text.Value = "short";
        host.Engine.Ui.UpdateLayout();
        Assert.Equal(new Vector2(50, 24), rt.SizeDelta);

        // An unconstrained axis is left alone, so the width set by hand survives the next layout
        // pass.
        fitter.horizontalFit = MaxWidthContentSizeFitter.FitMode.Unconstrained;
        rt.SizeDelta = new Vector2(77, 0);
        host.Engine.Ui.UpdateLayout();
        Assert.Equal(77, rt.SizeDelta.X);
    }

    [Fact]
    public void Set_property_utility_reports_only_real_changes()
    {
        var i = 3;
        Assert.False(SetPropertyUtility.SetStruct(ref i, 3));
        Assert.True(SetPropertyUtility.SetStruct(ref i, 4));
        Assert.Equal(4, i);

        var c = new Color(0.1f, 0.2f, 0.3f, 1f);
        Assert.False(SetPropertyUtility.SetColor(ref c, new Color(0.1f, 0.2f, 0.3f, 1f)));
        // A difference of 0.01 in alpha alone already counts as a change.
        Assert.True(SetPropertyUtility.SetColor(ref c, new Color(0.1f, 0.2f, 0.3f, 0.99f)));

        // Null is an ordinary value here: null to null is no change, while going to or from null
        // is one.
        string? s = null;
        Assert.False(SetPropertyUtility.SetClass(ref s, null));
        Assert.True(SetPropertyUtility.SetClass(ref s, "a"));
        Assert.False(SetPropertyUtility.SetClass(ref s, "a"));
        Assert.True(SetPropertyUtility.SetClass(ref s, null));
        Assert.Null(s);
    }

    [Fact]
    public void Rect_extensions_set_one_component_and_keep_the_other()
    {
        var (_, root) = Ui();
        var rt = RectTransform.Create(root.SceneObject, "r");
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        // Left and bottom go into OffsetMin as given. Right and top are insets from the far edges,
        // so they go into OffsetMax negated: 30 becomes -30 and 5 becomes -5.
        rt.SetLeft(30);
        rt.SetRight(30);
        rt.SetTop(5);
        rt.SetBottom(7);
        Assert.Equal(new Vector2(30, 7), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -5), rt.OffsetMax);
        rt.SetWidth(11);
        rt.SetHeight(12);
        Assert.Equal(new Vector2(11, 12), rt.SizeDelta);
        Assert.Equal(12, rt.GetHeight());
        rt.SetX(1);
        rt.SetY(2);
        Assert.Equal(new Vector2(1, 2), rt.AnchoredPosition);
    }

    [Fact]
    public void Resizing_a_stack_view_rebuilds_its_layout_once()
    {
        var (host, root) = Ui();
        var list = RectTransform.Create(root.SceneObject, "list");
        list.SizeDelta = new Vector2(100, 300);
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        var a = RectTransform.Create(list.SceneObject, "a");
        a.SizeDelta = new Vector2(100, 40);
        var b = RectTransform.Create(list.SceneObject, "b");
        b.SizeDelta = new Vector2(100, 40);
        var ui = host.Engine.Ui;
        ui.UpdateLayout();
        var before = ui.LayoutRebuildCount;
        ui.UpdateLayout();
        Assert.Equal(before, ui.LayoutRebuildCount); // nothing changed: nothing rebuilt

        // The resize only requests the work; the single rebuild is counted in the next
        // UpdateLayout, and the group must stay enabled for it.
        group.ResizeStackView();
        Assert.True(group.Enabled);
        ui.UpdateLayout();
        Assert.Equal(before + 1, ui.LayoutRebuildCount);
        Assert.Equal(40, b.ScreenRect.Y - list.ScreenRect.Y);
    }

    [Fact]
    public void Cells_set_their_heights_and_titles()
    {
        var (host, root) = Ui();
        var list = RectTransform.Create(root.SceneObject, "list");
        list.SizeDelta = new Vector2(100, 300);
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        var gap = GeneralSpaceCell.Create(list.SceneObject);
        gap.Setup(25);
        var sep = SeperatorCell.Create(list.SceneObject);
        sep.SetupWithCustomSize("Guild", 60);
        host.Engine.Ui.UpdateLayout();
        Assert.Equal(25, gap.layoutElement!.PreferredHeight);
        Assert.Equal(new RectF(0, 25, 100, 60), new RectF(sep.rectTransform!.ScreenRect.X - list.ScreenRect.X,
            sep.rectTransform.ScreenRect.Y - list.ScreenRect.Y, sep.rectTransform.ScreenRect.Width, sep.rectTransform.ScreenRect.Height));
        Assert.Equal("Guild", sep.label!.Value);
        // Changing the title alone must keep the custom height of 60.
        sep.Setup("Friends");
        Assert.Equal("Friends", sep.label.Value);
        Assert.Equal(60, sep.layoutElement!.PreferredHeight);
    }

    [Fact]
    public void Set_ups_without_their_template_references_change_nothing()
    {
        var (_, root) = Ui();
        var o = root.SceneObject.World.CreateObject("bare", root.SceneObject);
        // The bare object has no label, layout element or rectangle. Both calls must return
        // without throwing and must not add a RectTransform on the way.
        o.AddComponent<GeneralSpaceCell>().Setup(10);
        o.AddComponent<SeperatorCell>().SetupWithCustomSize("x", 10);
        Assert.Null(o.GetComponent<RectTransform>());
    }
}
