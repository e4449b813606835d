using System.Numerics;
using Moravel.Engine.Input;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.UI;

/// <summary>
/// The engine's user-interface system: the registry of canvases, the layout queue rebuilt once a frame
/// before drawing, drawing through an <see cref="ICanvasRenderer"/>, pointer hit tests and the routing of
/// pointer and keyboard input to controls.
/// </summary>
/// <remarks>
/// Host order each frame: <see cref="ProcessInput"/>, the engine's frame, then <see cref="Draw"/>. Pointer
/// rules: the topmost (last drawn) raycast target under the pointer takes the press, and the nearest
/// handler above it reacts; a press that moves more than <see cref="DragThreshold"/> pixels becomes a drag
/// handed to the nearest drag handler (a scroll view) above the pressed object and is no longer a click; a
/// release over the object whose click handler took the press is a click. The release is judged where the pressed
/// control now lies: when the press itself moves the layout (a focused field losing the focus lets its raised screen
/// back down), the tap still goes to the control that was pressed, unless something now covers it.
/// </remarks>
public sealed class UiSystem
{
    /// <summary>Pixels a press may move and still be a tap.</summary>
    public const float DragThreshold = 8f;

    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private readonly HashSet<RectTransform> _dirtyRoots = new();
    private readonly List<RectTransform> _rebuildList = new();
    private readonly UiDrawContext _draw = new();
    private readonly PointerEventData _pointer = new();
    private bool _orderDirty = true;
    private Vector2 _screenSize = new(1080, 1920);

    // Pointer state.
    private bool _down;
    private Vector2 _lastPosition;
    private IPointerClickHandler? _pressClick;
    private RectF _pressClickRect;
    private IPointerUpHandler? _pressUp;
    private IDragHandler? _drag;
    private IPointerEnterHandler? _hover;

    internal UiSystem(Engine engine)
    {
        _engine = engine;
        // Input latches its state at the start of a frame; routing runs right after it.
        var input = engine.Input;
        input.PointerOverUiTest = IsPointerOverUi;
        engine.FrameStarting += RouteEngineInput;
    }

    /// <summary>
    /// When true (the default), each frame starts by routing the engine's latched input (pointer, wheel, typed
    /// text, editing keys, Ctrl+V) to the controls. Tests that feed <see cref="ProcessInput"/> directly turn it off.
    /// </summary>
    public bool FollowEngineInput { get; set; } = true;

