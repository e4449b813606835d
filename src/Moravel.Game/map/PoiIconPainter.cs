/*
 * Draws map badges in code, pixel by pixel, from shapes described as signed distances. Glyph turns
 * an icon into a list of shapes, and Paint measures each pixel centre against the badge's circles
 * and those shapes. Cover turns each distance into a soft-edged coverage, and Blend layers the
 * colours with it. Badge space runs from -1 to 1 on both axes with Y up, and glyph shapes use the
 * same axes at a reduced scale. Colours stay premultiplied until the bytes are written.
 */
using Moravel.Engine;
using System.Numerics;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Map;

/// <summary>The glyphs of the point-of-interest icons.</summary>
public enum PoiIcon
{
    Horde, Horde2, Horde3, Endless, Raiders, Box, Fishing, RadioTower, Bunker, WatchTower,
    OnlyFast, OnlyTank, OnlyLaw, OnlyCrippled, OnlyInfected, OnlyRandom, OnlyDogs, Trash, OnlyWater, Trader, Boss,
}

/// <summary>
/// Paints a round badge for a kind of point into a texture: a disc in the kind's main colour, a ring in its light
/// colour and the kind's glyph in the light colour, anti-aliased, on a transparent background (straight alpha).
/// </summary>
public static class PoiIconPainter
{
    /// <summary>
    /// Width and height in pixels. The shapes are measured in badge units, so another size changes
    /// the sharpness and not the layout.
    /// </summary>
    public const int Size = 128;

    private abstract record Shape
    {
        /// <summary>
        /// Signed distance from p to the outline: negative inside, zero on the edge, positive
        /// outside. Cover relies on this sign and on true lengths near the edge for an even,
        /// one-pixel soft border.
        /// </summary>
        public abstract float Distance(Vector2 p);
    }

