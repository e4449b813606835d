namespace Moravel.Engine.Animation;

/// <summary>
/// The kinds of movement a procedural figure can perform. A clip names one; the figure poses itself for it
/// from the clip's phase.
/// </summary>
public enum FigureMotion
{
    Idle,
    Walk,
    Run,
    Strike,
    Spit,
    Cast,
    Hit,
    Death,
    Prone,
    Aim,
    Shoot,
    Throw,
}

/// <summary>
/// One animation clip as the game's tables know it: a name, a length in seconds, the moment its blow lands
/// (negative for none), whether it loops and the figure motion it plays.
/// </summary>
public sealed record AnimationClipInfo(string Name, float Length, float ImpactTime = -1f, bool Loop = false,
    FigureMotion Motion = FigureMotion.Idle)
{
    /// <summary>True when the clip has an impact moment inside its length.</summary>
    public bool HasImpact => ImpactTime >= 0f && ImpactTime <= Length;

    /// <summary>The clip's length, never zero (a zero-length clip counts as one frame long).</summary>
    public float SafeLength => Length > 1e-4f ? Length : 1e-4f;
}
