using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Game.Backend;
using Moravel.Game.Map;
using Moravel.Game.Social;

namespace Moravel.Game.Core;

public sealed partial class GameController
{
    /// <summary>Whole minutes away after which coming back restarts the game (five minutes or more).</summary>
    public const int BackgroundRestartMinutes = 4;

    /// <summary>
    /// Reloads the first scene. With <paramref name="destroySingletons"/> the backend client and the guild state are
    /// dropped so that new ones log in; with <paramref name="returnToDefaultMode"/> the travel state returns home.
    /// </summary>
    public void RestartGame(bool destroySingletons, bool returnToDefaultMode)
    {
        adController?.CleanUp();
        if (destroySingletons)
        {
            PlayFabController.DestroyKeptInstance();
            GuildController.DestroyKeptInstance();
        }
        if (returnToDefaultMode)
        {
            loadMode = LoadMode.Default;
            loadBuilding = null;
            loadGuildPortal = null;
            loadLocation = locationManager?.CurrentLocation ?? loadLocation;
        }
        Engine.RequestSceneReload();
    }

    /// <summary>A travel restart: stores the target and restarts, keeping the backend client logged in.</summary>
    public void RestartGame(LoadMode mode, GeoCoordinate targetLocation, Building? building, Backend.Functions.GuildPortal? guildPortal)
    {
        loadMode = mode;
        loadLocation = targetLocation;
        loadBuilding = building;
        loadGuildPortal = guildPortal;
        RestartGame(false, false);
    }

    /// <summary>The map package asked for a map reload.</summary>
    public void OnShouldReloadMap(GeoCoordinate currentLocation)
    {
        Log.Info("OnShouldReloadMap");
        RestartGame(true, false);
    }

    /// <summary>Notes when the app leaves; a stay of five whole minutes or more restarts with a new login.</summary>
    protected override void OnAppPaused(bool paused)
    {
        var now = deviceClock.Now;
        if (paused)
        {
            lastBackgroundDate = now;
            return;
        }
        if ((int)(now - lastBackgroundDate).TotalMinutes > BackgroundRestartMinutes)
        {
            lastBackgroundDate = now;
            RestartGame(true, false);
        }
    }

    /// <summary>
    /// Forgets everything that lives for the whole process (travel state, reset info, kept controllers), so a game
    /// started again inside the same process begins as a new process would.
    /// </summary>
    public static void ResetProcessState()
    {
        loadMode = LoadMode.Default;
        loadLocation = default;
        loadBuilding = null;
        loadGuildPortal = null;
        resetMaintainInfo = null;
        Economy.AdController.Singleton.Clear();
        Economy.IAPController.Singleton.Clear();
        PlayFabController.Singleton.Clear();
        GuildController.Singleton.Clear();
    }
}
