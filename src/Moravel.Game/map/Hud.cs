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
public sealed partial class Hud : Component
{
    /// <summary>Seconds the fade takes to cover and again to uncover.</summary>
    public const float FadeSeconds = 0.3f;

    /// <summary>Fog density once the overlay leaves the splash.</summary>
    public const float DefaultFogDensity = 0.000475f;

    /// <summary>The fade's progress: called at half-way (true, false) and at the end (false, true).</summary>
    public delegate void FadeEventHandler(bool halfway, bool finished);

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

    /// <summary>Seconds the fade holds the screen covered after the half-way call.</summary>
    public const float FadeHoldSeconds = 0.1f;

    // Listeners of the fades started, each with whether its half-way call was made.
    private readonly List<(FadeEventHandler Handler, bool Halfway)> _fadeListeners = new();

    /// <summary>
    /// Covers the screen in 0.3 s; once covered, waits for unused resources to be released, calls the listener
    /// with (true, false), holds 0.1 s, clears in 0.3 s and calls it with (false, true). Touches are blocked
    /// throughout. A fade started while one runs begins again from nothing; the earlier listeners still get each
    /// call they were waiting for, once, with the new fade's.
    /// </summary>
    public void StartFade(FadeEventHandler? handler)
    {
        if (handler != null) _fadeListeners.Add((handler, false));
        if (_fadeRoutine != null) StopRoutine(_fadeRoutine);
        _fadeRoutine = StartRoutine(FadeRoutine(), "Fade");
    }

    /// <summary>True while a fade runs.</summary>
    public bool IsFading => _fadeRoutine != null;

    private IEnumerator FadeRoutine()
    {
        var fade = fadeTransition;
        if (fade != null) fade.transitioning = true;
        for (double t = 0; t < FadeSeconds; t += Engine.Time.UnscaledDeltaTime)
        {
            fade?.SetCutoff((float)(t / FadeSeconds), true);
            yield return null;
        }
        fade?.SetCutoff(1, true);
        if (_fadeListeners.Count > 0)
        {
            yield return Wait.ForTask(Engine.Resources.ReleaseUnused());
            for (var i = 0; i < _fadeListeners.Count; i++)
            {
                if (_fadeListeners[i].Halfway) continue;
                _fadeListeners[i] = (_fadeListeners[i].Handler, true);
                _fadeListeners[i].Handler(true, false);
            }
        }
        yield return Wait.Realtime(FadeHoldSeconds);
        for (double t = 0; t < FadeSeconds; t += Engine.Time.UnscaledDeltaTime)
        {
            fade?.SetCutoff((float)(1 - t / FadeSeconds), true);
            yield return null;
        }
        if (fade != null)
        {
            fade.SetCutoff(0, false);
            fade.transitioning = false;
        }
        _fadeRoutine = null;
        var done = _fadeListeners.ToArray();
        _fadeListeners.Clear();
        foreach (var (h, _) in done) h(false, true);
    }

    protected override void OnFrame()
    {
        var covered = gameController?.navigationController?.GetStackCount() > 0;
        var splash = splashNode != null && !splashNode.IsDestroyed ? splashNode.GetComponent<SplashScreen>() : null;
        if (splash != null) splash.Enabled = !covered;
        startupBackdrop?.SetActive(covered && splash != null);
        RefreshWidgets();
    }

    /// <summary>Refreshes the balances shown; the arguments do not change what is shown.</summary>
    public void OnCurrencyUpdated(Currency? currency, int amount)
    {
        displayRefreshes++;
        if (IsDestroyed) return;
        currencyStrip?.Refresh();
        RefreshBalances();
    }

    /// <summary>Refreshes the level and experience shown.</summary>
    public void OnExperienceUpdated(double amount)
    {
        displayRefreshes++;
        currencyStrip?.Refresh();
        RefreshBalances();
    }

    public void OnMapMissionsUpdated() => displayRefreshes++;

    /// <summary>The missions badge: the important daily missions and monthly challenges together.</summary>
    public void OnMonthlyChallengesUpdated()
    {
        displayRefreshes++;
        var n = (gameController?.dailyChallengesController?.GetImportantChallengesCount() ?? 0)
            + (gameController?.monthlyChallengesController?.GetImportantChallengesCount() ?? 0);
        if (missionsImportantLabel != null) missionsImportantLabel.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        missionsImportantNotification?.SetActive(n > 0);
    }

    /// <summary>As <see cref="OnMonthlyChallengesUpdated"/>.</summary>
    public void OnDailyChallengesUpdated() => OnMonthlyChallengesUpdated();
}
