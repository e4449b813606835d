using Moravel.Engine.Input;

namespace Moravel.Engine;

public sealed partial class Engine
{
    private InputState? _input;

    /// <summary>Keyboard, pointer, text and wheel; the host feeds it, the game reads it.</summary>
    public InputState Input => _input ??= new InputState(this);
}
