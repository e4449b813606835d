namespace Moravel.Engine.Maps.Location;

/// <summary>
/// Walking keys read from a keyboard by key name: the arrow keys ("Up", "Down", "Left", "Right") or WASD
/// for the directions and "Shift" for running. The window's input supplies the key test.
/// </summary>
public sealed class KeyboardWalkKeys : IWalkKeys
{
    private static readonly Dictionary<WalkKey, string[]> Names = new()
    {
        [WalkKey.North] = new[] { "Up", "W" },
        [WalkKey.South] = new[] { "Down", "S" },
        [WalkKey.West] = new[] { "Left", "A" },
        [WalkKey.East] = new[] { "Right", "D" },
        [WalkKey.Run] = new[] { "Shift" },
    };

    private readonly Func<string, bool> _isKeyDown;

    /// <param name="isKeyDown">Whether the key of that name is held.</param>
    public KeyboardWalkKeys(Func<string, bool> isKeyDown) => _isKeyDown = isKeyDown;

    public bool IsDown(WalkKey key) => Names[key].Any(_isKeyDown);
}
