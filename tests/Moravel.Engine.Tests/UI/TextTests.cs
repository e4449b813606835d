using System.Numerics;
using Moravel.Engine.UI;

namespace Moravel.Engine.Tests.UI;

public class TextTests
{
    private static string Describe(List<TextSpan> spans) => string.Join("|", spans.Select(s =>
        s.Text + (s.Color is { } c ? "@" + string.Concat(new[] { c.ToBytes().r, c.ToBytes().g, c.ToBytes().b, c.ToBytes().a }.Select(b => b.ToString("X2"))) : "")
        + (s.Bold ? "+b" : "") + (s.Italic ? "+i" : "")));

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<color=red>b</color>c", "a|b@FF0000FF|c")]
    [InlineData("<color=#00FF00>g</color>", "g@00FF00FF")]
    [InlineData("<color=#11223344>x", "x@11223344")] // left open: runs to the end
    [InlineData("<b>B<i>BI</i></b>", "B+b|BI+b+i")]
    [InlineData("<color=red>r<color=blue>b</color>r</color>", "r@FF0000FF|b@0000FFFF|r@FF0000FF")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>")] // unknown colour: literal, closing has nothing to close
    [InlineData("<color=#12345>x", "<color=#12345>x")] // five hex digits
    [InlineData("a</b>c", "a</b>c")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<b", "<b")]
    [InlineData("<<b>x", "<|x+b")]
    [InlineData("<size=40>x</size>", "<size=40>x</size>")] // unsupported tags stay visible
    public void Rich_text_tags_become_styles_and_malformed_ones_stay_literal(string input, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(input, rich: true)));

    [Fact]
    public void Player_text_with_tags_is_shown_literally_when_rich_text_is_off()
    {
        var ui = new UiFixture();
        var rt = ui.Box(ui.Root, "name", 0, 0, 600, 50);
        var label = rt.SceneObject.AddComponent<Text>();
        label.RichText = false;
        label.Color = Color.White;
        label.Value = "<color=red>Bob</color><b>";
        var r = ui.Draw();
        // With tags off the string stays a single run in the label's own colour. The font was not
        // set, so this also pins the default.
        var run = Assert.Single(r.Texts);
        Assert.Equal("<color=red>Bob</color><b>", run.Text);
        Assert.Equal(Color.White, run.Color);
        Assert.Equal("Lato-Regular", run.Font);

        label.RichText = true;
        r = ui.Draw();
        // The tag's red overrides the label's white. The trailing open bold tag has no text after
        // it and so yields no run of its own.
        var styled = Assert.Single(r.Texts);
        Assert.Equal("Bob", styled.Text);
        Assert.Equal(Color.Red, styled.Color);
    }

    [Fact]
    public void Bold_and_italic_runs_use_the_styled_fonts()
    {
        var ui = new UiFixture();
        var label = ui.Box(ui.Root, "l", 0, 0, 600, 50).SceneObject.AddComponent<Text>();
        label.Font = "Lato-Regular";
        label.FontSize = 10;
        label.Value = "a<b>b</b><i>c<b>d</b></i>";
        var r = ui.Draw();
        // Each change of style starts a new run, and the nested bold inside italic needs the
        // combined font.
        Assert.Equal(new[] { "Lato-Regular", "Lato-Bold", "Lato-Italic", "Lato-BoldItalic" }, r.Texts.Select(t => t.Font));
        Assert.Equal("Roboto-Bold", FontStyleNames.Resolve("Roboto", bold: true, italic: false));
        Assert.Equal(new[] { 0f, 5, 10, 15 }, r.Texts.Select(t => t.TopLeft.X)); // 5 units per character at size 10
    }

    // Size 10: 5 per character, 12 per line. Rect 60 × 100 at (50, 20).
    [Theory]
    [InlineData("aaaa bbbb cccc", TextAnchor.UpperLeft, true, "aaaa bbbb@50,20|cccc@50,32")]
    [InlineData("aaaa bbbb cccc", TextAnchor.UpperRight, true, "aaaa bbbb@65,20|cccc@90,32")]
    [InlineData("aaaa bbbb cccc", TextAnchor.MiddleCenter, true, "aaaa bbbb@57.5,58|cccc@70,70")]
    [InlineData("aaaa bbbb cccc", TextAnchor.LowerLeft, true, "aaaa bbbb@50,96|cccc@50,108")]
    [InlineData("aaaa bbbb cccc", TextAnchor.UpperLeft, false, "aaaa bbbb cccc@50,20")] // overflow
    [InlineData("abcdefghijklmnopqrstuvwxy", TextAnchor.UpperLeft, true, "abcdefghijkl@50,20|mnopqrstuvwx@50,32|y@50,44")] // long word broken
    [InlineData("ab\ncd", TextAnchor.UpperLeft, true, "ab@50,20|cd@50,32")]
    [InlineData("ab\n  cd", TextAnchor.UpperLeft, true, "ab@50,20|  cd@50,32")] // spaces after a line break stay
    [InlineData("aaaa bbbb    cccc", TextAnchor.UpperRight, true, "aaaa bbbb@65,20|cccc@90,32")] // spaces at a wrap vanish
    public void Wrapping_and_alignment_place_lines(string text, TextAnchor align, bool wrap, string expected)
    {
        var ui = new UiFixture();
        var label = ui.Box(ui.Root, "l", 50, 20, 60, 100).SceneObject.AddComponent<Text>();
        label.FontSize = 10;
        label.Alignment = align;
        label.Wrap = wrap;
        label.Value = text;
        var r = ui.Draw();
        // Twelve characters of 5 fit in 60, so "aaaa bbbb" (45) stays together and adding " cccc"
        // (70) wraps. Right-aligned, the first line starts at 110 - 45 = 65. Centred, the two
        // lines take 24 of 100, so the first is at 20 + 38 = 58 and 50 + 7.5 = 57.5.
        Assert.Equal(expected, string.Join("|", r.Texts.Select(t => $"{t.Text}@{t.TopLeft.X},{t.TopLeft.Y}")));
    }

    [Fact]
    public void Truncation_and_line_spacing_limit_the_lines_shown()
    {
        var ui = new UiFixture();
        var label = ui.Box(ui.Root, "l", 0, 0, 100, 30).SceneObject.AddComponent<Text>();
        label.FontSize = 10;
        label.Value = "a\nb\nc";
        label.TruncateVertically = true;
        // Two lines take 24 of the 30 units; a third would need 36, so it is left out whole.
        Assert.Equal(new[] { "a", "b" }, ui.Draw().Texts.Select(t => t.Text));
        label.LineSpacing = 2; // 24 per line: one fits
        Assert.Equal(new[] { "a" }, ui.Draw().Texts.Select(t => t.Text));
        label.TruncateVertically = false;
        // Without truncation all three lines are drawn, even those reaching below the 30-unit box.
        Assert.Equal(new[] { 0f, 24, 48 }, ui.Draw().Texts.Select(t => t.TopLeft.Y));
    }

    // Size s: 0.5·s per character, 1.2·s per line.
    [Theory]
    [InlineData("abcd", 200, 40, 33)]                          // height-bound: 1.2 × 33 ≤ 40
    [InlineData("abcdefghij", 100, 100, 20)]                    // width-bound: 10 × 10 ≤ 100
    [InlineData("abcdefghij abcdefghij", 100, 100, 20)]         // wraps into two lines rather than shrinking
    [InlineData("abcdefghijabcdefghijabcdefghij", 20, 10, 10)]  // nothing fits: the minimum
    public void Auto_size_picks_the_largest_fitting_size(string text, float w, float h, int expected)
    {
        var ui = new UiFixture();
        var label = ui.Box(ui.Root, "l", 0, 0, w, h).SceneObject.AddComponent<Text>();
        label.AutoSize = true;
        label.MinSize = 10;
        label.MaxSize = 40;
        label.Value = text;
        // Sizes are whole steps from 10 to 40. For "abcd" size 33 needs 39.6 of the 40 units and
        // 34 would need 40.8. The two-word text stays at 20 because its two lines take only 48 of
        // 100.
        Assert.Equal(expected, label.GetLayout().FontSize);
        Assert.All(ui.Draw().Texts, t => Assert.Equal(expected, t.Size));
    }

    [Fact]
    public void Layout_is_cached_until_text_or_size_changes()
    {
        var ui = new UiFixture();
        var rt = ui.Box(ui.Root, "l", 0, 0, 100, 100);
        var label = rt.SceneObject.AddComponent<Text>();
        label.Value = "hello";
        var first = label.GetLayout();
        // Same compares references, so an equal layout built anew would fail here.
        Assert.Same(first, label.GetLayout());
        label.Color = Color.Red; // colour is applied when drawing
        Assert.Same(first, label.GetLayout());
        // Only the width changes, and "hello" might well lay out the same, but a new size must
        // still drop the cached layout.
        rt.SizeDelta = new Vector2(50, 100);
        var second = label.GetLayout();
        Assert.NotSame(first, second);
        label.Value = "other";
        Assert.NotSame(second, label.GetLayout());
    }
}

/// <summary>Glyph advances rounded to whole units at each size, as real fonts draw them.</summary>
file sealed class WholeUnitMeasurer : Moravel.Engine.Rendering.ITextMeasurer
{
    /// <summary>
    /// MathF.Round takes halves to the even number, so size 7 gives 3.5 and then 4, while size 5
    /// gives 2.5 and then 2.
    /// </summary>
    public Vector2 Measure(string text, string font, float size) => new(text.Length * MathF.Round(size * 0.5f), size * 1.2f);

    public float LineHeight(string font, float size) => size * 1.2f;
}

public class ScaledTextTests
{
    [Fact]
    public void A_scaled_label_draws_each_run_where_the_one_before_it_ends_at_the_drawn_size()
    {
        var ui = new UiFixture();
        var m = new WholeUnitMeasurer();
        // The same measurer goes to the layout here and to the drawing below. UiFixture.Draw would
        // pass its own, so the test calls DrawCanvases itself.
        ui.Ui.TextMeasurer = m;
        var rt = ui.Box(ui.Root, "l", 10, 0, 600, 50);
        rt.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var label = rt.SceneObject.AddComponent<Text>();
        label.FontSize = 14; // 7 units a glyph as laid out, 4 (not 3.5) as drawn at half the size
        label.Alignment = TextAnchor.UpperLeft;
        label.Value = "ab<color=red>cd</color>ef";
        var r = new RecordingRenderer();
        ui.Engine.DrawCanvases(r, m, UiFixture.Screen);
        Assert.Equal(new[] { "ab", "cd", "ef" }, r.Texts.Select(t => t.Text));
        var x = r.Texts.Select(t => t.TopLeft.X).ToArray();
        // Two glyphs are 14 units as laid out, which halves to 7, but are drawn 2 × 4 = 8 wide.
        // Placing runs by the scaled layout would make them overlap by one unit.
        Assert.Equal(x[0] + 8, x[1]);
        Assert.Equal(x[1] + 8, x[2]);
    }
}
