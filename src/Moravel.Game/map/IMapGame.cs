using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Game.Core.Util;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Economy;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Map;

/// <summary>The screen that a selected point of interest opens.</summary>
public enum PoiScreen
{
    BoxVC,
    TraderVC,
    RadioTowerVC,
    BunkerVC,
    WatchTowerVC,
    FishingVC,
    TrashVC,
    EnemyEncounterStartVC,
}

/// <summary>A building the player placed on the map, as its point of interest needs it.</summary>
public sealed record MapBuilding(int uniqueId, double lat, double lon, int rot, PoiType poiType, string modelResPath,
    bool canBeBuildInSettlement, int buildingId = 0);

/// <summary>
/// What the map world needs of the game's hub and the other controllers: the clock, the player, the range
/// bonuses of the vehicle and the travelled-to tower, the settings, the sounds, the overlay and the screens.
/// </summary>
public interface IMapGame : IHordeContext, IFreeMovementGame
{
    /// <summary>The active vehicle's vision bonus in world units (damage subtracted); 0 without a vehicle.</summary>
    float VehicleVisionBonus { get; }

    /// <summary>The extra viewing distance of the watch tower travelled to; 0 at home.</summary>
    int WatchTowerExtraDistance { get; }

    /// <summary>The vehicle in use, or null.</summary>
    VehicleConfig? ActiveVehicle { get; }

    /// <summary>The theme of the running live event (its map look and decorations), or null.</summary>
    Challenges.LiveEventTheme? CurrentEventTheme { get; }

    /// <summary>The device compass heading in degrees (0 north, clockwise).</summary>
    float CompassHeading { get; }


    /// <summary>Whether the sun is up by the weather's sunrise and sunset.</summary>
    bool IsDay { get; }


    /// <summary>True after a travel through a guild portal.</summary>
    bool IsGuildPortalTravel { get; }

    /// <summary>The model range around a guild portal.</summary>
    int GuildPortalViewingDistance { get; }

    bool ShadowsDisabled { get; }

    void PlayClick();

    /// <summary>The overlay's banner telling that the point is too far away.</summary>
    void ShowNotInRangeBanner(POI poi);

    /// <summary>Opens the screen of a selected point; the point is within range.</summary>
    void OpenPoiScreen(PoiScreen screen, POI poi);

    /// <summary>The player's buildings that stand on the tile.</summary>
    IReadOnlyList<MapBuilding> GetBuildingsForTile(MapTile tile);

    /// <summary>The other player's squad a raider point shows, or null when there is none.</summary>
    Moravel.Game.Soldiers.SoldierSquadInfoSaveData? GetRaidersConfig(int poiId);

    /// <summary>The text of a term ("General/UnknownPlayer").</summary>
    string Term(string key);

    /// <summary>Stores the save document (in the background when <paramref name="async"/>).</summary>
    void Save(bool async);

    /// <summary>The running live event's icon, or null without an event.</summary>
    Moravel.Engine.Rendering.Sprite? LiveEventIcon { get; }

    /// <summary>The wallet's seeded pick of a reward currency (one draw from <paramref name="generator"/>).</summary>
    CurrencyId GetRandomCurrencyIdForReward(bool allowDiamonds, MTRandom generator, bool allowMovement);
}

/// <summary>
/// The hub as the map world sees it until the real screens exist: a clock that follows the device, level 1, no vehicle,
/// no buildings, a log line for every screen, and the overlay's banner drawn by <see cref="MapBanner"/>.
/// </summary>
public class StandaloneMapGame : IMapGame
{
    private int _level = 1;
    private float _vision;

    public StandaloneMapGame(IServerClock clock) => Clock = clock;

    public IServerClock Clock { get; }

    /// <summary>The player level (settable for a standalone map).</summary>
    public virtual int PlayerLevel { get => _level; set => _level = value; }
    /// <summary>The live events of a map of its own (none: no event shows).</summary>
    public Challenges.LiveEventsController? LiveEvents { get; set; }

    /// <summary>A live event's theme forced on a map of its own (wins over <see cref="LiveEvents"/>).</summary>
    public Challenges.LiveEventTheme? EventTheme { get; set; }

