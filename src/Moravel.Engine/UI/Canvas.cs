using System.Numerics;

namespace Moravel.Engine.UI;

/// <summary>How a canvas turns the screen size into its scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is one pixel times <see cref="Canvas.ScaleFactor"/> as set.</summary>
    ConstantPixelSize,

    /// <summary>The scale follows the screen against <see cref="Canvas.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>How <see cref="CanvasScaleMode.ScaleWithScreenSize"/> fits the reference resolution to the screen.</summary>
public enum CanvasScreenMatch
{
    /// <summary>Matches the width, the height or a blend of both by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>
    /// The whole reference fits: the scale is the smaller of the width and height ratios, and the canvas grows past
    /// the reference along the other axis (a landscape window gets a wider canvas of the reference's height).
    /// </summary>
    Expand,
}

/// <summary>Where a canvas stands.</summary>
public enum CanvasRenderMode
{
    /// <summary>Covers the screen.</summary>
    ScreenOverlay,

    /// <summary>
    /// A rectangle of its own size whose pivot follows the screen point of the canvas object's world position
    /// through a camera (health bars, damage numbers, map point widgets). Hidden while behind the camera.
    /// </summary>
    WorldAnchored,
}

/// <summary>
/// The root of a user-interface tree, drawn over the 3D worlds. Root canvases are drawn in order of
/// <see cref="SortOrder"/>, then in scene order. Its rectangle covers the screen in canvas units.
/// </summary>
public sealed class Canvas : Component
{
    private float _scaleFactor = 1f;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenOverlay;

    /// <summary>The camera of a world-anchored canvas; the main camera when unset.</summary>
    public Rendering.Camera? WorldCamera { get; set; }

    /// <summary>
    /// For a world-anchored canvas: when above 0, the scale is multiplied by this distance over the distance to
    /// the camera (nearer looks bigger); 0 keeps a constant size on screen.
    /// </summary>
    public float ReferenceDistance { get; set; }

    /// <summary>False while a world-anchored canvas is behind its camera (or has none); it is then neither drawn nor hit.</summary>
    public bool IsVisible { get; private set; } = true;

    /// <summary>Distance from the camera of a world-anchored canvas, for drawing farther ones first.</summary>
    public float Depth { get; private set; }

    /// <summary>Screen size that the templates were made for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>How the reference resolution is fitted to the screen.</summary>
    public CanvasScreenMatch ScreenMatch { get; set; } = CanvasScreenMatch.MatchWidthOrHeight;

    /// <summary>With <see cref="CanvasScreenMatch.MatchWidthOrHeight"/>: 0 matches the width, 1 the height; between, a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order are drawn later (on top) and receive the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>When false the pointer ignores this canvas (its ray caster is switched off).</summary>
    public bool RaycastEnabled { get; set; } = true;

    /// <summary>Screen pixels per canvas unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    /// <summary>The canvas's own rectangle.</summary>
    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>True when no canvas stands above this one.</summary>
    public bool IsRoot => SceneObject.Parent?.GetComponentInParent<Canvas>() == null;

    /// <summary>The scale factor this canvas would use for a screen size.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || RenderMode == CanvasRenderMode.WorldAnchored || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return _scaleFactor;
        var lw = MathF.Log2(Math.Max(screen.X, 1) / ReferenceResolution.X);
        var lh = MathF.Log2(Math.Max(screen.Y, 1) / ReferenceResolution.Y);
        if (ScreenMatch == CanvasScreenMatch.Expand) return MathF.Pow(2, Math.Min(lw, lh));
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }

    // The pivot's place (canvas space, Y up) and the scale of a world-anchored canvas.
    internal (Vector2 Anchor, float Scale) ProjectAnchor(Vector2 screen)
    {
        var cam = WorldCamera ?? Engine.Cameras.Main;
        if (cam == null || !cam.IsActiveAndEnabled)
        {
            IsVisible = false;
            return (new Vector2(-1e6f, -1e6f), ScaleFactor);
        }
        var v = cam.WorldToViewportPoint(Transform.Position);
        Depth = v.Z;
        IsVisible = v.Z > cam.NearClip;
        var scale = ScaleFactor;
        if (ReferenceDistance > 0 && v.Z > 1e-3f) scale *= ReferenceDistance / v.Z;
        return (new Vector2(v.X * screen.X, (1 - v.Y) * screen.Y), scale);
    }

    /// <summary>The scale factor in use for the current screen.</summary>
    public float CurrentScaleFactor => ComputeScaleFactor(Engine.Ui.ScreenSize);

    protected internal override void OnActivated()
    {
        var rt = RectTransform;
        Engine.Ui.Register(this);
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnDeactivated()
    {
        Engine.Ui.Unregister(this);
    }
}

/// <summary>Alpha, interactivity and pointer blocking for an object and everything below it; values multiply down the tree.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, controls below do not react (they still block the pointer).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the pointer passes through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When true, groups above this one are not taken into account.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>False when an active group on the object or above it is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        // Indexed: enumerating the read-only list through its interface would allocate on every check, and buttons
        // check this each time their tint is set.
        for (var p = o; p != null; p = p.Parent)
        {
            var components = p.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
