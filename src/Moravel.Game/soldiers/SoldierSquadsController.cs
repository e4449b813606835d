using Moravel.Engine;

namespace Moravel.Game.Soldiers;

/// <summary>
/// Keeps the cache of other players' rosters that raider points are fought against, and its save form.
/// The refresh from the backend is wired by the online layer.
/// </summary>
public sealed class SoldierSquadsController : Component
{
    /// <summary>Seconds between two refreshes of the cache.</summary>
    public const int RefreshDelay = 21600;

    /// <summary>Seconds a won squad stays claimed.</summary>
    public const int RaidDelay = 43200;

    /// <summary>Server time of the last request, or a time set back after a failure; 0 when never.</summary>
    public long lastRefresh;

    /// <summary>The cached squads; the save records are the live state.</summary>
    public List<SoldierSquadInfoSaveData> cachedSoldierSquads = [];

    /// <summary>The save form: the refresh time and the cache (an empty list when there is none).</summary>
    public SoldierSquadsControllerSaveData GetSaveData() =>
        new() { lastRefresh = lastRefresh, cachedSoldierSquads = [.. cachedSoldierSquads] };

    /// <summary>Without a record: never refreshed and an empty cache; else the record's cache (or none) and time.</summary>
    public void LoadSaveGame(SoldierSquadsControllerSaveData? data)
    {
        if (data == null)
        {
            lastRefresh = 0;
            cachedSoldierSquads = [];
            return;
        }
        lastRefresh = data.lastRefresh;
        cachedSoldierSquads = data.cachedSoldierSquads != null ? [.. data.cachedSoldierSquads.Where(s => s != null)] : [];
    }
}
