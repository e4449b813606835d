namespace Moravel.Game.Map;

/// <summary>A running cooldown of a point of interest.</summary>
public sealed class PoiCooldown
{
    public long poiId;

    /// <summary>Server Unix seconds at which the point shows again.</summary>
    public long endTime;

    public bool hardCooldown;
    public int worldId;
}

/// <summary>A trader's purchases of the day.</summary>
public sealed class TraderCooldown
{
    public long poiId;
    public long endTime;
    public Dictionary<int, int> boughtItemAmounts = [];
}
