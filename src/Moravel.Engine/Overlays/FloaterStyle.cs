namespace Moravel.Engine.Overlays;

/// <summary>How a floating text looks and moves: it pops in, rises and fades over its duration.</summary>
public sealed record FloaterStyle
{
    public string Font { get; init; } = "Lato-Black";
    public float Size { get; init; } = 26f;
    public Color Color { get; init; } = new(1f, 0.86f, 0.25f);
    public Color OutlineColor { get; init; } = new(0.18f, 0.08f, 0.04f, 0.9f);

    /// <summary>Outline thickness in pixels (0: none).</summary>
    public float Outline { get; init; } = 2f;

    public float Duration { get; init; } = 0.9f;

    /// <summary>Pixels the text rises over its duration.</summary>
    public float Rise { get; init; } = 56f;

    /// <summary>Extra scale at the start of the pop (0.6: starts 60 % larger, settles at 1).</summary>
    public float Pop { get; init; } = 0.6f;

    /// <summary>Part of the duration (at the end) over which it fades.</summary>
    public float FadePart { get; init; } = 0.4f;

    /// <summary>When true it fades in and out along a sine (opacity clamp01(2 sin(π t)) over its life t, 0 to 1)
    /// instead of fading out over <see cref="FadePart"/>.</summary>
    public bool SineFade { get; init; }

    /// <summary>World units the text's point rises over its duration, evenly (beside the eased <see cref="Rise"/> on the screen).</summary>
    public float WorldRise { get; init; }

    public static FloaterStyle Default { get; } = new();
}
