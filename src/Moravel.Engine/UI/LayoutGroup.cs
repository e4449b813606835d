using System.Numerics;

namespace Moravel.Engine.UI;

/// <summary>
/// Base of the layout groups: padding, child alignment and the list of children it arranges (active ones
/// with a rectangle that do not ignore layout). It reports its own sizes as a layout element.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup, IRectDimensionsListener
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private Vector2 _min, _preferred, _flexible;
    private int _childSignature;
    protected readonly List<RectTransform> RectChildren = new();
    protected readonly DrivenRectTransformTracker Tracker = new();

    public RectOffset Padding { get => _padding; set { _padding = value; SetDirty(); } }

    public TextAnchor ChildAlignment { get => _childAlignment; set { if (_childAlignment != value) { _childAlignment = value; SetDirty(); } } }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    public float MinWidth => _min.X;
    public float PreferredWidth => _preferred.X;
    public float FlexibleWidth => _flexible.X;
    public float MinHeight => _min.Y;
    public float PreferredHeight => _preferred.Y;
    public float FlexibleHeight => _flexible.Y;
    public int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = child.GetComponent<LayoutElement>();
            if (le != null && le.IsActiveAndEnabled && le.IgnoreLayout) continue;
            RectChildren.Add(rt);
        }
        Tracker.Clear();
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>Total sizes along an axis, kept for the group's parent.</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _min.X = min; _preferred.X = preferred; _flexible.X = flexible; }
        else { _min.Y = min; _preferred.Y = preferred; _flexible.Y = flexible; }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? _min.X : _min.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _preferred.X : _preferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _flexible.X : _flexible.Y;

    /// <summary>0, 0.5 or 1 along the axis (on the vertical axis measured from the top).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? _childAlignment.Horizontal() : _childAlignment.FromTop();

    /// <summary>Where a block of the given size starts along an axis, from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis, measured from the left or top edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float scaleFactor = 1f)
    {
        Tracker.Add(this, rect, axis == 0
            ? DrivenProperties.AnchoredPositionX | DrivenProperties.AnchorMinX | DrivenProperties.AnchorMaxX
            : DrivenProperties.AnchoredPositionY | DrivenProperties.AnchorMinY | DrivenProperties.AnchorMaxY);
        var aMin = rect.AnchorMin;
        var aMax = rect.AnchorMax;
        var p = rect.AnchoredPosition;
        var size = axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y;
        if (axis == 0)
        {
            aMin.X = 0; aMax.X = 0;
            p.X = pos + size * rect.Pivot.X * scaleFactor;
        }
        else
        {
            aMin.Y = 1; aMax.Y = 1;
            p.Y = -pos - size * (1 - rect.Pivot.Y) * scaleFactor;
        }
        rect.AnchorMin = aMin;
        rect.AnchorMax = aMax;
        rect.AnchoredPosition = p;
    }

    /// <summary>Places and sizes a child along an axis, measured from the left or top edge.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        Tracker.Add(this, rect, axis == 0
            ? DrivenProperties.AnchoredPositionX | DrivenProperties.AnchorMinX | DrivenProperties.AnchorMaxX | DrivenProperties.SizeDeltaX
            : DrivenProperties.AnchoredPositionY | DrivenProperties.AnchorMinY | DrivenProperties.AnchorMaxY | DrivenProperties.SizeDeltaY);
        var aMin = rect.AnchorMin;
        var aMax = rect.AnchorMax;
        var p = rect.AnchoredPosition;
        var sd = rect.SizeDelta;
        if (axis == 0)
        {
            aMin.X = 0; aMax.X = 0; sd.X = size;
            p.X = pos + size * rect.Pivot.X * scaleFactor;
        }
        else
        {
            aMin.Y = 1; aMax.Y = 1; sd.Y = size;
            p.Y = -pos - size * (1 - rect.Pivot.Y) * scaleFactor;
        }
        rect.AnchorMin = aMin;
        rect.AnchorMax = aMax;
        rect.SizeDelta = sd;
        rect.AnchoredPosition = p;
    }

    /// <summary>Asks for a rebuild of the layout this group belongs to.</summary>
    public void SetDirty()
    {
        if (SceneObject == null || !SceneObject.ActiveInHierarchy) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public void OnRectTransformDimensionsChange() => SetDirty();

    protected internal override void OnActivated() => SetDirty();

    protected internal override void OnDeactivated()
    {
        Tracker.Clear();
        if (RectTransform.ParentRect is { } p) LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    /// <summary>Marks the group dirty when its arranged children changed (order, count or activity).</summary>
    internal void CheckChildren()
    {
        unchecked
        {
            var h = 17;
            foreach (var c in SceneObject.Children)
                h = h * 31 + (c.ActiveInHierarchy ? c.GetHashCode() : 7);
            if (h == _childSignature) return;
            _childSignature = h;
        }
        SetDirty();
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

}