    public virtual string? LiveEventZombiePath => LiveEvents?.GetLiveEventZombiePath();
    public virtual Challenges.LiveEventTheme? CurrentEventTheme => EventTheme ?? LiveEvents?.GetCurrentLiveEvent()?.Theme;
    public virtual bool IsEventActiveForPoiId(int poiId, PoiType poiType) => LiveEvents?.IsEventActiveForPoiId(poiId, poiType) == true;
    public virtual Moravel.Engine.Rendering.Sprite? LiveEventIcon => LiveEvents?.GetCurrentLiveEvent()?.Theme.mainEventIconSprite;
    public virtual float VehicleVisionBonus { get => _vision; set => _vision = value; }
    public virtual int WatchTowerExtraDistance { get; set; }

    /// <summary>The vehicle in use; a family car on a map of its own.</summary>
    public virtual VehicleConfig? ActiveVehicle => _vehicle;

    /// <summary>Sets the vehicle of a map of its own (null: on foot).</summary>
    public void SetVehicle(VehicleConfig? vehicle) => _vehicle = vehicle;

    private VehicleConfig? _vehicle = new(VehicleType.FamilyCar) { uniqueVehicleId = 1 };

    /// <summary>The heading source of a map of its own (the location manager's compass).</summary>
    public Func<float>? Heading { get; set; }

    public virtual float CompassHeading => Heading?.Invoke() ?? 0f;

    public virtual MapLoadMode LoadMode => MapLoadMode.Default;

    /// <summary>Day or night on a map of its own (day unless set).</summary>
    public bool Daylight { get; set; } = true;

    public virtual bool IsDay => Daylight;

    public virtual GeoCoordinate TravelLocation => default;

    /// <summary>The Movement currency's mode on a map of its own (settable).</summary>
    public Currency.UsingMode FreeMovement { get; set; }

    public virtual Currency.UsingMode MovementMode => FreeMovement;

    public virtual float VehicleSpeedBonus => ActiveVehicle is { } v ? MathF.Round(v.speedMultiplier * v.condition * 0.01f, MidpointRounding.ToEven) : 0f;

    /// <summary>Metres credited on a map of its own.</summary>
    public int WalkedMetres { get; private set; }

    public virtual void CreditWalkedDistance(int metres) => WalkedMetres += metres;
    public virtual bool IsGuildPortalTravel => false;
    public virtual int GuildPortalViewingDistance => 150;
    public virtual bool ShadowsDisabled => false;

    /// <summary>The banner that <see cref="ShowNotInRangeBanner"/> shows, when one is on the scene.</summary>
    public MapBanner? Banner { get; set; }

    /// <summary>The screens opened, newest last.</summary>
    public List<(PoiScreen Screen, int PoiId)> OpenedScreens { get; } = new();

    public virtual void PlayClick()
    {
    }

    /// <summary>The screen stack the point screens open on, when the scene has one.</summary>
    public IScreenHost? Screens { get; set; }

    /// <summary>The player's choice of distance units (0 the device's region, 1 metric, 2 imperial).</summary>
    public virtual int UnitSystem => 0;

    /// <summary>"Too far away" with the distance, for 3 s after the latest tap that showed it.</summary>
    public virtual void ShowNotInRangeBanner(POI poi)
    {
        float distance = poi.Map?.GetTargetPoiDistance(poi) ?? 0f;
        Banner?.Show(MapBanner.NotInRangeText(distance, UnitSystem), NotInRangeSeconds);
    }

    /// <summary>Seconds the not-in-range banner stays up.</summary>
    public const float NotInRangeSeconds = 3f;

    /// <summary>
    /// Until the point screens exist: the shared dialog named after the kind on the screen stack when there is one,
    /// else a log line; the banner repeats the kind's name.
    /// </summary>
    public virtual void OpenPoiScreen(PoiScreen screen, POI poi)
    {
        OpenedScreens.Add((screen, poi.poiId));
        Log.Info($"Open {screen} for point {poi.poiId} ({poi.poiType})");
        Banner?.Show(PoiNames.DisplayName(poi.poiType), 2f);
        if (Screens?.NavigationController is not { } nav) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(Screens);
        if (dialog == null) return;
        var titleKey = PoiNames.TitleTerm(poi.poiType);
        var descriptionKey = PoiNames.DescriptionTerm(poi.poiType);
        dialog.Setup(titleKey != null ? Term(titleKey) : PoiNames.DisplayName(poi.poiType),
            descriptionKey != null ? Term(descriptionKey) : "", ScriptLocalization.General.Continue, null, null, false, null);
        nav.PresentViewController(dialog, true, 0);
    }

