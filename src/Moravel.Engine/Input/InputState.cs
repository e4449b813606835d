using System.Numerics;
using System.Text;

namespace Moravel.Engine.Input;

/// <summary>
/// Keyboard, pointer, typed text and wheel as the game reads them. The host feeds raw events at any time
/// between frames (<see cref="OnPointer"/>, <see cref="OnKey"/>, <see cref="OnText"/>, <see cref="OnWheel"/>);
/// at the start of each frame they are latched, so every reader in one frame sees the same state.
/// </summary>
/// <remarks>
/// Edges ("pressed this frame", "released this frame") are kept twice: once for the frame that latched
/// them, and once for the next physics step, which may come frames later when the frame rate is far above
/// the physics rate. A query made inside a physics step answers from the physics-step flags, any other query
/// from the frame flags. The pointer is a single touch: mouse button 0 is the first touch. Screen positions
/// are pixels with the origin at the top left and Y growing downwards.
/// </remarks>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly Engine _engine;

    // Current device state, updated by every event.
    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _buttonHeld = new bool[ButtonCount];
    private Vector2 _rawPosition;

    // Edges collected since the last frame started.
    private readonly Edges _pending = new(KeyCount, ButtonCount);
    private readonly StringBuilder _pendingText = new();
    private float _pendingWheel;

    // Latched for the current frame.
    private readonly Edges _frame = new(KeyCount, ButtonCount);
    private readonly bool[] _frameKeyHeld = new bool[KeyCount];
    private readonly bool[] _frameButtonHeld = new bool[ButtonCount];
    private Vector2 _position;
    private Vector2 _previousPosition;
    private bool _hasPosition;

    // Collected for the next physics step.
    private readonly Edges _step = new(KeyCount, ButtonCount);

    internal InputState(Engine engine)
    {
        _engine = engine;
        engine.FrameStarting += LatchFrame;
        engine.PhysicsStepEnded += _step.Clear;
    }

    // ---------------- host side ----------------

    /// <summary>The pointer is at <paramref name="position"/> (screen pixels) and the button is up or down.</summary>
    public void OnPointer(Vector2 position, bool down, int button = 0)
    {
        _rawPosition = position;
        if (!_hasPosition)
        {
            _hasPosition = true;
            _position = _previousPosition = position;
        }
        if ((uint)button >= ButtonCount || _buttonHeld[button] == down) return;
        _buttonHeld[button] = down;
        if (down) _pending.ButtonDown[button] = true;
        else _pending.ButtonUp[button] = true;
    }

    /// <summary>The pointer moved without a button change.</summary>
    public void OnPointerMove(Vector2 position) => OnPointer(position, _buttonHeld[0]);

    /// <summary>A key went down or up. Repeats of the same state are ignored.</summary>
    public void OnKey(Key key, bool down)
    {
        var i = (int)key;
        if (key == Key.None || (uint)i >= (uint)KeyCount || _keyHeld[i] == down) return;
        _keyHeld[i] = down;
        if (down) _pending.KeyDown[i] = true;
        else _pending.KeyUp[i] = true;
    }

    /// <summary>A character was typed. Control characters are dropped: Enter and Backspace arrive as keys.</summary>
    public void OnText(char c)
    {
        if (!char.IsControl(c)) _pendingText.Append(c);
    }

    /// <summary>The mouse wheel turned; positive is away from the user (scroll up).</summary>
    public void OnWheel(float delta)
    {
        if (float.IsFinite(delta)) _pendingWheel += delta;
    }

    /// <summary>The window lost focus: every key and button counts as released.</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < KeyCount; i++) if (_keyHeld[i]) OnKey((Key)i, false);
        for (var b = 0; b < ButtonCount; b++) if (_buttonHeld[b]) OnPointer(_rawPosition, false, b);
    }

    /// <summary>
    /// True (the default) while the host feeds the real mouse, keyboard and wheel. A script that plays the game
    /// through these same events (a test driving the real window) sets it false, and the host then reads no device
    /// of its own, so nothing it polls overrides the scripted pointer.
    /// </summary>
    public bool ReadsDevices { get; set; } = true;

    /// <summary>The system clipboard; an in-memory one unless the host sets its own.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>
    /// Answers whether a screen position lies on an interactive user-interface element; the UI toolkit sets it.
    /// Unset, nothing is ever over the interface.
    /// </summary>
    public Func<Vector2, bool>? PointerOverUiTest { get; set; }

    // ---------------- game side ----------------

    public bool GetKey(Key key) => (uint)key < (uint)KeyCount && _frameKeyHeld[(int)key];

    /// <summary>True in the frame (and in the next physics step) after the key went down.</summary>
    public bool GetKeyDown(Key key) => (uint)key < (uint)KeyCount && Current.KeyDown[(int)key];

    /// <summary>True in the frame (and in the next physics step) after the key went up.</summary>
    public bool GetKeyUp(Key key) => (uint)key < (uint)KeyCount && Current.KeyUp[(int)key];

    /// <summary>
    /// True while the button is held. Inside a physics step a press that no physics step has seen yet counts as
    /// held, so a tap that began and ended between two steps (frames without a step, or a click shorter than a
    /// frame) is still seen held once, and released at the step after.
    /// </summary>
    public bool GetMouseButton(int button) =>
        (uint)button < ButtonCount && (_frameButtonHeld[button] || (_engine.Time.InPhysicsStep && _step.ButtonDown[button]));

    public bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && Current.ButtonDown[button];

    public bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && Current.ButtonUp[button];

    /// <summary>Pointer position latched for this frame, in screen pixels (top left origin, Y down).</summary>
    public Vector2 MousePosition => _position;

    /// <summary>How far the pointer moved since the previous frame, in pixels.</summary>
    public Vector2 PointerDelta => _position - _previousPosition;

    /// <summary>Wheel turn collected for this frame.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Characters typed since the previous frame.</summary>
    public string InputString { get; private set; } = "";

    /// <summary>1 while the first button is held or was released this frame, else 0.</summary>
    public int TouchCount => _frameButtonHeld[0] || Current.ButtonUp[0] || Current.ButtonDown[0] ? 1 : 0;

    /// <summary>The first touch (index 0 only) as the primary button makes it.</summary>
    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No such touch.");
        var phase = Current.ButtonDown[0] ? TouchPhase.Began
            : !_frameButtonHeld[0] ? TouchPhase.Ended
            : PointerDelta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, _position, PointerDelta, phase);
    }

    /// <summary>True when the pointer lies on an interactive user-interface element.</summary>
    public bool IsPointerOverUi => PointerOverUiTest?.Invoke(_position) ?? false;

    private Edges Current => _engine.Time.InPhysicsStep ? _step : _frame;

    private void LatchFrame()
    {
        _frame.CopyFrom(_pending);
        _step.OrWith(_pending);
        _pending.Clear();
        Array.Copy(_keyHeld, _frameKeyHeld, KeyCount);
        Array.Copy(_buttonHeld, _frameButtonHeld, ButtonCount);
        _previousPosition = _position;
        _position = _rawPosition;
        MouseWheel = _pendingWheel;
        _pendingWheel = 0;
        InputString = _pendingText.Length == 0 ? "" : _pendingText.ToString();
        _pendingText.Clear();
    }

    /// <summary>One set of down/up edges for keys and buttons.</summary>
    private sealed class Edges(int keys, int buttons)
    {
        public readonly bool[] KeyDown = new bool[keys];
        public readonly bool[] KeyUp = new bool[keys];
        public readonly bool[] ButtonDown = new bool[buttons];
        public readonly bool[] ButtonUp = new bool[buttons];

        public void Clear()
        {
            Array.Clear(KeyDown);
            Array.Clear(KeyUp);
            Array.Clear(ButtonDown);
            Array.Clear(ButtonUp);
        }

        public void CopyFrom(Edges o)
        {
            Array.Copy(o.KeyDown, KeyDown, KeyDown.Length);
            Array.Copy(o.KeyUp, KeyUp, KeyUp.Length);
            Array.Copy(o.ButtonDown, ButtonDown, ButtonDown.Length);
            Array.Copy(o.ButtonUp, ButtonUp, ButtonUp.Length);
        }

        public void OrWith(Edges o)
        {
            for (var i = 0; i < KeyDown.Length; i++) { KeyDown[i] |= o.KeyDown[i]; KeyUp[i] |= o.KeyUp[i]; }
            for (var i = 0; i < ButtonDown.Length; i++) { ButtonDown[i] |= o.ButtonDown[i]; ButtonUp[i] |= o.ButtonUp[i]; }
        }
    }
}
