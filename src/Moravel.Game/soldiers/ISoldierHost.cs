using Moravel.Game.Core.Util;
namespace Moravel.Game.Soldiers;

/// <summary>
/// What the roster and outpost rules need of the rest of the game: the server clock, the player's level,
/// the wallet's regeneration pause, the loading screen's presence and the save request.
/// </summary>
public interface ISoldierHost
{
    IServerClock Clock { get; }

    /// <summary>The player level (1 or more once the progress store is loaded).</summary>
    int PlayerLevel { get; }

    /// <summary>True while the wallet pauses regeneration (a battle runs).</summary>
    bool RegenNotAllowed { get; }

    /// <summary>True while the loading screen is shown.</summary>
    bool IsLoadingScreenShown { get; }

    /// <summary>Asks the game to save (asynchronously when <paramref name="async"/>).</summary>
    void Save(bool async);
}

/// <summary>A host whose values are set by hand: the default before the hub wires the real services, and for tests.</summary>
public sealed class SimpleSoldierHost : ISoldierHost
{
    public IServerClock Clock { get; set; } = new ManualServerClock();

    public int PlayerLevel { get; set; } = 1;

    public bool RegenNotAllowed { get; set; }

    public bool IsLoadingScreenShown { get; set; }

    /// <summary>Number of save requests seen.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Called on every save request.</summary>
    public Action<bool>? OnSave { get; set; }

    public void Save(bool async)
    {
        SaveCount++;
        OnSave?.Invoke(async);
    }
}
