using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.Physics;

namespace Moravel.Game.Map;

/// <summary>
/// The rules of the earlier settlement feature that nothing in the game calls any more: founding and clearing a
/// settlement, its population from houses, its warehouses' capacity and its guards. They stay as plain rules over the
/// kept records.
/// </summary>
public sealed partial class BuildController
{
    private static readonly int[] HousePopulations = [20, 50, 90, 140, 200, 270, 350, 440, 540, 650];

    /// <summary>
    /// Founds a settlement at the player's place: its name and place, then a Settlement building of that name and a
    /// town hall, both level 1, unturned and never claimed. Without a known place nothing changes and false comes back.
    /// </summary>
    public bool BuildSettlement(string name)
    {
        if (CurrentCoordinate() is not { IsFinite: true } at) return false;
        settlementLocation = (at.Latitude, at.Longitude);
        settlementName = name ?? "";
        foreach (var (kind, buildingName) in new[] { (BuildingId.Settlement, settlementName), (BuildingId.TownHall, "") })
        {
            activeBuildings.Add(new Building
            {
                buildingId = (int)kind, level = 1, lat = at.Latitude, lon = at.Longitude, rot = 0, lastClaim = 0, targetId = -1,
                uniqueId = GetNextAvailableUniqueId(), name = buildingName,
            });
        }
        return true;
    }

    /// <summary>Removes every Settlement building.</summary>
    public void RemoveSettlementBuilding() => activeBuildings.RemoveAll(b => b.buildingId == (int)BuildingId.Settlement);

    /// <summary>Removes every building.</summary>
    public void RemoveAllBuilding() => activeBuildings.Clear();

    /// <summary>The configurations of the kinds a settlement can hold, but the town hall, in configuration order.</summary>
    public List<BuildingConfig> GetSettlementBuildingConfigs() =>
        buildingConfigs.Where(c => c.canBeBuildInSettlement && c.buildingId != (int)BuildingId.TownHall).ToList();

    /// <summary>True when nothing of the points' layer stands at the position (a ray from 100 units up, straight down).</summary>
    public bool IsLocationValidToBuild(Vector3 position)
    {
        var ray = new Ray(new Vector3(position.X, 100f, position.Z), -Vector3.UnitY);
        return !Engine.Physics.Raycast(ray, out _, float.PositiveInfinity, 1 << Core.GameLayers.POI);
    }

    /// <summary>30 and the population of every house.</summary>
    public int GetMaxSettlementPopulation() =>
        30 + activeBuildings.Where(b => b.buildingId == (int)BuildingId.House).Sum(b => GetHousePopulation(b.level));

    /// <summary>The people a house of the level (1 to 10) holds; 1 for any other level.</summary>
    public static int GetHousePopulation(int level) => level is >= 1 and <= 10 ? HousePopulations[level - 1] : 1;

    /// <summary>The level of the first town hall; 1 without one.</summary>
    public int GetTownHallLevel() => activeBuildings.FirstOrDefault(b => b.buildingId == (int)BuildingId.TownHall)?.level ?? 1;

    /// <summary>The capacity of all warehouses (Storage buildings) together.</summary>
    public int GetWarehousesInventoryCapacity() =>
        activeBuildings.Where(b => b.buildingId == (int)BuildingId.Storage).Sum(b => GetWarehouseInventoryCapacity(b.level));

    /// <summary>25 per level for a warehouse of level 1 to 10; 1 for any other level.</summary>
    public static int GetWarehouseInventoryCapacity(int level) => level is >= 1 and <= 10 ? 25 * level : 1;

    /// <summary>The trader slots one market place of the level adds: the level for 1 to 10, else none.</summary>
    public static int GetAdditionalGuildTraderSlots(int level) => level is >= 1 and <= 10 ? level : 0;

    /// <summary>The settlement has guards while any watch tower guards it (a target of 0 or more).</summary>
    public void RefreshGuardFlag() =>
        hasSettlementGuards = activeBuildings.Any(b => b.buildingId == (int)BuildingId.WatchTower && b.targetId >= 0);

    /// <summary>The player's place: the one given for tests, else the location manager's.</summary>
    private GeoCoordinate? CurrentCoordinate() => currentLocation?.Invoke() ?? gameController?.locationManager?.CurrentLocation;
}
