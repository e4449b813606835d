using System.Globalization;

namespace Moravel.Game.Soldiers;

/// <summary>One career statistic of a soldier: a count, or an age in years for AgeRecruited and AgeDied.</summary>
public sealed class FriendlySoldierStat
{
    public FriendlySoldierStatType type;
    public float value;

    public FriendlySoldierStat(FriendlySoldierStatType type, float value)
    {
        this.type = type;
        this.value = value;
    }

    public FriendlySoldierStat(FriendlySoldierStat other)
    {
        type = other.type;
        value = other.value;
    }

    /// <summary>Term key of the statistic's name, such as "Soldiers/Stat0Title".</summary>
    public static string GetNameTermForStat(FriendlySoldierStatType type) =>
        "Soldiers/Stat" + ((int)type).ToString(CultureInfo.InvariantCulture) + "Title";

    public static string GetNameForStat(FriendlySoldierStatType type, ITermLookup terms) => terms.Get(GetNameTermForStat(type));

    /// <summary>The value rounded half to even, as a plain decimal integer.</summary>
    public string GetValueStringForStat() =>
        ((long)MathF.Round(value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Display order (ascending); other values 999.</summary>
    public static int GetSortOrder(FriendlySoldierStatType type) => type switch
    {
        FriendlySoldierStatType.Kills => 0,
        FriendlySoldierStatType.CriticalHits => 1,
        FriendlySoldierStatType.SkillsUsed => 2,
        FriendlySoldierStatType.AgeRecruited => 7,
        FriendlySoldierStatType.TimesFled => 6,
        FriendlySoldierStatType.TimesInfected => 5,
        FriendlySoldierStatType.TimesHit => 4,
        FriendlySoldierStatType.TimesRevived => 9,
        FriendlySoldierStatType.AgeDied => 8,
        FriendlySoldierStatType.BattlesWon => 3,
        _ => 999,
    };
}
