/*
 * Feeds raw SDL key codes to WindowKeys and reads the outcome from the engine's InputState. Change
 * passes presses and releases on as they arrive, and a Step of the headless host makes them
 * visible as one frame of input. xUnit constructs the class anew for each test, so no key is still
 * held from another one.
 */
using Moravel.Engine.Hosting;
using Moravel.Engine.Input;
using Moravel.Engine.MonoGame;

namespace Moravel.Desktop.Tests.Desktop;

public class WindowKeysTests
{
    /// <summary>
    /// SDL gives keys without a character their scancode with bit 30 set. The shift binds tighter
    /// than the bitwise or, so LeftShift is 225 + 1073741824 = 1073742049.
    /// </summary>
    private const int LeftShift = 225 | 1 << 30, RightShift = 229 | 1 << 30;

    private readonly HeadlessHost _host = new();
    private readonly WindowKeys _keys;

    public WindowKeysTests() => _keys = new WindowKeys(_host.Engine.Input);

    private InputState Input => _host.Engine.Input;

    [Fact]
    public void A_key_tapped_between_two_frames_lands_once()
    {
        _keys.Change('r', true);
        _keys.Change('r', false);
        _host.Step();
        // Press and release fell in the same frame, so the key reads as pressed in it though it is
        // no longer held. Without that, a quick tap would be lost.
        Assert.True(Input.GetKeyDown(Key.R));
        Assert.False(Input.GetKey(Key.R));
        _host.Step();
        Assert.False(Input.GetKeyDown(Key.R));
    }

    [Fact]
    public void A_key_held_across_frames_reads_held_until_it_is_released()
    {
        _keys.Change(27, true);
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Escape));
        _keys.Change(27, true); // the system's repeat while it is held
        _host.Step();
        Assert.True(Input.GetKey(Key.Escape));
        Assert.False(Input.GetKeyDown(Key.Escape));
        _keys.Change(27, false);
        _host.Step();
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
    }

    [Fact]
    public void A_modifier_stays_held_while_either_of_its_keys_is()
    {
        // Both codes map to Key.Shift, so the release of one must not reach the engine while the
        // other is still down.
        _keys.Change(LeftShift, true);
        _keys.Change(RightShift, true);
        _keys.Change(LeftShift, false);
        _host.Step();
        Assert.True(Input.GetKey(Key.Shift));
        _keys.Change(RightShift, false);
        _host.Step();
        Assert.False(Input.GetKey(Key.Shift));
    }

    [Fact]
    public void After_the_window_loses_the_keyboard_a_new_press_counts_again()
    {
        _keys.Change(LeftShift, true);
        _keys.Change(RightShift, true);
        _host.Step();
        // Two records are cleared: the physical keys WindowKeys counts as down, and the engine's
        // own key state. Were the left key still counted, the next press of the right one would
        // not be a new press.
        _keys.ReleaseAll();
        Input.ReleaseAll();
        _keys.Change(RightShift, true);
        _keys.Change(RightShift, false); // the left key's release never came: it must not keep Shift held
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Shift));
        Assert.False(Input.GetKey(Key.Shift));
    }

    [Theory]
    [InlineData('w', Key.W)]
    [InlineData('7', Key.D7)]
    [InlineData(13, Key.Enter)]
    [InlineData(88 | 1 << 30, Key.Enter)] // the keypad's
    [InlineData('=', Key.Plus)]
    [InlineData(80 | 1 << 30, Key.Left)]
    [InlineData(69 | 1 << 30, Key.F12)]
    [InlineData(230 | 1 << 30, Key.Alt)]
    [InlineData(0xe4, Key.None)] // a key the game does not read
    public void Key_codes_name_the_engine_keys(int code, Key key) => Assert.Equal(key, SdlKeys.FromCode(code));

    [Fact]
    public void Every_engine_key_has_a_code_that_reads_back_as_it()
    {
        // The round trip runs from key to code and back. The other way need not match, since Enter
        // has two codes, 13 and the keypad's, and ToCode returns a single one.
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
            Assert.Equal(key, SdlKeys.FromCode(SdlKeys.ToCode(key)));
    }
}
