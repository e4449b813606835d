using Moravel.Engine.Input;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// SDL's key codes for each engine key: the key as the keyboard's layout names it (the same keys MonoGame's keyboard
/// state reports), left and right modifiers both, and the keypad's Enter, plus and minus.
/// </summary>
internal static class SdlKeys
{
    // A key without a character of its own is coded as its scancode with this bit set.
    private const int ScancodeBit = 1 << 30;

    private static readonly (Key Key, int[] Codes)[] s_table = Build();
    private static readonly Dictionary<int, Key> s_byCode = s_table.SelectMany(e => e.Codes.Select(c => (c, e.Key))).ToDictionary(p => p.c, p => p.Key);

    /// <summary>The engine key an SDL key code stands for; <see cref="Key.None"/> for a key the game does not read.</summary>
    public static Key FromCode(int code) => s_byCode.GetValueOrDefault(code);

    /// <summary>The SDL key code of <paramref name="key"/> (its left one, for a modifier); 0 for <see cref="Key.None"/>.</summary>
    public static int ToCode(Key key)
    {
        foreach (var (k, codes) in s_table)
            if (k == key) return codes[0];
        return 0;
    }

    private static (Key, int[])[] Build()
    {
        static int S(int scancode) => scancode | ScancodeBit;
        var table = new List<(Key, int[])>
        {
            (Key.Escape, [27]), (Key.Enter, [13, S(88)]), (Key.Backspace, [8]), (Key.Delete, [127]), (Key.Tab, [9]),
            (Key.Space, [32]), (Key.Insert, [S(73)]), (Key.Home, [S(74)]), (Key.PageUp, [S(75)]), (Key.End, [S(77)]),
            (Key.PageDown, [S(78)]), (Key.Right, [S(79)]), (Key.Left, [S(80)]), (Key.Down, [S(81)]), (Key.Up, [S(82)]),
            (Key.Control, [S(224), S(228)]), (Key.Shift, [S(225), S(229)]), (Key.Alt, [S(226), S(230)]),
            (Key.Plus, ['=', '+', S(87)]), (Key.Minus, ['-', S(86)]),
        };
        for (var i = 0; i < 26; i++) table.Add((Key.A + i, ['a' + i]));
        for (var i = 0; i < 10; i++) table.Add((Key.D0 + i, ['0' + i]));
        for (var i = 0; i < 12; i++) table.Add((Key.F1 + i, [S(58 + i)]));
        return [.. table];
    }
}
