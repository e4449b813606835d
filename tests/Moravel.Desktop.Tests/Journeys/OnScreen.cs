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
        var drawn = new List<ShownText>();
        var order = new Dictionary<SceneObject, int>();
        var window = new RectF(0, 0, Window.X, Window.Y);
        foreach (var canvas in engine.Ui.Canvases.ToList())
        {
            if (!canvas.IsVisible || !canvas.IsActiveAndEnabled) continue;
            Walk(canvas.SceneObject, window, 1f, drawn, order);
        }
        return drawn.Where(t => !Covered(t, order)).ToList();
    }

    // Covered: what a tap at the text's centre reaches is drawn after the text and is neither the text itself, one of
    // the widgets it lies on, nor part of it.
    private bool Covered(ShownText text, Dictionary<SceneObject, int> order)
    {
        var hit = engine.Ui.Raycast(text.Rect.Center)?.SceneObject;
        if (hit == null) return false;
        var self = text.Widget.SceneObject;
        for (var p = self; p != null; p = p.Parent) if (p == hit) return false;
        for (var p = hit; p != null; p = p.Parent) if (p == self) return false;
        return order.TryGetValue(hit, out var h) && order.TryGetValue(self, out var t) && h > t;
    }

    private static void Walk(SceneObject o, RectF clip, float alpha, List<ShownText> found, Dictionary<SceneObject, int> order)
    {
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return;
        order[o] = order.Count;
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (c is RectMask) clip = clip.Intersect(rt.ScreenRect);
        }
        var visible = alpha > 0.01f && clip.Width > 0 && clip.Height > 0;
        foreach (var c in o.Components)
        {
            if (!visible || c is not Text { IsActiveAndEnabled: true } text || text.EffectiveColor.A * alpha <= 0.05f) continue;
            var value = text.PlainText.Trim();
            if (value.Length == 0) continue;
            var shown = rt.ScreenRect.Intersect(clip);
            if (shown.Width > 0 && shown.Height > 0) found.Add(new ShownText(value, shown, text));
        }
        foreach (var child in o.Children) Walk(child, clip, alpha, found, order);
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
