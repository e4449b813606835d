/*
 * Pins the values and list handling of the settlement rules in BuildController. Level tables are
 * read through static methods; sums, founding, removal and the guard flag run on a controller that
 * the Builds helper fills with buildings. The helper also supplies the player's position as a
 * function, which founding a settlement asks for. The last test adds colliders to the controller's
 * scene world to check where building is allowed.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Maps;
using Moravel.Engine.Physics;
using Moravel.Game.Core;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Map;

/// <summary>The kept settlement rules, by their values.</summary>
public sealed class SettlementRuleTests
{
    /// <summary>
    /// Buildings get ids 0, 1, 2 in the order given, and a target of -1 means none. The fixed
    /// position stands in for the player's location and can be replaced by a test.
    /// </summary>
    private static BuildController Builds(params (BuildingId Kind, int Level, int Target)[] buildings)
    {
        var host = new HeadlessHost();
        var builds = host.Scene.CreateObject("Builds").AddComponent<BuildController>();
        builds.currentLocation = () => new GeoCoordinate(37.77, -122.42);
        var id = 0;
        foreach (var (kind, level, target) in buildings)
            builds.activeBuildings.Add(new Building { buildingId = (int)kind, level = level, uniqueId = id++, targetId = target });
        return builds;
    }

    /// <summary>
    /// Each level adds ten more than the one before: 20, then 30 more for 50, then 40 more for 90.
    /// Levels outside 1 to 10 do not extend the series but give 1.
    /// </summary>
    [Theory]
    [InlineData(1, 20)] [InlineData(2, 50)] [InlineData(3, 90)] [InlineData(4, 140)] [InlineData(5, 200)]
    [InlineData(6, 270)] [InlineData(7, 350)] [InlineData(8, 440)] [InlineData(9, 540)] [InlineData(10, 650)]
    [InlineData(0, 1)] [InlineData(11, 1)] [InlineData(-3, 1)]
    public void A_house_holds_its_levels_population(int level, int population) =>
        Assert.Equal(population, BuildController.GetHousePopulation(level));

    /// <summary>
    /// Levels outside 1 to 10 fall back to 1 here, whereas the market place below falls back to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 25)] [InlineData(4, 100)] [InlineData(10, 250)] [InlineData(0, 1)] [InlineData(11, 1)]
    public void A_warehouse_holds_25_a_level(int level, int capacity) =>
        Assert.Equal(capacity, BuildController.GetWarehouseInventoryCapacity(level));

    [Theory]
    [InlineData(1, 1)] [InlineData(10, 10)] [InlineData(0, 0)] [InlineData(11, 0)]
    public void A_market_place_adds_its_level_in_trader_slots(int level, int slots) =>
        Assert.Equal(slots, BuildController.GetAdditionalGuildTraderSlots(level));

    [Fact]
    public void Population_capacity_and_the_town_halls_level_sum_over_the_kept_buildings()
    {
        // Levels 11 and 0 are deliberately out of range and still count with their fallback of 1.
        // Of the two town halls the first, at level 4, decides, not the higher one.
        var builds = Builds((BuildingId.House, 2, -1), (BuildingId.House, 11, -1), (BuildingId.Storage, 3, -1), (BuildingId.Storage, 0, -1),
            (BuildingId.TownHall, 4, -1), (BuildingId.TownHall, 7, -1), (BuildingId.WatchTower, 1, -1));
        // A settlement starts with room for 30 people; the houses add 50 and 1.
        Assert.Equal(30 + 50 + 1, builds.GetMaxSettlementPopulation());
        Assert.Equal(75 + 1, builds.GetWarehousesInventoryCapacity());
        Assert.Equal(4, builds.GetTownHallLevel());
        // Without buildings the base population of 30 stays, there is no storage, and the town
        // hall level reads as 1.
        Assert.Equal((30, 0, 1), (Builds().GetMaxSettlementPopulation(), Builds().GetWarehousesInventoryCapacity(), Builds().GetTownHallLevel()));
    }

    /// <summary>
    /// Target 0 is a valid one, so the test for a guard must be against -1 and not for a positive
    /// number.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(5, true)]
    public void A_watch_tower_with_a_target_guards_the_settlement(int target, bool guarded)
    {
        // The house has a target in all three cases and must not count, as only watch towers
        // guard.
        var builds = Builds((BuildingId.WatchTower, 1, -1), (BuildingId.WatchTower, 1, target), (BuildingId.House, 1, 3));
        // Starts from the opposite value, so the refresh has to both set and clear the flag.
        builds.hasSettlementGuards = !guarded;
        builds.RefreshGuardFlag();
        Assert.Equal(guarded, builds.hasSettlementGuards);
    }

    [Fact]
    public void Founding_a_settlement_adds_it_and_its_town_hall_where_the_player_stands_and_removing_takes_only_it()
    {
        var builds = Builds((BuildingId.WatchTower, 2, -1));
        Assert.True(builds.BuildSettlement("Haven"));
        Assert.Equal((37.77, -122.42), builds.settlementLocation);
        Assert.Equal("Haven", builds.settlementName);
        // The settlement is added before its town hall, behind the existing tower, and the ids 1
        // and 2 follow from that order.
        var (settlement, hall) = (builds.activeBuildings[1], builds.activeBuildings[2]);
        Assert.Equal(((int)BuildingId.Settlement, 1, "Haven", 1, 0, 0L, -1), (settlement.buildingId, settlement.level, settlement.name, settlement.uniqueId, settlement.rot, settlement.lastClaim, settlement.targetId));
        Assert.Equal(((int)BuildingId.TownHall, 1, 2, 37.77, -122.42), (hall.buildingId, hall.level, hall.uniqueId, hall.lat, hall.lon));

        // Only the settlement entry goes; its town hall stays until all buildings are removed.
        builds.RemoveSettlementBuilding();
        Assert.Equal([BuildingId.WatchTower, BuildingId.TownHall], builds.activeBuildings.Select(b => (BuildingId)b.buildingId));
        builds.RemoveAllBuilding();
        Assert.Empty(builds.activeBuildings);

        // Without a known position founding fails and must not leave half of the pair in the list.
        builds.currentLocation = () => null;
        Assert.False(builds.BuildSettlement("Nowhere"));
        Assert.Empty(builds.activeBuildings);
    }

    [Fact]
    public void The_settlement_kinds_are_the_configurations_marked_so_but_the_town_hall()
    {
        var builds = Builds();
        builds.buildingConfigs.Add(new BuildingConfig { buildingId = (int)BuildingId.House, canBeBuildInSettlement = true });
        // The town hall is marked like the others and still left out, since founding a settlement
        // already places it.
        builds.buildingConfigs.Add(new BuildingConfig { buildingId = (int)BuildingId.TownHall, canBeBuildInSettlement = true });
        builds.buildingConfigs.Add(new BuildingConfig { buildingId = (int)BuildingId.RockMine });
        builds.buildingConfigs.Add(new BuildingConfig { buildingId = (int)BuildingId.Storage, canBeBuildInSettlement = true });
        Assert.Equal([BuildingId.House, BuildingId.Storage], builds.GetSettlementBuildingConfigs().Select(c => (BuildingId)c.buildingId));
    }

    /// <summary>
    /// The point's unit box reaches 0.5 from the origin, so (0.4, -0.4) is still inside it and
    /// blocked.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0.4f, -0.4f, false)]
    [InlineData(3f, 0f, true)]
    public void A_place_is_free_to_build_where_no_points_collider_stands(float x, float z, bool free)
    {
        var builds = Builds();
        var poi = builds.SceneObject.World.CreateObject("Poi");
        poi.Layer = GameLayers.POI;
        poi.AddComponent<BoxCollider>().Size = Vector3.One;
        var other = builds.SceneObject.World.CreateObject("Ground");
        // This collider covers (3, 0) but is not on the point layer, so the place must still count
        // as free.
        other.Transform.Position = new Vector3(3, 0, 0);
        other.AddComponent<BoxCollider>().Size = Vector3.One;
        Assert.Equal(free, builds.IsLocationValidToBuild(new Vector3(x, 0, z)));
    }
}
