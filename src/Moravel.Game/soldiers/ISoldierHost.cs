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
