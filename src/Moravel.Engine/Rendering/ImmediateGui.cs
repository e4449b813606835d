using System.Numerics;

namespace Moravel.Engine.Rendering;

/// <summary>
/// Immediate-mode drawing for <see cref="Component.OnImmediateGui"/> handlers: rectangles, images and text,
/// forwarded to the canvas renderer the host binds while those handlers run. Outside that pass (or in a
/// headless run without a renderer) the calls do nothing, so handlers need no checks.
/// </summary>
public sealed class ImmediateGui
{
    private readonly Engine _engine;
    private ICanvasRenderer? _canvas;

    internal ImmediateGui(Engine engine) => _engine = engine;

    /// <summary>True while a renderer is bound (inside the host's immediate-mode pass).</summary>
    public bool IsDrawing => _canvas != null;

    /// <summary>The renderer bound for the current pass (null outside it), for toolkits that draw on their own.</summary>
    public ICanvasRenderer? Canvas => _canvas;

    /// <summary>
    /// Measures text with the fonts the host draws with; set by the host once and usable at any time (layout
    /// runs outside the drawing pass too). Null in a headless run.
    /// </summary>
    public ITextMeasurer? TextMeasurer { get; set; }

    /// <summary>The screen size in pixels.</summary>
    public Vector2 ScreenSize => new(_engine.Application.ScreenWidth, _engine.Application.ScreenHeight);

    /// <summary>
    /// Binds a renderer and runs every <see cref="Component.OnImmediateGui"/> handler, then unbinds it, even
    /// when a handler throws.
    /// </summary>
    public void Run(ICanvasRenderer canvas) => Run(canvas, null);

    /// <summary>As <see cref="Run(ICanvasRenderer)"/>, for the handlers of one <see cref="ImmediateGuiLayer"/> only.</summary>
    public void Run(ICanvasRenderer canvas, ImmediateGuiLayer? layer)
    {
        _canvas = canvas;
        try
        {
            _engine.RunImmediateGui(layer);
        }
        finally
        {
            _canvas = null;
        }
    }

    /// <summary>A filled rectangle, rounded when <paramref name="cornerRadius"/> is positive.</summary>
    public void DrawRect(RectF rect, Color color, float cornerRadius = 0f) =>
        _canvas?.DrawSprite(new SpriteDraw(null, rect, color, CornerRadius: cornerRadius));

    /// <summary>An image stretched over <paramref name="rect"/>, tinted.</summary>
    public void DrawImage(Sprite sprite, RectF rect, Color tint) => _canvas?.DrawSprite(new SpriteDraw(sprite, rect, tint));

    public void DrawSprite(in SpriteDraw draw) => _canvas?.DrawSprite(draw);

    /// <summary>One line of text with its top left at <paramref name="topLeft"/>.</summary>
    public void DrawText(string text, Vector2 topLeft, string font, float size, Color color) =>
        _canvas?.DrawText(new TextRunDraw(text, topLeft, font, size, color));

    /// <summary>The size of a line of text; zero without a <see cref="TextMeasurer"/>.</summary>
    public Vector2 MeasureText(string text, string font, float size) => TextMeasurer?.Measure(text, font, size) ?? Vector2.Zero;

    public void PushClip(RectF rect) => _canvas?.PushClip(rect);

    public void PopClip() => _canvas?.PopClip();
}
