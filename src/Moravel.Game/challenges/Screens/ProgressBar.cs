/*
 * Turns a fraction into the fill's right anchor, so the fill follows the width of its track with
 * no width arithmetic. Create builds both images and wires the fill before it sets Value, because
 * the setter does nothing but store the number while the fill is null.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui;

namespace Moravel.Game.Challenges.Screens;

/// <summary>A rounded progress bar: a dark track and a fill that grows from the left with <see cref="Value"/> (0..1).</summary>
public sealed class ProgressBar : Component
{
    public Image? track, fill;
    private float _value;

    public float Value
    {
        get => _value;
        set
        {
            // Math.Clamp lets NaN through, so a non-finite input becomes 0 first; infinity
            // therefore empties the bar.
            _value = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
            if (fill == null) return;
            var rt = RectTransform.Of(fill.SceneObject);
            rt.AnchorMax = new Vector2(_value, 1);
            // The fill is inset by 3 on both sides, so near 0 its width would turn negative; it is
            // hidden instead.
            fill.SceneObject.SetActive(_value > 0.001f);
        }
    }

    /// <summary>A bar of <paramref name="size"/> anchored by its top-left corner at <paramref name="topLeft"/>.</summary>
    public static ProgressBar Create(SceneObject parent, Vector2 size, Vector2 topLeft)
    {
        var rt = RectTransform.Create(parent, "ProgressBar");
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = size;
        rt.AnchoredPosition = topLeft;
        var bar = rt.SceneObject.AddComponent<ProgressBar>();
        bar.track = rt.SceneObject.AddComponent<Image>();
        bar.track.Color = ColorUtil.PanelBackground;
        bar.track.CornerRadius = size.Y / 2;
        bar.track.RaycastTarget = false;
        var f = RectTransform.Create(rt.SceneObject, "Fill");
        f.Stretch();
        f.OffsetMin = new Vector2(3, 3);
        f.OffsetMax = new Vector2(-3, -3);
        bar.fill = f.SceneObject.AddComponent<Image>();
        bar.fill.Color = ColorUtil.Accent;
        // Taking off the 3-unit inset keeps the curves concentric: a height of 26 gives radii 13
        // and 10.
        bar.fill.CornerRadius = size.Y / 2 - 3;
        bar.fill.RaycastTarget = false;
        bar.Value = 0;
        return bar;
    }
}
