namespace Moravel.Game.Map;

/// <summary>The cooldown operations and the save record of the map controller.</summary>
public sealed partial class MapController
{
    public static int GetCooldownDuration(PoiType poiType) => PoiCooldownBook.GetCooldownDuration(poiType);

    public void AddPoiCooldown(long poiId, int cooldownDuration, bool hardCooldown) =>
        Cooldowns.AddPoiCooldown(poiId, cooldownDuration, hardCooldown);

    public PoiCooldown? GetPoiCooldown(long poiId) => Cooldowns.GetPoiCooldown(poiId);

    public bool HasActivePoiCooldown(long poiId) => Cooldowns.HasActivePoiCooldown(poiId);

    public void RemovePoiCooldown(long poiId) => Cooldowns.RemovePoiCooldown(poiId);

    /// <summary>Removes that very cooldown entry.</summary>
    public void RemovePoiCooldown(PoiCooldown entry) => Cooldowns.RemovePoiCooldown(entry);

    /// <summary>Empties the point cooldowns (trader ones stay) and saves.</summary>
    public void RemoveAllCooldowns()
    {
        Cooldowns.RemoveAllPoiCooldowns();
        game?.Save(true);
    }

    /// <summary>Adds to a trader's bought amount of a deal; <paramref name="hardCooldown"/> is not used.</summary>
    public void AddTraderCooldown(long poiId, int itemId, int amount, bool hardCooldown) =>
        Cooldowns.AddTraderCooldown(poiId, itemId, amount);

    public TraderCooldown? GetTraderCooldown(long poiId) => Cooldowns.GetTraderCooldown(poiId);

    public void RemoveTraderCooldown(long poiId) => Cooldowns.RemoveTraderCooldown(poiId);

    public MapControllerSaveData GetSaveData() => Cooldowns.GetSaveData(lowMapGraphics);

    public void LoadSaveGame(MapControllerSaveData? data) => lowMapGraphics = Cooldowns.LoadSaveGame(data);
}
