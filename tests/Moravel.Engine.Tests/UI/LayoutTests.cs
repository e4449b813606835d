using System.Numerics;
using Moravel.Engine.UI;

namespace Moravel.Engine.Tests.UI;

public class LayoutTests
{
    private static RectTransform Child(RectTransform parent, string name, float prefW, float prefH, float flexW = -1, float flexH = -1)
    {
        var rt = RectTransform.Create(parent.SceneObject, name);
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        le.FlexibleWidth = flexW;
        le.FlexibleHeight = flexH;
        return rt;
    }

    private static string Rects(params RectTransform[] rts) =>
        string.Join(" ", rts.Select(r => $"{r.ScreenRect.X},{r.ScreenRect.Y},{r.ScreenRect.Width},{r.ScreenRect.Height}"));

    // A 300 × 200 vertical group at the screen origin, padding 10 (all sides), spacing 5, children of preferred
    // height 30 and 50 (width 100).
    [Theory]
    [InlineData(TextAnchor.UpperLeft, false, false, "10,10,100,30 10,45,100,50")]
    [InlineData(TextAnchor.UpperCenter, false, false, "100,10,100,30 100,45,100,50")]
    [InlineData(TextAnchor.LowerRight, false, false, "190,105,100,30 190,140,100,50")]
    [InlineData(TextAnchor.UpperLeft, true, false, "10,10,280,30 10,45,280,50")] // force-expand width fills the row
    [InlineData(TextAnchor.UpperLeft, false, true, "10,10,100,77.5 10,92.5,100,97.5")] // spare 95 split evenly
    public void Vertical_group_places_children(TextAnchor align, bool expandW, bool expandH, string expected)
    {
        var ui = new UiFixture();
        var box = ui.Box(ui.Root, "list", 0, 0, 300, 200);
        var g = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.Padding = new RectOffset(10, 10, 10, 10);
        g.Spacing = 5;
        g.ChildAlignment = align;
        g.ChildForceExpandWidth = expandW;
        g.ChildForceExpandHeight = expandH;
        var a = Child(box, "a", 100, 30);
        var b = Child(box, "b", 100, 50);
        ui.Ui.UpdateLayout();
        Assert.Equal(expected, Rects(a, b));
    }

    [Fact]
    public void Horizontal_group_shares_spare_room_by_flexible_size_and_keeps_uncontrolled_sizes()
    {
        var ui = new UiFixture();
        var row = ui.Box(ui.Root, "row", 0, 0, 400, 50);
        var g = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        g.Spacing = 10;
        var a = Child(row, "a", 100, 20, flexW: 1);
        var b = Child(row, "b", 50, 20, flexW: 3);
        ui.Ui.UpdateLayout();
        // 400 - 150 - 10 = 240 spare: a gets 60, b 180.
        Assert.Equal("0,0,160,20 170,0,230,20", Rects(a, b));

        g.ChildControlWidth = false;
        g.ChildControlHeight = false;
        a.SizeDelta = new Vector2(70, 40);
        b.SizeDelta = new Vector2(30, 10);
        ui.Ui.UpdateLayout();
        Assert.Equal("0,0,70,40 80,0,30,10", Rects(a, b));
    }

