namespace Moravel.Engine.MonoGame;

/// <summary>
/// Turns the window's state into the app's events, once per change: focus into
/// <see cref="Engine.RaiseAppFocusChanged"/> (losing it also releases every held key and button), minimising
/// and restoring into <see cref="Engine.RaiseAppPaused"/>, and closing into a single
/// <see cref="Engine.RaiseAppQuitting"/>.
/// </summary>
internal sealed class WindowStateEvents(Engine engine)
{
    private bool? _focused;
    private bool _minimized;
    private bool _quitting;

    public void Focus(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        if (!focused) engine.Input.ReleaseAll();
        engine.RaiseAppFocusChanged(focused);
    }

    public void Minimized(bool minimized)
    {
        if (_minimized == minimized) return;
        _minimized = minimized;
        engine.RaiseAppPaused(minimized);
    }

    public void Closing()
    {
        if (_quitting) return;
        _quitting = true;
        engine.RaiseAppQuitting();
    }
}
