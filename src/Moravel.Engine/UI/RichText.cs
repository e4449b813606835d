using System.Globalization;

namespace Moravel.Engine.UI;

/// <summary>A piece of text in one style: colour (null = the label's own), bold and italic.</summary>
public readonly record struct TextSpan(string Text, Color? Color, bool Bold, bool Italic);

/// <summary>
/// Splits text with the tags <c>&lt;color=name&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>,
/// <c>&lt;/color&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;/b&gt;</c>, <c>&lt;i&gt;</c> and <c>&lt;/i&gt;</c> into styled spans.
/// Anything else that looks like a tag (an unknown name or colour, a closing tag with nothing open, a
/// missing '&gt;') is kept as literal text; a tag left open runs to the end. Text between <c>&lt;noparse&gt;</c>
/// and <c>&lt;/noparse&gt;</c> is drawn as it stands, tags included: <see cref="Literal"/> wraps text that someone
/// typed (a name, a description) so that it can stand among tags without ever being read as one.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex("00ffff"), ["cyan"] = Hex("00ffff"), ["black"] = Hex("000000"), ["blue"] = Hex("0000ff"),
        ["brown"] = Hex("a52a2a"), ["darkblue"] = Hex("0000a0"), ["fuchsia"] = Hex("ff00ff"), ["magenta"] = Hex("ff00ff"),
        ["green"] = Hex("008000"), ["grey"] = Hex("808080"), ["gray"] = Hex("808080"), ["lightblue"] = Hex("add8e6"),
        ["lime"] = Hex("00ff00"), ["maroon"] = Hex("800000"), ["navy"] = Hex("000080"), ["olive"] = Hex("808000"),
        ["orange"] = Hex("ffa500"), ["purple"] = Hex("800080"), ["red"] = Hex("ff0000"), ["silver"] = Hex("c0c0c0"),
        ["teal"] = Hex("008080"), ["white"] = Hex("ffffff"), ["yellow"] = Hex("ffff00"),
    };

    /// <summary>The spans of <paramref name="text"/>; with <paramref name="rich"/> false the whole text is one literal span.</summary>
    public static List<TextSpan> Parse(string text, bool rich)
    {
        var spans = new List<TextSpan>();
        if (!rich || text.IndexOf('<') < 0)
        {
            if (text.Length > 0) spans.Add(new TextSpan(text, null, false, false));
            return spans;
        }

        var colors = new List<Color>();
        int bold = 0, italic = 0;
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), colors.Count > 0 ? colors[^1] : null, bold > 0, italic > 0));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<' && string.CompareOrdinal(text, i, NoParseOpen, 0, NoParseOpen.Length) == 0)
            {
                var end = text.IndexOf(NoParseClose, i + NoParseOpen.Length, StringComparison.Ordinal);
                var stop = end < 0 ? text.Length : end;
                sb.Append(text, i + NoParseOpen.Length, stop - i - NoParseOpen.Length);
                i = end < 0 ? text.Length : end + NoParseClose.Length;
                continue;
            }
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                var nextOpen = text.IndexOf('<', i + 1);
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag, colors, ref bold, ref italic, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return spans;
    }

    private const string NoParseOpen = "<noparse>";
    private const string NoParseClose = "</noparse>";

    /// <summary>
    /// <paramref name="text"/> in a form that rich text draws exactly as typed: every '&lt;' stays a character.
    /// A closing <c>&lt;/noparse&gt;</c> inside the text is split so that it cannot end the literal run early.
    /// </summary>
    public static string Literal(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOf('<') < 0) return text;
        return NoParseOpen + text.Replace(NoParseClose, "<" + NoParseClose + NoParseOpen + "/noparse>", StringComparison.Ordinal) + NoParseClose;
    }

    /// <summary>The text without its tags (what is shown).</summary>
    public static string StripTags(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var s in Parse(text, true)) sb.Append(s.Text);
        return sb.ToString();
    }

    /// <summary>A colour from a tag value: a palette name or "#RRGGBB"/"#RRGGBBAA".</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        return Named.TryGetValue(value, out color);
    }

    private static bool TryApply(string tag, List<Color> colors, ref int bold, ref int italic, Action flush)
    {
        switch (tag)
        {
            case "b": flush(); bold++; return true;
            case "i": flush(); italic++; return true;
            case "/b":
                if (bold == 0) return false;
                flush(); bold--; return true;
            case "/i":
                if (italic == 0) return false;
                flush(); italic--; return true;
            case "/color":
                if (colors.Count == 0) return false;
                flush(); colors.RemoveAt(colors.Count - 1); return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal) && TryParseColor(tag[6..], out var c))
        {
            flush();
            colors.Add(c);
            return true;
        }
        return false;
    }

    private static Color Hex(string s)
    {
        var v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
