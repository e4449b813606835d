using Moravel.Engine;
using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Backend;

/// <summary>
/// The client of the hosted game-backend service, kept alive across travel restarts and made anew by the others.
/// For now it holds the least the game's spine needs: the server clock, the kept-alive rule, the plain text of the
/// newest save that the cloud has not received, the automatic cloud-save switch and the conflict resolution hook.
/// </summary>
/// <remarks>Other subsystems read the two clock fields directly or through <see cref="TimeUtil"/>.</remarks>
public class PlayFabController : Component, IServerClock
{
    internal static readonly KeptAliveSingleton<PlayFabController> Singleton = new();

    /// <summary>Most seconds the running clock may run ahead of the last server time received.</summary>
    public const double MaxClockRunAheadSeconds = 3600;

    /// <summary>The hub, replaced at every scene load.</summary>
    public GameController? gameController;

    /// <summary>The last server time received, in Unix seconds; 0 until the first one arrives.</summary>
    public long lastReceivedServerTimestamp;

    /// <summary>The running server clock in Unix seconds, advanced by the frame time, at most one hour past
    /// <see cref="lastReceivedServerTimestamp"/>.</summary>
    public double realtimeReceivedServerTimestamp;

    /// <summary>The player identifier; empty until logged in.</summary>
    public string uid = "";

    /// <summary>The entity identifier; empty until logged in.</summary>
    public string entityUid = "";

    /// <summary>The token renewed each time a client is made (see <see cref="Setup"/>).</summary>
    public string currentSessionToken = "";

    /// <summary>The plain JSON of the newest save the cloud has not received yet; empty when none waits.</summary>
    public string latestSaveGame = "";

    /// <summary>This instance is the one the game uses.</summary>
    public bool isActiveInstance;

    /// <summary>This instance is on its way out and is no longer accepted as the singleton.</summary>
    public bool isDeleting;

    /// <summary>The automatic cloud save runs.</summary>
    public bool autoSaveEnabled;

    /// <summary>The player name that a surviving client hands to the new character controller.</summary>
    public string playerName = "";

    /// <summary>Number of times <see cref="Setup"/> ran on this instance.</summary>
    public int setupCount;

    long IServerClock.LastReceivedServerTimestamp => lastReceivedServerTimestamp;

    double IServerClock.RealtimeReceivedServerTimestamp => realtimeReceivedServerTimestamp;

    /// <summary>Adopts the kept-alive instance; a surviving client copies its player name into the new character.</summary>
    public bool SetupSingleton(GameController controller)
    {
        if (isDeleting) return false;
        gameController = controller;
        var wasCreated = Singleton.Created;
        var kept = Singleton.Setup(this, onFirst: () => isActiveInstance = true, beforeDestroy: () => isDeleting = true);
        if (kept && wasCreated && controller.characterController != null && playerName.Length > 0)
            controller.characterController.playerName = playerName;
        return kept;
    }

    /// <summary>Prepares the client after the singletons were adopted: a new session token for each new client.</summary>
    public void Setup()
    {
        if (setupCount++ == 0) currentSessionToken = Guid.NewGuid().ToString("N");
    }

    /// <summary>Turns the automatic cloud save on.</summary>
    public void EnableAutoSave() => autoSaveEnabled = true;

    /// <summary>Turns the automatic cloud save off (a conflict waits for the player).</summary>
    public void DisableAutoSave() => autoSaveEnabled = false;

    /// <summary>Uploads <paramref name="json"/> as the winner of a conflict; restarts when asked to.</summary>
    public virtual void ResolveConflict(string json, bool restart)
    {
        latestSaveGame = json;
        if (restart) gameController?.RestartGame(true, false);
    }

    protected override void OnFrame()
    {
        if (lastReceivedServerTimestamp <= 0) return;
        realtimeReceivedServerTimestamp = Math.Min(realtimeReceivedServerTimestamp + Engine.Time.UnscaledDeltaTime,
            lastReceivedServerTimestamp + MaxClockRunAheadSeconds);
    }

    /// <summary>Drops the kept instance before a restart that makes a new one (it logs in again).</summary>
    internal static void DestroyKeptInstance()
    {
        if (Singleton.Clear() is not { } old) return;
        old.isDeleting = true;
        old.isActiveInstance = false;
        old.SceneObject.Destroy();
    }
}
