using System.Numerics;

namespace Moravel.Engine.MonoGame;

/// <summary>The outline of a radially filled rectangle: a pie from the top centre, clockwise.</summary>
internal static class RadialFill
{
    /// <summary>
    /// Points on the rectangle's edge from the start of the sweep to its end, including every corner passed,
    /// so that a fan from the centre through them covers exactly the filled part.
    /// </summary>
    public static List<Vector2> Outline(RectF rect, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        var hw = rect.Width / 2;
        var hh = rect.Height / 2;
        var end = amount * MathF.Tau;
        var corner = MathF.Atan2(hw, hh);
        var angles = new List<float> { 0f };
        foreach (var a in new[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner })
            if (a < end) angles.Add(a);
        angles.Add(end);
        var c = rect.Center;
        var points = new List<Vector2>(angles.Count);
        foreach (var a in angles)
        {
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            points.Add(c + d * MathF.Min(tx, ty));
        }
        return points;
    }
}
