/*
 * Measures the children along one axis, places them one after another and can write the sum back
 * as the object's own size. UpdateLayout and, with isLoopUpdate, the frame callback lead to
 * UpdateAllRect, which collects the participating children in _children and hands them to one of
 * three arrangers. Those move sizeTotal along as a cursor, so it is a finished measurement only
 * once UpdateAllRect has taken back the last gap and added the far pad.
 */
using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Timing;
using Moravel.Engine.UI;

namespace Moravel.Game.Core.Layout;

/// <summary>
/// Stacks its children in a column or a row (from either end or centred), with pads and spacing, and can size
/// itself to the measured total. Children tagged "NotInLayout" are skipped (or, inverted, the only ones
/// arranged); in the centred column a child tagged "InLayoutButNotIncluded" counts in the centring but is
/// neither placed nor given room.
/// </summary>
public sealed class AutoSizeLayout : Component
{
    public const string NotInLayoutTag = "NotInLayout";
    public const string InLayoutButNotIncludedTag = "InLayoutButNotIncluded";

    /// <summary>Arrangement modes.</summary>
    public enum States
    {
        VerticalTop = 0,
        VerticalCenter = 1,
        VerticalBottom = 2,
        HorizontalLeft = 3,
        HorizontalCenter = 4,
        HorizontalRight = 5,
    }

    public bool isLoopUpdate;
    public bool dontTouchChildren;
    public States typeLayout = States.VerticalTop;
    public bool isResizeSelf = true;
    public bool isUseAdditionalPadding;
    public float topPad;
    public float bottomPad;
    public float leftPad;
    public float rightPad;
    public float spacing;
    public int repeatFrames = 2;
    public bool isHaveMinSizeX;
    public bool isHaveMinSizeY;
    public Vector2 minSize;
    public bool isHaveMaxSizeX;
    public bool isHaveMaxSizeY;
    public Vector2 maxSize;
    /// <summary>
    /// Doubles as cursor and result: during a pass it is the distance from the starting edge to
    /// where the next child begins. In the centred modes it starts from the centring offset instead
    /// of the near pad.
    /// </summary>
    public float sizeTotal;
    public RectTransform? minSizeTargetRect;
    public bool isInverted;
    public Routine? updateRoutine;

    private readonly List<RectTransform> _children = new();

    /// <summary>
    /// Selects height over width for measuring and resizing. A new column mode has to be listed
    /// here, in NearPad and in the far-pad switch, or it falls through to the handling of a
    /// right-aligned row.
    /// </summary>
    private bool IsColumn => typeLayout is States.VerticalTop or States.VerticalCenter or States.VerticalBottom;

    protected override void OnFrame()
    {
        if (isLoopUpdate) UpdateAllRect(false);
    }

    /// <summary>Arranges now and, when repeating, again at the end of this frame and of the following ones.</summary>
    public void UpdateLayout(bool isRepeat, bool isRecursive)
    {
        UpdateAllRect(isRecursive);
        if (!isRepeat) return;
        // A new request replaces the repeat still pending, so repeated calls do not pile up
        // routines. On an inactive object the immediate pass above is all that happens.
        if (updateRoutine != null)
        {
            StopRoutine(updateRoutine);
            updateRoutine = null;
        }
        if (SceneObject.ActiveInHierarchy) updateRoutine = StartRoutine(UpdateRepeate(isRecursive));
    }

    /// <summary>The repeat routine: one arrangement at the end of each of <see cref="repeatFrames"/> frames.</summary>
    public IEnumerator UpdateRepeate(bool isRecursive)
    {
        for (var i = 0; i < repeatFrames; i++)
        {
            // Waiting comes before arranging, so the first repeat falls at the end of the current
            // frame; with repeatFrames at 2, a repeating call gives three passes, counting the
            // immediate one.
            yield return Wait.EndOfFrame;
            UpdateAllRect(isRecursive);
        }
    }

