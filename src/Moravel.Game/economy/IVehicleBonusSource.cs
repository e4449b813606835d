namespace Moravel.Game.Economy;

/// <summary>What free movement and the battle loot need of the player's vehicles.</summary>
public interface IVehicleBonusSource
{
    /// <summary>Wears the active vehicle by <paramref name="elapsedSeconds"/> of free movement .</summary>
    void WearActiveVehicle(long elapsedSeconds);

    /// <summary>The active vehicle's treasure bonus in percent, its wear counted; 0 without a vehicle.</summary>
    float GetActiveTreasureBonus();
}
