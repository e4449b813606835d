namespace Moravel.Game.Core.Save.Legacy;

/// <summary>The boosters of older versions; read from old documents, never written.</summary>
public class BoosterControllerSaveData
{
    [OmitWhenEmpty]
    public List<BoosterSaveData>? boosters;
}

/// <summary>One old booster.</summary>
public class BoosterSaveData
{
    public int id;
    public int amount;
    public bool unlocked;
}
