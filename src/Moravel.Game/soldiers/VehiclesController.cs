using System.Globalization;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Economy;

namespace Moravel.Game.Soldiers;

/// <summary>
/// The player's vehicles: the owned list, the one in use and the attribute rules. The active vehicle's
/// attributes, scaled by its condition, widen the map's interaction range, speed up free movement, add battle
/// damage and loot coins; its durability slows the wear of free movement. The operations neither charge the
/// wallet nor save: the screens that call them do both.
/// </summary>
public sealed class VehiclesController : HubLinkedController, IVehicleBonusSource
{
    /// <summary>Condition of a new or repaired vehicle.</summary>
    public const float FullCondition = 100f;

    /// <summary>The lowest condition wear leaves.</summary>
    public const float MinCondition = 1f;

    /// <summary>Seconds of free movement per condition point at durability 0.</summary>
    public const float WearSecondsPerPoint = 15f;

    public int activeUniqueVehicleId;
    public int nextUniqueVehicleId = 1;
    public List<VehicleConfig> ownedVehicles = [];

    /// <summary>The attribute icons; code-drawn unless the scene sets others.</summary>
    public Sprite? attributeVisionIcon, attributeSpeedIcon, attributeTreasureIcon, attributeDamageIcon, attributeDurabilityIcon;

    // ---------------- save ----------------

    /// <summary>The two ids and one record per owned vehicle, in the list's order.</summary>
    public VehiclesControllerSaveData GetSaveData() => new()
    {
        activeUniqueVehicleId = activeUniqueVehicleId,
        nextUniqueVehicleId = nextUniqueVehicleId,
        ownedVehicles = ownedVehicles.Select(v => v.ToSaveData()).ToList(),
    };

    /// <summary>
    /// Rebuilds the vehicles from <paramref name="data"/>; without a record or vehicles the player gets a
    /// family car (id 1, active, next id 3). A damaged record loads: unknown kinds stay as they are, conditions
    /// are brought into 1..100, a repeated id is renumbered, the next id never falls to an owned id, and an
    /// active id naming no owned vehicle makes the first one active. Each repair is logged.
    /// </summary>
    public void LoadSaveGame(VehiclesControllerSaveData? data)
    {
        ownedVehicles = [];
        activeUniqueVehicleId = 0;
        nextUniqueVehicleId = 1;
        if (data != null)
        {
            activeUniqueVehicleId = data.activeUniqueVehicleId;
            nextUniqueVehicleId = data.nextUniqueVehicleId < 1 ? 1 : data.nextUniqueVehicleId;
            if (data.ownedVehicles != null)
                foreach (var saved in data.ownedVehicles)
                    if (saved != null) ownedVehicles.Add(new VehicleConfig(saved));
        }

        if (ownedVehicles.Count == 0)
        {
            activeUniqueVehicleId = 0;
            nextUniqueVehicleId = 1;
            AddOwnedCar(VehicleType.FamilyCar);
            activeUniqueVehicleId = 1;
            nextUniqueVehicleId++;
            return;
        }
        RepairLoaded();
    }

    private void RepairLoaded()
    {
        int highest = ownedVehicles.Max(v => v.uniqueVehicleId);
        if (highest >= nextUniqueVehicleId)
        {
            Log.Warning($"[VehiclesController] The next vehicle id {nextUniqueVehicleId} was already owned; it is now {highest + 1}.");
            nextUniqueVehicleId = highest + 1;
        }

        var seen = new HashSet<int>();
        foreach (var v in ownedVehicles)
        {
            if (!VehicleConfig.IsKnownType(v.vehicleType))
                Log.Warning($"[VehiclesController] Vehicle {v.uniqueVehicleId} has the unknown kind {(int)v.vehicleType}; it is kept with its stored attributes.");
            if (!seen.Add(v.uniqueVehicleId) || v.uniqueVehicleId < 1)
            {
                Log.Warning($"[VehiclesController] The vehicle id {v.uniqueVehicleId} was invalid or repeated; that vehicle is now {nextUniqueVehicleId}.");
                v.uniqueVehicleId = nextUniqueVehicleId++;
                seen.Add(v.uniqueVehicleId);
            }
            float mended = MendCondition(v.condition);
            if (!mended.Equals(v.condition))
            {
                Log.Warning($"[VehiclesController] Vehicle {v.uniqueVehicleId} had the condition {v.condition.ToString(CultureInfo.InvariantCulture)}; it is now {mended.ToString(CultureInfo.InvariantCulture)}.");
                v.condition = mended;
            }
        }

        if (GetActiveVehicle() == null)
        {
            Log.Warning($"[VehiclesController] The vehicle in use ({activeUniqueVehicleId}) is not owned; vehicle {ownedVehicles[0].uniqueVehicleId} is used instead.");
            activeUniqueVehicleId = ownedVehicles[0].uniqueVehicleId;
        }
    }

