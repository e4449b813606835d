using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;

namespace Moravel.Game.Core.Ui.Widgets;

/// <summary>
/// A thin thumb along the right edge of a vertical scroll view: its length shows how much of the content is in
/// view and its place how far the view is scrolled. Hidden while everything fits.
/// </summary>
public sealed class ScrollIndicator : Component
{
    /// <summary>Shortest thumb, as a share of the track.</summary>
    public const float MinThumbShare = 0.08f;

    public ScrollRect? scroll;
    public RectTransform? thumb;

    /// <summary>
    /// Adds a track and its thumb in the right margin of a list built by <see cref="UiKit.ScrollList"/> with the
    /// same <paramref name="insets"/> (left, bottom, right, top).
    /// </summary>
    public static ScrollIndicator Create(ScrollRect scroll, Vector4 insets, float width)
    {
        var track = RectTransform.Create(scroll.SceneObject.Parent!, "ScrollTrack");
        track.AnchorMin = new Vector2(1, 0);
        track.AnchorMax = new Vector2(1, 1);
        track.OffsetMin = new Vector2(-insets.Z / 2 - width / 2, insets.Y + 10);
        track.OffsetMax = new Vector2(-insets.Z / 2 + width / 2, -insets.W - 10);
        var trackImage = track.SceneObject.AddComponent<Image>();
        trackImage.Color = ColorUtil.SetAlpha(ColorUtil.PanelBorder, 0.45f);
        trackImage.CornerRadius = width / 2;
        trackImage.RaycastTarget = false;
        var thumbRt = RectTransform.Create(track.SceneObject, "Thumb");
        thumbRt.AnchorMin = new Vector2(0, 1);
        thumbRt.AnchorMax = new Vector2(1, 1);
        thumbRt.Pivot = new Vector2(0.5f, 1);
        var thumbImage = thumbRt.SceneObject.AddComponent<Image>();
        thumbImage.Color = ColorUtil.SetAlpha(ColorUtil.TextSecondary, 0.8f);
        thumbImage.CornerRadius = width / 2;
        thumbImage.RaycastTarget = false;
        var indicator = track.SceneObject.AddComponent<ScrollIndicator>();
        indicator.scroll = scroll;
        indicator.thumb = thumbRt;
        return indicator;
    }

    protected override void OnAfterFrame() => Follow();

    /// <summary>Places the thumb for the scroll view's current position.</summary>
    public void Follow()
    {
        if (scroll?.Content == null || thumb == null) return;
        var view = scroll.Viewport.Rect.Height;
        var content = scroll.Content.Rect.Height;
        var track = RectTransform.Of(SceneObject).Rect.Height;
        var fits = content <= view + 0.5f || track <= 0;
        thumb.SceneObject.SetActive(!fits);
        if (fits) return;
        var share = Math.Clamp(view / content, MinThumbShare, 1f);
        var length = track * share;
        // Normalised position 1 is the top.
        var travel = (1 - scroll.VerticalNormalizedPosition) * (track - length);
        thumb.SizeDelta = new Vector2(0, length);
        thumb.AnchoredPosition = new Vector2(0, -travel);
    }
}
