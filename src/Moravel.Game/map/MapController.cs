using Moravel.Engine;
using Moravel.Game.Core;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Map;

/// <summary>
/// The map world's controller. For now it holds the least the game's spine needs: the cooldown lists with their
/// save form (expired entries are dropped when saved), the quality flag, the two pools that a battle clears, and the
/// calls the loader and the tap make (a tapped point is only recorded until the point screens exist).
/// </summary>
public sealed class MapController : Component
{
    /// <summary>The hub, set by the game controller at creation.</summary>
    public GameController? gameController;

    public List<PoiCooldown> activeCooldowns = [];
    public List<TraderCooldown> traderCooldowns = [];
    public bool lowMapGraphics;
    public bool darkTheme;

    /// <summary>Pool of point-of-interest roots, cleared when a battle starts.</summary>
    public SimpleObjectPool? poiRootPool;

    /// <summary>Pool of decoration models by key, cleared when a battle starts.</summary>
    public DictionaryObjectPool? decorationModelsPool;

    /// <summary>The last point handed to <see cref="OnPOISelected"/>.</summary>
    public POI? lastSelectedPoi;

    public int playerModelUpdates;
    public int worldSwitches;

    /// <summary>Drops the cooldowns that ended at or before the server time, then copies the rest into a new record.</summary>
    public MapControllerSaveData GetSaveData()
    {
        var now = gameController?.playfabController is { } clock ? TimeUtil.GetServerUnixTime(clock) : 0;
        activeCooldowns.RemoveAll(c => c.endTime <= now);
        traderCooldowns.RemoveAll(c => c.endTime <= now);
        var poi = new List<PoiCooldownSaveData>(activeCooldowns.Count);
        foreach (var c in activeCooldowns)
            poi.Add(new PoiCooldownSaveData { poiId = c.poiId, endTime = c.endTime, hardCooldown = c.hardCooldown, worldId = c.worldId });
        var traders = new List<TraderCooldownSaveData>(traderCooldowns.Count);
        foreach (var c in traderCooldowns)
            traders.Add(new TraderCooldownSaveData { poiId = c.poiId, endTime = c.endTime, boughtItemAmounts = new(c.boughtItemAmounts) });
        return new MapControllerSaveData { lowMapGraphics = lowMapGraphics, darkTheme = darkTheme, poiCooldowns = poi, traderCooldowns = traders };
    }

    /// <summary>Starts with empty lists and full graphics, then copies the record when one is given.</summary>
    public void LoadSaveGame(MapControllerSaveData? data)
    {
        activeCooldowns = [];
        traderCooldowns = [];
        lowMapGraphics = false;
        darkTheme = false;
        if (data == null) return;
        lowMapGraphics = data.lowMapGraphics;
        darkTheme = data.darkTheme;
        foreach (var c in data.poiCooldowns ?? [])
            activeCooldowns.Add(new PoiCooldown { poiId = c.poiId, endTime = c.endTime, hardCooldown = c.hardCooldown, worldId = c.worldId });
        foreach (var c in data.traderCooldowns ?? [])
            traderCooldowns.Add(new TraderCooldown { poiId = c.poiId, endTime = c.endTime, boughtItemAmounts = c.boughtItemAmounts != null ? new(c.boughtItemAmounts) : [] });
    }

    /// <summary>A tapped point of interest.</summary>
    public void OnPOISelected(POI poi) => lastSelectedPoi = poi;

    /// <summary>Has the avatar update its player model.</summary>
    public void UpdatePlayerModel() => playerModelUpdates++;

    /// <summary>Applies the world theme; neither argument is used.</summary>
    public void SwitchWorld(bool refreshTiles, GameController.LoadMode loadMode) => worldSwitches++;

    public void UpdateNpcPois()
    {
    }
}
