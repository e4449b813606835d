using System.Globalization;

namespace Moravel.Game.Core.Localization;

/// <summary>
/// The term keys put together at run time from a prefix and an enumeration's number; look them up with
/// <see cref="LocalizationManager.GetTranslation"/>. Numbers are plain decimal unless a digit count is given.
/// </summary>
public static class TermKeys
{
    private static string N(int value, string format = "") => value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>An outpost room's name (room type 0 to 8).</summary>
    public static string OutpostBuildingTitle(int roomType) => "Outpost/Building" + N(roomType) + "Title";

    /// <summary>A soldier attribute's name (0 to 8).</summary>
    public static string SoldierAttributeTitle(int attribute) => "Soldiers/Attribute" + N(attribute) + "Title";

    /// <summary>A soldier attribute's description (0 to 8).</summary>
    public static string SoldierAttributeDescription(int attribute) => "Soldiers/Attribute" + N(attribute) + "Description";

    /// <summary>A soldier statistic's name (0 to 9).</summary>
    public static string SoldierStatTitle(int stat) => "Soldiers/Stat" + N(stat) + "Title";

    /// <summary>A soldier skill's name (0 to 19).</summary>
    public static string SoldierSkillTitle(int skill) => "Soldiers/Skill" + N(skill) + "Title";

    /// <summary>A soldier skill's description (0 to 19).</summary>
    public static string SoldierSkillDescription(int skill) => "Soldiers/Skill" + N(skill) + "Description";

    /// <summary>A vehicle kind's name (0 to 10).</summary>
    public static string VehicleType(int vehicleType) => "Vehicles/VehicleType" + N(vehicleType);

    /// <summary>A battle bonus goal's title with "{@0}" for its amount (goal type 0 to 28, three digits).</summary>
    public static string BattleBonusGoal(int goalType) => "Challenges/BattleBonusGoal" + N(goalType, "D3");

    /// <summary>A daily mission's title with "{@0}" for its amount (challenge type 0 to 72, three digits).</summary>
    public static string Mission(int challengeType) => "Challenges/Mission" + N(challengeType, "D3");

    /// <summary>A settlement building's name (ids 0 to 21 and 1000 to 1003, at least two digits).</summary>
    public static string SettlementBuildingTitle(int buildingId) => "Settlement/Building" + N(buildingId, "D2") + "Title";

    /// <summary>A settlement building's description.</summary>
    public static string SettlementBuildingDescription(int buildingId) => "Settlement/Building" + N(buildingId, "D2") + "Description";

    /// <summary>A friends' gift's title (gift type 0 to 4).</summary>
    public static string FriendsGiftTitle(int giftType) => "Hud/FriendsGift" + N(giftType) + "Title";

    /// <summary>A friends' gift's description (gift type 0 to 4).</summary>
    public static string FriendsGiftDescription(int giftType) => "Hud/FriendsGift" + N(giftType) + "Description";
}
