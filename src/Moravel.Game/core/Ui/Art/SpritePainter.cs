using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Core.Ui.Art;

/// <summary>
/// Draws small textures from signed distance shapes: each pixel is sampled at its centre, and an edge one pixel
/// wide is blended, so the shapes stay smooth at any size the sprite is drawn.
/// </summary>
public sealed class SpritePainter
{
    private readonly Texture _texture;

    public SpritePainter(string name, int width, int height) => _texture = new Texture(name, width, height);

    public int Width => _texture.Width;

    public int Height => _texture.Height;

    /// <summary>
    /// Paints a shape over what is there: <paramref name="distance"/> gives the signed distance of a point to the
    /// shape's edge (negative inside), <paramref name="color"/> the colour at a point inside it.
    /// </summary>
    public SpritePainter Fill(Func<Vector2, float> distance, Func<Vector2, Color> color, float softness = 1f)
    {
        var px = _texture.Pixels;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var coverage = Math.Clamp(0.5f - distance(p) / softness, 0f, 1f);
            if (coverage <= 0) continue;
            var c = color(p);
            Blend(px, (y * Width + x) * 4, c with { A = c.A * coverage });
        }
        return this;
    }

    /// <summary>Paints a shape in one colour.</summary>
    public SpritePainter Fill(Func<Vector2, float> distance, Color color, float softness = 1f) =>
        Fill(distance, _ => color, softness);

    /// <summary>Cuts a shape out of what is there (its alpha falls to nothing inside the shape).</summary>
    public SpritePainter Erase(Func<Vector2, float> distance, float softness = 1f)
    {
        var px = _texture.Pixels;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var coverage = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)) / softness, 0f, 1f);
            if (coverage <= 0) continue;
            var i = (y * Width + x) * 4 + 3;
            px[i] = ToByte(px[i] / 255f * (1 - coverage));
        }
        return this;
    }

    /// <summary>The finished texture (smoothly sampled).</summary>
    public Texture ToTexture()
    {
        _texture.MarkChanged();
        return _texture;
    }

    /// <summary>A sprite of the whole texture, with an optional nine-slice border.</summary>
    public Sprite ToSprite(Vector4 border = default) => new(ToTexture(), border: border, name: _texture.Name);

    // Straight-alpha "over" blend.
    private static void Blend(byte[] px, int i, Color c)
    {
        var da = px[i + 3] / 255f;
        var outA = c.A + da * (1 - c.A);
        if (outA <= 0) return;
        float Mix(float src, byte dst) => (src * c.A + dst / 255f * da * (1 - c.A)) / outA;
        px[i] = ToByte(Mix(c.R, px[i]));
        px[i + 1] = ToByte(Mix(c.G, px[i + 1]));
        px[i + 2] = ToByte(Mix(c.B, px[i + 2]));
        px[i + 3] = ToByte(outA);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}

/// <summary>Signed distances of simple shapes (negative inside), in pixels.</summary>
public static class Shapes
{
    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>A rounded box given by its centre, half size and corner radius.</summary>
    public static float RoundedBox(Vector2 p, Vector2 centre, Vector2 halfSize, float radius)
    {
        var q = Vector2.Abs(p - centre) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>A stroke of the given half thickness from <paramref name="a"/> to <paramref name="b"/>, with round ends.</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float halfThickness)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - halfThickness;
    }

    /// <summary>A convex polygon whose corners are given clockwise or anticlockwise.</summary>
    public static float ConvexPolygon(Vector2 p, IReadOnlyList<Vector2> corners)
    {
        var d = float.MaxValue;
        var inside = true;
        var sign = 0f;
        for (var i = 0; i < corners.Count; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Count];
            var e = b - a;
            var w = p - a;
            var h = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, (w - e * h).Length());
            var cross = e.X * w.Y - e.Y * w.X;
            if (sign == 0) sign = MathF.Sign(cross);
            else if (MathF.Sign(cross) != sign && cross != 0) inside = false;
        }
        return inside ? -d : d;
    }
}
