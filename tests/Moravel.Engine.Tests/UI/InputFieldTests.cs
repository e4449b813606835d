using System.Numerics;
using Moravel.Engine.UI;

namespace Moravel.Engine.Tests.UI;

public class InputFieldTests
{
    private static (UiFixture ui, InputField field, Text label) Field(int limit = 0)
    {
        var ui = new UiFixture();
        var rt = ui.Box(ui.Root, "field", 0, 0, 300, 40);
        rt.SceneObject.AddComponent<Image>();
        var field = rt.SceneObject.AddComponent<InputField>();
        var label = ui.Box(rt, "text", 0, 0, 300, 40).SceneObject.AddComponent<Text>();
        var placeholder = ui.Box(rt, "placeholder", 0, 0, 300, 40).SceneObject.AddComponent<Text>();
        placeholder.Value = "Name";
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.CharacterLimit = limit;
        return (ui, field, label);
    }

    [Fact]
    public void Typing_needs_focus_respects_the_limit_and_edits_at_the_caret()
    {
        var (ui, field, label) = Field(limit: 5);
        ui.Input(10, 10, false, text: "ignored");
        Assert.Equal("", field.Text);

        ui.Tap(10, 10);
        Assert.True(field.IsFocused);
        ui.Input(10, 10, false, text: "abc");
        ui.Input(10, 10, false, text: "defg"); // only two fit
        Assert.Equal("abcde", field.Text);
        Assert.Equal("abcde", label.Value);
        Assert.False(field.Placeholder!.SceneObject.ActiveSelf);

        ui.Input(10, 10, false, keys: UiKeys.Left);
        ui.Input(10, 10, false, keys: UiKeys.Backspace);
        Assert.Equal("abce", field.Text);
        ui.Input(10, 10, false, keys: UiKeys.Home);
        ui.Input(10, 10, false, text: "X\n\t");
        Assert.Equal("Xabce", field.Text);
        Assert.Equal(1, field.CaretPosition);

        field.Text = "much too long";
        Assert.Equal("much ", field.Text);
    }

    [Fact]
    public void A_change_handler_may_rewrite_the_text()
    {
        var (ui, field, label) = Field(limit: 10);
        var seen = new List<string>();
        field.OnValueChanged.AddListener(t =>
        {
            seen.Add(t);
            field.Text = new string(t.Where(char.IsLetter).ToArray()).ToUpperInvariant();
        });
        field.ActivateInputField();
        ui.Input(0, 0, false, text: "a1b");
        Assert.Equal("AB", field.Text);
        Assert.Equal("AB", label.Value);
        Assert.Equal(2, field.CaretPosition);
        Assert.Equal(new[] { "a1b", "AB" }, seen);
    }

    [Fact]
    public void Paste_takes_one_line_within_the_limit()
    {
        var (ui, field, _) = Field(limit: 8);
        ui.Ui.Clipboard.SetText("line one\r\nline two");
        field.ActivateInputField();
        field.Text = "ab";
        field.CaretPosition = 1;
        ui.Input(0, 0, false, keys: UiKeys.Paste);
        Assert.Equal("aline ob", field.Text);
        Assert.Equal(7, field.CaretPosition);
    }

    [Fact]
    public void Return_ends_the_edit_and_submits_and_focus_moves_away_on_a_press_elsewhere()
    {
        var (ui, field, label) = Field();
        var events = new List<string>();
        field.OnEndEdit.AddListener(t => events.Add("end " + t));
        field.OnSubmit.AddListener(t => events.Add("submit " + t));
        field.ActivateInputField();
        ui.Input(0, 0, false, text: "hi", keys: UiKeys.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "end hi", "submit hi" }, events);

        ui.Tap(10, 10);
        Assert.True(field.IsFocused);
        ui.Tap(500, 500);
        Assert.False(field.IsFocused);
        Assert.Equal("end hi", events[^1]);
    }

    [Theory]
    [InlineData(false, true)] // the screen drops back under the pointer: the tap still presses its button
    [InlineData(true, false)] // something now lies over the button where it went: the tap is swallowed
    public void A_tap_on_a_button_ends_the_typing_and_reaches_the_button_though_the_raised_screen_drops(bool coverAfterDrop, bool clicked)
    {
        var ui = new UiFixture();
        var screen = ui.Box(ui.Root, "screen", 0, 0, 800, 600);
        var fieldRt = ui.Box(screen, "field", 0, 0, 300, 40);
        fieldRt.SceneObject.AddComponent<Image>();
        var field = fieldRt.SceneObject.AddComponent<InputField>();
        var button = ui.ButtonAt(screen, "search", 100, 300, 200, 60);
        var presses = 0;
        button.OnClick.AddListener(() => presses++);
        var cover = ui.Panel(ui.Root, "cover", 100, 300, 200, 60);
        cover.SceneObject.SetActive(false);
        // While the field is typed in, its screen is lifted 150 pixels (clear of a keyboard); it drops when editing ends.
        field.OnEndEdit.AddListener(_ =>
        {
            screen.AnchoredPosition = Vector2.Zero;
            cover.SceneObject.SetActive(coverAfterDrop);
        });
        ui.Tap(10, 10);
        screen.AnchoredPosition = new Vector2(0, 150);
        ui.Input(0, 0, false, text: "ana");

        ui.Tap(200, 180); // where the lifted button is drawn
        Assert.False(field.IsFocused);
        Assert.Equal("ana", field.Text);
        Assert.Equal(clicked ? 1 : 0, presses);
    }

    [Fact]
    public void Player_text_is_shown_literally_and_draws_a_caret_while_focused()
    {
        var (ui, field, label) = Field();
        field.ActivateInputField();
        ui.Input(0, 0, false, text: "<color=red>x");
        var r = ui.Draw();
        Assert.Contains(r.Texts, t => t.Text == "<color=red>x" && t.Color == Color.White);
        Assert.False(label.RichText);
        // Field background, then the caret after 12 characters of size 14 (7 each).
        Assert.Equal(84, r.Sprites[1].Rect.X);
        Assert.DoesNotContain(r.Texts, t => t.Text == "Name");
    }

    [Fact]
    public void A_disabled_field_takes_no_focus()
    {
        var (ui, field, _) = Field();
        field.Interactable = false;
        ui.Tap(10, 10);
        field.ActivateInputField();
        Assert.False(field.IsFocused);
    }
}
