/*
 * Checks that WindowStateEvents turns repeated window notices into single app events, and that
 * losing focus lets go of held input. A Recorder component in a headless scene notes the callbacks
 * in order. The last test checks that KeyMap covers the engine's keys.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Engine.Input;
using Moravel.Engine.MonoGame;

namespace Moravel.Desktop.Tests.Desktop;

public class WindowStateEventsTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        protected override void OnAppPaused(bool paused) => Events.Add($"paused {paused}");
        protected override void OnAppFocusChanged(bool focused) => Events.Add($"focus {focused}");
        protected override void OnAppQuitting() => Events.Add("quit");
    }

    [Fact]
    public void Window_changes_raise_each_app_event_once_per_change()
    {
        var host = new HeadlessHost();
        var rec = host.Scene.CreateObject("r").AddComponent<Recorder>();
        host.Step();
        var state = new WindowStateEvents(host.Engine);

        state.Focus(true);
        state.Focus(true);
        state.Minimized(false); // not minimised to begin with: nothing to say
        state.Minimized(true);
        state.Minimized(true);
        state.Focus(false);
        state.Minimized(false);
        state.Closing();
        state.Closing();

        // Nine calls leave five events. The first Focus(true) is reported because it counts as a
        // change, whereas the first Minimized(false) is not.
        Assert.Equal(new[] { "focus True", "paused True", "focus False", "paused False", "quit" }, rec.Events);
    }

    [Fact]
    public void Losing_focus_releases_held_keys_and_buttons()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        input.OnKey(Key.W, true);
        input.OnPointer(new Vector2(5, 5), true);
        host.Step();
        Assert.True(input.GetKey(Key.W));
        // No Focus(true) came before, yet this first loss of focus must still release the input.
        // Otherwise W would stay held, since the window no longer receives its release.
        new WindowStateEvents(host.Engine).Focus(false);
        host.Step();
        Assert.False(input.GetKey(Key.W));
        Assert.True(input.GetKeyUp(Key.W));
        Assert.False(input.GetMouseButton(0));
    }

    [Fact]
    public void Every_engine_key_has_a_keyboard_key()
    {
        // Key.None is left out of the check as it stands for no key at all.
        var mapped = KeyMap.All.Select(k => k.Key).ToHashSet();
        Assert.All(Enum.GetValues<Key>().Where(k => k != Key.None), k => Assert.Contains(k, mapped));
    }
}
