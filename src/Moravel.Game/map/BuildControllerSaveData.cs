/*
 * Carries BuildController's state from GetSaveData to LoadSaveGame; both copy field by field, so a
 * new field needs a line in each.
 */
using Moravel.Game.Core.Save;

namespace Moravel.Game.Map;

/// <summary>The player's watch towers and settlement.</summary>
public class BuildControllerSaveData
{
    /// <summary>
    /// Null loads as no buildings; null entries are skipped.
    /// </summary>
    [OmitWhenEmpty]
    public List<BuildingSaveData>? buildings;

    public string? settlementName;
    public double settlementLat;
    public double settlementLon;
    public int settlementPopulation;
    public bool hasSettlementGuards;

    /// <summary>Additional watch-tower slots.</summary>
    public int extraTowerSlots;
}

/// <summary>One watch tower.</summary>
public class BuildingSaveData
{
    public int buildingId;
    /// <summary>
    /// Capped by kind on load: a watch tower saved at 12 returns at 10.
    /// </summary>
    public int level;
    public double lat;
    public double lon;
    public int rot;
    public int uniqueId;
    public long lastClaim;
    public int targetId;
    public string? name;
}
