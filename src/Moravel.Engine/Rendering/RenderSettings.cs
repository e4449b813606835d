namespace Moravel.Engine.Rendering;

/// <summary>Scene-wide drawing settings: fog, ambient light and the colour behind every camera.</summary>
public sealed class RenderSettings
{
    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Exponential-squared fog density per world unit.</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>Light that reaches every surface regardless of the lights.</summary>
    public Color AmbientColor { get; set; } = new(0.35f, 0.37f, 0.42f);

    /// <summary>The frame is cleared to this before the cameras draw (what shows where no camera clears).</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>
    /// The distance range over which a linear fog matches this exponential-squared fog closely enough:
    /// it starts at the camera and is nearly opaque (about 98 %) at the end.
    /// </summary>
    public (float Start, float End) LinearFogRange()
    {
        var d = FogDensity > 1e-6f ? FogDensity : 1e-6f;
        return (0f, 2f / d);
    }
}
