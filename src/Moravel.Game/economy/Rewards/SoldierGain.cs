namespace Moravel.Game.Economy;

/// <summary>One soldier's experience from a battle.</summary>
public sealed class SoldierGain
{
    public required LootSoldier soldier;

    /// <summary>Experience percent added.</summary>
    public float amount;

    /// <summary>The soldier's experience reached 100.</summary>
    public bool readyToLevelUp;
}
