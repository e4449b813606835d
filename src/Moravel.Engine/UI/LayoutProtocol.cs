namespace Moravel.Engine.UI;

/// <summary>
/// Something that reports minimum, preferred and flexible sizes per axis to the layout system. The
/// horizontal inputs are asked for (children first) before any width is set; the vertical inputs after all
/// widths are set, so heights may depend on widths.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the values of the highest priority win (negative values are ignored).</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets rectangle sizes and positions: widths first for the whole tree, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that drives its own rectangle (a fitter); runs before the object's other controllers.</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>A controller that drives its children's rectangles.</summary>
public interface ILayoutGroup : ILayoutController;

/// <summary>Reads the combined layout sizes of an object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) =>
        axis == 0 ? GetProperty(rt, static e => e.MinWidth, 0) : GetProperty(rt, static e => e.MinHeight, 0);

    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0
        ? Math.Max(GetProperty(rt, static e => e.MinWidth, 0), GetProperty(rt, static e => e.PreferredWidth, 0))
        : Math.Max(GetProperty(rt, static e => e.MinHeight, 0), GetProperty(rt, static e => e.PreferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rt, int axis) =>
        axis == 0 ? GetProperty(rt, static e => e.FlexibleWidth, 0) : GetProperty(rt, static e => e.FlexibleHeight, 0);

    /// <summary>The value of the highest-priority element that reports one (0 or above); the largest on a tie.</summary>
    public static float GetProperty(RectTransform rt, Func<ILayoutElement, float> property, float defaultValue)
    {
        var result = defaultValue;
        var best = int.MinValue;
        foreach (var c in rt.SceneObject.Components)
        {
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            var v = property(e);
            if (v < 0) continue;
            var p = e.LayoutPriority;
            if (p > best) { result = v; best = p; }
            else if (p == best && v > result) result = v;
        }
        return result;
    }
}

/// <summary>
/// Marks layouts dirty and rebuilds them. A mark climbs to the topmost enclosing layout group, and the
/// rebuild of that root happens once, before the next drawing (or at once with
/// <see cref="ForceRebuildLayoutImmediate"/>).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Asks for the layout that <paramref name="rt"/> belongs to to be rebuilt before the next drawing.</summary>
    public static void MarkLayoutForRebuild(RectTransform rt)
    {
        var ui = rt.SceneObject.World.IsRunning ? rt.SceneObject.World.Engine.Ui : null;
        if (ui == null || ui.InLayoutPass) return;
        var root = rt;
        for (var p = rt.ParentRect; p != null && HasActiveGroup(p); p = p.ParentRect) root = p;
        if (root == rt && !HasActiveController(rt)) return;
        ui.QueueLayout(root);
    }

    /// <summary>Rebuilds the layout under <paramref name="rt"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        var ui = rt.SceneObject.World.Engine.Ui;
        ui.RebuildNow(rt);
    }

    internal static void Rebuild(RectTransform root)
    {
        Calculate(root, horizontal: true);
        Control(root, horizontal: true);
        Calculate(root, horizontal: false);
        Control(root, horizontal: false);
    }

    private static bool HasActiveGroup(RectTransform rt)
    {
        if (!rt.SceneObject.ActiveInHierarchy) return false;
        foreach (var c in rt.SceneObject.Components)
            if (c is ILayoutGroup && c.IsActiveAndEnabled) return true;
        return false;
    }

    private static bool HasActiveController(RectTransform rt)
    {
        foreach (var c in rt.SceneObject.Components)
            if (c is ILayoutController && c.IsActiveAndEnabled) return true;
        return false;
    }

    // Children first, so a group sees its children's sizes.
    private static void Calculate(RectTransform rt, bool horizontal)
    {
        var o = rt.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GetComponent<RectTransform>() is { } child) Calculate(child, horizontal);
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    // Parents first, self controllers before groups, so each level sets its own size before placing children.
    private static void Control(RectTransform rt, bool horizontal)
    {
        var o = rt.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || !comps[i].IsActiveAndEnabled) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                if (horizontal) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GetComponent<RectTransform>() is { } child) Control(child, horizontal);
    }
}

/// <summary>Which properties of a rectangle a controller drives.</summary>
[Flags]
public enum DrivenProperties
{
    None = 0,
    AnchoredPositionX = 1,
    AnchoredPositionY = 2,
    AnchorMinX = 4,
    AnchorMinY = 8,
    AnchorMaxX = 16,
    AnchorMaxY = 32,
    SizeDeltaX = 64,
    SizeDeltaY = 128,
    PivotX = 256,
    PivotY = 512,
}

/// <summary>A controller's record of the rectangle properties it drives (a diagnostic record; nothing is locked).</summary>
public sealed class DrivenRectTransformTracker
{
    private readonly List<(Component Driver, RectTransform Target, DrivenProperties Properties)> _entries = new();

    public IReadOnlyList<(Component Driver, RectTransform Target, DrivenProperties Properties)> Entries => _entries;

    public void Add(Component driver, RectTransform target, DrivenProperties properties) =>
        _entries.Add((driver, target, properties));

    public void Clear() => _entries.Clear();

    /// <summary>Everything recorded for a rectangle.</summary>
    public DrivenProperties For(RectTransform target)
    {
        var p = DrivenProperties.None;
        foreach (var e in _entries)
            if (e.Target == target) p |= e.Properties;
        return p;
    }
}
