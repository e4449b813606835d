using System.Numerics;

namespace Moravel.Engine.UI;

/// <summary>
/// A scroll view: moves its <see cref="Content"/> inside its <see cref="Viewport"/> (clipped there) by
/// dragging and by the mouse wheel, kept within bounds, with optional inertia. Switch scrolling off with
/// <see cref="Component.Enabled"/> or the axis flags.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDragDirectionFilter
{
    private RectTransform? _viewport;
    private Vector2 _dragStartContent;
    private bool _dragging;
    private Vector2 _velocity;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; defaults to the scroll view's own rectangle. It gets a <see cref="RectMask"/>.</summary>
    public RectTransform Viewport
    {
        get => _viewport ?? RectTransform.Of(SceneObject);
        set
        {
            _viewport = value;
            if (value.GetComponent<RectMask>() == null) value.SceneObject.AddComponent<RectMask>();
        }
    }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>When true the content keeps moving after a drag and slows down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of inertia.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per wheel notch (about three lines of text).</summary>
    public float ScrollSensitivity { get; set; } = 100f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity => _velocity;

    /// <summary>0 at the bottom, 1 at the top (the usual start) of the vertical range.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return 1;
            var range = content.Height - view.Height;
            return range <= 0 ? 1 : Math.Clamp((view.Y - content.Y) / range, 0, 1);
        }
        set => SetNormalized(1, value);
    }

    /// <summary>0 at the left, 1 at the right of the horizontal range.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return 0;
            var range = content.Width - view.Width;
            return range <= 0 ? 0 : Math.Clamp((view.X - content.X) / range, 0, 1);
        }
        set => SetNormalized(0, value);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>True when the content is longer than the viewport along an axis this scroll view moves on.</summary>
    public bool CanMove(bool vertical)
    {
        if (Content == null || !IsActiveAndEnabled || !(vertical ? Vertical : Horizontal) || !Bounds(out var view, out var content)) return false;
        return vertical ? content.Height > view.Height + 0.5f : content.Width > view.Width + 0.5f;
    }

    /// <summary>A one-axis scroll view takes only drags mostly along its axis.</summary>
    public bool AcceptsDrag(Vector2 screenDelta)
    {
        if (Horizontal == Vertical) return Horizontal;
        var alongX = MathF.Abs(screenDelta.X) >= MathF.Abs(screenDelta.Y);
        return Horizontal ? alongX : !alongX;
    }

    protected internal override void OnCreated()
    {
        // Without a viewport of its own the scroll view clips to itself.
        if (_viewport == null && GetComponent<RectMask>() == null) SceneObject.AddComponent<RectMask>();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartContent = Content.AnchoredPosition;
        // The content follows the pointer from where it went down.
        MoveBy(e.PressPosition, e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        var before = Content.AnchoredPosition;
        MoveBy(e.PressPosition, e.Position);
        var dt = (float)Engine.Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            var v = (Content.AnchoredPosition - before) / dt;
            _velocity = Vector2.Lerp(_velocity, v, Math.Min(1f, dt * 10f));
        }
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        var d = e.ScrollDelta * ScrollSensitivity;
        var p = Content.AnchoredPosition;
        // Up and down where it can; a sideways scroll view (or one whose content is only too wide) goes sideways.
        if (Vertical && (CanMove(vertical: true) || !Horizontal)) p.Y -= d;
        else if (Horizontal) p.X += d;
        SetContentPosition(p);
        _velocity = Vector2.Zero;
    }

    protected internal override void OnFrame()
    {
        if (_dragging || Content == null || _velocity == Vector2.Zero) return;
        var dt = (float)Engine.Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.Length() < 1f) _velocity = Vector2.Zero;
        var before = Content.AnchoredPosition;
        SetContentPosition(before + _velocity * dt);
        var moved = Content.AnchoredPosition - before;
        if (MathF.Abs(moved.X) < 1e-4f) _velocity.X = 0;
        if (MathF.Abs(moved.Y) < 1e-4f) _velocity.Y = 0;
    }

    protected internal override void OnDeactivated()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    private void MoveBy(Vector2 fromScreen, Vector2 toScreen)
    {
        var parent = Content!.ParentRect;
        var scale = parent?.WorldScale ?? Vector2.One;
        var delta = toScreen - fromScreen;
        var local = new Vector2(scale.X == 0 ? 0 : delta.X / scale.X, scale.Y == 0 ? 0 : -delta.Y / scale.Y);
        var p = _dragStartContent;
        if (Horizontal) p.X += local.X;
        if (Vertical) p.Y += local.Y;
        SetContentPosition(p);
    }

    /// <summary>Moves the content to an anchored position, kept within the scroll bounds.</summary>
    public void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        var old = Content.AnchoredPosition;
        if (!Horizontal) position.X = old.X;
        if (!Vertical) position.Y = old.Y;
        Content.AnchoredPosition = position;
        Clamp();
        if (Content.AnchoredPosition != old) OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    private void Clamp()
    {
        if (!Bounds(out var view, out var content)) return;
        var offset = Vector2.Zero;
        // Vertical: top edges align when the content is shorter; otherwise no gap at either end.
        if (content.Height <= view.Height) offset.Y = view.YMax - content.YMax;
        else if (content.YMax < view.YMax) offset.Y = view.YMax - content.YMax;
        else if (content.Y > view.Y) offset.Y = view.Y - content.Y;
        if (content.Width <= view.Width) offset.X = view.X - content.X;
        else if (content.X > view.X) offset.X = view.X - content.X;
        else if (content.XMax < view.XMax) offset.X = view.XMax - content.XMax;
        if (!Horizontal) offset.X = 0;
        if (!Vertical) offset.Y = 0;
        if (offset == Vector2.Zero) return;
        var scale = Content!.ParentRect?.WorldScale ?? Vector2.One;
        Content.AnchoredPosition += new Vector2(scale.X == 0 ? 0 : offset.X / scale.X, scale.Y == 0 ? 0 : offset.Y / scale.Y);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null || !Bounds(out var view, out var content)) return;
        value = Math.Clamp(value, 0, 1);
        var scale = Content.ParentRect?.WorldScale ?? Vector2.One;
        var p = Content.AnchoredPosition;
        if (axis == 1)
        {
            var range = content.Height - view.Height;
            if (range <= 0) return;
            var wantedY = view.Y - value * range;
            p.Y += (wantedY - content.Y) / (scale.Y == 0 ? 1 : scale.Y);
            Content.AnchoredPosition = p;
        }
        else
        {
            var range = content.Width - view.Width;
            if (range <= 0) return;
            var wantedX = view.X - value * range;
            p.X += (wantedX - content.X) / (scale.X == 0 ? 1 : scale.X);
            Content.AnchoredPosition = p;
        }
    }

    private bool Bounds(out UiRect view, out UiRect content)
    {
        view = Viewport.WorldRect;
        content = Content?.WorldRect ?? default;
        return Content != null;
    }
}
