using Moravel.Engine;
using Moravel.Game.Core;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Util;
using Moravel.Game.Soldiers;
using Moravel.Game.Economy;

namespace Moravel.Game.Map;

/// <summary>
/// The map's services read from the game's hub: its backend clock, the player's level, the active vehicle's range, the settings, the click
/// sound, the screen stack and the save. Watch towers and raider squads add their parts as they arrive.
/// </summary>
public sealed class HubMapGame : StandaloneMapGame
{
    private static readonly IServerClock Stopped = new FixedServerClock(0);
    private readonly GameController _hub;

    public HubMapGame(GameController hub) : base(new HubClock(hub))
    {
        _hub = hub;
        Screens = hub;
    }

    public override int PlayerLevel => _hub.progressController?.Level ?? 1;

    public override Moravel.Game.Soldiers.SoldierSquadInfoSaveData? GetRaidersConfig(int poiId) =>
        _hub.soldierSquadsController?.GetSoldierSquadForPoi(poiId);

    /// <summary>The running live event's own zombies, when its theme has them.</summary>
    public override string? LiveEventZombiePath => _hub.liveEventsController?.GetLiveEventZombiePath();

    public override Moravel.Engine.Rendering.Sprite? LiveEventIcon => _hub.liveEventsController?.GetCurrentLiveEvent()?.Theme.mainEventIconSprite;

    /// <summary>The running live event's theme, when there is one.</summary>
    public override Challenges.LiveEventTheme? CurrentEventTheme => _hub.liveEventsController?.GetCurrentLiveEvent()?.Theme;

    /// <summary>The live events' point test (it re-seeds the shared generator).</summary>
    public override bool IsEventActiveForPoiId(int poiId, PoiType poiType) =>
        _hub.liveEventsController?.IsEventActiveForPoiId(poiId, poiType) == true;

    public override float VehicleVisionBonus { get => _hub.vehiclesController?.ActiveVisionBonus ?? 0f; set { } }

    public override VehicleConfig? ActiveVehicle => _hub.vehiclesController?.GetActiveVehicle();

    public override float CompassHeading => _hub.compassHeading;

    public override MapLoadMode LoadMode => (MapLoadMode)(int)GameController.loadMode;

    public override Moravel.Engine.Maps.GeoCoordinate TravelLocation => GameController.loadLocation;

    public override Currency.UsingMode MovementMode =>
        _hub.walletController?.GetCurrency(CurrencyId.Movement)?.usingMode ?? Currency.UsingMode.NotUsing;

    public override float VehicleSpeedBonus => _hub.vehiclesController?.ActiveSpeedBonus ?? 0f;

    /// <summary>Monthly challenges, then daily missions, then the statistics.</summary>
    public override void CreditWalkedDistance(int metres)
    {
        _hub.monthlyChallengesController?.OnMovedDistance(metres);
        _hub.dailyChallengesController?.OnMovedDistance(metres);
        _hub.statsController?.OnMovedDistance(metres);
    }

    public override bool IsDay => _hub.weatherController?.isDay ?? true;

    public override bool ShadowsDisabled => _hub.settingsController?.shadowsDisabled == true;

    public override bool IsGuildPortalTravel => GameController.loadMode == GameController.LoadMode.GuildPortal;

    /// <summary>While the game is loaded at a watch tower, the tower's level widens the range.</summary>
    public override int WatchTowerExtraDistance =>
        GameController.loadBuilding is { } tower ? Moravel.Game.Map.Screens.WatchTowerVC.GetExtraViewingDistance(tower) : 0;

    public override int GuildPortalViewingDistance => Moravel.Game.Map.Screens.WatchTowerVC.GetGuildPortalViewingDistance();

    public override IReadOnlyList<MapBuilding> GetBuildingsForTile(MapTile tile)
    {
        if (_hub.buildController is not { } builds) return [];
        return builds.GetBuildingsForTile(tile).Select(b => BuildController.ToMapBuilding(b, builds.GetBuildingConfig(b.buildingId)!)).ToList();
    }

    public override void PlayClick() => _hub.sfxController?.PlayClick();

    public override void Save(bool async) => _hub.Save(async);

    public override int UnitSystem => _hub.unitSystemOverride;

    /// <summary>A battle point opens the encounter start screen; the kinds with a screen of their own open it; the others keep the shared dialog.</summary>
    public override void OpenPoiScreen(PoiScreen screen, POI poi)
    {
        if (screen == PoiScreen.EnemyEncounterStartVC && _hub.battleController?.game is Battle.IEncounterGame game
            && Core.Ui.Loading.ResourcesUtil.LoadGUI<Battle.EnemyEncounterStartVC>(_hub) is { } vc && _hub.navigationController != null)
        {
            OpenedScreens.Add((screen, poi.poiId));
            vc.game = game;
            vc.Setup(poi);
            _hub.navigationController.PresentViewController(vc, true, 0);
            return;
        }
        if (Moravel.Game.Map.Screens.PoiScreens.Open(_hub, screen, poi))
        {
            OpenedScreens.Add((screen, poi.poiId));
            return;
        }
        base.OpenPoiScreen(screen, poi);
    }

    public override void ShowNotInRangeBanner(POI poi)
    {
        Banner ??= _hub.SceneObject.World.FindFirst<MapBanner>();
        if (Banner == null) Log.Info($"Point {poi.poiId} is out of range.");
        base.ShowNotInRangeBanner(poi);
    }

    /// <summary>The hub's backend clock, or a stopped one before the backend client exists.</summary>
    private sealed class HubClock(GameController hub) : IServerClock
    {
        private IServerClock Clock => (IServerClock?)hub.playfabController ?? Stopped;

        public long LastReceivedServerTimestamp => Clock.LastReceivedServerTimestamp;

        public double RealtimeReceivedServerTimestamp => Clock.RealtimeReceivedServerTimestamp;
    }
}
