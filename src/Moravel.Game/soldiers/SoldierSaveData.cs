namespace Moravel.Game.Soldiers;

/// <summary>One soldier, living or dead.</summary>
/// <remarks>Partial so that the conversion from the live soldier record can sit beside that record.</remarks>
public partial class SoldierSaveData
{
    public int uniqueSoldierId;
    public string? name;
    public bool male;
    public int photoSetIdx;
    public int weaponId;
    public int rarity;
    public int level;
    public float xp;
    public int age;
    public int squadIdx;
    public int health;
    public long lastHealthUpdate;
    public long lastMoraleUpdate;
    public long deathTS;
    public int morale;
    public long infectedStartTime;
    public bool favorite;
    public List<SoldierAttributeSaveData>? attributes;
    public List<SoldierSkillSaveData>? skills;
    public List<SoldierStatSaveData>? stats;

    public SoldierSaveData()
    {
    }
}

/// <summary>One attribute of a soldier.</summary>
public class SoldierAttributeSaveData
{
    public int type;
    public float value;
}

/// <summary>One skill of a soldier.</summary>
public class SoldierSkillSaveData
{
    public int type;
    public int level;
    public long cooldownStartTime;
}

/// <summary>One career statistic of a soldier.</summary>
public class SoldierStatSaveData
{
    public int type;
    public float value;
}
