using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Map;

/// <summary>
/// The buildings the player placed on the map: watch towers built from the quick-travel screen, upgraded and torn
/// down on the tower screen, and the kept records of an earlier settlement. Its rules neither charge nor save; the
/// screens that call them do both.
/// </summary>
public sealed partial class BuildController : HubLinkedController
{
    /// <summary>Towers come with three slots; at most three more can be bought.</summary>
    public const int FreeTowerSlots = 3;
    public const int MaxExtraTowerSlots = 3;

    /// <summary>The building materials a tower upgrade from level L costs, times L.</summary>
    public const int WatchTowerBasePrice = 5;

    public List<BuildingConfig> buildingConfigs =
    [
        new() { buildingId = (int)BuildingId.WatchTower, modelResPath = ProceduralPoiModels.WatchTower, price0ItemAmount = WatchTowerBasePrice, poiType = PoiType.WatchTower },
    ];

    public List<Building> activeBuildings = [];
    public (double Lat, double Lon) settlementLocation;
    public string? settlementName;
    public int settlementPopulation;
    public int settlementRange = 200;
    public int settlementBuildingsDistanceRange = 25;
    public bool hasSettlementGuards;
    public int extraTowerSlots;

    /// <summary>Where a new building stands and what loaded tile holds a coordinate; the hub's map by default.</summary>
    public Func<GeoCoordinate?>? currentLocation;

    private readonly HashSet<int> _reportedLegacy = [];

    private MapController? Map => gameController?.mapController;

    public BuildingConfig? GetBuildingConfig(int buildingId) => buildingConfigs.FirstOrDefault(c => c.buildingId == buildingId);

    /// <summary>Builds at the player's location with a random yaw; false where no loaded tile lies or no location is known.</summary>
    public bool Build(int buildingId)
    {
        return CurrentCoordinate() is { IsFinite: true } c && Build(buildingId, c, EngineRandom.Shared.Next(0, 360));
    }

    /// <summary>
    /// Appends a level-1 building at <paramref name="coordinate"/> and puts its marker on the tile at once; false with
    /// nothing changed when no loaded tile holds the coordinate or the kind has no configuration.
    /// </summary>
    public bool Build(int buildingId, GeoCoordinate coordinate, int rot)
    {
        var config = GetBuildingConfig(buildingId);
        var tile = Map?.GetMapTileForCoord(coordinate);
        if (config == null || tile == null) return false;
        var building = new Building
        {
            buildingId = buildingId, level = 1, lat = coordinate.Latitude, lon = coordinate.Longitude, rot = rot,
            uniqueId = GetNextAvailableUniqueId(), targetId = -1, name = "",
            lastClaim = gameController?.playfabController?.lastReceivedServerTimestamp ?? 0,
        };
        activeBuildings.Add(building);
        if (buildingId != (int)BuildingId.TownHall) tile.PlaceBuilding(ToMapBuilding(building, config));
        return true;
    }

    /// <summary>The smallest identifier no building uses (those of removed buildings come back).</summary>
    public int GetNextAvailableUniqueId()
    {
        for (var i = 0; ; i++)
            if (activeBuildings.All(b => b.uniqueId != i)) return i;
    }

    /// <summary>Removes the buildings with that id; the caller removes the marker from the map.</summary>
    public void RemoveBuilding(int uniqueBuildingId) => activeBuildings.RemoveAll(b => b.uniqueId == uniqueBuildingId);

    public List<Building> GetTowers() => activeBuildings.Where(b => b.buildingId == (int)BuildingId.WatchTower).ToList();

    /// <summary>The owned building at the same coordinate (exactly), or the given one.</summary>
    public Building GetTower(Building building) =>
        activeBuildings.FirstOrDefault(b => b.lat == building.lat && b.lon == building.lon) ?? building;

    public int GetWatchTowerSlots() => extraTowerSlots + FreeTowerSlots;

    /// <summary>The buildings on the tile, in list order; buildings of a kind without configuration are left out (and reported once).</summary>
    public List<Building> GetBuildingsForTile(MapTile tile)
    {
        var result = new List<Building>();
        foreach (var b in activeBuildings)
        {
            if (!tile.ContainsCoord(new GeoCoordinate(b.lat, b.lon))) continue;
            if (GetBuildingConfig(b.buildingId) == null)
            {
                if (_reportedLegacy.Add(b.buildingId)) Log.Info($"[BuildController] Buildings of kind {b.buildingId} have no configuration; they stay in the save without a marker.");
                continue;
            }
            result.Add(b);
        }
        return result;
    }

