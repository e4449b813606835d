/*
 * Checks the player's vehicles: the starting car, prices and attributes per kind, ids, upgrades,
 * bonuses, wear and the save record. Most tests start from NewController, which loads a save
 * record or null, and this load must come first because it is what gives a player without vehicles
 * the family car. That car has id 1 and is active, so tests that need another vehicle add it with
 * AddOwnedCar and activate it by its id. Damaged records are loaded the same way and must come out
 * with unique ids and conditions in range.
 */
using Moravel.Engine.Hosting;
using Moravel.Game.Core.Json;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Soldiers;

public class VehiclesControllerTests
{
    /// <summary>
    /// Adds the controller as a component to an object in a headless scene and loads the data at
    /// once, also when it is null.
    /// </summary>
    private static VehiclesController NewController(VehiclesControllerSaveData? data = null)
    {
        var c = new HeadlessHost().Scene.CreateObject("Game").AddComponent<VehiclesController>();
        c.LoadSaveGame(data);
        return c;
    }

    /// <summary>
    /// The ids 7 and 9 are leftovers that must be ignored: with no vehicle in the record, the
    /// numbering starts afresh.
    /// </summary>
    public static TheoryData<string, VehiclesControllerSaveData?> NoVehicles => new()
    {
        { "no record", null },
        { "no list", new VehiclesControllerSaveData { activeUniqueVehicleId = 7, nextUniqueVehicleId = 9 } },
        { "empty list", new VehiclesControllerSaveData { activeUniqueVehicleId = 7, nextUniqueVehicleId = 9, ownedVehicles = [] } },
    };

    [Theory]
    [MemberData(nameof(NoVehicles))]
    public void Without_vehicles_the_player_gets_an_active_family_car_with_id_1_and_next_id_3(string _, VehiclesControllerSaveData? data)
    {
        var c = NewController(data);
        var car = Assert.Single(c.ownedVehicles);
        Assert.Equal((VehicleType.FamilyCar, 1, 1, 100f), (car.vehicleType, car.uniqueVehicleId, car.level.GetValue(), car.condition));
        Assert.Same(car, c.GetActiveVehicle());
        // The next id is 3 although the car has id 1, so the first vehicle bought gets id 3 and id
        // 2 is not handed out.
        Assert.Equal(3, c.nextUniqueVehicleId);
    }

    /// <summary>
    /// The last row is a kind outside the enum: it must not throw, and falls back to a price of 100
    /// and 1 for each attribute.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.FamilyCar, 50, 10, 10, 10, 10, 10)]
    [InlineData(VehicleType.Pickup, 100, 20, 15, 25, 15, 25)]
    [InlineData(VehicleType.Jeep, 100, 20, 20, 15, 15, 30)]
    [InlineData(VehicleType.Motorcycle, 200, 50, 40, 30, 25, 55)]
    [InlineData(VehicleType.RadarTruck, 400, 110, 60, 75, 55, 100)]
    [InlineData(VehicleType.TransportTruck, 300, 50, 45, 85, 40, 80)]
    [InlineData(VehicleType.Humvee, 200, 30, 30, 20, 60, 60)]
    [InlineData(VehicleType.SportCar, 400, 70, 120, 55, 65, 90)]
    [InlineData(VehicleType.SwatVan, 300, 40, 40, 50, 80, 90)]
    [InlineData(VehicleType.Tank, 500, 80, 80, 75, 135, 130)]
    [InlineData(VehicleType.Helicopter, 500, 130, 130, 90, 80, 70)]
    [InlineData((VehicleType)42, 100, 1, 1, 1, 1, 1)]
    public void Each_kind_has_its_price_and_starting_attributes(VehicleType type, int price, float vision, float speed, float treasure, float damage, float durability)
    {
        var v = new VehicleConfig(type);
        Assert.Equal(price, v.GetVehiclePrice());
        Assert.Equal((vision, speed, treasure, damage, durability),
            (v.visionMultiplier, v.speedMultiplier, v.treasureMultiplier, v.damageMultiplier, v.durabilityMultiplier));
        // The total is the rounded sum of the five attributes, for example 20 + 20 + 15 + 15 + 30
        // = 100 for the jeep.
        Assert.Equal((int)MathF.Round(vision + speed + treasure + damage + durability, MidpointRounding.ToEven), v.GetTotalAttributesCount());
    }