    /// <summary>Screen size in pixels, as last given by the host.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (value.X <= 0 || value.Y <= 0) return;
            _screenSize = value;
        }
    }

    /// <summary>Measures text for layout; the host sets the backend's, until then an approximation is used.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Where input fields paste from: the engine input's clipboard.</summary>
    public IClipboard Clipboard
    {
        get => _engine.Input.Clipboard;
        set => _engine.Input.Clipboard = value;
    }

    /// <summary>True while layouts are being rebuilt (marks made meanwhile are ignored).</summary>
    public bool InLayoutPass { get; private set; }

    /// <summary>The input field that receives typed text, if any.</summary>
    public InputField? FocusedInputField { get; internal set; }

    /// <summary>Draw calls (images and text runs) of the last <see cref="Draw"/>.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Layout roots rebuilt since start (a diagnostic counter).</summary>
    public long LayoutRebuildCount { get; private set; }

    /// <summary>True while a press is held down.</summary>
    public bool PointerHeld => _down;

    /// <summary>Active root canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (_orderDirty) Order();
            return _ordered;
        }
    }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        if (_canvases.Remove(c)) _orderDirty = true;
        if (FocusedInputField is { } f && f.SceneObject.GetComponentInParent<Canvas>() == c) f.DeactivateInputField();
    }

    internal void QueueLayout(RectTransform root) => _dirtyRoots.Add(root);

    /// <summary>Bumped by each layout update, so world-anchored canvases project their anchor again.</summary>
    internal int PlacementGeneration { get; private set; }

    /// <summary>Places canvases for the screen and rebuilds every layout marked dirty.</summary>
    public void UpdateLayout()
    {
        PlacementGeneration++;
        Order();
        var anchored = false;
        foreach (var c in _ordered)
        {
            PreWalk(c.SceneObject);
            anchored |= c.RenderMode == CanvasRenderMode.WorldAnchored;
        }
        if (anchored) Order(); // world-anchored canvases sort by their new distances
        RunRebuilds();
    }

    internal void RebuildNow(RectTransform rt)
    {
        var was = InLayoutPass;
        InLayoutPass = true;
        try
        {
            LayoutRebuilder.Rebuild(rt);
            LayoutRebuildCount++;
            Settle(rt.SceneObject);
        }
        finally
        {
            InLayoutPass = was;
        }
        _dirtyRoots.Remove(rt);
    }

    private void RunRebuilds()
    {
        if (_dirtyRoots.Count == 0) return;
        _rebuildList.Clear();
        foreach (var r in _dirtyRoots)
            if (!r.IsDestroyed && r.SceneObject.ActiveInHierarchy) _rebuildList.Add(r);
        _dirtyRoots.Clear();
        _rebuildList.Sort(static (a, b) => Depth(a.SceneObject).CompareTo(Depth(b.SceneObject)));
        InLayoutPass = true;
        try
        {
            var done = new List<SceneObject>();
            foreach (var r in _rebuildList)
            {
                var covered = false;
                foreach (var d in done)
                    if (r.SceneObject == d || r.SceneObject.IsDescendantOf(d)) { covered = true; break; }
                if (covered) continue;
                LayoutRebuilder.Rebuild(r);
                LayoutRebuildCount++;
                Settle(r.SceneObject);
                done.Add(r.SceneObject);
            }
        }
        finally
        {
            InLayoutPass = false;
        }
    }

    // Refreshes rectangles under a rebuilt root so that size changes made by the layout are not taken as new marks.
    private static void Settle(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        o.GetComponent<RectTransform>()?.Refresh();
        foreach (var c in o.Children) Settle(c);
    }

    // Brings rectangles up to date (which reports size changes) and notices children lists that changed.
    private static void PreWalk(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.Refresh();
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) g.CheckChildren();
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) PreWalk(children[i]);
    }

    private static int Depth(SceneObject o)
    {
        var d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private void Order()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRoot) _ordered.Add(c);
        _ordered.Sort(static (a, b) =>
        {
            var s = a.SortOrder.CompareTo(b.SortOrder);
            if (s != 0) return s;
            if (a.RenderMode == CanvasRenderMode.WorldAnchored && b.RenderMode == CanvasRenderMode.WorldAnchored && a.Depth != b.Depth)
                return b.Depth.CompareTo(a.Depth);
            return CompareSceneOrder(a.SceneObject, b.SceneObject);
        });
        _orderDirty = false;
    }

    private static int CompareSceneOrder(SceneObject a, SceneObject b)
    {
        var pa = Path(a);
        var pb = Path(b);
        for (var i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    private static List<int> Path(SceneObject o)
    {
        var path = new List<int>();
        for (var p = o; p != null; p = p.Parent) path.Add(p.SiblingIndex);
        path.Reverse();
        return path;
    }

    // ---- drawing ----

    /// <summary>Lays out and draws every active root canvas, in order, through the renderer.</summary>
    public void Draw(ICanvasRenderer renderer, ITextMeasurer measurer, Vector2 screenSize) => Draw(renderer, measurer, screenSize, null);

    /// <summary>
    /// As <see cref="Draw(ICanvasRenderer, ITextMeasurer, Vector2)"/> for the root canvases of one render mode only
    /// (all when null). The layout is brought up to date by the first pass of a frame.
    /// </summary>
    public void Draw(ICanvasRenderer renderer, ITextMeasurer measurer, Vector2 screenSize, CanvasRenderMode? mode)
    {
        ScreenSize = screenSize;
        TextMeasurer = measurer;
        if (mode != CanvasRenderMode.ScreenOverlay) UpdateLayout();
        _draw.Renderer = renderer;
        _draw.Measurer = measurer;
        if (mode != CanvasRenderMode.ScreenOverlay) LastDrawCalls = 0;
        var full = new RectF(0, 0, _screenSize.X, _screenSize.Y);
        foreach (var c in _ordered)
            if (c.IsVisible && (mode == null || c.RenderMode == mode)) DrawNode(c.SceneObject, 1f, full);
    }

    private void DrawNode(SceneObject o, float alpha, RectF clip)
    {
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return;
        var comps = o.Components;
        RectMask? mask = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (c is RectMask m) mask = m;
        }
        if (alpha <= 0) return;
        var screen = rt.ScreenRect;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled && screen.Overlaps(clip))
            {
                gr.Draw(_draw, screen, alpha);
                LastDrawCalls++;
            }
            else if (comps[i] is InputField f && f.IsActiveAndEnabled)
            {
                f.DrawCaret(_draw, alpha);
            }
        }
        var children = o.Children;
        if (children.Count == 0) return;
        if (mask != null)
        {
            clip = clip.Intersect(screen);
            if (clip.Width <= 0 || clip.Height <= 0) return; // everything below is clipped away
            _draw.Renderer.PushClip(clip);
        }
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], alpha, clip);
        if (mask != null) _draw.Renderer.PopClip();
    }

    // ---- pointer ----

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Order();
        for (var i = _ordered.Count - 1; i >= 0; i--)
        {
            var c = _ordered[i];
            if (!c.RaycastEnabled || !c.IsVisible) continue;
            var hit = RaycastNode(c.SceneObject, screenPoint, true);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>True when a raycast target of the user interface is under the screen point.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => Raycast(screenPoint) != null;

    private static Graphic? RaycastNode(SceneObject o, Vector2 p, bool blocks)
    {
        if (!o.ActiveInHierarchy) return null;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return null;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g) blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
            else if (c is RectMask && !rt.ScreenRect.Contains(p)) return null;
        }
        var children = o.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i], p, blocks);
            if (hit != null) return hit;
        }
        if (!blocks) return null;
        for (var i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { RaycastTarget: true } gr && gr.IsActiveAndEnabled && rt.ScreenRect.Contains(p)) return gr;
        return null;
    }

    /// <summary>The nearest active component of type T on the object or above it.</summary>
    public static T? FindHandler<T>(SceneObject? o) where T : class
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    // The wheel's scroll view above the object: the nearest that can move up and down, else the nearest sideways one
    // that can move (a strip of its own), else the nearest at all. A horizontal strip or a short list inside a long
    // list passes the wheel on to the long list.
    private static IScrollHandler? FindWheelHandler(SceneObject? o)
    {
        IScrollHandler? nearest = null;
        ScrollRect? sideways = null;
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IScrollHandler h || !comps[i].IsActiveAndEnabled) continue;
                if (h is not ScrollRect scroll || scroll.CanMove(vertical: true)) return h;
                if (sideways == null && scroll.CanMove(vertical: false)) sideways = scroll;
                nearest ??= h;
            }
        }
        return sideways ?? nearest;
    }

    // The nearest drag handler above the object that accepts a drag in this direction (a horizontal strip inside
    // a vertical list passes vertical drags on to the list).
    private static IDragHandler? FindDragHandler(SceneObject? o, Vector2 delta)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IDragHandler h || !comps[i].IsActiveAndEnabled) continue;
                if (h is IDragDirectionFilter f && !f.AcceptsDrag(delta)) continue;
                return h;
            }
        }
        return null;
    }

    /// <summary>Routes one frame of pointer and keyboard input to the controls.</summary>
    public void ProcessInput(in UiInputState input)
    {
        UpdateLayout();
        var pos = input.Position;
        var hit = Raycast(pos)?.SceneObject;
        var e = _pointer;
        e.Delta = pos - _lastPosition;
        e.Position = pos;
        e.ScrollDelta = input.Wheel;

        var enter = FindHandler<IPointerEnterHandler>(hit);
        if (enter != _hover)
        {
            if (Live(_hover) && _hover is IPointerExitHandler exit) exit.OnPointerExit(e);
            _hover = enter;
            enter?.OnPointerEnter(e);
        }

        if (input.Wheel != 0) FindWheelHandler(hit)?.OnScroll(e);

        if (input.Down && !_down) Press(hit, e);
        else if (input.Down && _down) Move(e);
        else if (!input.Down && _down) Release(hit, e);
        _down = input.Down;
        _lastPosition = pos;

        if (FocusedInputField is { } field)
        {
            if (!field.IsActiveAndEnabled) field.DeactivateInputField();
            else field.ProcessKeys(input.TypedText, input.Keys);
        }
    }

    private void RouteEngineInput()
    {
        if (!FollowEngineInput) return;
        var input = _engine.Input;
        var keys = UiKeys.None;
        if (input.GetKeyDown(Key.Enter)) keys |= UiKeys.Return;
        if (input.GetKeyDown(Key.Backspace)) keys |= UiKeys.Backspace;
        if (input.GetKeyDown(Key.Delete)) keys |= UiKeys.Delete;
        if (input.GetKeyDown(Key.Left)) keys |= UiKeys.Left;
        if (input.GetKeyDown(Key.Right)) keys |= UiKeys.Right;
        if (input.GetKeyDown(Key.Home)) keys |= UiKeys.Home;
        if (input.GetKeyDown(Key.End)) keys |= UiKeys.End;
        if (input.GetKeyDown(Key.Escape)) keys |= UiKeys.Escape;
        if (input.GetKey(Key.Control) && input.GetKeyDown(Key.V)) keys |= UiKeys.Paste;
        var held = input.GetMouseButton(0);
        var text = input.InputString.Length == 0 ? null : input.InputString;
        if (input.GetMouseButtonDown(0) && !held)
        {
            // Pressed and released between two frames: still a tap.
            ProcessInput(new UiInputState(input.MousePosition, true));
        }
        else if (input.GetMouseButtonUp(0) && held && _down)
        {
            // Released and pressed again between two frames.
            ProcessInput(new UiInputState(input.MousePosition, false));
        }
        ProcessInput(new UiInputState(input.MousePosition, held, input.MouseWheel, text, keys));
    }

    private void Press(SceneObject? hit, PointerEventData e)
    {
        e.PressPosition = e.Position;
        e.PressedObject = hit;
        e.Dragging = false;
        e.Delta = Vector2.Zero;
        // Where the pressed control lies before the press sets anything off (see Followed).
        _pressClickRect = RectOf(FindHandler<IPointerClickHandler>(hit));
        var field = FindHandler<InputField>(hit);
        if (FocusedInputField is { } focused && focused != field) focused.DeactivateInputField();
        FindHandler<IPointerDownHandler>(hit)?.OnPointerDown(e);
        _pressClick = FindHandler<IPointerClickHandler>(hit);
        _pressUp = FindHandler<IPointerUpHandler>(hit);
        _drag = null;
    }

    private void Move(PointerEventData e)
    {
        if (!e.Dragging && Vector2.Distance(e.Position, e.PressPosition) > DragThreshold)
        {
            e.Dragging = true;
            _drag = FindDragHandler(e.PressedObject, e.Position - e.PressPosition);
            if (_drag is IBeginDragHandler begin) begin.OnBeginDrag(e);
        }
        if (e.Dragging && Live(_drag) && e.Delta != Vector2.Zero) _drag!.OnDrag(e);
    }

    private void Release(SceneObject? hit, PointerEventData e)
    {
        if (Live(_pressUp)) _pressUp!.OnPointerUp(e);
        if (e.Dragging)
        {
            if (Live(_drag) && _drag is IEndDragHandler end) end.OnEndDrag(e);
        }
        else
        {
            var click = FindHandler<IPointerClickHandler>(hit);
            if (click == null || click != _pressClick) click = Followed(e.Position);
            if (click != null && click == _pressClick) click.OnPointerClick(e);
        }
        _pressClick = null;
        _pressUp = null;
        _drag = null;
        e.Dragging = false;
        e.PressedObject = null;
    }

    private static bool Live(object? handler) => handler is Component { IsActiveAndEnabled: true };

    private static RectF RectOf(object? handler) =>
        handler is Component c && c.SceneObject.GetComponent<RectTransform>() is { } rt ? rt.ScreenRect : default;

    // The click handler under the release point carried along with the pressed control, when the control has moved
    // since the press: what a tap there reaches now.
    private IPointerClickHandler? Followed(Vector2 release)
    {
        if (!Live(_pressClick)) return null;
        var now = RectOf(_pressClick);
        var moved = new Vector2(now.X - _pressClickRect.X, now.Y - _pressClickRect.Y);
        if (moved == Vector2.Zero) return null;
        return FindHandler<IPointerClickHandler>(Raycast(release + moved)?.SceneObject);
    }
}

/// <summary>Clips the drawing and the pointer of everything below its object to its rectangle.</summary>
public sealed class RectMask : Component;

/// <summary>A rough text measurer (0.5 × size per character, line height 1.2 × size) used until the host gives a real one.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, string font, float size) => new(text.Length * size * 0.5f, size * 1.2f);

    public float LineHeight(string font, float size) => size * 1.2f;
}
