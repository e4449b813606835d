using Moravel.Game.Challenges;
using Moravel.Game.Economy;

namespace Moravel.Game.Soldiers;

/// <summary>
/// The paid garage actions, each in one order: check that the action may take effect, charge the wallet (a refused
/// charge ends the action with nothing changed and nothing counted), count the challenge, change the vehicles, save.
/// </summary>
public sealed class VehiclePaidActions(VehiclesController vehicles, OutpostModel outpost, ISoldierWallet wallet, IChallengeProgress challenges, Action save)
{
    /// <summary>A vehicle may be raised while its level is at most this many times the garage's level.</summary>
    public const int LevelsPerGarageLevel = 3;

    public int GarageLevel => outpost.GetBuildingLevel(OutpostBuildingType.Garage);

    /// <summary>Whether the garage has room for one more vehicle (fewer vehicles than its level).</summary>
    public bool HasRoom => vehicles.ownedVehicles.Count < GarageLevel;

    /// <summary>Whether an owned vehicle's attributes may still be raised at this garage level.</summary>
    public bool CanUpgrade(VehicleConfig vehicle) => vehicle.level.GetValue() <= LevelsPerGarageLevel * GarageLevel;

    /// <summary>Buys a new vehicle of a kind for its price in gems, while the garage has room; it does not become the one in use.</summary>
    public VehicleConfig? TryBuy(VehicleType type, int price)
    {
        if (!HasRoom || !VehicleConfig.IsKnownType(type)) return null;
        if (!wallet.Subtract(CurrencyId.Diamonds, price, AnalyticsCurrencyReason.buy_vehicle)) return null;
        challenges.CountAction(ChallengeType.BuyNewVehicles);
        var vehicle = vehicles.AddOwnedCar(type);
        save();
        return vehicle;
    }

    /// <summary>Repairs a worn owned vehicle for its price in car parts.</summary>
    public bool TryRepair(VehicleConfig vehicle)
    {
        if (!vehicles.ownedVehicles.Contains(vehicle) || vehicle.condition >= VehiclesController.FullCondition) return false;
        if (!wallet.Subtract(CurrencyId.CarParts, vehicles.GetVehicleUpgradePrice(vehicle.vehicleType), AnalyticsCurrencyReason.repair_vehicle)) return false;
        challenges.CountAction(ChallengeType.RepairVehicles);
        vehicles.RepairVehicle(vehicle);
        save();
        return true;
    }

    /// <summary>Raises one attribute of an owned vehicle by 2 and its level by 1, within the garage's level cap.</summary>
    public bool TryUpgradeAttribute(VehicleConfig vehicle, VehicleConfigAttributeType attribute)
    {
        if (!vehicles.ownedVehicles.Contains(vehicle) || !CanUpgrade(vehicle)) return false;
        if (!wallet.Subtract(CurrencyId.CarParts, vehicles.GetAttributeCost(attribute, vehicle), AnalyticsCurrencyReason.upgrade_vehicle)) return false;
        challenges.CountAction(ChallengeType.UpgradeVehicles);
        vehicles.UpgradeVehicleAttribute(vehicle, attribute);
        vehicle.level = new Core.Masking.SafeInt(vehicle.level.GetValue() + 1);
        save();
        return true;
    }

    /// <summary>
    /// Orders the owned list as the garage shows and saves it: the largest attribute total first, equal totals by
    /// vehicle id, so the saved order never flips between refreshes.
    /// </summary>
    public static void SortForGarage(List<VehicleConfig> owned)
    {
        var sorted = owned.OrderByDescending(v => v.GetTotalAttributesCount()).ThenBy(v => v.uniqueVehicleId).ToList();
        owned.Clear();
        owned.AddRange(sorted);
    }
}
