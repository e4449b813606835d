/*
 * Drives the garage, the garage shop and the vehicle details screen through their button handlers.
 * Garage() builds a screen fixture with a vehicles controller whose first vehicle is in use; a
 * test then sets balances and levels, opens a screen, calls a handler and confirms the dialog with
 * f.Answer(true). Results are read from the wallet, the vehicles, the navigation stack and f.Log,
 * which records charges, task progress and saves in order. Handlers are often called while their
 * button is off or hidden, so the rule has to hold in the handler as well as on the screen.
 */
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Ui;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens;
using Moravel.Game.Tests.Core.Localization;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers.Screens;

[Collection(LocalizationStateCollection.Name)]
public sealed class GarageScreenTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the static localization table is reset
    /// before each one. The collection keeps other tests that share this static state from running
    /// at the same time.
    /// </summary>
    public GarageScreenTests() => LocalizationManager.UseTable(null);

    /// <summary>
    /// Needs at least one type, because the first owned vehicle is made the one in use. The
    /// controller is handed to the services here, before a test opens its screen.
    /// </summary>
    private static (SoldierScreensFixture F, VehiclesController Vehicles) Garage(params VehicleType[] owned)
    {
        var f = new SoldierScreensFixture(Soldier(1));
        var vehicles = f.Host.Scene.CreateObject("Vehicles").AddComponent<VehiclesController>();
        foreach (var t in owned) vehicles.AddOwnedCar(t);
        vehicles.activeUniqueVehicleId = vehicles.ownedVehicles[0].uniqueVehicleId;
        f.Services.Vehicles = vehicles;
        return (f, vehicles);
    }

    [Fact]
    public void The_buy_button_follows_the_garage_level_and_a_purchase_closes_the_shop_leaving_the_vehicle_in_use()
    {
        var (f, vehicles) = Garage(VehicleType.FamilyCar);
        // With 10,000 diamonds in hand, it is the garage level that keeps the buy button off, and
        // the upgrade to level 2 that turns it on.
        f.Wallet.Balances[CurrencyId.Diamonds] = 10_000;
        f.Wallet.Balances[CurrencyId.BuildingMaterials] = 5;
        var garage = f.Open<GarageVC>();
        Assert.False(garage.buyButton!.Interactable);
        garage.OnUpgradeButtonPressed();
        f.Answer(true);
        Assert.Equal(2, f.Outpost.GetBuildingLevel(OutpostBuildingType.Garage));
        Assert.True(garage.buyButton.Interactable);

        garage.OnBuyNewVehicleButtonPressed();
        f.Settle();
        var shop = f.Top<GarageShopVC>()!;
        Assert.Equal(11, shop.garageCells.Count);
        // Drops the entries written by the garage upgrade, so that index 0 below is the charge for
        // the vehicle.
        f.Log.Clear();
        var active = vehicles.activeUniqueVehicleId;
        var cell = shop.garageCells.First(c => c.vehicleConfig!.vehicleType == VehicleType.Tank);
        shop.OnBuyVehicleCellPressed(cell);
        f.Answer(true);
        Assert.StartsWith("charge Diamonds " + cell.priceAmount, f.Log[0]);
        // The order matters: the charge comes first, then progress is counted, and the save comes
        // last so that it includes both.
        Assert.Equal(["daily BuyNewVehicles 1", "monthly BuyNewVehicles 1", "guild BuyNewVehicles 1 True", "save"], f.Log.Skip(1));
        Assert.Same(garage, f.Nav.GetTopMostViewController());
        Assert.Equal(2, garage.garageCells.Count);
        Assert.Equal(active, vehicles.activeUniqueVehicleId);
        // Two vehicles at garage level 2 switch the button off again, just as one vehicle did at
        // level 1.
        Assert.False(garage.buyButton.Interactable);
    }

    [Fact]
    public void A_refused_purchase_changes_nothing_and_the_shop_stays_open()
    {
        var (f, vehicles) = Garage(VehicleType.FamilyCar);
        // Level 3 leaves room for another vehicle, so the single diamond is the reason for the
        // refusal.
        f.Outpost.SetBuildingLevel(OutpostBuildingType.Garage, 3);
        f.Wallet.Balances[CurrencyId.Diamonds] = 1;
        var shop = f.Open<GarageShopVC>();
        var cell = shop.garageCells[^1];
        Assert.False(cell.buyButton!.Interactable);
        Assert.Equal(ColorUtil.Red, cell.priceLabel!.Color);
        // Calls the handler directly although the button is off. The log then holds the refusal
        // alone: no charge, no progress and no save.
        shop.OnBuyVehicleCellPressed(cell);
        f.Answer(true);
        Assert.Equal([$"refused Diamonds {cell.priceAmount}"], f.Log);
        Assert.Single(vehicles.ownedVehicles);
        Assert.Same(shop, f.Nav.GetTopMostViewController());
    }

    [Fact]
    public void The_garage_orders_by_attribute_total_and_equal_totals_by_vehicle_id()
    {
        var (f, vehicles) = Garage(VehicleType.FamilyCar, VehicleType.Tank, VehicleType.FamilyCar, VehicleType.FamilyCar);
        // The ids are noted in the order of purchase before the last two cars are swapped, so the
        // list starts out of id order among equal totals.
        var ids = vehicles.ownedVehicles.Select(v => v.uniqueVehicleId).ToList();
        (vehicles.ownedVehicles[2], vehicles.ownedVehicles[3]) = (vehicles.ownedVehicles[3], vehicles.ownedVehicles[2]);
        var garage = f.Open<GarageVC>();
        // Opening the screen sorts the controller's own list, not just the cells. The tank has the
        // highest total and comes first; the three equal family cars follow by id.
        Assert.Equal([ids[1], ids[0], ids[2], ids[3]], vehicles.ownedVehicles.Select(v => v.uniqueVehicleId));
        garage.RefreshDisplay();
        Assert.Equal([ids[1], ids[0], ids[2], ids[3]], garage.garageCells.Select(c => c.vehicleConfig!.uniqueVehicleId));
    }

    /// <summary>
    /// A vehicle can be upgraded while its level is at most three times the garage level: at garage
    /// level 1, level 3 can still rise to 4, but 4 is stopped; at garage level 2 the same happens
    /// at 6 and 7.
    /// </summary>
    [Theory]
    [InlineData(1, 3, true)]
    [InlineData(1, 4, false)]
    [InlineData(2, 6, true)]
    [InlineData(2, 7, false)]
    public void Attributes_rise_only_within_three_levels_per_garage_level_and_the_handler_holds_the_cap(int garageLevel, int vehicleLevel, bool open)
    {
        var (f, vehicles) = Garage(VehicleType.FamilyCar);
        f.Outpost.SetBuildingLevel(OutpostBuildingType.Garage, garageLevel);
        var v = vehicles.ownedVehicles[0];
        v.level = new SafeInt(vehicleLevel);
        f.Wallet.Balances[CurrencyId.CarParts] = 50;
        var details = f.Open<VehicleDetailsVC>(d => d.Setup(v, owned: true));
        // The enum value serves as the index, so the rows must be spawned in the order of the
        // attribute enum.
        var row = details.spawnedVehicleAttributeCells[(int)VehicleConfigAttributeType.Speed];
        Assert.Equal(open, row.upgradeButton!.SceneObject.ActiveSelf);
        Assert.Equal(!open, row.maxLevelLabel!.SceneObject.ActiveSelf);
        var speed = v.speedMultiplier;
        // In the capped cases the button is hidden, and this call shows that the handler refuses
        // by itself.
        details.OnUpgradeAttributeButtonPressed(row);
        f.Answer(true);
        Assert.Equal(open ? speed + 2 : speed, v.speedMultiplier);
        Assert.Equal(open ? vehicleLevel + 1 : vehicleLevel, v.level.GetValue());
        // The price is a quarter of the level before the upgrade, rounded up: level 3 costs
        // ceil(0.75) = 1 part and level 6 costs ceil(1.5) = 2, leaving 49 and 48.
        Assert.Equal(open ? 50 - (int)MathF.Ceiling(vehicleLevel * 0.25f) : 50, f.Wallet.Balances[CurrencyId.CarParts]);
        if (open) Assert.Equal("charge CarParts", string.Join(" ", f.Log[0].Split(' ').Take(2)));
        else Assert.Empty(f.Log);
    }

    /// <summary>
    /// The three rows are slight wear with a part in hand, no wear at all, and wear without a part;
    /// the first alone leads to a repair.
    /// </summary>
    [Theory]
    [InlineData(99.6f, 1, true)]
    [InlineData(100f, 1, false)]
    [InlineData(40f, 0, false)]
    public void Repair_needs_wear_and_a_car_part_and_charges_before_it_counts(float condition, int parts, bool repaired)
    {
        var (f, vehicles) = Garage(VehicleType.FamilyCar);
        var v = vehicles.ownedVehicles[0];
        v.condition = condition;
        f.Wallet.Balances[CurrencyId.CarParts] = parts;
        var details = f.Open<VehicleDetailsVC>(d => d.Setup(v, owned: true));
        // The button depends on wear alone. Without parts it stays pressable, so that pressing it
        // can tell the player what is missing.
        Assert.Equal(condition < 100, details.repairButton!.Interactable);
        Assert.Equal(NeedHave.Text(1, parts), details.repairButtonPriceLabel!.Value);
        details.OnRepairPressed();
        if (parts == 0) Assert.Equal(NeedHave.Missing(CurrencyId.CarParts, 1, 0), f.DialogMessage());
        f.Answer(true);
        Assert.Equal(repaired ? 100f : condition, v.condition);
        // The refused cases check only that nothing was charged or counted, which leaves room for
        // other log entries.
        if (repaired) Assert.Equal(["charge CarParts 1 repair_vehicle", "daily RepairVehicles 1", "monthly RepairVehicles 1", "guild RepairVehicles 1 True", "save"], f.Log);
        else Assert.DoesNotContain(f.Log, l => l.StartsWith("charge", StringComparison.Ordinal) || l.StartsWith("daily", StringComparison.Ordinal));
    }

    [Fact]
    public void Use_changes_the_vehicle_in_use_and_remove_never_takes_the_one_in_use_or_the_last()
    {
        var (f, vehicles) = Garage(VehicleType.FamilyCar, VehicleType.Tank);
        var first = vehicles.ownedVehicles[0];
        var second = vehicles.ownedVehicles[1];
        var details = f.Open<VehicleDetailsVC>(d => d.Setup(first, owned: true));
        Assert.False(details.removeButton!.SceneObject.ActiveSelf);
        // The first vehicle is the one in use, so its remove button is hidden and a direct call
        // must leave both vehicles in place.
        details.OnRemovePressed();
        f.Answer(true);
        Assert.Equal(2, vehicles.ownedVehicles.Count);

        var other = f.Open<VehicleDetailsVC>(d => d.Setup(second, owned: true));
        other.OnUsePressed();
        f.Settle();
        Assert.Equal(second.uniqueVehicleId, vehicles.activeUniqueVehicleId);
        // The details are opened again for the first vehicle, which is no longer in use and can
        // now be removed.
        var again = f.Open<VehicleDetailsVC>(d => d.Setup(first, owned: true));
        Assert.True(again.removeButton!.SceneObject.ActiveSelf);
        again.OnRemovePressed();
        f.Answer(true);
        Assert.Equal([second], vehicles.ownedVehicles);
        Assert.Contains("save", f.Log);
    }

    /// <summary>
    /// The full bar is 340 wide, so 135 of 150 gives 0.9 * 340 = 306. A value of 200 is held at the
    /// full width, and 0 still shows a stub of 24.
    /// </summary>
    [Theory]
    [InlineData(135f, 306f)]
    [InlineData(200f, 340f)]
    [InlineData(0f, 24f)]
    public void Attribute_bars_measure_a_share_of_150_with_a_stub(float value, float width) =>
        Assert.Equal(width, VehicleAttributeCell.BarWidth(value), 3);

    [Fact]
    public void A_shop_sample_shows_only_its_attributes()
    {
        var (f, vehicles) = Garage(VehicleType.FamilyCar);
        var sample = vehicles.GetVehicleConfig(VehicleType.Helicopter);
        var details = f.Open<VehicleDetailsVC>(d => d.Setup(sample, owned: false));
        Assert.False(details.useButton!.SceneObject.ActiveSelf);
        Assert.False(details.repairButton!.SceneObject.ActiveSelf);
        Assert.False(details.removeButton!.SceneObject.ActiveSelf);
        // A row of an owned vehicle shows either the upgrade button or the maximum label; a sample
        // shows neither.
        Assert.All(details.spawnedVehicleAttributeCells, r =>
        {
            Assert.False(r.upgradeButton!.SceneObject.ActiveSelf);
            Assert.False(r.maxLevelLabel!.SceneObject.ActiveSelf);
        });
    }
}
