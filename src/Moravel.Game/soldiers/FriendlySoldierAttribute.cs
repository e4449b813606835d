using System.Globalization;
using Moravel.Engine;

namespace Moravel.Game.Soldiers;

/// <summary>One attribute of a soldier: its type and value.</summary>
public sealed class FriendlySoldierAttribute
{
    public FriendlySoldierAttributeType type;
    public float value;

    public FriendlySoldierAttribute(FriendlySoldierAttributeType type, float value)
    {
        this.type = type;
        this.value = value;
    }

    public FriendlySoldierAttribute(FriendlySoldierAttribute other)
    {
        type = other.type;
        value = other.value;
    }

    /// <summary>The display colour of an attribute; white for any value outside the nine.</summary>
    public static Color GetColorForAttribute(FriendlySoldierAttributeType type) => type switch
    {
        FriendlySoldierAttributeType.Shooting => Hex(0xbcd170),
        FriendlySoldierAttributeType.Vitality => Hex(0xd1395d),
        FriendlySoldierAttributeType.PerksPower => Hex(0x70d882),
        FriendlySoldierAttributeType.Intelligence => Hex(0xa150f8),
        FriendlySoldierAttributeType.Bravery => Hex(0x75c5fc),
        FriendlySoldierAttributeType.Determination => Hex(0xd4e6f6),
        FriendlySoldierAttributeType.Luck => Hex(0xeec13b),
        FriendlySoldierAttributeType.LootFinding => Hex(0xdd873b),
        FriendlySoldierAttributeType.Speed => Hex(0x007735),
        _ => Color.White,
    };

    /// <summary>Term key of the attribute's name, such as "Soldiers/Attribute0Title".</summary>
    public static string GetNameTermForAttribute(FriendlySoldierAttributeType type) =>
        "Soldiers/Attribute" + ((int)type).ToString(CultureInfo.InvariantCulture) + "Title";

    /// <summary>Term key of the attribute's description.</summary>
    public static string GetDescriptionTermForAttribute(FriendlySoldierAttributeType type) =>
        "Soldiers/Attribute" + ((int)type).ToString(CultureInfo.InvariantCulture) + "Description";

    public static string GetNameForAttribute(FriendlySoldierAttributeType type, ITermLookup terms) =>
        terms.Get(GetNameTermForAttribute(type));

    public static string GetDescriptionForAttribute(FriendlySoldierAttributeType type, ITermLookup terms) =>
        terms.Get(GetDescriptionTermForAttribute(type));

    /// <summary>Display order (ascending): Speed is shown before LootFinding; other values 999.</summary>
    public static int GetSortOrder(FriendlySoldierAttributeType type) => type switch
    {
        FriendlySoldierAttributeType.Shooting => 0,
        FriendlySoldierAttributeType.Vitality => 1,
        FriendlySoldierAttributeType.PerksPower => 2,
        FriendlySoldierAttributeType.Intelligence => 3,
        FriendlySoldierAttributeType.Bravery => 4,
        FriendlySoldierAttributeType.Determination => 5,
        FriendlySoldierAttributeType.Luck => 6,
        FriendlySoldierAttributeType.LootFinding => 8,
        FriendlySoldierAttributeType.Speed => 7,
        _ => 999,
    };

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
