namespace Moravel.Game.Map;

/// <summary>The kinds of building; only the watch tower can be built, the others are records of an earlier settlement.</summary>
public enum BuildingId
{
    None = -1,
    WatchTower = 0,
    WeaponCraftStation = 1,
    PotionsCraftStation = 2,
    ArmorCraftStation = 3,
    FoodCraftStation = 4,
    ItemCraftStation = 5,
    Settlement = 6,
    House = 7,
    Storage = 8,
    TownHall = 9,
    SpinWheel = 10,
    WaterSpot = 11,
    RockMine = 12,
    FarmField = 13,
    LumberField = 14,
    HealingWell = 15,
    GeneralShop = 16,
    MarketPlace = 17,
    HuntingCabin = 18,
    Stable = 19,
    SpawnPit = 20,
    DefendTower = 21,
    EnemySettlement = 22,
    EventJune2022Reward = 1000,
    EventAugust2022Reward = 1001,
    EventChristmas2022Reward = 1002,
    EventShipwrecks2023Reward = 1003,
}

/// <summary>
/// A building the player placed on the map (a watch tower). One object is shared by the building list, the screens
/// and the travel state, so a change made through one is seen by all.
/// </summary>
public sealed class Building
{
    /// <summary>A <see cref="BuildingId"/> value.</summary>
    public int buildingId;
    public int level = 1;
    public double lat;
    public double lon;

    /// <summary>Yaw of the model in degrees.</summary>
    public int rot;

    /// <summary>Identifier among the player's buildings.</summary>
    public int uniqueId;

    /// <summary>Server Unix seconds of the build.</summary>
    public long lastClaim;

    /// <summary>-1 when built; 0 or more marks a tower as a settlement guard.</summary>
    public int targetId = -1;

    /// <summary>The name the player gave the tower; empty until renamed.</summary>
    public string name = "";
}

/// <summary>The configuration of a kind of building.</summary>
public sealed class BuildingConfig
{
    public int buildingId;
    public string modelResPath = "";

    /// <summary>Base price: a tower's upgrade from level L costs this many building materials times L.</summary>
    public int price0ItemAmount;
    public int price1ItemAmount;
    public PoiType poiType = PoiType.WatchTower;
    public int amountAllowed = 1;
    public bool canEnhance;
    public bool settlementBuilding;

    /// <summary>Such buildings get no map marker.</summary>
    public bool canBeBuildInSettlement;

    /// <summary>The term of the display name: "Settlement/Building" and the id as two digits, then "Title".</summary>
    public string TitleTerm => "Settlement/Building" + buildingId.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + "Title";
}
