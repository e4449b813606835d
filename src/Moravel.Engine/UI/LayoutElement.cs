/*
 * Feeds the layout pass from a single object: LayoutElement supplies stored sizes for
 * LayoutUtility to read, and ContentSizeFitter writes its object's rectangle from the sizes
 * LayoutUtility returns. Property and activation changes go to
 * LayoutRebuilder.MarkLayoutForRebuild, which queues a rebuild and resizes nothing at once. During
 * a rebuild the fitter's horizontal step runs before its vertical step, and both write to one
 * tracker.
 */
namespace Moravel.Engine.UI;

/// <summary>Overrides the layout sizes of its object; a negative value leaves that size to other elements.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1;
    private float _flexibleWidth = -1, _flexibleHeight = -1;
    private bool _ignoreLayout;
    /// <summary>
    /// LayoutGroup reports priority 0, so at the default of 1 a value set here wins: with
    /// PreferredWidth 120 here and 200 from a group, LayoutUtility.GetProperty returns 120.
    /// </summary>
    private int _priority = 1;

    /// <summary>When true, layout groups leave this object alone.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }

    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public int LayoutPriority { get => _priority; set => Set(ref _priority, value); }

    /// <summary>
    /// Empty because the sizes are stored values, ready before either calculation step runs.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    protected internal override void OnActivated() => MarkDirty();

    /// <summary>
    /// LayoutUtility skips inactive elements, so the object's combined sizes can change when this
    /// one drops out.
    /// </summary>
    protected internal override void OnDeactivated() => MarkDirty();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        // A value set while there is no object is only stored; OnActivated does the marking.
        if (SceneObject == null) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(SceneObject));
    }
}

/// <summary>How a fitter sizes one axis.</summary>
public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to its layout's minimum or preferred size (a self controller).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController, IRectDimensionsListener
{
    private FitMode _horizontal;
    private FitMode _vertical;
    private readonly DrivenRectTransformTracker _tracker = new();

    public FitMode HorizontalFit { get => _horizontal; set { if (_horizontal != value) { _horizontal = value; SetDirty(); } } }
    public FitMode VerticalFit { get => _vertical; set { if (_vertical != value) { _vertical = value; SetDirty(); } } }

    public void SetLayoutHorizontal()
    {
        // The horizontal step comes first in a rebuild, so clearing here drops the previous
        // records, and the vertical step then adds to the new ones.
        _tracker.Clear();
        Fit(0);
    }

    public void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        var mode = axis == 0 ? _horizontal : _vertical;
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform.Of(SceneObject);
        _tracker.Add(this, rt, axis == 0 ? DrivenProperties.SizeDeltaX : DrivenProperties.SizeDeltaY);
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    /// <summary>
    /// LayoutRebuilder drops marks made while a layout pass runs, so a resize done by Fit within
    /// the pass does not queue another rebuild.
    /// </summary>
    public void OnRectTransformDimensionsChange() => SetDirty();

    protected internal override void OnActivated() => SetDirty();

    protected internal override void OnDeactivated()
    {
        _tracker.Clear();
        SetDirty();
    }

    private void SetDirty()
    {
        if (SceneObject == null || !SceneObject.ActiveInHierarchy) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(SceneObject));
    }
}
