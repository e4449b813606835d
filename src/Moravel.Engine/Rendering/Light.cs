using System.Numerics;

namespace Moravel.Engine.Rendering;

/// <summary>A directional light (the sun): it shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>How dark shadows are, 0 to 1; kept for the game's settings, shadows are not drawn yet.</summary>
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>The world direction the light travels in.</summary>
    public Vector3 Direction => Transform.Forward;
}
