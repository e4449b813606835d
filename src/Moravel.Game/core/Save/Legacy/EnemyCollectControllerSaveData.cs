namespace Moravel.Game.Core.Save.Legacy;

/// <summary>The enemy collection of older versions; read from old documents, never written.</summary>
public class EnemyCollectControllerSaveData
{
    public int companionEnemyConfigId;
    public int companionEnemyConfigVariationId;
    public List<EnemyCollectInfoSaveData>? enemyCollectInfos;
    public EnemyCollectInfoFilterSaveData? enemyCollectInfoFilter;
}

/// <summary>One collected enemy.</summary>
public class EnemyCollectInfoSaveData
{
    public int id;
    public int level;
    public int amountInLevel;
    public bool favorite;
    public bool unlockedSpecial0;
}

/// <summary>The old collection screen's filter.</summary>
public class EnemyCollectInfoFilterSaveData
{
    public bool favorites;
    public List<EnemyCollectInfoFilterAbilitySaveData>? abilities;
}

/// <summary>One ability switch of the old filter.</summary>
public class EnemyCollectInfoFilterAbilitySaveData
{
    public int abilityId;
    public bool enabled;
}
