/*
 * Pure functions that reshape a progress value, holding no state. The SmoothStart curves raise t
 * to a power and so begin slowly, the SmoothStop curves mirror them to end slowly, and the
 * SmoothStep curves crossfade from the first kind to the second. Clamping is off by default, so a
 * t outside [0, 1] extrapolates.
 */
namespace Moravel.Game.Core.Ui;

/// <summary>Easing curves over a parameter t in [0, 1]; with <c>clamp01</c> t is clamped to [0, 1] first.</summary>
public static class MathUtil
{
    /// <summary>
    /// NaN fails both comparisons and comes back unchanged even when clamping.
    /// </summary>
    private static float Prepare(float t, bool clamp01) => clamp01 ? (t < 0f ? 0f : t > 1f ? 1f : t) : t;

    /// <summary>t itself.</summary>
    public static float Lerp(float t, bool clamp01 = false) => Prepare(t, clamp01);

    /// <summary>One full sine period over [0, 1]: sin(2πt).</summary>
    public static float SinLerp(float t, bool clamp01 = false) => MathF.Sin(2f * MathF.PI * Prepare(t, clamp01));

    public static float SmoothStart2(float t, bool clamp01 = false) { t = Prepare(t, clamp01); return t * t; }

    /// <summary>
    /// Unclamped, an odd power keeps the sign: −0.5 gives −0.125, where SmoothStart2 gives 0.25.
    /// </summary>
    public static float SmoothStart3(float t, bool clamp01 = false) { t = Prepare(t, clamp01); return t * t * t; }

    public static float SmoothStart4(float t, bool clamp01 = false) { t = Prepare(t, clamp01); return t * t * t * t; }

    public static float SmoothStart5(float t, bool clamp01 = false) { t = Prepare(t, clamp01); return t * t * t * t * t; }

    /// <summary>
    /// SmoothStart2 turned about the centre: 0.5 gives 1 − 0.25 = 0.75. Unclamped, t = 1.5 falls
    /// back to 0.75, while SmoothStop3 climbs to 1.125.
    /// </summary>
    public static float SmoothStop2(float t, bool clamp01 = false) { var u = 1f - Prepare(t, clamp01); return 1f - u * u; }

    public static float SmoothStop3(float t, bool clamp01 = false) { var u = 1f - Prepare(t, clamp01); return 1f - u * u * u; }

    public static float SmoothStop4(float t, bool clamp01 = false) { var u = 1f - Prepare(t, clamp01); return 1f - u * u * u * u; }

    public static float SmoothStop5(float t, bool clamp01 = false) { var u = 1f - Prepare(t, clamp01); return 1f - u * u * u * u * u; }

    /// <summary>b × weightB + a × (1 − weightB); <paramref name="t"/> and <paramref name="clamp01"/> have no effect.</summary>
    public static float Mix(float a, float b, float weightB, float t = 0f, bool clamp01 = false) => b * weightB + a * (1f - weightB);

    /// <summary>b × t + a × (1 − t).</summary>
    public static float Crossfade(float a, float b, float t, bool clamp01 = false)
    {
        t = Prepare(t, clamp01);
        // Only t is ever clamped; a and b may have any range.
        return b * t + a * (1f - t);
    }

    /// <summary>
    /// Clamping happens once here, so the nested calls leave it off. For t = 0.25: 0.4375 × 0.25 +
    /// 0.0625 × 0.75 = 0.15625.
    /// </summary>
    public static float SmoothStep2(float t, bool clamp01 = false) { t = Prepare(t, clamp01); return Crossfade(SmoothStart2(t), SmoothStop2(t), t); }

    /// <summary>
    /// The blend reduces to 3t² − 2t³, as it does for SmoothStep2.
    /// </summary>
    public static float SmoothStep3(float t, bool clamp01 = false) { t = Prepare(t, clamp01); return Crossfade(SmoothStart3(t), SmoothStop3(t), t); }

    public static float SmoothStep4(float t, bool clamp01 = false) { t = Prepare(t, clamp01); return Crossfade(SmoothStart4(t), SmoothStop4(t), t); }

    /// <summary>
    /// Passes through 0.5 at t = 0.5, the mean of 0.03125 and 0.96875.
    /// </summary>
    public static float SmoothStep5(float t, bool clamp01 = false) { t = Prepare(t, clamp01); return Crossfade(SmoothStart5(t), SmoothStop5(t), t); }
}
