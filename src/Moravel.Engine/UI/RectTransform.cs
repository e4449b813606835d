using System.Numerics;

namespace Moravel.Engine.UI;

/// <summary>
/// The rectangle of a user-interface object, placed relative to its parent's rectangle by anchors, a pivot,
/// an anchored position and a size delta. It is a component beside the object's <see cref="Transform"/>,
/// whose local scale it uses (rotation is ignored). Geometry is recomputed lazily, when it or anything above
/// it changed.
/// </summary>
/// <remarks>
/// User-interface space has Y pointing up, as the layout maths expect; one unit is one screen pixel times the
/// canvas scale factor. <see cref="ScreenRect"/> converts to screen pixels (Y down).
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    // Computed geometry.
    private UiRect _rect;
    private Vector2 _worldOrigin;
    private Vector2 _worldScale = Vector2.One;
    private bool _dirty = true;
    private bool _hasComputed;
    internal int Stamp;

    // What the computation saw.
    private RectTransform? _seenParent;
    private int _seenParentStamp;
    private Vector3 _seenScale;
    private int _parentGeneration = -1;
    private RectTransform? _parentCache;

    // Root placement given by a canvas.
    private Canvas? _rootCanvas;
    private Vector2 _rootScreenSize;
    private float _rootScale = 1f;
    private Vector2 _rootAnchor;          // world-anchored canvases: the pivot's screen point (Y up)
    private int _placementGeneration = -1;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value, sizeMayChange: false); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var change = value - OffsetMin;
            var size = _sizeDelta - change;
            var pos = _anchoredPosition + change * (Vector2.One - _pivot);
            _sizeDelta = size;
            Set(ref _anchoredPosition, pos, sizeMayChange: true, force: true);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var change = value - OffsetMax;
            var size = _sizeDelta + change;
            var pos = _anchoredPosition + change * _pivot;
            _sizeDelta = size;
            Set(ref _anchoredPosition, pos, sizeMayChange: true, force: true);
        }
    }

    /// <summary>The object's local scale (shared with its <see cref="Transform"/>).</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>The rectangle in its own space: the pivot is at the origin.</summary>
    public UiRect Rect { get { Refresh(); return _rect; } }

    /// <summary>The rectangle in canvas space (screen pixels, Y up, origin at the lower-left screen corner).</summary>
    public UiRect WorldRect
    {
        get
        {
            Refresh();
            return new UiRect(_worldOrigin.X + _rect.X * _worldScale.X, _worldOrigin.Y + _rect.Y * _worldScale.Y,
                _rect.Width * _worldScale.X, _rect.Height * _worldScale.Y);
        }
    }

    /// <summary>
    /// The pivot's position in canvas space (screen pixels, Y up). Setting it moves the anchored position so the
    /// pivot lands there.
    /// </summary>
    public Vector2 WorldPosition
    {
        get { Refresh(); return _worldOrigin; }
        set
        {
            Refresh();
            var scale = ParentRect?.WorldScale ?? Vector2.One;
            var delta = value - _worldOrigin;
            AnchoredPosition += new Vector2(scale.X == 0 ? 0 : delta.X / scale.X, scale.Y == 0 ? 0 : delta.Y / scale.Y);
        }
    }

    /// <summary>Scale from own units to screen pixels, products of every scale above.</summary>
    public Vector2 WorldScale { get { Refresh(); return _worldScale; } }

    /// <summary>The rectangle in screen pixels (Y down), for drawing and pointer tests.</summary>
    public RectF ScreenRect
    {
        get
        {
            var w = WorldRect;
            var screenH = RootScreenHeight();
            return new RectF(w.X, screenH - w.YMax, w.Width, w.Height);
        }
    }

    /// <summary>The parent object's rectangle, or null at the top of a user-interface tree.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var gen = SceneObject.ParentGeneration;
            // Re-read after a reparenting, and while the parent has no rectangle yet or lost it.
            if (gen != _parentGeneration || (_parentCache == null && SceneObject.Parent != null) || _parentCache is { IsDestroyed: true })
            {
                _parentGeneration = gen;
                _parentCache = SceneObject.Parent?.GetComponent<RectTransform>();
            }
            return _parentCache;
        }
    }

    /// <summary>Converts a screen-pixel point (Y down) into this rectangle's own space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        Refresh();
        var world = new Vector2(screen.X, RootScreenHeight() - screen.Y);
        return new Vector2(
            _worldScale.X == 0 ? 0 : (world.X - _worldOrigin.X) / _worldScale.X,
            _worldScale.Y == 0 ? 0 : (world.Y - _worldOrigin.Y) / _worldScale.Y);
    }

    /// <summary>Sets the size along an axis (0 = x, 1 = y) keeping the anchors: size delta absorbs the anchor span.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Rect.Size ?? Vector2.Zero;
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to one parent edge with an inset from that edge and a size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        var aMin = _anchorMin;
        var aMax = _anchorMax;
        var sd = _sizeDelta;
        var pos = _anchoredPosition;
        if (axis == 0)
        {
            aMin.X = anchor; aMax.X = anchor; sd.X = size;
            pos.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            aMin.Y = anchor; aMax.Y = anchor; sd.Y = size;
            pos.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }
        AnchorMin = aMin;
        AnchorMax = aMax;
        SizeDelta = sd;
        AnchoredPosition = pos;
    }

    /// <summary>Stretches the rectangle over its parent's (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Makes a new user-interface object with a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Create(SceneObject parent, string name)
    {
        var o = parent.World.CreateObject(name, parent);
        return o.AddComponent<RectTransform>();
    }

    /// <summary>The rectangle of an object, added when it has none.</summary>
    public static RectTransform Of(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    protected internal override void OnActivated() => LayoutRebuilder.MarkLayoutForRebuild(this);

    protected internal override void OnDeactivated()
    {
        if (ParentRect is { } p) LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    private float RootScreenHeight()
    {
        return SceneObject.World.Engine.Ui.ScreenSize.Y;
    }

    /// <summary>Brings the computed geometry up to date with this rectangle and every one above it.</summary>
    internal void Refresh()
    {
        var parent = ParentRect;
        parent?.Refresh();
        var scale = Transform.LocalScale;
        if (parent == null) CheckRootPlacement();
        if (!_dirty && parent == _seenParent && (parent == null || parent.Stamp == _seenParentStamp) && scale == _seenScale)
            return;

        if (parent != _seenParent && _hasComputed)
        {
            // Moved under another parent: both layouts change.
            if (_seenParent is { } old) LayoutRebuilder.MarkLayoutForRebuild(old);
            LayoutRebuilder.MarkLayoutForRebuild(this);
        }

        var oldSize = _rect.Size;
        var s2 = new Vector2(scale.X, scale.Y);
        if (parent == null)
        {
            if (_rootCanvas is { RenderMode: CanvasRenderMode.WorldAnchored })
            {
                _rect = new UiRect(-_pivot.X * _sizeDelta.X, -_pivot.Y * _sizeDelta.Y, _sizeDelta.X, _sizeDelta.Y);
                _worldScale = new Vector2(_rootScale, _rootScale);
                _worldOrigin = _rootAnchor;
            }
            else if (_rootCanvas != null)
            {
                var size = _rootScale > 0 ? _rootScreenSize / _rootScale : _rootScreenSize;
                _rect = new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
                _worldScale = new Vector2(_rootScale, _rootScale);
                _worldOrigin = _pivot * size * _rootScale;
            }
            else
            {
                _rect = new UiRect(-_pivot.X * _sizeDelta.X, -_pivot.Y * _sizeDelta.Y, _sizeDelta.X, _sizeDelta.Y);
                _worldScale = s2;
                _worldOrigin = _anchoredPosition;
            }
        }
        else
        {
            var pr = parent._rect;
            var aMin = pr.Min + _anchorMin * pr.Size;
            var aMax = pr.Min + _anchorMax * pr.Size;
            var size = aMax - aMin + _sizeDelta;
            var pivotPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
            _rect = new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            _worldScale = parent._worldScale * s2;
            _worldOrigin = parent._worldOrigin + parent._worldScale * pivotPos;
        }

        _seenParent = parent;
        _seenParentStamp = parent?.Stamp ?? 0;
        _seenScale = scale;
        _dirty = false;
        Stamp++;
        var sizeChanged = !_hasComputed || oldSize != _rect.Size;
        _hasComputed = true;
        if (sizeChanged)
        {
            foreach (var c in SceneObject.Components)
                if (c is IRectDimensionsListener l && c.IsActiveAndEnabled) l.OnRectTransformDimensionsChange();
        }
    }

    // A root with an active canvas covers the screen at the canvas's scale factor.
    private void CheckRootPlacement()
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas != null && !canvas.IsActiveAndEnabled) canvas = null;
        if (canvas == null)
        {
            if (_rootCanvas != null) { _rootCanvas = null; _dirty = true; }
            return;
        }
        var ui = SceneObject.World.Engine.Ui;
        var screen = ui.ScreenSize;
        if (canvas.RenderMode == CanvasRenderMode.WorldAnchored)
        {
            // Projected once per layout update: the camera may move between frames, not between two queries.
            if (_rootCanvas == canvas && _placementGeneration == ui.PlacementGeneration && _rootScreenSize == screen) return;
            _placementGeneration = ui.PlacementGeneration;
            var (anchor, scale) = canvas.ProjectAnchor(screen);
            if (_rootCanvas == canvas && _rootScreenSize == screen && _rootScale == scale && _rootAnchor == anchor) return;
            _rootCanvas = canvas;
            _rootScreenSize = screen;
            _rootScale = scale;
            _rootAnchor = anchor;
            _dirty = true;
            return;
        }
        var sf = canvas.ComputeScaleFactor(screen);
        if (_rootCanvas == canvas && _rootScreenSize == screen && _rootScale == sf) return;
        _rootCanvas = canvas;
        _rootScreenSize = screen;
        _rootScale = sf;
        _dirty = true;
    }

    private void Set(ref Vector2 field, Vector2 value, bool sizeMayChange = true, bool force = false)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            // A division by zero somewhere upstream must not poison every rectangle below this one.
            Log.Warning($"[UI] Ignored a non-finite rectangle value {value} on '{SceneObject?.Name}'.");
            return;
        }
        if (!force && field == value) return;
        field = value;
        _dirty = true;
        if (sizeMayChange && SceneObject != null && ParentRect is { } parent) LayoutRebuilder.MarkLayoutForRebuild(parent);
    }
}

/// <summary>An edge of a parent rectangle.</summary>
public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>Told when its object's rectangle changed size.</summary>
public interface IRectDimensionsListener
{
    void OnRectTransformDimensionsChange();
}
