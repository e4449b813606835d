namespace Moravel.Game.Economy;

/// <summary>One statistic: a whole count, and for the play time a count of seconds with fraction.</summary>
public sealed class StatData
{
    public StatType statType;
    public int amount;
    public float floatAmount;
}
