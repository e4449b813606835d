using System.Numerics;
using Moravel.Engine.Resources;

namespace Moravel.Engine.UI;

/// <summary>
/// A list of handlers called in order; a handler may add or remove handlers while it runs. Each template
/// copy gets its own list, with handlers bound into the template turned to the copy.
/// </summary>
public sealed class UiEvent : ICopiedPerInstance
{
    private readonly List<Action> _handlers = new();

    public int Count => _handlers.Count;

    public void AddListener(Action handler) => _handlers.Add(handler);

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    object ICopiedPerInstance.CopyForInstance(Func<object?, object?> remap)
    {
        var copy = new UiEvent();
        foreach (var h in _handlers) copy._handlers.Add((Action)remap(h)!);
        return copy;
    }

    public void Invoke()
    {
        if (_handlers.Count == 0) return;
        foreach (var h in _handlers.ToArray()) h();
    }
}

/// <summary>A list of handlers taking one value; copied per template instance like <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T> : ICopiedPerInstance
{
    private readonly List<Action<T>> _handlers = new();

    public int Count => _handlers.Count;

    public void AddListener(Action<T> handler) => _handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    object ICopiedPerInstance.CopyForInstance(Func<object?, object?> remap)
    {
        var copy = new UiEvent<T>();
        foreach (var h in _handlers) copy._handlers.Add((Action<T>)remap(h)!);
        return copy;
    }

    public void Invoke(T value)
    {
        if (_handlers.Count == 0) return;
        foreach (var h in _handlers.ToArray()) h(value);
    }
}

/// <summary>Keys that controls react to, pressed during a frame.</summary>
[Flags]
public enum UiKeys
{
    None = 0,
    Return = 1,
    Backspace = 2,
    Delete = 4,
    Left = 8,
    Right = 16,
    Home = 32,
    End = 64,
    Escape = 128,

    /// <summary>The paste shortcut (Ctrl+V or the platform's).</summary>
    Paste = 256,
}

/// <summary>The pointer and keyboard as the host saw them this frame, in screen pixels (Y down).</summary>
public readonly record struct UiInputState(
    Vector2 Position,
    bool Down,
    float Wheel = 0,
    string? TypedText = null,
    UiKeys Keys = UiKeys.None);

/// <summary>What a pointer event tells a handler.</summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is, in screen pixels.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where it went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last event, in screen pixels (Y down).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object that was hit when the pointer went down.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>True once the press has become a drag.</summary>
    public bool Dragging { get; internal set; }
}

/// <summary>Gets the pointer going down over it (or a child).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>Gets the pointer going up after it went down over it.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Gets a press and release over it that did not become a drag.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

/// <summary>Gets a press that moved beyond the drag threshold; the nearest one above the pressed object takes it.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>A drag handler that takes only drags in some directions; others go on to the next handler above it.</summary>
public interface IDragDirectionFilter { bool AcceptsDrag(Vector2 screenDelta); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>Gets the mouse wheel while the pointer is over it.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
