/*
 * Fits its rectangle to its layout sizes, one axis at a time, each with its own FitMode.
 * Activation, a changed mode or changed dimensions only mark the layout for rebuild; the sizes are
 * set in SetLayoutHorizontal and SetLayoutVertical, which have to run in that order because the
 * first clears the tracker that both add to.
 */
using Moravel.Engine;
using Moravel.Engine.UI;

namespace Moravel.Game.Core.Layout;

/// <summary>
/// A content-size fitter (a layout self controller) that sizes its rectangle to the layout's minimum or
/// preferred size but never lets it grow wider than <see cref="maxWidth"/>.
/// </summary>
public sealed class MaxWidthContentSizeFitter : Component, ILayoutSelfController, IRectDimensionsListener
{
    /// <summary>How one axis is fitted.</summary>
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    public FitMode m_HorizontalFit = FitMode.Unconstrained;
    public FitMode m_VerticalFit = FitMode.Unconstrained;
    public RectTransform? m_Rect;
    /// <summary>
    /// Read only during the horizontal fit; assigning it does not request a rebuild by itself.
    /// </summary>
    public int maxWidth = 200;
    public DrivenRectTransformTracker m_Tracker = new();

    public FitMode horizontalFit
    {
        get => m_HorizontalFit;
        set { if (SetPropertyUtility.SetStruct(ref m_HorizontalFit, value)) SetDirty(); }
    }

    public FitMode verticalFit
    {
        get => m_VerticalFit;
        set { if (SetPropertyUtility.SetStruct(ref m_VerticalFit, value)) SetDirty(); }
    }

    private RectTransform rectTransform => m_Rect ??= RectTransform.Of(SceneObject);

    protected override void OnActivated() => SetDirty();

    protected override void OnDeactivated()
    {
        m_Tracker.Clear();
        // Requested directly because SetDirty returns early for a component that is not active and
        // enabled.
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public void OnRectTransformDimensionsChange() => SetDirty();

    public void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        HandleSelfFittingAlongAxis(0);
    }

    public void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    private void HandleSelfFittingAlongAxis(int axis)
    {
        var fit = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        if (fit == FitMode.Unconstrained)
        {
            m_Tracker.Add(this, rectTransform, DrivenProperties.None);
            return;
        }
        m_Tracker.Add(this, rectTransform, axis == 0 ? DrivenProperties.SizeDeltaX : DrivenProperties.SizeDeltaY);
        var size = fit == FitMode.MinSize
            ? LayoutUtility.GetMinSize(rectTransform, axis)
            : LayoutUtility.GetPreferredSize(rectTransform, axis);
        rectTransform.SetSizeWithCurrentAnchors(axis, size);
        // The cap applies only with a horizontal fit, since Unconstrained has returned above: with
        // maxWidth 200, a resulting width delta of 260 is cut to a width of 200, while 150 stays.
        // The height has no such limit.
        if (axis == 0 && rectTransform.SizeDelta.X > maxWidth) rectTransform.SetWidth(maxWidth);
    }

    private void SetDirty()
    {
        if (SceneObject == null || !IsActiveAndEnabled) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