    public virtual IReadOnlyList<MapBuilding> GetBuildingsForTile(MapTile tile) => [];

    public virtual Moravel.Game.Soldiers.SoldierSquadInfoSaveData? GetRaidersConfig(int poiId) => null;

    public virtual void Save(bool async)
    {
    }

    /// <summary>One draw in 0..149 mapped to bands of ten; a refused Diamonds or Movement falls to the next band.</summary>
    public virtual CurrencyId GetRandomCurrencyIdForReward(bool allowDiamonds, MTRandom generator, bool allowMovement) =>
        WalletController.RewardCurrencyFor(generator.Next(0, 150), allowDiamonds, allowMovement);

    public virtual string Term(string key) => LocalizationManager.GetTranslation(key);
}

/// <summary>Readable names of the kinds of point, and the terms of their screens.</summary>
public static class PoiNames
{
    /// <summary>The term of the title of the kind's screen, where the screen has a fixed one.</summary>
    public static string? TitleTerm(PoiType t) => t switch
    {
        PoiType.Box => "Screens/BoxTitle",
        PoiType.Trader => "Screens/Trader",
        PoiType.RadioTower => "Screens/RadioTowerTitle",
        PoiType.Bunker => "Screens/BunkerTitle",
        PoiType.FishingLocation => "Screens/FishingLocationTitle",
        PoiType.Trash => "Screens/TrashTitle",
        _ => null,
    };

    /// <summary>The term that describes a battle point's horde.</summary>
    public static string? DescriptionTerm(PoiType t) => t switch
    {
        PoiType.RandomEncounter => "Battle/BattleDescriptionEncounterRandom",
        PoiType.TwoWaves or PoiType.ThreeWaves or PoiType.OnlyRegularTypes => "Battle/BattleDescriptionEncounterRegular",
        PoiType.Boss => "Battle/BattleDescriptionEncounterBoss",
        PoiType.Endless => "Battle/BattleDescriptionEndless",
        PoiType.Raiders => "Battle/BattleDescriptionRaiders",
        PoiType.Ship => "Battle/BattleDescriptionShip",
        PoiType.OnlyFastTypes => "Battle/BattleDescriptionEncounterFast",
        PoiType.OnlyTankTypes => "Battle/BattleDescriptionEncounterTank",
        PoiType.OnlyLawTypes => "Battle/BattleDescriptionEncounterLaw",
        PoiType.OnlyCrippledTypes => "Battle/BattleDescriptionEncounterCrippled",
        PoiType.OnlyInfectedTypes => "Battle/BattleDescriptionEncounterInfected",
        PoiType.OnlyDogs => "Battle/BattleDescriptionEncounterDogs",
        _ => null,
    };

    public static string DisplayName(PoiType t) => t switch
    {
        PoiType.RandomEncounter => "Zombie horde",
        PoiType.TwoWaves => "Horde – two waves",
        PoiType.ThreeWaves => "Horde – three waves",
        PoiType.Trader => "Trader",
        PoiType.Endless => "Endless horde",
        PoiType.Raiders => "Raiders",
        PoiType.Box => "Supply box",
        PoiType.RadioTower => "Radio tower",
        PoiType.Bunker => "Bunker",
        PoiType.WatchTower => "Watch tower",
        PoiType.Boss => "Boss",
        PoiType.FishingLocation => "Fishing spot",
        PoiType.OnlyFastTypes => "Fast zombies",
        PoiType.OnlyTankTypes => "Tank zombies",
        PoiType.OnlyLawTypes => "Police zombies",
        PoiType.OnlyCrippledTypes => "Crippled zombies",
        PoiType.OnlyRegularTypes => "Zombies",
        PoiType.OnlyInfectedTypes => "Infected zombies",
        PoiType.OnlyDogs => "Zombie dogs",
        PoiType.Trash => "Trash heap",
        PoiType.Ship => "Ship",
        _ => t.ToString(),
    };
}
