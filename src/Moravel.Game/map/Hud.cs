using System.Collections;
using Moravel.Engine;
using Moravel.Engine.Timing;
using Moravel.Game.Core;
using Moravel.Game.Core.Loading;
using Moravel.Game.Core.Startup;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Economy;

namespace Moravel.Game.Map;

/// <summary>
/// The map overlay, host of every screen. For now it holds the least the game's spine needs: the dialog root, the
/// loading screen, the blocking wait overlay, the fade between the worlds, its own map and battle layers, the splash
/// and the display refreshes that the loader calls.
/// </summary>
public sealed class Hud : Component
{
    /// <summary>Seconds the fade takes to cover and again to uncover.</summary>
    public const float FadeSeconds = 0.3f;

    /// <summary>Fog density once the overlay leaves the splash.</summary>
    public const float DefaultFogDensity = 0.000475f;

    /// <summary>The fade's progress: called at half-way (true, false) and at the end (false, true).</summary>
    public delegate void FadeEventHandler(bool halfway, bool finished);

    private FadeEventHandler? _fadeHandler;
    private Routine? _fadeRoutine;

    /// <summary>The hub, set by the game controller at creation.</summary>
    public GameController? gameController;

    /// <summary>The loading screen while it exists.</summary>
    public LoadingScreenVC? loadingScreenVc;

    /// <summary>The object under which every screen is placed.</summary>
    public SceneObject? dialogsRoot;

    public SimpleLoadingScreenVC? simpleLoadingScreenVc;
    public FadeTransition? fadeTransition;

    /// <summary>The overlay's own map layer, shown with the map world.</summary>
    public SceneObject? mapNode;

    /// <summary>The overlay's own battle layer, shown with the battle world.</summary>
    public SceneObject? battleNode;

    /// <summary>The overlay's default layer (its map and battle layers).</summary>
    public SceneObject? defaultNode;

    /// <summary>The splash layer while it is shown.</summary>
    public SceneObject? splashNode;

    /// <summary>
    /// A plain backdrop on the overlay's canvas, under the dialog root. The splash is drawn after the canvases, so while
    /// a screen is open over it, it steps aside and this backdrop takes its place. The loading screen is a canvas layer
    /// under the screens and needs no stand-in (so the map shows as it slides away, whatever is open).
    /// </summary>
    public SceneObject? startupBackdrop;

    /// <summary>The strip of balances over the map.</summary>
    public Economy.Screens.MapCurrencyStrip? currencyStrip;

    /// <summary>Number of display refreshes asked for.</summary>
    public int displayRefreshes;

    /// <summary>Hides the default layer and shows a new splash stretched over the overlay.</summary>
    public void SwitchToSplashNode()
    {
        defaultNode?.SetActive(false);
        if (splashNode == null || splashNode.IsDestroyed)
            splashNode = SplashLayer.Create(SceneObject);
        splashNode.SetActive(true);
    }

    /// <summary>Fog on at the map's density, the default layer shown, the splash released.</summary>
    public void SwitchFromSplashToDefaultNode()
    {
        var rendering = Engine.Rendering;
        rendering.FogEnabled = true;
        rendering.FogDensity = DefaultFogDensity;
        defaultNode?.SetActive(true);
        splashNode?.Destroy();
        splashNode = null;
    }

    /// <summary>Covers the screen in 0.3 s, calls the handler at half-way, uncovers in 0.3 s and calls it at the end.</summary>
    public void StartFade(FadeEventHandler handler)
    {
        _fadeHandler = handler;
        if (_fadeRoutine != null) StopRoutine(_fadeRoutine);
        _fadeRoutine = StartRoutine(FadeRoutine(), "Fade");
    }

    private IEnumerator FadeRoutine()
    {
        var fade = fadeTransition;
        if (fade != null) fade.transitioning = true;
        for (float t = 0; t < FadeSeconds; t += Engine.Time.UnscaledDeltaTime)
        {
            fade?.SetCutoff(t / FadeSeconds, true);
            yield return null;
        }
        fade?.SetCutoff(1, true);
        _ = Engine.Resources.ReleaseUnused();
        _fadeHandler?.Invoke(true, false);
        for (float t = 0; t < FadeSeconds; t += Engine.Time.UnscaledDeltaTime)
        {
            fade?.SetCutoff(1 - t / FadeSeconds, true);
            yield return null;
        }
        if (fade != null)
        {
            fade.SetCutoff(0, false);
            fade.transitioning = false;
        }
        _fadeRoutine = null;
        _fadeHandler?.Invoke(false, true);
    }

    protected override void OnFrame()
    {
        var covered = gameController?.navigationController?.GetStackCount() > 0;
        var splash = splashNode != null && !splashNode.IsDestroyed ? splashNode.GetComponent<SplashScreen>() : null;
        if (splash != null) splash.Enabled = !covered;
        startupBackdrop?.SetActive(covered && splash != null);
    }

    /// <summary>Refreshes the balances shown; the arguments do not change what is shown.</summary>
    public void OnCurrencyUpdated(Currency? currency, int amount)
    {
        displayRefreshes++;
        currencyStrip?.Refresh();
    }

    /// <summary>Refreshes the level and experience shown.</summary>
    public void OnExperienceUpdated(double amount)
    {
        displayRefreshes++;
        currencyStrip?.Refresh();
    }

    public void OnMapMissionsUpdated() => displayRefreshes++;

    public void OnMonthlyChallengesUpdated() => displayRefreshes++;
}
