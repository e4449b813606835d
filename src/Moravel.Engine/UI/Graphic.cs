using Moravel.Engine.Rendering;

namespace Moravel.Engine.UI;

/// <summary>Base of everything drawn on a canvas: a colour, a rectangle and whether the pointer can hit it.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    /// <summary>The colour the graphic is tinted with (multiplied by group alpha and control state).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>When true the pointer stops at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint set by a control for its state (normal, hovered, pressed, disabled).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public RectTransform RectTransform => _rect ??= RectTransform.Of(SceneObject);

    /// <summary>The colour drawn, before group alpha.</summary>
    public Color EffectiveColor => Color * StateTint;

    /// <summary>Draws the graphic in its screen rectangle.</summary>
    internal abstract void Draw(UiDrawContext ctx, in RectF screenRect, float alpha);

    protected internal override void OnActivated() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected internal override void OnDeactivated() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
}

/// <summary>Everything a graphic needs while drawing.</summary>
internal sealed class UiDrawContext
{
    public ICanvasRenderer Renderer = null!;
    public ITextMeasurer Measurer = null!;
}

/// <summary>A picture or a plain (optionally rounded) panel: sprite, tint, fill and nine-slice.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            var sizeChanged = _sprite?.Size != value?.Size;
            _sprite = value;
            if (sizeChanged && SceneObject != null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        }
    }

    public ImageDrawMode Type { get; set; } = ImageDrawMode.Simple;

    /// <summary>From 0 to 1, for <see cref="ImageDrawMode.Filled"/>.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    private float _fill = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Corner radius in own units for a panel without a sprite.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Colour effect: 1 draws the colours as they are, 0 in grey (kept in sixteenths).</summary>
    public float Saturation
    {
        get => _saturation;
        set => _saturation = Math.Clamp(value, 0f, 1f);
    }

    private float _saturation = 1f;

    /// <summary>Colour effect: the colour <see cref="FilterStrength"/> blends the image towards (its shape kept).</summary>
    public Color FilterColor { get; set; } = Color.White;

    /// <summary>Colour effect: 0 (none) to 1 (the image's shape filled with <see cref="FilterColor"/>).</summary>
    public float FilterStrength
    {
        get => _filter;
        set => _filter = Math.Clamp(value, 0f, 1f);
    }

    private float _filter;

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => _sprite?.Size.X ?? 0;
    public float PreferredHeight => _sprite?.Size.Y ?? 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    internal override void Draw(UiDrawContext ctx, in RectF screenRect, float alpha)
    {
        var c = EffectiveColor;
        c = c with { A = c.A * alpha };
        if (c.A <= 0) return;
        if (Type == ImageDrawMode.Filled && _fill <= 0) return;
        var scale = RectTransform.WorldScale.X;
        var sprite = _sprite;
        if (_saturation < 1f)
        {
            if (sprite != null) sprite = SpriteColorEffects.Saturated(sprite, _saturation);
            else c = SpriteColorEffects.Saturate(c, _saturation);
        }
        if (_filter > 0 && sprite == null)
        {
            c = Color.Lerp(c, FilterColor with { A = c.A }, _filter);
        }
        ctx.Renderer.DrawSprite(new SpriteDraw(sprite, screenRect, c, Type, _fill, FillMethod, CornerRadius * scale, scale));
        if (_filter > 0 && sprite != null)
        {
            // The filter colour laid over the picture's own shape: the picture shows through by 1 - strength.
            var over = FilterColor with { A = FilterColor.A * _filter * c.A };
            ctx.Renderer.DrawSprite(new SpriteDraw(SpriteColorEffects.Silhouette(sprite), screenRect, over, Type, _fill, FillMethod,
                CornerRadius * scale, scale));
        }
    }
}
