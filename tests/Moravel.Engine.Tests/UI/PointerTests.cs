using System.Numerics;
using Moravel.Engine.UI;

namespace Moravel.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void The_topmost_element_takes_the_click_and_the_labels_on_a_button_pass_it_up()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var below = ui.ButtonAt(ui.Root, "below", 0, 0, 200, 200);
        var above = ui.ButtonAt(ui.Root, "above", 50, 50, 100, 100);
        var label = ui.Box(above.GetComponent<RectTransform>()!, "label", 0, 0, 100, 100).SceneObject.AddComponent<Text>();
        label.RaycastTarget = true;
        below.OnClick.AddListener(() => clicks.Add("below"));
        above.OnClick.AddListener(() => clicks.Add("above"));

        ui.Tap(100, 100); // over both: the later sibling is on top
        ui.Tap(10, 10);   // only the lower one
        ui.Tap(300, 300); // nothing
        Assert.Equal(new[] { "above", "below" }, clicks);
        Assert.True(ui.Ui.IsPointerOverUi(new Vector2(100, 100)));
        Assert.False(ui.Ui.IsPointerOverUi(new Vector2(300, 300)));
    }

    [Fact]
    public void A_non_interactable_group_blocks_without_clicking_and_a_non_blocking_one_lets_the_pointer_through()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var below = ui.ButtonAt(ui.Root, "below", 0, 0, 200, 200);
        below.OnClick.AddListener(() => clicks.Add("below"));
        var screen = ui.Box(ui.Root, "screen", 0, 0, 200, 200);
        var group = screen.SceneObject.AddComponent<CanvasGroup>();
        var inner = ui.ButtonAt(screen, "inner", 0, 0, 100, 100);
        inner.OnClick.AddListener(() => clicks.Add("inner"));

        group.Interactable = false;
        ui.Tap(50, 50);
        Assert.Empty(clicks);
        Assert.False(inner.IsInteractable());

        group.BlocksRaycasts = false;
        ui.Tap(50, 50);
        Assert.Equal(new[] { "below" }, clicks);

        group.BlocksRaycasts = true;
        group.Interactable = true;
        ui.Tap(50, 50);
        inner.Interactable = false;
        ui.Tap(50, 50);
        Assert.Equal(new[] { "below", "inner" }, clicks);
    }

    [Fact]
    public void A_canvas_with_its_ray_caster_off_is_ignored()
    {
        var ui = new UiFixture();
        var b = ui.ButtonAt(ui.Root, "b", 0, 0, 100, 100);
        var clicked = 0;
        b.OnClick.AddListener(() => clicked++);
        ui.Canvas.RaycastEnabled = false;
        ui.Tap(50, 50);
        Assert.Equal(0, clicked);
        Assert.False(ui.Ui.IsPointerOverUi(new Vector2(50, 50)));
    }

    [Theory]
    [InlineData(0, 8, true)]   // within the threshold: still a tap
    [InlineData(6, 6, false)]  // 8.49 px: a drag
    [InlineData(0, 30, false)]
    public void A_press_that_moves_beyond_the_threshold_is_not_a_tap(float dx, float dy, bool clicks)
    {
        var ui = new UiFixture();
        var b = ui.ButtonAt(ui.Root, "b", 0, 0, 200, 200);
        var clicked = 0;
        b.OnClick.AddListener(() => clicked++);
        ui.Input(50, 50, true);
        ui.Input(50 + dx, 50 + dy, true);
        ui.Input(50, 50, false); // back over the start: still no click after a drag
        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    [Fact]
    public void Release_elsewhere_is_no_click()
    {
        var ui = new UiFixture();
        var a = ui.ButtonAt(ui.Root, "a", 0, 0, 100, 100);
        var b = ui.ButtonAt(ui.Root, "b", 104, 0, 100, 100);
        var clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        b.OnClick.AddListener(() => clicks++);
        ui.Input(98, 50, true);
        ui.Input(106, 50, false); // moved 8 px onto the other button
        Assert.Equal(0, clicks);
    }

    private static (UiFixture ui, ScrollRect scroll, RectTransform content, Button first) ScrollList()
    {
        var ui = new UiFixture();
        var view = ui.Box(ui.Root, "view", 0, 0, 200, 100);
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Inertia = false;
        var content = ui.Box(view, "content", 0, 0, 200, 0);
        var v = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = view;
        Button? first = null;
        for (var i = 0; i < 10; i++)
        {
            var cell = RectTransform.Create(content.SceneObject, "cell" + i);
            cell.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
            cell.SceneObject.AddComponent<Image>();
            var b = cell.SceneObject.AddComponent<Button>();
            first ??= b;
        }
        ui.Ui.UpdateLayout();
        return (ui, scroll, content, first!);
    }

    [Fact]
    public void Dragging_a_cell_scrolls_the_list_within_bounds_instead_of_clicking()
    {
        var (ui, scroll, content, first) = ScrollList();
        var clicked = 0;
        first.OnClick.AddListener(() => clicked++);
        Assert.Equal(500, content.Rect.Height);
        Assert.Equal(1, scroll.VerticalNormalizedPosition);

        ui.Input(100, 40, true);
        ui.Input(100, 30, true);
        ui.Input(100, 0, true);   // 40 px up
        ui.Input(100, 0, false);
        Assert.Equal(0, clicked);
        Assert.Equal(-40, content.ScreenRect.Y);

        ui.Input(100, 90, true);
        ui.Input(100, -900, true); // far past the end: stops at the bottom
        ui.Input(100, -900, false);
        Assert.Equal(-400, content.ScreenRect.Y);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);

        ui.Tap(100, 10); // the first cell is scrolled away: a tap reaches the visible one
        Assert.Equal(0, clicked);
        scroll.VerticalNormalizedPosition = 1;
        ui.Tap(100, 10);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void Wheel_scrolls_the_list_under_the_pointer_and_nothing_elsewhere()
    {
        var (ui, scroll, content, _) = ScrollList();
        ui.Input(100, 50, false, wheel: -1); // towards the user: further down the list
        Assert.Equal(-100, content.ScreenRect.Y);
        ui.Input(500, 50, false, wheel: -1);
        Assert.Equal(-100, content.ScreenRect.Y);
        ui.Input(100, 50, false, wheel: 5);
        Assert.Equal(0, content.ScreenRect.Y);

        scroll.Enabled = false; // scrolling off
        ui.Input(100, 50, false, wheel: -1);
        Assert.Equal(0, content.ScreenRect.Y);
    }

    [Fact]
    public void Normalised_position_and_clipping_of_the_list()
    {
        var (ui, scroll, content, _) = ScrollList();
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(-200, content.ScreenRect.Y);

        var r = ui.Draw();
        Assert.Contains("clip 0,0,200,100", r.Calls);
        Assert.Equal("pop", r.Calls[^1]);
        // The viewport and the two cells inside it; the rest are culled.
        Assert.Equal(1 + 2, r.Sprites.Count);

        // Pointer below the viewport does not reach the clipped-away cells.
        Assert.Null(ui.Ui.Raycast(new Vector2(100, 150)));
    }

    [Fact]
    public void Inertia_keeps_the_content_moving_after_a_fast_drag_and_slows_down()
    {
        var (ui, scroll, content, _) = ScrollList();
        scroll.Inertia = true;
        ui.Input(100, 90, true);
        ui.Host.Step();
        ui.Input(100, 70, true);
        ui.Host.Step();
        ui.Input(100, 50, true);
        ui.Host.Step();
        ui.Input(100, 50, false);
        var afterDrag = content.ScreenRect.Y;
        ui.Host.Step(5);
        var later = content.ScreenRect.Y;
        Assert.True(later < afterDrag, $"{later} < {afterDrag}");
        ui.Host.Step(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Toggles_in_a_group_switch_each_other_and_can_be_set_silently()
    {
        var ui = new UiFixture();
        var group = ui.Root.SceneObject.AddComponent<ToggleGroup>();
        var events = new List<string>();
        Toggle Make(string name, float x)
        {
            var t = ui.Panel(ui.Root, name, x, 0, 50, 50).SceneObject.AddComponent<Toggle>();
            t.Group = group;
            t.OnValueChanged.AddListener(v => events.Add($"{name}={v}"));
            return t;
        }
        var a = Make("a", 0);
        var b = Make("b", 100);
        ui.Tap(10, 10);
        ui.Tap(110, 10);
        ui.Tap(110, 10); // switching off the only one is not allowed
        Assert.Equal(new[] { "a=True", "a=False", "b=True" }, events);
        a.SetIsOnWithoutNotify(true);
        Assert.False(b.IsOn);
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void Slider_follows_the_pointer()
    {
        var ui = new UiFixture();
        var s = ui.Panel(ui.Root, "s", 100, 0, 200, 20).SceneObject.AddComponent<Slider>();
        s.MinValue = 0;
        s.MaxValue = 10;
        s.WholeNumbers = true;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        ui.Input(150, 10, true);
        ui.Input(250, 10, true);
        ui.Input(900, 10, true);
        ui.Input(900, 10, false);
        Assert.Equal(new[] { 3f, 8, 10 }, values);
    }
}

public class EngineInputRoutingTests
{
    [Fact]
    public void Engine_input_drives_the_controls_and_answers_the_pointer_over_ui_question()
    {
        var ui = new UiFixture();
        ui.Ui.FollowEngineInput = true;
        var b = ui.ButtonAt(ui.Root, "b", 0, 0, 100, 100);
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var input = ui.Engine.Input;

        input.OnPointer(new Vector2(50, 50), true);
        input.OnPointer(new Vector2(50, 50), false); // both between two frames
        ui.Host.Step();
        Assert.Equal(1, clicks);

        input.OnPointer(new Vector2(50, 50), true);
        ui.Host.Step();
        Assert.True(input.IsPointerOverUi);
        input.OnPointer(new Vector2(300, 300), false);
        ui.Host.Step();
        Assert.False(input.IsPointerOverUi);
        Assert.Equal(1, clicks);
    }
}

public class NestedScrollTests
{
    [Theory]
    [InlineData(-40, 2, "strip")] // mostly sideways: the horizontal strip
    [InlineData(3, -40, "list")]  // mostly up: passed on to the vertical list
    public void A_drag_goes_to_the_nearest_scroll_view_that_scrolls_that_way(float dx, float dy, string expected)
    {
        var ui = new UiFixture();
        var list = ui.Box(ui.Root, "list", 0, 0, 200, 200);
        list.SceneObject.AddComponent<Image>();
        var listScroll = list.SceneObject.AddComponent<ScrollRect>();
        var listContent = ui.Box(list, "listContent", 0, 0, 200, 1000);
        listScroll.Content = listContent;
        listScroll.Inertia = false;

        var strip = ui.Box(listContent, "strip", 0, 0, 200, 100);
        strip.SceneObject.AddComponent<Image>();
        var stripScroll = strip.SceneObject.AddComponent<ScrollRect>();
        stripScroll.Horizontal = true;
        stripScroll.Vertical = false;
        stripScroll.Inertia = false;
        var stripContent = ui.Box(strip, "stripContent", 0, 0, 1000, 100);
        stripScroll.Content = stripContent;

        ui.Input(100, 50, true);
        ui.Input(100 + dx, 50 + dy, true);
        ui.Input(100 + dx, 50 + dy, false);
        var moved = stripContent.AnchoredPosition.X != 0 ? "strip" : listContent.AnchoredPosition.Y != 0 ? "list" : "none";
        Assert.Equal(expected, moved);
    }

    [Theory]
    // inner scroll view               content size   the wheel moves
    [InlineData(true, false, 1000, 100, "strip")] // a sideways strip alone under a list that cannot move
    [InlineData(true, false, 1000, 100, "list", true)] // a sideways strip inside a long list: the list
    [InlineData(false, true, 200, 50, "list", true)] // a short list inside a long list: the long one
    [InlineData(false, true, 200, 400, "inner", true)] // a long list inside a long list: the inner one
    public void The_wheel_reaches_the_nearest_scroll_view_that_can_move(bool horizontal, bool vertical, float w, float h, string expected,
        bool longOuter = false)
    {
        var ui = new UiFixture();
        var list = ui.Box(ui.Root, "list", 0, 0, 200, 200);
        list.SceneObject.AddComponent<Image>();
        var listScroll = list.SceneObject.AddComponent<ScrollRect>();
        var listContent = ui.Box(list, "listContent", 0, 0, 200, longOuter ? 1000 : 200);
        listScroll.Content = listContent;
        listScroll.Inertia = false;

        var inner = ui.Box(listContent, "inner", 0, 0, 200, 100);
        inner.SceneObject.AddComponent<Image>();
        var innerScroll = inner.SceneObject.AddComponent<ScrollRect>();
        (innerScroll.Horizontal, innerScroll.Vertical, innerScroll.Inertia) = (horizontal, vertical, false);
        var innerContent = ui.Box(inner, "innerContent", 0, 0, w, h);
        innerScroll.Content = innerContent;
        var row = ui.Box(innerContent, "row", 0, 0, 100, 40);
        row.SceneObject.AddComponent<Image>();

        ui.Input(50, 20, false, wheel: -1);
        var moved = innerContent.AnchoredPosition != Vector2.Zero ? (horizontal ? "strip" : "inner")
            : listContent.AnchoredPosition.Y != 0 ? "list" : "none";
        Assert.Equal(expected, moved);
    }
}
