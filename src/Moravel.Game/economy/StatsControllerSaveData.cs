namespace Moravel.Game.Economy;

/// <summary>The player statistics.</summary>
public class StatsControllerSaveData
{
    public List<StatSaveData>? stats;
}

/// <summary>One statistic.</summary>
public class StatSaveData
{
    /// <summary>A statistic identifier.</summary>
    public int id;

    public int amount;
    public float floatAmount;
}
