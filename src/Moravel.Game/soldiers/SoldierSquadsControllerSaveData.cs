namespace Moravel.Game.Soldiers;

/// <summary>The cached raider squads built from other players' soldiers.</summary>
public class SoldierSquadsControllerSaveData
{
    public long lastRefresh;
    public List<SoldierSquadInfoSaveData>? cachedSoldierSquads;
}

/// <summary>One cached raider squad.</summary>
public class SoldierSquadInfoSaveData
{
    /// <summary>The other player's roster.</summary>
    public SoldiersControllerSaveData? data;

    public int id;

    /// <summary>The other player's name.</summary>
    public string? owner;

    public string? ownerUid;
    public long lastWin;
    public bool canSpawn;
}
