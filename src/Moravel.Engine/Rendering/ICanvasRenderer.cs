using System.Numerics;

namespace Moravel.Engine.Rendering;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageDrawMode
{
    Simple,
    Sliced,
    Filled,
}

/// <summary>Which way a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>One image to draw on the overlay canvas, in screen pixels.</summary>
public readonly record struct SpriteDraw(
    Sprite? Sprite,
    RectF Rect,
    Color Tint,
    ImageDrawMode Mode = ImageDrawMode.Simple,
    float FillAmount = 1f,
    FillMethod FillMethod = FillMethod.Horizontal,
    float CornerRadius = 0f,
    float SliceScale = 1f);

/// <summary>One run of text in one font, size and colour, placed with its baseline-independent top-left corner.</summary>
public readonly record struct TextRunDraw(string Text, Vector2 TopLeft, string Font, float Size, Color Color);

/// <summary>
/// What the user-interface toolkit draws through: the rendering backend implements it on the GPU, tests
/// record the calls. All coordinates are screen pixels with the origin at the top left.
/// </summary>
public interface ICanvasRenderer
{
    /// <summary>Restricts later draws to the intersection of the current clip and <paramref name="rect"/>.</summary>
    void PushClip(RectF rect);

    void PopClip();

    /// <summary>Draws an image; without a sprite it fills the rectangle with the tint (rounded when asked).</summary>
    void DrawSprite(in SpriteDraw draw);

    void DrawText(in TextRunDraw run);
}

/// <summary>Measures text for layout. The backend measures with the real fonts; tests use a fixed-width fake.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of a single line of <paramref name="text"/>.</summary>
    Vector2 Measure(string text, string font, float size);

    /// <summary>Distance between two baselines at line spacing 1.</summary>
    float LineHeight(string font, float size);
}