    [Fact]
    public void The_shop_lists_every_kind_once_unowned_new_and_in_order()
    {
        var shop = NewController().GetVehicleConfigsForShop();
        // The list index equals the number of the kind, which the path checks below rely on.
        Assert.Equal(Enumerable.Range(0, 11), shop.Select(v => (int)v.vehicleType));
        // An id of 0 marks a vehicle nobody owns; owned ones are numbered from 1.
        Assert.All(shop, v => Assert.Equal((0, 1, 100f), (v.uniqueVehicleId, v.level.GetValue(), v.condition)));
        Assert.Equal("Sprites/Vehicles/10", shop[10].GetPhotoResPath());
        Assert.Equal("Prefabs/Vehicles/3", shop[3].GetTemplateResPath());
    }

    [Fact]
    public void Bought_vehicles_take_the_next_id_and_removing_one_never_frees_its_id()
    {
        var c = NewController();
        var jeep = c.AddOwnedCar(VehicleType.Jeep);
        // Buying moves the next id from 3 to 4 but leaves the starting car active.
        Assert.Equal((3, 4, 1), (jeep.uniqueVehicleId, c.nextUniqueVehicleId, c.activeUniqueVehicleId));
        c.RemoveVehicle(jeep);
        // With the jeep gone, id 3 is free but not reused, so a stored reference to it can never
        // point at a different vehicle.
        Assert.Equal(4, c.AddOwnedCar(VehicleType.Tank).uniqueVehicleId);
        Assert.Null(c.GetOwnedVehicle(3));
    }

    [Fact]
    public void A_vision_upgrade_of_a_jeep_makes_22_and_the_cost_grows_with_every_fourth_level()
    {
        var c = NewController();
        var jeep = c.AddOwnedCar(VehicleType.Jeep);
        c.UpgradeVehicleAttribute(jeep, VehicleConfigAttributeType.Vision);
        // The upgrade changes only the attribute, so the level has to be raised separately.
        jeep.level = new(jeep.level.GetValue() + 1);
        Assert.Equal(22f, jeep.visionMultiplier);
        Assert.Equal(1, c.GetAttributeCost(VehicleConfigAttributeType.Speed, jeep));
        int[] costs = [.. new[] { 1, 4, 5, 8, 9 }.Select(level => c.GetAttributeCost(VehicleConfigAttributeType.Vision, new VehicleConfig(VehicleType.Jeep) { level = new(level) }))];
        // The cost fits (level - 1) / 4 + 1 in whole numbers: levels 1 and 4 cost 1, levels 5 and
        // 8 cost 2, level 9 costs 3.
        Assert.Equal([1, 1, 2, 2, 3], costs);
        Assert.Equal(1, c.GetVehicleUpgradePrice(VehicleType.Tank));
    }

