using Moravel.Engine.Input;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// Feeds the engine every key change the window received, in order, so a key pressed and released between two
/// frames still counts once, and a key held across frames reads held. A modifier is up only once both of its keys
/// (left and right) are.
/// </summary>
internal sealed class WindowKeys(InputState input)
{
    private readonly HashSet<int> _held = [];

    public void Change(int code, bool down)
    {
        var key = SdlKeys.FromCode(code);
        if (key == Key.None) return;
        if (down) _held.Add(code);
        else _held.Remove(code);
        input.OnKey(key, down || _held.Any(other => SdlKeys.FromCode(other) == key));
    }

    /// <summary>The window lost the keyboard: nothing counts as held any more.</summary>
    public void ReleaseAll() => _held.Clear();
}