    [Fact]
    public void Inactive_and_ignored_children_take_no_room_and_a_change_relays_out()
    {
        var ui = new UiFixture();
        var box = ui.Box(ui.Root, "list", 0, 0, 100, 300);
        var g = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        var a = Child(box, "a", 10, 20);
        var hidden = Child(box, "hidden", 10, 20);
        var ignored = Child(box, "ignored", 10, 20);
        ignored.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var c = Child(box, "c", 10, 20);
        hidden.SceneObject.SetActive(false);
        ui.Ui.UpdateLayout();
        Assert.Equal(20, c.ScreenRect.Y);

        hidden.SceneObject.SetActive(true);
        ui.Ui.UpdateLayout();
        Assert.Equal(40, c.ScreenRect.Y);

        a.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 50;
        ui.Ui.UpdateLayout();
        Assert.Equal(70, c.ScreenRect.Y);

        c.SceneObject.SetSiblingIndex(0);
        ui.Ui.UpdateLayout();
        Assert.Equal(0, c.ScreenRect.Y);
    }

    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 2, "0,0 60,0 0,60 60,60 0,120")]
    [InlineData(GridConstraint.FixedRowCount, 2, "0,0 60,0 120,0 0,60 60,60")]
    [InlineData(GridConstraint.Flexible, 0, "0,0 60,0 120,0 0,60 60,60")] // 170 wide: three columns of 50 + 10
    public void Grid_fills_rows_from_the_upper_left(GridConstraint constraint, int count, string expected)
    {
        var ui = new UiFixture();
        var box = ui.Box(ui.Root, "grid", 0, 0, 170, 400);
        var g = box.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 50);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = constraint;
        if (count > 0) g.ConstraintCount = count;
        var cells = Enumerable.Range(0, 5).Select(i => RectTransform.Create(box.SceneObject, "c" + i)).ToArray();
        ui.Ui.UpdateLayout();
        Assert.Equal(expected, string.Join(" ", cells.Select(c => $"{c.ScreenRect.X},{c.ScreenRect.Y}")));
        Assert.All(cells, c => Assert.Equal(new Vector2(50, 50), c.ScreenRect.Size));
    }

    [Fact]
    public void Fitter_on_a_list_sizes_it_to_its_children_and_nested_groups_are_measured_first()
    {
        var ui = new UiFixture();
        var list = ui.Box(ui.Root, "list", 0, 0, 200, 10);
        var v = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildForceExpandHeight = false;
        v.Spacing = 4;
        v.Padding = new RectOffset(0, 0, 6, 6);
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        // A row whose height comes from its own horizontal group (tallest child 40).
        var row = RectTransform.Create(list.SceneObject, "row");
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildForceExpandHeight = false;
        Child(row, "x", 50, 40);
        Child(row, "y", 50, 25);
        var plain = Child(list, "plain", 10, 30);
        ui.Ui.UpdateLayout();

        Assert.Equal(6 + 40 + 4 + 30 + 6, list.Rect.Height);
        Assert.Equal(new RectF(0, 6, 200, 40), row.ScreenRect);
        Assert.Equal(50, plain.ScreenRect.Y);
    }

    [Fact]
    public void Label_reports_its_text_size_to_a_fitter()
    {
        var ui = new UiFixture();
        var box = ui.Box(ui.Root, "label", 0, 0, 10, 10);
        var text = box.SceneObject.AddComponent<Text>();
        text.FontSize = 20; // 10 per character, 24 per line
        text.Value = "abcdef";
        var fitter = box.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Ui.UpdateLayout();
        Assert.Equal(new Vector2(60, 24), box.Rect.Size);

        text.Value = "abc def ghij";
        ui.Ui.UpdateLayout();
        Assert.Equal(new Vector2(120, 24), box.Rect.Size);
    }

    [Fact]
    public void Layout_element_priority_and_largest_value_decide()
    {
        var ui = new UiFixture();
        var box = ui.Box(ui.Root, "b", 0, 0, 10, 10);
        var img = box.SceneObject.AddComponent<Image>();
        img.Sprite = new Moravel.Engine.Rendering.Sprite(new Moravel.Engine.Rendering.Texture("t", 64, 32));
        Assert.Equal(64, LayoutUtility.GetPreferredSize(box, 0));
        var le = box.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = 20; // priority 1 beats the image
        le.MinWidth = 30;       // preferred is never below min
        Assert.Equal(30, LayoutUtility.GetPreferredSize(box, 0));
        Assert.Equal(32, LayoutUtility.GetPreferredSize(box, 1)); // element leaves height to the image
    }

    [Fact]
    public void A_screen_resize_relays_out_stretched_groups_and_a_settled_layout_is_not_rebuilt_again()
    {
        var ui = new UiFixture();
        var list = RectTransform.Create(ui.Root.SceneObject, "list");
        list.Stretch();
        var v = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildForceExpandHeight = false;
        var content = RectTransform.Create(list.SceneObject, "content");
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var h = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        var a = Child(content, "a", 10, 30);
        var label = RectTransform.Create(content.SceneObject, "label");
        var text = label.SceneObject.AddComponent<Text>();
        text.FontSize = 10;
        text.Value = string.Join(" ", Enumerable.Repeat("word", 40)); // wraps: its height follows the width
        ui.Draw();
        Assert.Equal(800, content.Rect.Width);
        var tallAtWide = content.Rect.Height;

        ui.Ui.ScreenSize = new Vector2(400, 600);
        ui.Ui.UpdateLayout();
        Assert.Equal(400, content.Rect.Width);
        Assert.True(content.Rect.Height > tallAtWide, $"{content.Rect.Height} > {tallAtWide}");
        Assert.Equal(400, a.Rect.Width + label.Rect.Width, 3);

        var rebuilds = ui.Ui.LayoutRebuildCount;
        ui.Ui.UpdateLayout();
        ui.Ui.UpdateLayout();
        Assert.Equal(rebuilds, ui.Ui.LayoutRebuildCount);
    }
}
