/*
 * Builds a box around points and answers border-inclusive containment and overlap tests, so boxes
 * that only touch still intersect.
 */
using System.Numerics;

namespace Moravel.Engine.Maps.Geometry;

/// <summary>An axis-aligned box on the ground plane.</summary>
public readonly record struct Bounds2(Vector2 Min, Vector2 Max)
{
    /// <summary>
    /// An empty span gives Min at positive and Max at negative infinity, an inverted box that
    /// contains no point.
    /// </summary>
    public static Bounds2 Of(ReadOnlySpan<Vector2> points)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Bounds2(min, max);
    }

    public Bounds2 Expanded(float by) => new(Min - new Vector2(by), Max + new Vector2(by));

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public bool Intersects(Bounds2 o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y;
}