    /// <summary>One arrangement of the children and, when asked, of the own size.</summary>
    public void UpdateAllRect(bool isRecursive)
    {
        var self = RectTransform.Of(SceneObject);
        // The target's current size overwrites minSize on each pass, but it takes effect only on
        // an axis whose isHaveMinSize flag is set.
        if (minSizeTargetRect != null)
        {
            var r = minSizeTargetRect.Rect;
            minSize = new Vector2(r.Width, r.Height);
        }

        _children.Clear();
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf) continue;
            var tagged = child.Tag == NotInLayoutTag;
            if (isInverted ? !tagged : tagged) continue;
            if (child.GetComponent<RectTransform>() is { } rt) _children.Add(rt);
        }

        switch (typeLayout)
        {
            case States.VerticalCenter:
                ArrangeVerticalCenter(self, isRecursive);
                break;
            case States.HorizontalCenter:
                ArrangeHorizontalCenter(self, isRecursive);
                break;
            default:
                ArrangeFromEdge(isRecursive);
                break;
        }

        // The pad at the end opposite to NearPad. For VerticalTop with both pads 10, spacing 5 and
        // children 40 and 60 high, the cursor runs 10, 55, 120; less the last gap of 5, plus the
        // far pad of 10, gives 125.
        var farPad = typeLayout switch
        {
            States.VerticalTop or States.VerticalCenter => bottomPad,
            States.VerticalBottom => topPad,
            States.HorizontalLeft or States.HorizontalCenter => rightPad,
            _ => leftPad,
        };
        // With nobody taking part there is no last gap to take back: the total is just the two pads.
        sizeTotal = _children.Count == 0 ? NearPad() + farPad : sizeTotal - spacing + farPad;

        // sizeTotal is up to date even when the object keeps its size, so it can be read as a pure
        // measurement.
        if (!isResizeSelf) return;
        var sd = self.SizeDelta;
        if (IsColumn) sd.Y = Clamp(sizeTotal, isHaveMinSizeY, minSize.Y, isHaveMaxSizeY, maxSize.Y);
        else sd.X = Clamp(sizeTotal, isHaveMinSizeX, minSize.X, isHaveMaxSizeX, maxSize.X);
        self.SizeDelta = sd;
    }

    private float NearPad() => typeLayout switch
    {
        States.VerticalTop or States.VerticalCenter => topPad,
        States.VerticalBottom => bottomPad,
        States.HorizontalLeft or States.HorizontalCenter => leftPad,
        _ => rightPad,
    };

    private void ArrangeFromEdge(bool isRecursive)
    {
        sizeTotal = NearPad();
        foreach (var child in _children)
        {
            // Must precede the measuring: a nested layout can resize itself in this call, and its
            // extent is read right after.
            Recurse(child, isRecursive);
            var r = child.Rect;
            var s = IsColumn ? child.LocalScale.Y : child.LocalScale.X;
            var extent = (IsColumn ? r.Height : r.Width) * s;
            // With dontTouchChildren the cursor still advances below, so the total is measured
            // without moving these children.
            if (!dontTouchChildren)
            {
                var p = child.Pivot;
                // Across the stacking direction a child keeps its own offset unless additional
                // padding is on; then the difference of the pads is used, so leftPad 30 and
                // rightPad 10 give an x of 20.
                var x = isUseAdditionalPadding ? leftPad - rightPad : child.AnchoredPosition.X;
                var y = isUseAdditionalPadding ? bottomPad - topPad : child.AnchoredPosition.Y;
                switch (typeLayout)
                {
                    case States.VerticalTop:
                        // The position is worked out after the pivot is set to the top edge, so
                        // the extent term is zero and the child's top lands sizeTotal below the
                        // parent's top.
                        Place(child, new Vector2(0.5f, 1), new Vector2(p.X, 1), c => new Vector2(x, -extent * (1 - c.Pivot.Y) - sizeTotal));
                        break;
                    case States.VerticalBottom:
                        Place(child, new Vector2(0.5f, 0), new Vector2(p.X, 0), c => new Vector2(x, sizeTotal + extent * c.Pivot.Y));
                        break;
                    case States.HorizontalLeft:
                        Place(child, new Vector2(0, 0.5f), new Vector2(0, p.Y), c => new Vector2(sizeTotal + extent * c.Pivot.X, y));
                        break;
                    default:
                        Place(child, new Vector2(1, 0.5f), new Vector2(1, p.Y), c => new Vector2(-extent * (1 - c.Pivot.X) - sizeTotal, y));
                        break;
                }
            }
            sizeTotal += spacing + extent;
        }
    }

    private void ArrangeVerticalCenter(RectTransform self, bool isRecursive)
    {
        var total = 0f;
        foreach (var child in _children)
        {
            Recurse(child, isRecursive);
            if (!dontTouchChildren)
            {
                child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 1);
                child.Pivot = new Vector2(child.Pivot.X, 0.5f);
            }
            total += spacing + child.Rect.Height * child.LocalScale.Y;
        }
        // Start offset from the top: half the free height, shifted by half the difference of the
        // pads. With height 200, children 40 and 60, spacing 10 and no pads, total is 120 and the
        // start is 100 - 55 = 45, which leaves 45 below the last child as well.
        sizeTotal = self.Rect.Height / 2 - (total - topPad - spacing + bottomPad) / 2;
        foreach (var child in _children)
        {
            // Its height is already in total, so it shifts the others although it gets no room.
            if (child.SceneObject.Tag == InLayoutButNotIncludedTag) continue;
            var extent = child.Rect.Height * child.LocalScale.Y;
            if (!dontTouchChildren)
            {
                var x = isUseAdditionalPadding ? leftPad - rightPad : child.AnchoredPosition.X;
                child.AnchoredPosition = new Vector2(x, -extent * (1 - child.Pivot.Y) - sizeTotal);
            }
            sizeTotal += spacing + extent;
        }
    }

    private void ArrangeHorizontalCenter(RectTransform self, bool isRecursive)
    {
        var total = 0f;
        foreach (var child in _children)
        {
            Recurse(child, isRecursive);
            if (!dontTouchChildren)
            {
                child.AnchorMin = child.AnchorMax = new Vector2(0, 0.5f);
                child.Pivot = new Vector2(0.5f, child.Pivot.Y);
            }
            total += spacing + child.Rect.Width * child.LocalScale.X;
        }
        // Same centring as in the column, taken from the left edge; the InLayoutButNotIncluded tag
        // is not consulted in this mode.
        sizeTotal = self.Rect.Width / 2 - (total - leftPad - spacing + rightPad) / 2;
        foreach (var child in _children)
        {
            var extent = child.Rect.Width * child.LocalScale.X;
            if (!dontTouchChildren)
            {
                var y = isUseAdditionalPadding ? bottomPad - topPad : child.AnchoredPosition.Y;
                child.AnchoredPosition = new Vector2(sizeTotal + extent * (1 - child.Pivot.X), y);
            }
            sizeTotal += spacing + extent;
        }
    }

    private static void Recurse(RectTransform child, bool isRecursive)
    {
        if (isRecursive && child.SceneObject.GetComponent<AutoSizeLayout>() is { } nested) nested.UpdateLayout(true, true);
    }

    private static void Place(RectTransform child, Vector2 anchor, Vector2 pivot, Func<RectTransform, Vector2> position)
    {
        child.AnchorMin = anchor;
        child.AnchorMax = anchor;
        child.Pivot = pivot;
        // Comes last because the callbacks read the child's pivot, which must already hold the new
        // value.
        child.AnchoredPosition = position(child);
    }

    private static float Clamp(float v, bool hasMin, float min, bool hasMax, float max)
    {
        // The maximum is applied last and so wins a conflict: 50 with minimum 100 and maximum 80
        // becomes 80.
        if (hasMin && v < min) v = min;
        if (hasMax && v > max) v = max;
        return v;
    }
}
