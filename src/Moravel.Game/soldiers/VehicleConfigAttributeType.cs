namespace Moravel.Game.Soldiers;

/// <summary>The five attributes of a vehicle.</summary>
public enum VehicleConfigAttributeType
{
    /// <summary>Wider interaction range on the map, in metres.</summary>
    Vision = 0,

    /// <summary>Faster free movement on the map, in percent.</summary>
    Speed = 1,

    /// <summary>More coins in the battle loot, in percent.</summary>
    Treasure = 2,

    /// <summary>More damage in battle; a quarter of it is the bonus in percent.</summary>
    Damage = 3,

    /// <summary>Slower wear in free movement, in percent.</summary>
    Durability = 4,
}