    /// <summary>The building as its map marker needs it.</summary>
    public static MapBuilding ToMapBuilding(Building b, BuildingConfig config) =>
        new(b.uniqueId, b.lat, b.lon, b.rot, config.poiType, config.modelResPath, config.canBeBuildInSettlement, b.buildingId);

    // ---- the settlement rules other screens read ----

    /// <summary>Population a town hall of the level needs (levels 2 to 11), 1 otherwise.</summary>
    public static int GetTownHallPopulationRequirement(int level) => level switch
    {
        2 => 20, 3 => 33, 4 => 54, 5 => 90, 6 => 148, 7 => 244, 8 => 403, 9 => 666, 10 => 1099, 11 => 1813, _ => 1,
    };

    private static readonly long[] GenerationSeconds = [57600, 50400, 43200, 36000, 28800, 21600, 14400, 10800, 7200, 3600];

    /// <summary>Seconds between resource claims: a spawn pit 28800; others by level, a healing well half of it.</summary>
    public static long GetResourceGenerationDuration(BuildingConfig? config, Building building)
    {
        if (building.buildingId == (int)BuildingId.SpawnPit) return 28800;
        long d = building.level is >= 1 and <= 10 ? GenerationSeconds[building.level - 1] : int.MaxValue;
        if (building.buildingId == (int)BuildingId.HealingWell) d = (long)(d * 0.5f);
        return d;
    }

    /// <summary>The sum of the levels (1 to 10) of the market places.</summary>
    public int GetAdditionalGuildTraderSlots() =>
        activeBuildings.Where(b => b.buildingId == (int)BuildingId.MarketPlace).Sum(b => GetAdditionalGuildTraderSlots(b.level));

    // ---- save record ----

    public BuildControllerSaveData GetSaveData() => new()
    {
        buildings = activeBuildings.Select(b => new BuildingSaveData
        {
            buildingId = b.buildingId, level = b.level, lat = b.lat, lon = b.lon, rot = b.rot, uniqueId = b.uniqueId,
            lastClaim = b.lastClaim, targetId = b.targetId, name = b.name,
        }).ToList(),
        settlementName = settlementName,
        settlementLat = settlementLocation.Lat,
        settlementLon = settlementLocation.Lon,
        settlementPopulation = settlementPopulation,
        hasSettlementGuards = hasSettlementGuards,
        extraTowerSlots = extraTowerSlots,
    };

    /// <summary>
    /// Starts from an empty list; a record restores the settlement, the bought slots (kept to 0..3) and every building
    /// with its level capped by kind (towers at 10).
    /// </summary>
    public void LoadSaveGame(BuildControllerSaveData? data)
    {
        activeBuildings = [];
        settlementLocation = (0, 0);
        if (data == null) return;
        settlementName = data.settlementName;
        settlementLocation = (data.settlementLat, data.settlementLon);
        settlementPopulation = data.settlementPopulation;
        hasSettlementGuards = data.hasSettlementGuards;
        extraTowerSlots = Math.Clamp(data.extraTowerSlots, 0, MaxExtraTowerSlots);
        if (data.buildings == null) return;
        foreach (var s in data.buildings)
        {
            if (s == null) continue;
            activeBuildings.Add(new Building
            {
                buildingId = s.buildingId, level = Math.Min(s.level, LevelCap(s.buildingId)), lat = s.lat, lon = s.lon, rot = s.rot,
                uniqueId = s.uniqueId, lastClaim = s.lastClaim, targetId = s.targetId, name = s.name ?? "",
            });
        }
    }

    private static int LevelCap(int buildingId) => (BuildingId)buildingId switch
    {
        BuildingId.WatchTower => 10,
        BuildingId.WeaponCraftStation or BuildingId.ArmorCraftStation or BuildingId.ItemCraftStation => 11,
        BuildingId.PotionsCraftStation or BuildingId.FoodCraftStation => 4,
        _ => int.MaxValue,
    };
}
