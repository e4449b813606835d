using System.Globalization;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Masking;

namespace Moravel.Game.Soldiers;

/// <summary>
/// One vehicle: its kind, level, five attributes and condition. The owned list holds it by reference and the
/// garage screens keep references to the same objects.
/// </summary>
public sealed class VehicleConfig
{
    /// <summary>Identity among the owned vehicles; 0 for the shop's unowned samples.</summary>
    public int uniqueVehicleId;
    public VehicleType vehicleType;

    /// <summary>Starts at 1; one more for every attribute upgrade.</summary>
    public SafeInt level = new(1);

    /// <summary>Vision attribute, in metres.</summary>
    public float visionMultiplier;

    /// <summary>Speed attribute, in percent.</summary>
    public float speedMultiplier;

    /// <summary>Treasure attribute, in percent.</summary>
    public float treasureMultiplier;

    /// <summary>Damage attribute; a quarter of it is the damage bonus in percent.</summary>
    public float damageMultiplier;

    /// <summary>Durability attribute, in percent.</summary>
    public float durabilityMultiplier;

    /// <summary>1 to 100 once worn; a new or repaired vehicle has 100.</summary>
    public float condition = 100f;

    /// <summary>A new vehicle of <paramref name="type"/>: level 1, condition 100, the kind's starting attributes.</summary>
    public VehicleConfig(VehicleType type)
    {
        vehicleType = type;
        var a = StartingAttributes(type);
        visionMultiplier = a.Vision;
        speedMultiplier = a.Speed;
        treasureMultiplier = a.Treasure;
        damageMultiplier = a.Damage;
        durabilityMultiplier = a.Durability;
    }

    /// <summary>A vehicle from its save form; every field passes through unchanged.</summary>
    public VehicleConfig(VehicleSaveData data)
    {
        uniqueVehicleId = data.uniqueVehicleId;
        vehicleType = (VehicleType)data.vehicleType;
        level = new SafeInt(data.level);
        visionMultiplier = data.visionMultiplier;
        speedMultiplier = data.speedMultiplier;
        treasureMultiplier = data.treasureMultiplier;
        damageMultiplier = data.damageMultiplier;
        durabilityMultiplier = data.durabilityMultiplier;
        condition = data.condition;
    }

    /// <summary>The save form of this vehicle.</summary>
    public VehicleSaveData ToSaveData() => new()
    {
        uniqueVehicleId = uniqueVehicleId,
        vehicleType = (int)vehicleType,
        level = level.GetValue(),
        visionMultiplier = visionMultiplier,
        speedMultiplier = speedMultiplier,
        treasureMultiplier = treasureMultiplier,
        damageMultiplier = damageMultiplier,
        durabilityMultiplier = durabilityMultiplier,
        condition = condition,
    };

    /// <summary>What the garage shop charges for the kind, in diamonds.</summary>
    public int GetVehiclePrice() => GetVehiclePrice(vehicleType);

    /// <summary>The price of a kind in diamonds; an unknown kind costs 100.</summary>
    public static int GetVehiclePrice(VehicleType type) => type switch
    {
        VehicleType.FamilyCar => 50,
        VehicleType.Pickup => 100,
        VehicleType.Jeep => 100,
        VehicleType.Motorcycle => 200,
        VehicleType.RadarTruck => 400,
        VehicleType.TransportTruck => 300,
        VehicleType.Humvee => 200,
        VehicleType.SportCar => 400,
        VehicleType.SwatVan => 300,
        VehicleType.Tank => 500,
        VehicleType.Helicopter => 500,
        _ => 100,
    };

    /// <summary>Whether <paramref name="type"/> is one of the eleven kinds.</summary>
    public static bool IsKnownType(VehicleType type) => type is >= VehicleType.FamilyCar and <= VehicleType.Helicopter;

    /// <summary>The sum of the five attributes, rounded half to even; the garage sorts by it.</summary>
    public int GetTotalAttributesCount()
    {
        float sum = visionMultiplier + speedMultiplier;
        sum += treasureMultiplier;
        sum += damageMultiplier;
        sum += durabilityMultiplier;
        return (int)MathF.Round(sum, MidpointRounding.ToEven);
    }

    /// <summary>The picture of the kind, such as "Sprites/Vehicles/0".</summary>
    public string GetPhotoResPath() => "Sprites/Vehicles/" + Number;

    /// <summary>The model the avatar carries on the map, such as "Prefabs/Vehicles/0".</summary>
    public string GetTemplateResPath() => "Prefabs/Vehicles/" + Number;

    /// <summary>The kind's name in the current language.</summary>
    public string GetDisplayName() => LocalizationManager.GetTranslation(TermKeys.VehicleType((int)vehicleType));

    /// <summary>The value of one attribute at full condition (0 for an unknown attribute).</summary>
    public float GetAttribute(VehicleConfigAttributeType attribute) => attribute switch
    {
        VehicleConfigAttributeType.Vision => visionMultiplier,
        VehicleConfigAttributeType.Speed => speedMultiplier,
        VehicleConfigAttributeType.Treasure => treasureMultiplier,
        VehicleConfigAttributeType.Damage => damageMultiplier,
        VehicleConfigAttributeType.Durability => durabilityMultiplier,
        _ => 0f,
    };

    private string Number => ((int)vehicleType).ToString(CultureInfo.InvariantCulture);

    private static (float Vision, float Speed, float Treasure, float Damage, float Durability) StartingAttributes(VehicleType type) => type switch
    {
        VehicleType.FamilyCar => (10, 10, 10, 10, 10),
        VehicleType.Pickup => (20, 15, 25, 15, 25),
        VehicleType.Jeep => (20, 20, 15, 15, 30),
        VehicleType.Motorcycle => (50, 40, 30, 25, 55),
        VehicleType.RadarTruck => (110, 60, 75, 55, 100),
        VehicleType.TransportTruck => (50, 45, 85, 40, 80),
        VehicleType.Humvee => (30, 30, 20, 60, 60),
        VehicleType.SportCar => (70, 120, 55, 65, 90),
        VehicleType.SwatVan => (40, 40, 50, 80, 90),
        VehicleType.Tank => (80, 80, 75, 135, 130),
        VehicleType.Helicopter => (130, 130, 90, 80, 70),
        _ => (1, 1, 1, 1, 1),
    };
}