    /// <summary>
    /// The family car has 10 in each attribute. At condition 25 that is 2.5, which rounds to the
    /// even 2; at 75 it is 7.5, which rounds to 8. Damage counts for a quarter and is not rounded:
    /// 2.5 × 0.25 = 0.625. Without subtractDamage the condition is ignored.
    /// </summary>
    [Theory]
    [InlineData(25f, true, 2f, 2f, 2f, 0.625f)]
    [InlineData(75f, true, 8f, 8f, 8f, 1.875f)]
    [InlineData(100f, true, 10f, 10f, 10f, 2.5f)]
    [InlineData(25f, false, 10f, 10f, 10f, 2.5f)]
    public void Bonuses_scale_with_the_condition_and_round_half_to_even(float condition, bool subtractDamage, float vision, float speed, float treasure, float damage)
    {
        var c = NewController();
        var car = new VehicleConfig(VehicleType.FamilyCar) { condition = condition };
        Assert.Equal((vision, speed, treasure, damage), (
            c.GetExtraVisionRangeBonus(car, subtractDamage), c.GetExtraSpeedBonus(car, subtractDamage),
            c.GetExtraTreasureBonus(car, subtractDamage), c.GetExtraDamageBonus(car, subtractDamage)));
        // Durability takes no condition into account and stays at 10.
        Assert.Equal(10f, c.GetExtraDurabilityBonus(car));
        Assert.Equal(vision, c.GetAttributeMultiplier(car, VehicleConfigAttributeType.Vision, subtractDamage));
        // An attribute outside the enum gives 0 instead of an exception.
        Assert.Equal(0f, c.GetAttributeMultiplier(car, (VehicleConfigAttributeType)9, subtractDamage));
    }

    /// <summary>
    /// At condition 75 the family car's 10 shows as 8, but durability shows the full 10 because it
    /// is not scaled.
    /// </summary>
    [Theory]
    [InlineData(VehicleConfigAttributeType.Vision, "You can reach places further away on the map: +8")]
    [InlineData(VehicleConfigAttributeType.Speed, "You move faster in free movement: +8%")]
    [InlineData(VehicleConfigAttributeType.Treasure, "More coins in the loot of your battles: +8%")]
    [InlineData(VehicleConfigAttributeType.Durability, "The vehicle wears down more slowly: 10")]
    [InlineData((VehicleConfigAttributeType)9, "")]
    public void Each_attribute_row_reads_its_sentence_without_the_full_stop_then_the_value(VehicleConfigAttributeType attribute, string start)
    {
        var text = NewController().GetAttributeDescription(attribute, new VehicleConfig(VehicleType.FamilyCar) { condition = 75 });
        Assert.StartsWith(start, text);
        // The full stop of the sentence has to go before the colon and the value are added.
        Assert.DoesNotContain(".:", text);
    }

    /// <summary>
    /// Both intervals fit 15 + 0.15 × durability seconds: 16.5 for the family car's 10 and 34.5 for
    /// the tank's 130.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.FamilyCar, 16.5f)]
    [InlineData(VehicleType.Tank, 34.5f)]
    public void Free_movement_wears_a_point_per_durability_scaled_interval_whatever_the_condition(VehicleType type, float secondsPerPoint)
    {
        var c = NewController();
        var v = c.AddOwnedCar(type);
        c.SetActiveVehicle(v.uniqueVehicleId);
        v.condition = 50f;
        // Two intervals make a whole number of seconds (33 or 69), so the cast to long loses
        // nothing and exactly 2 points go.
        c.WearActiveVehicle((long)(secondsPerPoint * 2));
        Assert.Equal(48f, v.condition, 3);
        // One interval takes about a whole point, which would leave roughly 0.5; wear stops at 1
        // instead.
        v.condition = 1.5f;
        c.WearActiveVehicle((long)MathF.Ceiling(secondsPerPoint));
        Assert.Equal(1f, v.condition);
    }

    [Fact]
    public void An_hour_of_free_movement_leaves_a_family_car_at_1_and_a_repair_restores_100()
    {
        var c = NewController();
        var car = c.GetActiveVehicle()!;
        // These are 55 calls of 60 seconds, 3300 in total. At 16.5 seconds a point that is worth
        // 200 points, far more than the 99 available, so the lower limit is what holds the car at
        // 1.
        for (var s = 0; s < 3300; s += 60) c.WearActiveVehicle(60);
        Assert.Equal(1f, car.condition);
        c.WearActiveVehicle(0);
        c.RepairVehicle(car);
        Assert.Equal(100f, car.condition);
    }

