namespace Moravel.Game.Map;

/// <summary>The kind of a point of interest.</summary>
public enum PoiType
{
    RandomEncounter = 0,
    TwoWaves = 1,
    ThreeWaves = 2,
    Trader = 3,
    Endless = 4,
    Raiders = 5,
    Box = 6,
    RadioTower = 7,
    Bunker = 8,
    WatchTower = 9,
    Boss = 10,
    FishingLocation = 11,
    OnlyFastTypes = 12,
    OnlyTankTypes = 13,
    OnlyLawTypes = 14,
    OnlyCrippledTypes = 15,
    OnlyRegularTypes = 16,
    OnlyInfectedTypes = 17,
    OnlyDogs = 18,
    Trash = 19,
    Ship = 20,
}

/// <summary>Groupings of <see cref="PoiType"/> that several parts of the map share.</summary>
public static class PoiTypes
{
    /// <summary>True for the kinds whose horde is drawn from one family of zombie kinds (12 to 18).</summary>
    public static bool IsSpecificFamily(PoiType t) => t is >= PoiType.OnlyFastTypes and <= PoiType.OnlyDogs;

    /// <summary>True for the kinds that are fought: the encounter start screen opens for them.</summary>
    public static bool IsBattle(PoiType t) => t switch
    {
        PoiType.Trader or PoiType.Box or PoiType.RadioTower or PoiType.Bunker or PoiType.WatchTower
            or PoiType.FishingLocation or PoiType.Trash => false,
        _ => true,
    };

    /// <summary>True for the kinds that show a horde of zombie figures on their model.</summary>
    public static bool ShowsHorde(PoiType t) => t is PoiType.RandomEncounter or PoiType.TwoWaves or PoiType.ThreeWaves
        or PoiType.Endless or PoiType.Boss or PoiType.Ship || IsSpecificFamily(t);

    /// <summary>True for the kinds that are only visible within the interaction range.</summary>
    public static bool IsNearOnly(PoiType t) => t is PoiType.RandomEncounter or PoiType.FishingLocation or PoiType.Ship
        || IsSpecificFamily(t);
}
