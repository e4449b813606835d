using System.Numerics;
using System.Text;
using Moravel.Engine;
using Moravel.Engine.UI;

namespace Moravel.Desktop.Tests.Journeys;

/// <summary>A text as the player sees it: its words and where it is drawn (screen pixels, Y down), clipped to what shows.</summary>
public sealed record ShownText(string Value, RectF Rect, Text Widget)
{
    /// <summary>The control a tap on the text reaches (a button, a toggle...), or null when it is only words.</summary>
    public IPointerClickHandler? Control => UiSystem.FindHandler<IPointerClickHandler>(Widget.SceneObject);

    public override string ToString() => $"\"{Value}\" at ({Rect.X:0},{Rect.Y:0} {Rect.Width:0}×{Rect.Height:0})"
        + (Control is Component c ? $" [{c.GetType().Name} on {c.SceneObject.Name}]" : "");
}

/// <summary>
/// Reads what the window shows from the drawn user interface: the texts of every visible canvas with their drawn
/// rectangles (hidden, transparent, clipped away or off-window ones left out), the objects by name, and what a tap at
/// a point would reach. It only reads; the journey's steps act through input events.
/// </summary>
public sealed class OnScreen(Moravel.Engine.Engine engine)
{
    private Vector2 Window => engine.Ui.ScreenSize;

    /// <summary>Every text now visible (not hidden, transparent, clipped away, off the window or under something drawn over it), in drawing order.</summary>
    public List<ShownText> Texts()
    {
        var drawn = new Walked();
        var window = new RectF(0, 0, Window.X, Window.Y);
        foreach (var canvas in engine.Ui.Canvases.ToList())
        {
            if (!canvas.IsVisible || !canvas.IsActiveAndEnabled) continue;
            Walk(canvas.SceneObject, window, 1f, drawn);
        }
        return drawn.Texts.Where(t => !Covered(t, drawn)).ToList();
    }

    /// <summary>What one walk over the drawn canvases found: the texts, every object's place in the drawing order, and the opaque pictures.</summary>
    private sealed class Walked
    {
        public readonly List<ShownText> Texts = new();
        public readonly Dictionary<SceneObject, int> Order = new();
        public readonly List<(RectF Rect, float Radius, int Order, SceneObject Owner)> Opaque = new();
    }

    // Covered: an opaque picture drawn after the text lies over its centre, or what a tap there reaches is drawn after
    // the text and is neither the text itself, one of the widgets it lies on, nor part of it.
    private bool Covered(ShownText text, Walked drawn)
    {
        var self = text.Widget.SceneObject;
        if (!drawn.Order.TryGetValue(self, out var order)) return false;
        var centre = text.Rect.Center;
        if (UnderPicture(self, centre, order, drawn)) return true;
        var hit = engine.Ui.Raycast(centre)?.SceneObject;
        if (hit == null || IsAncestor(hit, self) || IsAncestor(self, hit)) return false;
        return drawn.Order.TryGetValue(hit, out var h) && h > order;
    }

    // An opaque picture drawn after the object, neither one it lies on nor part of it, hides the point: a plain or
    // rounded rectangle (inside its rounded corners), even one that lets taps through, like a notification card.
    private static bool UnderPicture(SceneObject self, Vector2 point, int order, Walked drawn)
    {
        foreach (var (rect, radius, o, owner) in drawn.Opaque)
            if (o > order && InsideRounded(rect, radius, point) && !IsAncestor(owner, self) && !IsAncestor(self, owner)) return true;
        return false;
    }

