using Moravel.Engine.Rendering;

namespace Moravel.Engine.UI;

/// <summary>One laid-out run: text in one style at a place relative to the label's top-left corner (Y down).</summary>
public readonly record struct LaidRun(string Text, float X, float Y, string Font, float Size, Color? Color);

/// <summary>The result of laying out a label: its runs and the size of the text block.</summary>
public sealed class TextLayoutResult
{
    public List<LaidRun> Runs { get; } = new();

    /// <summary>Width of the widest line.</summary>
    public float Width { get; internal set; }

    /// <summary>Height of all lines (before truncation).</summary>
    public float Height { get; internal set; }

    public int LineCount { get; internal set; }

    /// <summary>Font size used (differs from the label's when auto-size chose another).</summary>
    public float FontSize { get; internal set; }

    /// <summary>Per line: its left edge and the runs it holds (for the caret).</summary>
    internal List<(float X, int FirstRun, int RunCount)> Lines { get; } = new();

    /// <summary>True when a word had to be broken inside to fit the width.</summary>
    internal bool BrokeWord { get; set; }
}

/// <summary>What shapes a label's layout.</summary>
public readonly record struct TextLayoutSettings(
    string Font,
    float Size,
    float LineSpacing,
    bool Wrap,
    bool TruncateVertically,
    TextAnchor Alignment);

/// <summary>
/// Font names for styled text: a family's regular face is named "Family-Regular" (or just "Family"); its bold,
/// italic and bold-italic faces are "Family-Bold", "Family-Italic" and "Family-BoldItalic".
/// </summary>
public static class FontStyleNames
{
    private const string RegularSuffix = "-Regular";

    public static string Resolve(string font, bool bold, bool italic)
    {
        if (!bold && !italic) return font;
        var family = font.EndsWith(RegularSuffix, StringComparison.OrdinalIgnoreCase) ? font[..^RegularSuffix.Length] : font;
        return family + (bold && italic ? "-BoldItalic" : bold ? "-Bold" : "-Italic");
    }
}

/// <summary>Breaks styled spans into lines (wrapping at spaces, breaking over-long words) and places them in a rectangle.</summary>
public static class TextLayouter
{
    private readonly record struct Piece(string Text, int Style, float Width, bool Space);

