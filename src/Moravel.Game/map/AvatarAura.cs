using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Map;

/// <summary>A ring under the avatar that grows from nothing to 22 units every 6 seconds and fades out as it grows.</summary>
public sealed class AvatarAura : Component
{
    public const float Period = 6f;
    public const float MaxScale = 22f;

    public MeshRenderer? meshRenderer;

    /// <summary>Phase shift in seconds, so that several rings pulse apart.</summary>
    public float offset;

    /// <summary>The ring's scale and alpha at an engine time.</summary>
    public static (float Scale, float Alpha) At(double time, float offset)
    {
        float p = (float)((time + offset) % Period / Period);
        float s = MathF.Min(p * p, 1f);
        return (MaxScale * s, 1f - s);
    }

    protected override void OnFrame()
    {
        if (meshRenderer?.Material is not { } m) return;
        var (scale, alpha) = At(Engine.Time.Time, offset);
        Transform.LocalScale = new Vector3(scale);
        var tint = m.Tint;
        m.Tint = tint with { A = alpha };
    }
}