    private static bool InsideRounded(RectF rect, float radius, Vector2 p)
    {
        if (!rect.Contains(p)) return false;
        var r = Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2);
        var cx = Math.Clamp(p.X, rect.X + r, rect.Right - r);
        var cy = Math.Clamp(p.Y, rect.Y + r, rect.Bottom - r);
        return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r;
    }

    /// <summary>
    /// True when something drawn after <paramref name="target"/> hides <paramref name="point"/> on it: an opaque picture
    /// (which may let taps through), though a tap there would still reach the target.
    /// </summary>
    public bool Hidden(SceneObject target, Vector2 point)
    {
        var drawn = new Walked();
        var window = new RectF(0, 0, Window.X, Window.Y);
        foreach (var canvas in engine.Ui.Canvases.ToList())
        {
            if (!canvas.IsVisible || !canvas.IsActiveAndEnabled) continue;
            Walk(canvas.SceneObject, window, 1f, drawn);
        }
        return drawn.Order.TryGetValue(target, out var order) && UnderPicture(target, point, order, drawn);
    }

    private static bool IsAncestor(SceneObject candidate, SceneObject of)
    {
        for (var p = of; p != null; p = p.Parent) if (p == candidate) return true;
        return false;
    }

    private static void Walk(SceneObject o, RectF clip, float alpha, Walked drawn)
    {
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return;
        drawn.Order[o] = drawn.Order.Count;
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (c is RectMask) clip = clip.Intersect(rt.ScreenRect);
        }
        var visible = alpha > 0.01f && clip.Width > 0 && clip.Height > 0;
        foreach (var c in o.Components)
        {
            if (!visible || !c.IsActiveAndEnabled) continue;
            if (c is Image image && image.EffectiveColor.A * alpha >= 0.9f && image.Sprite == null)
            {
                // A filled rectangle hides what lies under it (pictures may be cut-outs; rounded ones leave their corners).
                var shown = rt.ScreenRect.Intersect(clip);
                var radius = image.CornerRadius * rt.WorldScale.X;
                if (shown.Width > 0 && shown.Height > 0) drawn.Opaque.Add((shown, radius, drawn.Order[o], o));
            }
            if (c is not Text text || text.EffectiveColor.A * alpha <= 0.05f) continue;
            var value = text.PlainText.Trim();
            if (value.Length == 0) continue;
            var rect = rt.ScreenRect.Intersect(clip);
            if (rect.Width > 0 && rect.Height > 0) drawn.Texts.Add(new ShownText(value, rect, text));
        }
        foreach (var child in o.Children) Walk(child, clip, alpha, drawn);
    }

    /// <summary>
    /// Where a label's words are drawn (screen pixels): each line from its first word to the end of its last, measured
    /// at the size they are drawn at (glyph advances are whole pixels there, so a line may run wider than its layout).
    /// </summary>
    public RectF Drawn(Text text)
    {
        var rt = text.RectTransform;
        var screen = rt.ScreenRect;
        var scale = rt.WorldScale;
        var m = engine.Ui.TextMeasurer;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var line in text.GetLayout().Runs.GroupBy(r => r.Y))
        {
            var runs = line.OrderBy(r => r.X).ToList();
            var x = screen.X + runs[0].X * scale.X;
            left = Math.Min(left, x);
            foreach (var run in runs) x += m.Measure(run.Text, run.Font, run.Size * scale.Y).X;
            right = Math.Max(right, x);
            var y = screen.Y + line.Key * scale.Y;
            top = Math.Min(top, y);
            bottom = Math.Max(bottom, y + m.LineHeight(runs[0].Font, runs[0].Size * scale.Y));
        }
        return left > right ? default : new RectF(left, top, right - left, bottom - top);
    }

    /// <summary>The visible texts that read <paramref name="value"/> (whole, line breaks read as spaces), else those that contain it.</summary>
    public List<ShownText> Find(string value)
    {
        var all = Texts();
        var exact = all.Where(t => Same(t.Value, value)).ToList();
        return exact.Count > 0 ? exact : all.Where(t => Flat(t.Value).Contains(Flat(value), StringComparison.Ordinal)).ToList();
    }

    /// <summary>True when a text reading (or containing) <paramref name="value"/> is visible.</summary>
    public bool Shows(string value) => Find(value).Count > 0;

    /// <summary>The active objects with a drawn rectangle named <paramref name="name"/>.</summary>
    public List<RectTransform> Named(string name)
    {
        var found = new List<RectTransform>();
        foreach (var canvas in engine.Ui.Canvases.ToList())
        {
            if (!canvas.IsVisible || !canvas.IsActiveAndEnabled) continue;
            Collect(canvas.SceneObject, name, found);
        }
        return found;
    }

    private static void Collect(SceneObject o, string name, List<RectTransform> found)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Name == name && o.GetComponent<RectTransform>() is { } rt && rt.ScreenRect.Width > 0) found.Add(rt);
        foreach (var child in o.Children) Collect(child, name, found);
    }

    /// <summary>The control a tap at <paramref name="point"/> reaches, and the object it lands on.</summary>
    public (IPointerClickHandler? Control, SceneObject? Hit) TapAt(Vector2 point)
    {
        var hit = engine.Ui.Raycast(point)?.SceneObject;
        return (UiSystem.FindHandler<IPointerClickHandler>(hit), hit);
    }

    /// <summary>Every visible text, then every control a tap reaches, one a line, for a failure's message.</summary>
    public string Describe()
    {
        var b = new StringBuilder($"On screen ({Window.X:0}×{Window.Y:0}):");
        foreach (var t in Texts()) b.Append("\n  ").Append(t);
        b.Append("\nControls a tap reaches (by name):");
        foreach (var (name, rect) in Controls())
            b.Append(System.Globalization.CultureInfo.InvariantCulture, $"\n  {name} at ({rect.X:0},{rect.Y:0} {rect.Width:0}×{rect.Height:0})");
        return b.ToString();
    }

    /// <summary>The objects whose own tap handler a tap at their centre reaches: the buttons, toggles and tiles a player can press.</summary>
    public List<(string Name, RectF Rect)> Controls()
    {
        var found = new List<(string, RectF)>();
        var window = new RectF(0, 0, Window.X, Window.Y);
        foreach (var canvas in engine.Ui.Canvases.ToList())
        {
            if (!canvas.IsVisible || !canvas.IsActiveAndEnabled) continue;
            foreach (var control in canvas.SceneObject.GetComponentsInChildren<IPointerClickHandler>())
            {
                if (control is not Component { IsActiveAndEnabled: true } c || c.SceneObject.GetComponent<RectTransform>() is not { } rt) continue;
                var rect = rt.ScreenRect.Intersect(window);
                if (rect.Width <= 0 || rect.Height <= 0 || TapAt(rect.Center).Control != control) continue;
                found.Add((c.SceneObject.Name, rect));
            }
        }
        return found;
    }

    private static string Flat(string s) => string.Join(' ', s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    private static bool Same(string a, string b) => string.Equals(Flat(a), Flat(b), StringComparison.Ordinal);

    /// <summary>A readable path of an object, for messages.</summary>
    public static string PathOf(SceneObject? o)
    {
        if (o == null) return "nothing";
        var names = new List<string>();
        for (var p = o; p != null && names.Count < 4; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
