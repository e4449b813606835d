using System.Numerics;
using Moravel.Engine.UI;

namespace Moravel.Game.Core.Layout;

/// <summary>Shorthand setters for a rectangle's edges, size and position; each keeps the other component.</summary>
public static class RectTransformExtensions
{
    /// <summary>Lower-left offset x.</summary>
    public static void SetLeft(this RectTransform rt, float value) => rt.OffsetMin = new Vector2(value, rt.OffsetMin.Y);

    /// <summary>Upper-right offset x, negated.</summary>
    public static void SetRight(this RectTransform rt, float value) => rt.OffsetMax = new Vector2(-value, rt.OffsetMax.Y);

    /// <summary>Upper-right offset y, negated.</summary>
    public static void SetTop(this RectTransform rt, float value) => rt.OffsetMax = new Vector2(rt.OffsetMax.X, -value);

    /// <summary>Lower-left offset y.</summary>
    public static void SetBottom(this RectTransform rt, float value) => rt.OffsetMin = new Vector2(rt.OffsetMin.X, value);

    /// <summary>Size delta x.</summary>
    public static void SetWidth(this RectTransform rt, float value) => rt.SizeDelta = new Vector2(value, rt.SizeDelta.Y);

    /// <summary>Size delta y.</summary>
    public static void SetHeight(this RectTransform rt, float value) => rt.SizeDelta = new Vector2(rt.SizeDelta.X, value);

    /// <summary>Size delta y.</summary>
    public static float GetHeight(this RectTransform rt) => rt.SizeDelta.Y;

    /// <summary>Anchored position x.</summary>
    public static void SetX(this RectTransform rt, float value) => rt.AnchoredPosition = new Vector2(value, rt.AnchoredPosition.Y);

    /// <summary>Anchored position y.</summary>
    public static void SetY(this RectTransform rt, float value) => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, value);
}
