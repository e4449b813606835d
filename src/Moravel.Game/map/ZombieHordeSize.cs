namespace Moravel.Game.Map;

/// <summary>The size unit of a horde; wave sizes are derived from it.</summary>
public enum ZombieHordeSize
{
    Size1 = 1,
    Size2 = 2,
    Size3 = 3,
    Size4 = 4,
    Size5 = 5,
    Size6 = 6,
    Size7 = 7,
    Size8 = 8,
    Size9 = 9,
    Size10 = 10,
    Count = 11,
}

/// <summary>How a zombie attacks.</summary>
public enum AttackType
{
    Hit = 0,
    Spit = 1,
}

/// <summary>The clips of a zombie's animation state machine.</summary>
public enum ZombieAnimationNames
{
    Idle01 = 0,
    Walk01 = 1,
    Run01 = 2,
    Attack01 = 3,
    Attack02 = 4,
    Attack03 = 5,
    Spit01 = 6,
    Damage01 = 7,
    Damage02 = 8,
    Die01 = 9,
    Die02 = 10,
    Die03 = 11,
    Die04 = 12,
}

/// <summary>The parameters of a zombie's animation state machine.</summary>
public enum ZombieAnimationParameterNames
{
    Walk = 0,
    Run = 1,
}

/// <summary>The horde that stands on a battle point: its size unit and its kinds in slot order.</summary>
public sealed class POIHordeConfig
{
    public ZombieHordeSize hordeSize;

    public List<ZombieType> zombieTypes = new();
}

/// <summary>One animation clip of a zombie: name, index in its family, length and moment of impact.</summary>
public sealed class ZombieAnimationInfo
{
    public string name = "";
    public int index;
    public float duration;
    public float impactTime;
}
