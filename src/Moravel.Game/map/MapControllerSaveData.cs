using Moravel.Game.Core.Save;

namespace Moravel.Game.Map;

/// <summary>The map's options and the cooldowns of points of interest and traders.</summary>
public class MapControllerSaveData
{
    /// <summary>Never set by this build.</summary>
    public bool darkTheme;

    public bool lowMapGraphics;

    [OmitWhenEmpty]
    public List<PoiCooldownSaveData>? poiCooldowns;

    [OmitWhenEmpty]
    public List<TraderCooldownSaveData>? traderCooldowns;
}

/// <summary>A point of interest on cooldown.</summary>
public class PoiCooldownSaveData
{
    public long poiId;
    public long endTime;
    public bool hardCooldown;
    public int worldId;
}

/// <summary>A trader on cooldown and what was bought from it.</summary>
public class TraderCooldownSaveData
{
    public long poiId;
    public long endTime;

    /// <summary>Item identifier to amount bought.</summary>
    [OmitWhenEmpty]
    public Dictionary<int, int>? boughtItemAmounts;
}
