namespace Moravel.Game.Map;

/// <summary>A used point's hiding time: the point stays off the map until <see cref="endTime"/>.</summary>
public sealed class PoiCooldown
{
    public long poiId;

    /// <summary>Server Unix seconds.</summary>
    public long endTime;

    /// <summary>A hard cooldown is never removed before it is pruned.</summary>
    public bool hardCooldown;

    /// <summary>0 for every cooldown the game adds; lookups consider only 0.</summary>
    public int worldId;
}

/// <summary>What the player bought from one trader today.</summary>
public sealed class TraderCooldown
{
    public long poiId;

    /// <summary>Server Unix seconds: a day after the first purchase.</summary>
    public long endTime;

    /// <summary>Deal index to amount bought; made on first use.</summary>
    public Dictionary<int, int>? boughtItemAmounts;

    /// <summary>The amount bought of a deal, 0 when none.</summary>
    public int GetBoughtAmount(int itemId) =>
        boughtItemAmounts != null && boughtItemAmounts.TryGetValue(itemId, out int n) ? n : 0;

    public void AddBoughtAmount(int itemId, int amount)
    {
        boughtItemAmounts ??= new Dictionary<int, int>();
        boughtItemAmounts[itemId] = GetBoughtAmount(itemId) + amount;
    }
}
