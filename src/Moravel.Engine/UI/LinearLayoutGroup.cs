/*
 * Arranges children in a row or column with one shared algorithm, where the isVertical flag and
 * the axis together decide whether children are laid end to end or each fitted across the group.
 * CalcAlongAxis adds up the children's sizes and stores the totals in LayoutGroup;
 * SetChildrenAlongAxis later reads those totals to divide the real size. The horizontal
 * calculation must come first, since it collects the child list that the other three steps reuse.
 * The two sealed groups only choose the axis and the flag.
 */
namespace Moravel.Engine.UI;

/// <summary>Shared arrangement of the horizontal and vertical layout groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childControlWidth = true, _childControlHeight = true;
    /// <summary>
    /// With these on, each child counts as at least flexible 1, so spare room goes into the
    /// children's cells and not into a single aligned gap.
    /// </summary>
    private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    private bool _childScaleWidth, _childScaleHeight;

    /// <summary>Gap between neighbouring children.</summary>
    public float Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }

    /// <summary>When true the group sets the children's widths from their layout sizes; otherwise it keeps them.</summary>
    public bool ChildControlWidth { get => _childControlWidth; set => SetProperty(ref _childControlWidth, value); }
    public bool ChildControlHeight { get => _childControlHeight; set => SetProperty(ref _childControlHeight, value); }

    /// <summary>When true every child is at least flexible 1 along that axis, so spare room is shared.</summary>
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => SetProperty(ref _childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => SetProperty(ref _childForceExpandHeight, value); }

    /// <summary>When true the children's local scale counts in their sizes.</summary>
    public bool ChildScaleWidth { get => _childScaleWidth; set => SetProperty(ref _childScaleWidth, value); }
    public bool ChildScaleHeight { get => _childScaleHeight; set => SetProperty(ref _childScaleHeight, value); }

    /// <summary>
    /// Computes the group's minimum, preferred and flexible totals for one axis, padding included,
    /// and stores them for the parent and for SetChildrenAlongAxis.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the arrangement: a column's width (true ^ false) or a
        // row's height (false ^ true).
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (useScale)
            {
                var s = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
                min *= s; preferred *= s; flexible *= s;
            }
            if (alongOtherAxis)
            {
                // Across the arrangement the largest child decides: minimums 50 and 30 with
                // padding 20 give 70.
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds one gap per child, but n children have n - 1 gaps. Minimums 50 and 30 with
        // spacing 10 and padding 20 give 120, then 110. With no children only the padding remains.
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred from falling below minimum, so the divisor used for the interpolation in
        // SetChildrenAlongAxis is not negative.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Needs the totals from CalcAlongAxis for the same axis, and this group's own size already set
    /// by its parent or fitter.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rect = RectTransform.Rect;
        var size = axis == 0 ? rect.Width : rect.Height;
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var alignmentOnAxis = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;

        if (alongOtherAxis)
        {
            var innerSize = size - combinedPadding;
            foreach (var child in RectChildren)
            {
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                var scaleFactor = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                // A flexible child fills the inner size, any other stops at its preferred size,
                // and neither goes below its minimum. With inner size 80, minimum 20 and preferred
                // 50, the result is 80 if flexible and 50 if not. The inner Max keeps the upper
                // bound from dropping below the lower one, which Math.Clamp would reject with an
                // exception.
                var required = Math.Clamp(innerSize, min, Math.Max(min, flexible > 0 ? size : preferred));
                var startOffset = GetStartOffset(axis, required * scaleFactor);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, startOffset, required, scaleFactor);
                }
                else
                {
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its own size and is aligned inside its cell: 40 wide in a
                    // cell of 100, centred, it moves by 30.
                    var offsetInCell = (required - own) * alignmentOnAxis;
                    SetChildAlongAxis(child, axis, startOffset + offsetInCell, scaleFactor);
                }
            }
            return;
        }

        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var itemFlexibleMultiplier = 0f;
        // Both values include padding, so the difference is pure spare room.
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nothing flexible the whole block is shifted by the alignment. GetStartOffset
            // adds the padding itself, so it is taken off the total first.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - combinedPadding);
            else if (GetTotalFlexibleSize(axis) > 0)
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Share of the way from minimum to preferred: totals of 100 and 200 in a size of 150 give
        // 0.5, so a child with minimum 40 and preferred 100 gets 70. Below the total minimum it
        // stays 0 and the children overflow. Equal totals skip the division by zero.
        var minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);

        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var scaleFactor = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            // With spare room the interpolation is at preferred or has nothing to add, and the
            // flexible share comes on top: a surplus of 100 over a flexible total of 2 adds 50 per
            // unit.
            var childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize, scaleFactor);
            }
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                var offsetInCell = (childSize - own) * alignmentOnAxis;
                SetChildAlongAxis(child, axis, pos + offsetInCell, scaleFactor);
            }
            // Advances by the scaled size, matching the scaled totals: size 70 at scale 0.5 with
            // spacing 10 moves on by 45.
            pos += childSize * scaleFactor + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // An uncontrolled child's current size serves as both minimum and preferred, so its
            // cell cannot shrink below it.
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their cell grows while their size stays.
        if (forceExpand) flexible = Math.Max(flexible, 1);
    }
}

/// <summary>Arranges its children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // The base call refills RectChildren and clears the tracker, so it must precede the sums.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Arranges its children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    /// <summary>
    /// Reuses the children gathered by the horizontal step; heights are read after widths are set.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
