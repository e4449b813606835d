using Moravel.Engine;

namespace Moravel.Game.Map;

/// <summary>
/// Opens the round gap in the fog of war: its radius follows the interaction range. The unit enabled last sizes
/// the gap; disabling or destroying that unit leaves no unit until another is enabled.
/// </summary>
public sealed class FowUnit : Component
{
    /// <summary>The map, whose interaction range sizes the gap.</summary>
    public MapController? mapController;

    /// <summary>The gap's radius in world units.</summary>
    public float radius = 10f;

    /// <summary>A distance term that widens the fully clear inner part.</summary>
    public float edgeSharpness;

    /// <summary>The edge term and radius for an interaction range.</summary>
    public static (float EdgeSharpness, float Radius) ForRange(int range)
    {
        float e = range < 75 ? 75f : (range - 75) * 4.5f + 75f;
        return (e, MathF.Max(e * 0.2f, 0f) + 125f);
    }

    protected override void OnActivated() => FowScript.avatarFowUnit = this;

    // Only the unit that sizes the gap gives it up: an old unit going away must not close a newer unit's gap.
    protected override void OnDeactivated()
    {
        if (ReferenceEquals(FowScript.avatarFowUnit, this)) FowScript.avatarFowUnit = null;
    }

    protected override void OnDestroyed() => OnDeactivated();

    protected override void OnFrame()
    {
        int range = mapController?.GetEnemyInteractionRange() ?? MapController.BaseInteractionRange;
        (edgeSharpness, radius) = ForRange(range);
    }
}