    // A condition that is not a number reads as a repaired vehicle; others are clamped into 1..100.
    private static float MendCondition(float condition) =>
        float.IsNaN(condition) ? FullCondition : Math.Clamp(condition, MinCondition, FullCondition);

    // ---------------- the owned vehicles ----------------

    /// <summary>Adds a new vehicle of <paramref name="type"/> with the next id; the active vehicle stays.</summary>
    public VehicleConfig AddOwnedCar(VehicleType type)
    {
        var v = GetVehicleConfig(type);
        v.uniqueVehicleId = nextUniqueVehicleId++;
        ownedVehicles.Add(v);
        return v;
    }

    /// <summary>A new unowned vehicle of <paramref name="type"/>.</summary>
    public VehicleConfig GetVehicleConfig(VehicleType type) => new(type);

    /// <summary>One new unowned vehicle of every kind, in the kinds' order.</summary>
    public List<VehicleConfig> GetVehicleConfigsForShop()
    {
        var list = new List<VehicleConfig>(11);
        for (var t = VehicleType.FamilyCar; t <= VehicleType.Helicopter; t++) list.Add(GetVehicleConfig(t));
        return list;
    }

    /// <summary>The first owned vehicle with <paramref name="id"/>, or null.</summary>
    public VehicleConfig? GetOwnedVehicle(int id)
    {
        foreach (var v in ownedVehicles)
            if (v.uniqueVehicleId == id) return v;
        return null;
    }

    /// <summary>The vehicle in use, or null when none is.</summary>
    public VehicleConfig? GetActiveVehicle() => GetOwnedVehicle(activeUniqueVehicleId);

    public void SetActiveVehicle(int id) => activeUniqueVehicleId = id;

    /// <summary>Removes that vehicle; its id is never given again.</summary>
    public void RemoveVehicle(VehicleConfig vehicle) => ownedVehicles.Remove(vehicle);

    /// <summary>Adds 2 to one attribute; the caller raises the level.</summary>
    public void UpgradeVehicleAttribute(VehicleConfig vehicle, VehicleConfigAttributeType attribute)
    {
        switch (attribute)
        {
            case VehicleConfigAttributeType.Vision: vehicle.visionMultiplier += 2f; break;
            case VehicleConfigAttributeType.Speed: vehicle.speedMultiplier += 2f; break;
            case VehicleConfigAttributeType.Treasure: vehicle.treasureMultiplier += 2f; break;
            case VehicleConfigAttributeType.Damage: vehicle.damageMultiplier += 2f; break;
            case VehicleConfigAttributeType.Durability: vehicle.durabilityMultiplier += 2f; break;
        }
    }

    public void RepairVehicle(VehicleConfig vehicle) => vehicle.condition = FullCondition;

    /// <summary>Car parts an attribute upgrade costs: a quarter of the level, rounded up.</summary>
    public int GetAttributeCost(VehicleConfigAttributeType attribute, VehicleConfig vehicle) =>
        (int)MathF.Ceiling(vehicle.level.GetValue() * 0.25f);

    /// <summary>Car parts a repair costs.</summary>
    public int GetVehicleUpgradePrice(VehicleType type) => 1;

    // ---------------- bonuses ----------------

    /// <summary>Extra interaction range in metres.</summary>
    public float GetExtraVisionRangeBonus(VehicleConfig vehicle, bool subtractDamage) =>
        RoundEven(vehicle.visionMultiplier * Factor(vehicle, subtractDamage));

    /// <summary>Extra free-movement speed in percent.</summary>
    public float GetExtraSpeedBonus(VehicleConfig vehicle, bool subtractDamage) =>
        RoundEven(vehicle.speedMultiplier * Factor(vehicle, subtractDamage));

    /// <summary>Extra battle-loot coins in percent.</summary>
    public float GetExtraTreasureBonus(VehicleConfig vehicle, bool subtractDamage) =>
        RoundEven(vehicle.treasureMultiplier * Factor(vehicle, subtractDamage));

    /// <summary>Extra battle damage in percent: a quarter of the scaled attribute, not rounded.</summary>
    public float GetExtraDamageBonus(VehicleConfig vehicle, bool subtractDamage) =>
        vehicle.damageMultiplier * Factor(vehicle, subtractDamage) * 0.25f;

    /// <summary>Slower wear in percent; the condition does not scale it.</summary>
    public float GetExtraDurabilityBonus(VehicleConfig vehicle) => RoundEven(vehicle.durabilityMultiplier);

