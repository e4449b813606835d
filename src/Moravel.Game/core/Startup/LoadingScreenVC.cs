using Moravel.Engine;

namespace Moravel.Game.Core.Startup;

/// <summary>
/// The loading screen as far as this build goes: the game's start-up picture with a progress bar filled to
/// <see cref="progress"/>. The start-up sequence that drives it (login, server time, configuration, map) comes later;
/// the overlay's reference to it is the start-up flag that other controllers read.
/// </summary>
public sealed class LoadingScreenVC : Component
{
    /// <summary>Progress shown at the first frame.</summary>
    public const float InitialProgress = 0.08f;

    private SplashScreen? _look;

    /// <summary>The bar's target, 0 to 1.</summary>
    public float progress = InitialProgress;

    /// <summary>Frames shown so far.</summary>
    public int framesShown;

    protected override void OnCreated()
    {
        _look = GetComponent<SplashScreen>() ?? AddComponent<SplashScreen>();
        _look.Progress = progress;
    }

    private bool _covered;

    protected override void OnActivated()
    {
        if (_look != null) _look.Enabled = !_covered;
    }

    /// <summary>Steps aside while a screen is open over the loading screen (the screens are drawn beneath it).</summary>
    public void SetCovered(bool covered)
    {
        _covered = covered;
        if (_look != null && IsActiveAndEnabled) _look.Enabled = !covered;
    }

    protected override void OnDeactivated()
    {
        if (_look != null) _look.Enabled = false;
    }

    protected override void OnFrame()
    {
        framesShown++;
        if (_look != null) _look.Progress = progress;
    }
}
