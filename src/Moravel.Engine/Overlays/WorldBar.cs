using System.Numerics;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.Overlays;

/// <summary>
/// A small bar over something in the world (a health bar): it follows its <see cref="Target"/> (its own object
/// unless set) on the screen through the main camera, drawn after the world and before the screen's canvases.
/// Sizes are screen pixels. A trail shows the fill it came down from and eases after it.
/// </summary>
public sealed class WorldBar : Component
{
    /// <summary>What the bar follows; its own object when null (an attachment point such as a figure's "head").</summary>
    public Transform? Target { get; set; }

    /// <summary>Offset from the target in world units.</summary>
    public Vector3 WorldOffset { get; set; }

    /// <summary>Offset on the screen in pixels (y down), after projecting.</summary>
    public Vector2 ScreenOffset { get; set; } = new(0, -14);

    /// <summary>Width and height in pixels at <see cref="ReferenceDistance"/>.</summary>
    public Vector2 Size { get; set; } = new(64, 9);

    /// <summary>Distance at which the bar has its <see cref="Size"/>; farther bars shrink. 0 keeps the size.</summary>
    public float ReferenceDistance { get; set; }

    private float _fill = 1f;

    /// <summary>How full the bar is, 0 to 1.</summary>
    public float Fill
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Where the trail stands, 0 to 1; it eases towards <see cref="Fill"/> when falling behind.</summary>
    public float TrailFill { get; set; } = 1f;

    /// <summary>Fraction of the gap the trail closes per second.</summary>
    public float TrailSpeed { get; set; } = 2.5f;

    public Color FillColor { get; set; } = new(0.86f, 0.24f, 0.2f);

    /// <summary>The fill colour when the bar is nearly empty (below a third); null to keep one colour.</summary>
    public Color? LowFillColor { get; set; }

    public Color TrailColor { get; set; } = new(1f, 0.88f, 0.6f);
    public Color BackColor { get; set; } = new(0.12f, 0.1f, 0.1f, 0.75f);
    public Color BorderColor { get; set; } = new(0.05f, 0.04f, 0.04f, 0.9f);

    /// <summary>Border thickness in pixels (0: none).</summary>
    public float Border { get; set; } = 1.5f;

    public bool Visible { get; set; } = true;

    /// <summary>When true the bar only shows while it is not full.</summary>
    public bool HideWhenFull { get; set; }

    /// <summary>When true only the <see cref="Icons"/> show, without the bar itself (a bar kept out of sight for now).</summary>
    public bool IconsOnly { get; set; }

    /// <summary>Small pictures drawn left of the bar (kinds, states), each a square of the bar's height × <see cref="IconScale"/>.</summary>
    public IReadOnlyList<Sprite>? Icons { get; set; }

    /// <summary>An icon's side over the bar's height.</summary>
    public float IconScale { get; set; } = 1.7f;

    /// <summary>Sets the fill without a trail (a healed or new bar).</summary>
    public void ResetFill(float fill)
    {
        Fill = fill;
        TrailFill = Fill;
    }

    protected internal override void OnActivated() => Engine.WorldOverlays.Add(this);

    protected internal override void OnDeactivated() => Engine.WorldOverlays.Remove(this);

    protected internal override void OnFrame()
    {
        if (TrailFill < Fill) TrailFill = Fill;
        else if (TrailFill > Fill)
            TrailFill = MathF.Max(Fill, TrailFill - (TrailFill - Fill + 0.02f) * MathF.Min(1f, TrailSpeed * Engine.Time.DeltaTime));
    }

    /// <summary>The world point the bar hangs from.</summary>
    public Vector3 AnchorPoint => (Target ?? Transform).Position + WorldOffset;
}
