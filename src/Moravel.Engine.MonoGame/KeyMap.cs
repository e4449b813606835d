/*
 * Builds, once, the table the window host polls when SDL key events are not watched; an engine key
 * counts as down while any MonoGame key listed for it is down.
 */
using Moravel.Engine.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Moravel.Engine.MonoGame;

/// <summary>Which MonoGame keys make each engine key (left and right modifiers both count).</summary>
internal static class KeyMap
{
    public static readonly IReadOnlyList<(Key Key, XnaKeys[] Keys)> All = Build();

    private static List<(Key, XnaKeys[])> Build()
    {
        // These entries win over the name match below: Backspace is called Back in MonoGame, so
        // its name alone would find nothing.
        var special = new Dictionary<Key, XnaKeys[]>
        {
            [Key.Enter] = [XnaKeys.Enter],
            [Key.Backspace] = [XnaKeys.Back],
            [Key.Control] = [XnaKeys.LeftControl, XnaKeys.RightControl],
            [Key.Shift] = [XnaKeys.LeftShift, XnaKeys.RightShift],
            [Key.Alt] = [XnaKeys.LeftAlt, XnaKeys.RightAlt],
            [Key.Plus] = [XnaKeys.OemPlus, XnaKeys.Add],
            [Key.Minus] = [XnaKeys.OemMinus, XnaKeys.Subtract],
        };
        var list = new List<(Key, XnaKeys[])>();
        foreach (var key in Enum.GetValues<Key>())
        {
            // MonoGame has a None as well, which the name match would otherwise list.
            if (key == Key.None) continue;
            // A key matched neither way is left out silently, so a new engine key whose name
            // MonoGame lacks needs an entry above.
            if (special.TryGetValue(key, out var keys)) list.Add((key, keys));
            else if (Enum.TryParse<XnaKeys>(key.ToString(), out var same)) list.Add((key, [same]));
        }
        return list;
    }
}