    /// <summary>Lays out spans in a rectangle of the given size (own units).</summary>
    public static TextLayoutResult Layout(IReadOnlyList<TextSpan> spans, in TextLayoutSettings s, ITextMeasurer m,
        float rectWidth, float rectHeight)
    {
        var result = new TextLayoutResult { FontSize = s.Size };
        var lineHeight = m.LineHeight(s.Font, s.Size) * s.LineSpacing;
        var maxWidth = s.Wrap ? Math.Max(0, rectWidth) : float.PositiveInfinity;
        var lines = new List<List<Piece>> { new() };
        var widths = new List<float> { 0 };
        var wrapped = new List<bool> { false }; // the line began at a wrap, not at a line break

        for (var si = 0; si < spans.Count; si++)
        {
            var span = spans[si];
            var font = FontStyleNames.Resolve(s.Font, span.Bold, span.Italic);
            var text = span.Text;
            var i = 0;
            while (i < text.Length)
            {
                var ch = text[i];
                if (ch == '\n')
                {
                    lines.Add(new List<Piece>());
                    widths.Add(0);
                    wrapped.Add(false);
                    i++;
                    continue;
                }
                if (ch == '\r') { i++; continue; }
                var start = i;
                var space = char.IsWhiteSpace(ch);
                while (i < text.Length && text[i] != '\n' && text[i] != '\r' && char.IsWhiteSpace(text[i]) == space) i++;
                var piece = text.Substring(start, i - start);
                var w = m.Measure(piece, font, s.Size).X;
                var line = lines[^1];
                if (space)
                {
                    if (line.Count == 0 && wrapped[^1]) continue; // no leading space after a wrap
                    line.Add(new Piece(piece, si, w, true));
                    widths[^1] += w;
                    continue;
                }
                if (widths[^1] + w > maxWidth && HasWord(line))
                {
                    TrimTrailingSpaces(line, widths);
                    lines.Add(new List<Piece>());
                    widths.Add(0);
                    wrapped.Add(true);
                    line = lines[^1];
                }
                if (w > maxWidth && line.Count == 0)
                {
                    // Break an over-long word between characters.
                    result.BrokeWord = true;
                    var from = 0;
                    while (from < piece.Length)
                    {
                        var take = 1;
                        while (from + take < piece.Length && m.Measure(piece.Substring(from, take + 1), font, s.Size).X <= maxWidth) take++;
                        var part = piece.Substring(from, take);
                        var pw = m.Measure(part, font, s.Size).X;
                        lines[^1].Add(new Piece(part, si, pw, false));
                        widths[^1] += pw;
                        from += take;
                        if (from < piece.Length)
                        {
                            lines.Add(new List<Piece>());
                            widths.Add(0);
                            wrapped.Add(true);
                        }
                    }
                    continue;
                }
                line.Add(new Piece(piece, si, w, false));
                widths[^1] += w;
            }
        }

        result.LineCount = lines.Count;
        result.Height = lines.Count * lineHeight;
        var maxLine = 0f;
        for (var li = 0; li < lines.Count; li++) maxLine = Math.Max(maxLine, widths[li]);
        result.Width = maxLine;

        var shown = lines.Count;
        if (s.TruncateVertically && lineHeight > 0)
            shown = Math.Min(lines.Count, (int)MathF.Floor((rectHeight + 0.01f) / lineHeight));
        var blockHeight = shown * lineHeight;
        var top = (rectHeight - blockHeight) * s.Alignment.FromTop();
        var hAlign = s.Alignment.Horizontal();
        for (var li = 0; li < shown; li++)
        {
            var x = (rectWidth - widths[li]) * hAlign;
            var y = top + li * lineHeight;
            var first = result.Runs.Count;
            var line = lines[li];
            var pi = 0;
            while (pi < line.Count)
            {
                var style = line[pi].Style;
                var runX = x;
                var sb = new System.Text.StringBuilder();
                while (pi < line.Count && line[pi].Style == style)
                {
                    sb.Append(line[pi].Text);
                    x += line[pi].Width;
                    pi++;
                }
                var span = spans[style];
                result.Runs.Add(new LaidRun(sb.ToString(), runX, y, FontStyleNames.Resolve(s.Font, span.Bold, span.Italic), s.Size, span.Color));
            }
            result.Lines.Add(((rectWidth - widths[li]) * hAlign, first, result.Runs.Count - first));
        }
        return result;
    }

    /// <summary>The largest whole font size in [min, max] whose layout fits the rectangle; min when none fits.</summary>
    public static TextLayoutResult LayoutBestFit(IReadOnlyList<TextSpan> spans, TextLayoutSettings s, ITextMeasurer m,
        float rectWidth, float rectHeight, int minSize, int maxSize)
    {
        if (maxSize < minSize) maxSize = minSize;
        int lo = minSize, hi = maxSize;
        TextLayoutResult? best = null;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var r = Layout(spans, s with { Size = mid, TruncateVertically = false }, m, rectWidth, rectHeight);
            var fits = r.Height <= rectHeight + 0.01f && r.Width <= rectWidth + 0.01f && !r.BrokeWord;
            if (fits) { best = r; lo = mid + 1; }
            else hi = mid - 1;
        }
        var size = best?.FontSize ?? minSize;
        return Layout(spans, s with { Size = size }, m, rectWidth, rectHeight);
    }

    private static bool HasWord(List<Piece> line)
    {
        foreach (var p in line)
            if (!p.Space) return true;
        return false;
    }

    private static void TrimTrailingSpaces(List<Piece> line, List<float> widths)
    {
        while (line.Count > 0 && line[^1].Space)
        {
            widths[^1] -= line[^1].Width;
            line.RemoveAt(line.Count - 1);
        }
    }
}