    private sealed record Disc(float X, float Y, float R) : Shape
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, new(X, Y)) - R;
    }

    /// <summary>
    /// R is the radius of the band's middle line and W half its thickness: R 0.2 with W 0.07 fills
    /// radii 0.13 to 0.27.
    /// </summary>
    private sealed record Ring(float X, float Y, float R, float W) : Shape
    {
        public override float Distance(Vector2 p) => MathF.Abs(Vector2.Distance(p, new(X, Y)) - R) - W;
    }

    /// <summary>
    /// Hw and Hh are half the width and half the height, measured from the centre at X, Y.
    /// </summary>
    private sealed record Rect(float X, float Y, float Hw, float Hh, float AngleDeg = 0) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var d = p - new Vector2(X, Y);
            // Turning the point back by the angle lets the rest treat the rectangle as upright;
            // with Y up, a positive angle turns it counter-clockwise.
            float a = -AngleDeg * MathF.PI / 180f;
            d = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
            var q = new Vector2(MathF.Abs(d.X) - Hw, MathF.Abs(d.Y) - Hh);
            // The first term is the distance outside the box, the second the depth inside, and one
            // of them is zero. At the centre of a 0.2 by 0.14 half-size box, q is (-0.2, -0.14)
            // and the result is -0.14, the way to the nearest side.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0);
        }
    }

    private sealed record Segment(float Ax, float Ay, float Bx, float By, float R) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var a = new Vector2(Ax, Ay);
            var ba = new Vector2(Bx, By) - a;
            // The nearest place along the line, as a fraction from 0 to 1. The clamp gives the
            // stroke round ends of radius R. The two ends must differ, or this divides by zero.
            float h = Math.Clamp(Vector2.Dot(p - a, ba) / ba.LengthSquared(), 0, 1);
            return Vector2.Distance(p - a, ba * h) - R;
        }
    }

    private sealed record Poly(Vector2[] Points) : Shape
    {
        public override float Distance(Vector2 p)
        {
            float d = float.MaxValue;
            bool inside = false;
            // Starting j at the last point closes the outline, so the points need no repeat of the
            // first. Neighbouring points must differ, as the edge length is a divisor.
            for (int i = 0, j = Points.Length - 1; i < Points.Length; j = i++)
            {
                var a = Points[j];
                var b = Points[i];
                var e = b - a;
                float h = Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0, 1);
                d = MathF.Min(d, Vector2.Distance(p - a, e * h));
                // Even-odd test: each edge crossed to the right of p flips the flag, so an odd
                // number of crossings means inside. The first condition skips horizontal edges,
                // which also keeps the division from meeting zero.
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside ? -d : d;
        }
    }

    /// <summary>A shape cut out of the glyph (drawn in the background colour).</summary>
    private sealed record Cut(Shape Inner) : Shape
    {
        /// <summary>
        /// Passes the distance on unchanged; Paint recognises the type and subtracts the coverage
        /// instead of adding it.
        /// </summary>
        public override float Distance(Vector2 p) => Inner.Distance(p);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// s scales the figure and ox, oy move its origin, so several can share a badge. Offsets are
    /// not scaled by s.
    /// </summary>
    private static Shape[] Skull(float s = 1, float ox = 0, float oy = 0) =>
    [
        new Disc(ox, oy + 0.08f * s, 0.36f * s),
        new Rect(ox, oy - 0.24f * s, 0.2f * s, 0.14f * s),
        new Cut(new Disc(ox - 0.14f * s, oy + 0.06f * s, 0.1f * s)),
        new Cut(new Disc(ox + 0.14f * s, oy + 0.06f * s, 0.1f * s)),
        new Cut(new Rect(ox, oy - 0.28f * s, 0.025f * s, 0.09f * s)),
    ];

    /// <summary>
    /// Shapes mostly stay within about 0.5 of the centre. Their order does not matter, because
    /// Paint first joins the solid shapes and then takes the cuts from the whole glyph, including
    /// any neighbouring shape they reach. An icon without a case gets a plain disc.
    /// </summary>
    private static Shape[] Glyph(PoiIcon icon) => icon switch
    {
        PoiIcon.Horde or PoiIcon.OnlyRandom => Skull(1.15f),
        PoiIcon.Horde2 => [.. Skull(0.8f, -0.24f, 0.1f), .. Skull(0.8f, 0.24f, -0.1f)],
        PoiIcon.Horde3 => [.. Skull(0.62f, -0.3f, -0.12f), .. Skull(0.62f, 0.3f, -0.12f), .. Skull(0.62f, 0, 0.22f)],
        PoiIcon.Endless => [new Ring(-0.22f, 0, 0.2f, 0.07f), new Ring(0.22f, 0, 0.2f, 0.07f)],
        PoiIcon.Raiders => [new Ring(0, 0, 0.36f, 0.06f), new Rect(0, 0.4f, 0.05f, 0.16f), new Rect(0, -0.4f, 0.05f, 0.16f),
            new Rect(0.4f, 0, 0.16f, 0.05f), new Rect(-0.4f, 0, 0.16f, 0.05f), new Disc(0, 0, 0.08f)],
        PoiIcon.Box => [new Rect(0, -0.02f, 0.42f, 0.36f), new Cut(new Rect(0, 0.2f, 0.38f, 0.03f)), new Cut(new Rect(-0.1f, -0.05f, 0.03f, 0.22f)),
            new Cut(new Rect(0.1f, -0.05f, 0.03f, 0.22f))],
        PoiIcon.Fishing => [new Poly([V(-0.42f, 0), V(-0.05f, 0.26f), V(0.22f, 0.12f), V(0.22f, -0.12f), V(-0.05f, -0.26f)]),
            new Poly([V(0.16f, 0), V(0.46f, 0.24f), V(0.46f, -0.24f)]), new Cut(new Disc(-0.2f, 0.05f, 0.05f))],
        PoiIcon.RadioTower => [new Poly([V(0, 0.3f), V(0.2f, -0.45f), V(0.1f, -0.45f), V(0, -0.05f), V(-0.1f, -0.45f), V(-0.2f, -0.45f)]),
            new Disc(0, 0.32f, 0.08f), new Segment(-0.3f, 0.5f, -0.38f, 0.3f, 0.04f), new Segment(0.3f, 0.5f, 0.38f, 0.3f, 0.04f),
            new Segment(-0.3f, 0.1f, -0.38f, 0.3f, 0.04f), new Segment(0.3f, 0.1f, 0.38f, 0.3f, 0.04f)],
        PoiIcon.Bunker => [new Disc(0, -0.1f, 0.42f), new Cut(new Rect(0, -0.4f, 0.6f, 0.2f)), new Cut(new Disc(0, -0.16f, 0.18f)),
            new Rect(0, -0.3f, 0.5f, 0.05f)],
        PoiIcon.WatchTower => [new Poly([V(-0.3f, 0.22f), V(0, 0.48f), V(0.3f, 0.22f)]), new Rect(0, 0.12f, 0.24f, 0.08f),
            new Segment(-0.16f, 0.05f, -0.26f, -0.45f, 0.05f), new Segment(0.16f, 0.05f, 0.26f, -0.45f, 0.05f), new Segment(-0.2f, -0.2f, 0.2f, -0.2f, 0.035f)],
        PoiIcon.OnlyFast => [new Poly([V(0.08f, 0.5f), V(-0.28f, -0.04f), V(-0.02f, -0.04f), V(-0.1f, -0.5f), V(0.28f, 0.08f), V(0.02f, 0.08f)])],
        PoiIcon.OnlyTank => [new Poly([V(0, 0.46f), V(0.36f, 0.3f), V(0.3f, -0.1f), V(0, -0.46f), V(-0.3f, -0.1f), V(-0.36f, 0.3f)]),
            new Cut(new Poly([V(0, 0.3f), V(0.2f, 0.2f), V(0.16f, -0.06f), V(0, -0.28f)]))],
        PoiIcon.OnlyLaw => [new Poly(Star(5, 0.46f, 0.2f)), new Cut(new Disc(0, 0, 0.08f))],
        PoiIcon.OnlyCrippled => [new Segment(-0.28f, -0.3f, 0.28f, 0.3f, 0.08f), new Disc(-0.34f, -0.24f, 0.1f), new Disc(-0.22f, -0.38f, 0.1f),
            new Disc(0.34f, 0.24f, 0.1f), new Disc(0.22f, 0.38f, 0.1f)],
        PoiIcon.OnlyInfected => [new Disc(0, 0.22f, 0.16f), new Disc(-0.2f, -0.13f, 0.16f), new Disc(0.2f, -0.13f, 0.16f),
            new Cut(new Disc(0, 0, 0.09f)), new Ring(0, 0, 0.3f, 0.035f)],
        PoiIcon.OnlyDogs => [new Disc(0, -0.14f, 0.2f), new Disc(-0.28f, 0.1f, 0.09f), new Disc(-0.1f, 0.26f, 0.09f),
            new Disc(0.1f, 0.26f, 0.09f), new Disc(0.28f, 0.1f, 0.09f)],
        PoiIcon.Trash => [new Poly([V(-0.3f, 0.2f), V(0.3f, 0.2f), V(0.22f, -0.45f), V(-0.22f, -0.45f)]), new Rect(0, 0.3f, 0.38f, 0.05f),
            new Rect(0, 0.38f, 0.1f, 0.04f), new Cut(new Rect(-0.1f, -0.12f, 0.03f, 0.2f)), new Cut(new Rect(0.1f, -0.12f, 0.03f, 0.2f))],
        PoiIcon.OnlyWater => [new Segment(-0.4f, 0.12f, -0.13f, 0.22f, 0.06f), new Segment(-0.13f, 0.22f, 0.13f, 0.02f, 0.06f),
            new Segment(0.13f, 0.02f, 0.4f, 0.12f, 0.06f), new Segment(-0.4f, -0.18f, -0.13f, -0.08f, 0.06f),
            new Segment(-0.13f, -0.08f, 0.13f, -0.28f, 0.06f), new Segment(0.13f, -0.28f, 0.4f, -0.18f, 0.06f)],
        PoiIcon.Trader => [new Disc(0, 0, 0.4f), new Cut(new Ring(0, 0, 0.3f, 0.03f)), new Cut(new Rect(0, 0, 0.05f, 0.2f)),
            new Cut(new Rect(0, 0.1f, 0.14f, 0.04f)), new Cut(new Rect(0, -0.1f, 0.14f, 0.04f))],
        PoiIcon.Boss => [new Poly([V(-0.42f, -0.28f), V(-0.42f, 0.26f), V(-0.2f, 0.04f), V(0, 0.4f), V(0.2f, 0.04f), V(0.42f, 0.26f), V(0.42f, -0.28f)]),
            new Rect(0, -0.36f, 0.42f, 0.06f), new Cut(new Disc(0, -0.1f, 0.07f))],
        _ => [new Disc(0, 0, 0.3f)],
    };

    private static Vector2[] Star(int points, float outer, float inner)
    {
        var r = new Vector2[points * 2];
        for (int i = 0; i < r.Length; i++)
        {
            // Starts straight up and steps half a point at a time, alternating outer and inner
            // radius. Five points give ten vertices 36 degrees apart, with the tips at even
            // indices.
            float a = MathF.PI / 2 + i * MathF.PI / points;
            float rad = i % 2 == 0 ? outer : inner;
            r[i] = new Vector2(MathF.Cos(a) * rad, MathF.Sin(a) * rad);
        }
        return r;
    }

    /// <summary>The badge texture of <paramref name="icon"/>.</summary>
    public static Texture Paint(PoiIcon icon, Color main, Color light)
    {
        var shapes = Glyph(icon);
        var px = new byte[Size * Size * 4];
        // Width of one pixel in badge units: 2 / 128 = 0.015625.
        float pixel = 2f / Size;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Samples the pixel's centre. Y is flipped because row 0 is the top: it maps to
                // about 0.992.
                var p = new Vector2((x + 0.5f) * pixel - 1, 1 - (y + 0.5f) * pixel);
                float r = p.Length();
                // Badge: outer ring (light) 0.86..0.98, disc (main) inside, soft shadow-free edge.
                float disc = Cover(r - 0.98f, pixel);
                // The band spans radii 0.84 to 0.98, so its outer edge coincides with the disc's.
                float ring = Cover(MathF.Abs(r - 0.91f) - 0.07f, pixel);
                var c = Blend(new Color(0, 0, 0, 0), main, disc);
                c = Blend(c, light, ring);
                float g = 0, cut = 0;
                foreach (var s in shapes)
                {
                    // Dividing the point shrinks the glyph to 0.72, so 0.5 in glyph units lands at
                    // 0.36, about 23 pixels from the centre. Multiplying the distance back keeps
                    // the soft edge one pixel wide.
                    float cov = Cover(s.Distance(p / 0.72f) * 0.72f, pixel);
                    // The maximum joins overlapping shapes without adding their coverage twice.
                    if (s is Cut) cut = MathF.Max(cut, cov);
                    else g = MathF.Max(g, cov);
                }
                g *= 1 - cut;
                // Multiplying by the disc's coverage keeps the glyph from spilling past the
                // badge's rim.
                c = Blend(c, light, g * disc);
                int o = (y * Size + x) * 4;
                // The blend above works in premultiplied colour; the texture holds straight alpha.
                float inv = c.A > 0.0001f ? 1f / c.A : 0f;
                // A rim pixel with coverage 0.5 holds half the colour and alpha 0.5; dividing
                // restores the full colour, which avoids a dark fringe. Where alpha is near zero,
                // inv is 0 and the colour is written as black.
                px[o] = (byte)(Math.Clamp(c.R * inv, 0, 1) * 255);
                px[o + 1] = (byte)(Math.Clamp(c.G * inv, 0, 1) * 255);
                px[o + 2] = (byte)(Math.Clamp(c.B * inv, 0, 1) * 255);
                px[o + 3] = (byte)(Math.Clamp(c.A, 0, 1) * 255);
            }
        }
        return new Texture("poi icon " + icon, Size, Size, px);
    }

    /// <summary>
    /// Coverage falls in a straight line from 1 at half a pixel inside the edge, through 0.5 on it,
    /// to 0 at half a pixel outside.
    /// </summary>
    private static float Cover(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0, 1);

    /// <summary>
    /// Lays over on top with strength t. The alpha of over is not read, so it counts as opaque;
    /// alpha can only grow towards 1 for t from 0 to 1.
    /// </summary>
    private static Color Blend(Color under, Color over, float t) => new(
        under.R + (over.R - under.R) * t, under.G + (over.G - under.G) * t, under.B + (over.B - under.B) * t,
        under.A + (1 - under.A) * t);
}
