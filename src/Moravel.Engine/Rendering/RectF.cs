/*
 * Keeps a corner and a size and derives the edges from them; containment is half-open, and
 * rectangles that only touch do not overlap.
 */
using System.Numerics;

namespace Moravel.Engine;

/// <summary>An axis-aligned rectangle in pixels; Y grows downwards on the screen.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public RectF Intersect(RectF o)
    {
        var l = Math.Max(Left, o.Left);
        var t = Math.Max(Top, o.Top);
        var r = Math.Min(Right, o.Right);
        var b = Math.Min(Bottom, o.Bottom);
        // Without this case a gap would give a negative size: X spans 0–10 and 15–20 give l = 15,
        // r = 10, hence width 0.
        return r <= l || b <= t ? new RectF(l, t, 0, 0) : new RectF(l, t, r - l, b - t);
    }

    public bool Overlaps(RectF o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;
}
