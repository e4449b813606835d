using System.Numerics;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.UI;

/// <summary>
/// A label: text in a named font and size, nine-way alignment, wrapping, vertical truncation, line spacing,
/// auto-size between a minimum and a maximum, and (when <see cref="RichText"/> is on) colour, bold and italic
/// tags. The layout is cached until the text, the font settings, the rectangle size or the measurer change.
/// Turn <see cref="RichText"/> off for text that players wrote, so that it shows exactly as typed.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private string _font = DefaultFont;
    private float _fontSize = 14;
    private bool _autoSize;
    private int _minSize = 10, _maxSize = 40;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private bool _wrap = true;
    private bool _truncate;
    private bool _rich = true;

    // Cache.
    private TextLayoutResult? _layout;
    private Vector2 _layoutSize;
    private ITextMeasurer? _layoutMeasurer;
    private List<TextSpan>? _spans;
    private TextLayoutResult? _unwrapped;
    private ITextMeasurer? _unwrappedMeasurer;
    private TextLayoutResult? _measured;
    private float _measuredWidth;
    private ITextMeasurer? _measuredMeasurer;

    /// <summary>The font of new labels: the regular face shipped with the game.</summary>
    public const string DefaultFont = "Lato-Regular";

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _text;
        set => SetLayoutProperty(ref _text, value ?? "");
    }

    public string Font { get => _font; set => SetLayoutProperty(ref _font, value ?? DefaultFont); }
    public float FontSize { get => _fontSize; set => SetLayoutProperty(ref _fontSize, value); }

    /// <summary>When on, the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits is used.</summary>
    public bool AutoSize { get => _autoSize; set => SetLayoutProperty(ref _autoSize, value); }
    public int MinSize { get => _minSize; set => SetLayoutProperty(ref _minSize, value); }
    public int MaxSize { get => _maxSize; set => SetLayoutProperty(ref _maxSize, value); }
    public TextAnchor Alignment { get => _alignment; set => SetLayoutProperty(ref _alignment, value); }
    public float LineSpacing { get => _lineSpacing; set => SetLayoutProperty(ref _lineSpacing, value); }

    /// <summary>True: lines wrap at the rectangle's width; false: they overflow it.</summary>
    public bool Wrap { get => _wrap; set => SetLayoutProperty(ref _wrap, value); }

    /// <summary>True: lines below the rectangle are not shown; false: they overflow it.</summary>
    public bool TruncateVertically { get => _truncate; set => SetLayoutProperty(ref _truncate, value); }

    /// <summary>When off, tags are shown as typed.</summary>
    public bool RichText { get => _rich; set => SetLayoutProperty(ref _rich, value); }

    /// <summary>The text without tags (what a reader sees).</summary>
    public string PlainText => _rich ? UI.RichText.StripTags(_text) : _text;

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => Unwrapped(Measurer).Width;
    public float PreferredHeight => Measured(Measurer, RectTransform.Rect.Width).Height;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    private ITextMeasurer Measurer => Engine.Ui.TextMeasurer;

    /// <summary>The layout for the label's current rectangle.</summary>
    public TextLayoutResult GetLayout() => GetLayout(Measurer, RectTransform.Rect.Size);

    internal TextLayoutResult GetLayout(ITextMeasurer m, Vector2 size)
    {
        if (_layout != null && _layoutSize == size && _layoutMeasurer == m) return _layout;
        _spans ??= UI.RichText.Parse(_text, _rich);
        var settings = new TextLayoutSettings(_font, _fontSize, _lineSpacing, _wrap, _truncate, _alignment);
        _layout = _autoSize
            ? TextLayouter.LayoutBestFit(_spans, settings, m, size.X, size.Y, _minSize, _maxSize)
            : TextLayouter.Layout(_spans, settings, m, size.X, size.Y);
        _layoutSize = size;
        _layoutMeasurer = m;
        return _layout;
    }

    // The layout at a width with unbounded height, for the preferred height; kept apart from the drawn layout.
    private TextLayoutResult Measured(ITextMeasurer m, float width)
    {
        if (_measured != null && _measuredWidth == width && _measuredMeasurer == m) return _measured;
        _spans ??= UI.RichText.Parse(_text, _rich);
        _measured = TextLayouter.Layout(_spans, new TextLayoutSettings(_font, _fontSize, _lineSpacing, _wrap, false, TextAnchor.UpperLeft), m, width, 0);
        _measuredWidth = width;
        _measuredMeasurer = m;
        return _measured;
    }

    private TextLayoutResult Unwrapped(ITextMeasurer m)
    {
        if (_unwrapped != null && _unwrappedMeasurer == m) return _unwrapped;
        _spans ??= UI.RichText.Parse(_text, _rich);
        _unwrapped = TextLayouter.Layout(_spans, new TextLayoutSettings(_font, _fontSize, _lineSpacing, false, false, TextAnchor.UpperLeft), m, 0, 0);
        _unwrappedMeasurer = m;
        return _unwrapped;
    }

    /// <summary>Horizontal position (own units from the left edge) of the gap before character <paramref name="index"/> of a one-line text.</summary>
    public float CaretX(int index)
    {
        var m = Measurer;
        var layout = GetLayout();
        var lineX = layout.Lines.Count > 0 ? layout.Lines[0].X : (RectTransform.Rect.Width * _alignment.Horizontal());
        var shown = PlainText;
        index = Math.Clamp(index, 0, shown.Length);
        return lineX + (index == 0 ? 0 : m.Measure(shown[..index], _font, layout.FontSize).X);
    }

    internal override void Draw(UiDrawContext ctx, in RectF screenRect, float alpha)
    {
        if (_text.Length == 0) return;
        var layout = GetLayout(ctx.Measurer, RectTransform.Rect.Size);
        var scale = RectTransform.WorldScale;
        var own = EffectiveColor;
        foreach (var (_, first, count) in layout.Lines)
        {
            // Glyph advances are whole pixels at the drawn size, so a run's drawn width is not its laid-out width
            // times the scale: each run after a line's first starts where the one before it really ends, or a
            // coloured word would sit a few pixels off its neighbours.
            var x = 0f;
            for (var i = first; i < first + count; i++)
            {
                var run = layout.Runs[i];
                var size = run.Size * scale.Y;
                if (i == first) x = screenRect.X + run.X * scale.X;
                var drawnX = x;
                if (i + 1 < first + count) x += ctx.Measurer.Measure(run.Text, run.Font, size).X;
                var c = run.Color is { } rc ? rc with { A = rc.A * own.A } : own;
                c = c with { A = c.A * alpha };
                if (c.A <= 0) continue;
                ctx.Renderer.DrawText(new TextRunDraw(run.Text, new Vector2(drawnX, screenRect.Y + run.Y * scale.Y), run.Font, size, c));
            }
        }
    }

    private void SetLayoutProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _layout = null;
        _unwrapped = null;
        _measured = null;
        _spans = null;
        if (SceneObject != null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }
}