    /// <summary>The bonus of the named attribute (0 for an unknown one).</summary>
    public float GetAttributeMultiplier(VehicleConfig vehicle, VehicleConfigAttributeType attribute, bool subtractDamage) => attribute switch
    {
        VehicleConfigAttributeType.Vision => GetExtraVisionRangeBonus(vehicle, subtractDamage),
        VehicleConfigAttributeType.Speed => GetExtraSpeedBonus(vehicle, subtractDamage),
        VehicleConfigAttributeType.Treasure => GetExtraTreasureBonus(vehicle, subtractDamage),
        VehicleConfigAttributeType.Damage => GetExtraDamageBonus(vehicle, subtractDamage),
        VehicleConfigAttributeType.Durability => GetExtraDurabilityBonus(vehicle),
        _ => 0f,
    };

    /// <summary>The active vehicle's vision bonus with its wear counted, 0 without one; the map's range reads it.</summary>
    public float ActiveVisionBonus => GetActiveVehicle() is { } v ? GetExtraVisionRangeBonus(v, true) : 0f;

    /// <summary>The active vehicle's treasure bonus with its wear counted, 0 without one; the battle loot reads it.</summary>
    public float GetActiveTreasureBonus() => GetActiveVehicle() is { } v ? GetExtraTreasureBonus(v, true) : 0f;

    /// <summary>The active vehicle's speed bonus with its wear counted, 0 without one; free movement reads it.</summary>
    public float ActiveSpeedBonus => GetActiveVehicle() is { } v ? GetExtraSpeedBonus(v, true) : 0f;

    /// <summary>
    /// Wears the active vehicle for <paramref name="seconds"/> whole seconds of free movement: the condition falls
    /// by seconds ÷ (15 × (1 + durability bonus %)), never below 1. The wallet's usage step calls it.
    /// </summary>
    public void WearActiveVehicle(long seconds)
    {
        if (seconds < 1 || GetActiveVehicle() is not { } v) return;
        float d = GetExtraDurabilityBonus(v);
        v.condition = Math.Clamp(v.condition - seconds / (WearSecondsPerPoint * (1f + d * 0.01f)), MinCondition, FullCondition);
    }

    // ---------------- icons and texts ----------------

    /// <summary>The icon of an attribute; the vision icon for an unknown one.</summary>
    public Sprite GetAttributeIcon(VehicleConfigAttributeType attribute) => attribute switch
    {
        VehicleConfigAttributeType.Speed => attributeSpeedIcon ?? VehicleArt.AttributeIcon(attribute),
        VehicleConfigAttributeType.Treasure => attributeTreasureIcon ?? VehicleArt.AttributeIcon(attribute),
        VehicleConfigAttributeType.Damage => attributeDamageIcon ?? VehicleArt.AttributeIcon(attribute),
        VehicleConfigAttributeType.Durability => attributeDurabilityIcon ?? VehicleArt.AttributeIcon(attribute),
        _ => attributeVisionIcon ?? VehicleArt.AttributeIcon(VehicleConfigAttributeType.Vision),
    };

    /// <summary>
    /// The row text of an attribute with the vehicle's current bonus, as the details screen shows it: the attribute's
    /// sentence without its closing full stop, a colon and the value.
    /// </summary>
    public string GetAttributeDescription(VehicleConfigAttributeType attribute, VehicleConfig vehicle)
    {
        var ci = CultureInfo.InvariantCulture;
        string Whole(float f) => ((int)f).ToString(ci);
        static string Term(string sentence) => sentence.TrimEnd().TrimEnd('.', '\u3002');
        return attribute switch
        {
            VehicleConfigAttributeType.Vision => Term(ScriptLocalization.Outpost.GarageVisionDescription) + ": +" +
                NumUtil.FormatDistance((int)GetExtraVisionRangeBonus(vehicle, true), gameController?.unitSystemOverride ?? 0),
            VehicleConfigAttributeType.Speed => Term(ScriptLocalization.Outpost.GarageSpeedDescription) + ": +" + Whole(GetExtraSpeedBonus(vehicle, true)) + "%",
            VehicleConfigAttributeType.Treasure => Term(ScriptLocalization.Outpost.GarageTreasureDescription) + ": +" + Whole(GetExtraTreasureBonus(vehicle, true)) + "%",
            VehicleConfigAttributeType.Damage => Term(ScriptLocalization.Outpost.GarageDamageDescription) + ": +" + GetExtraDamageBonus(vehicle, true).ToString("N1", CultureInfo.CurrentCulture) + "%",
            VehicleConfigAttributeType.Durability => Term(ScriptLocalization.Outpost.GarageDurabilityDescription) + ": " + vehicle.durabilityMultiplier.ToString(ci),
            _ => "",
        };
    }

    private static float Factor(VehicleConfig v, bool subtractDamage) => subtractDamage ? v.condition * 0.01f : 1f;

    private static float RoundEven(float f) => MathF.Round(f, MidpointRounding.ToEven);
}