    [Fact]
    public void The_save_record_round_trips_every_field()
    {
        var c = NewController();
        var heli = c.AddOwnedCar(VehicleType.Helicopter);
        heli.condition = 37.25f;
        heli.level = new(6);
        c.UpgradeVehicleAttribute(heli, VehicleConfigAttributeType.Damage);
        c.SetActiveVehicle(heli.uniqueVehicleId);
        var json = GameJson.Serialize(c.GetSaveData());
        var again = NewController(GameJson.Deserialize<VehiclesControllerSaveData>(json));
        // Comparing the two JSON texts covers each field that is written, so a field lost while
        // loading shows up without being named here.
        Assert.Equal(json, GameJson.Serialize(again.GetSaveData()));
        // Damage went from 80 to 82. The jeep's vision goes from 20 to 22, so an upgrade adds a
        // flat 2 and not a percentage.
        Assert.Equal((VehicleType.Helicopter, 6, 82f, 37.25f), (again.GetActiveVehicle()!.vehicleType, again.GetActiveVehicle()!.level.GetValue(),
            again.GetActiveVehicle()!.damageMultiplier, again.GetActiveVehicle()!.condition));
    }

    /// <summary>
    /// Builds the record through VehicleConfig, so its attributes match the kind. The kind is a
    /// plain number so that unknown ones can be stored.
    /// </summary>
    private static VehicleSaveData Saved(int id, int type = 0, float condition = 100f) =>
        new VehicleConfig((VehicleType)type) { uniqueVehicleId = id, condition = condition }.ToSaveData();

    [Fact]
    public void A_damaged_record_loads_mended_active_vehicle_ids_and_conditions()
    {
        var c = NewController(new VehiclesControllerSaveData
        {
            activeUniqueVehicleId = 99,
            nextUniqueVehicleId = 2,
            ownedVehicles = [Saved(4, 2, float.NaN), Saved(4, 9, -3f), Saved(0, 77, float.PositiveInfinity), Saved(2, 1, 250f)],
        });
        // The active id named nothing: the first vehicle is used. The next id moved past every owned one.
        Assert.Same(c.ownedVehicles[0], c.GetActiveVehicle());
        // The first 4 keeps its id. The second 4 and the 0 are renumbered from 5, the first number
        // above the owned ones, and the valid 2 stays, which leaves 7 as the next id.
        Assert.Equal([4, 5, 6, 2], c.ownedVehicles.Select(v => v.uniqueVehicleId));
        Assert.Equal(7, c.nextUniqueVehicleId);
        // NaN and infinity become 100, -3 is raised to 1 and 250 is cut to 100.
        Assert.Equal([100f, 1f, 100f, 100f], c.ownedVehicles.Select(v => v.condition));
        // The unknown kind is kept as stored, and prices at 100.
        Assert.Equal(((VehicleType)77, 100), (c.ownedVehicles[2].vehicleType, c.ownedVehicles[2].GetVehiclePrice()));
    }

    /// <summary>
    /// A stored next id below 1 is lifted to 1, while 12 is kept although no owned id comes near
    /// it, so ids of vehicles removed earlier are not used again.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(1, 1)]
    [InlineData(12, 12)]
    public void The_next_id_is_at_least_1_and_beyond_every_owned_id(int storedNext, int expectedNextWithNoHigherIds)
    {
        var c = NewController(new VehiclesControllerSaveData { activeUniqueVehicleId = 0, nextUniqueVehicleId = storedNext, ownedVehicles = [Saved(0)] });
        // A lone vehicle stored with id 0 is renumbered from the next id, which then moves on.
        Assert.Equal(expectedNextWithNoHigherIds, c.ownedVehicles[0].uniqueVehicleId);
        Assert.Equal(expectedNextWithNoHigherIds + 1, c.nextUniqueVehicleId);
        Assert.Same(c.ownedVehicles[0], c.GetActiveVehicle());
    }
}
