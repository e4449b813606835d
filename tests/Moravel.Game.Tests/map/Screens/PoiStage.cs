using Moravel.Game.Map;
using Moravel.Game.Map.Screens;
using Moravel.Game.Soldiers;
using Moravel.Game.Tests.Economy;

namespace Moravel.Game.Tests.Map.Screens;

/// <summary>
/// The economy hub with a map controller on the same manual clock, the point screens and a roster whose outpost
/// rooms are the hub's: what a tapped point's screen needs.
/// </summary>
internal sealed class PoiStage
{
    public PoiStage(int level = 1)
    {
        Hub = new EconomyHub().WithScreens();
        Map = Hub.Host.Scene.CreateObject("Map").AddComponent<MapController>();
        Map.game = new StandaloneMapGame(Hub.Clock);
        Game.mapController = Map;
        Game.PoiScreens.Clock = Hub.Clock;
        Game.progressController!.level = new(level);
        Host = new SimpleSoldierHost { Clock = Hub.Clock, PlayerLevel = level };
        Game.soldiersController!.Setup(Host, Game.outpostController!.Model);
        Game.outpostController.Model.Roster = Game.soldiersController.Roster;
        PoiScreens.Register(Hub.Host.Engine.Resources);
        Moravel.Game.Soldiers.Screens.SoldierScreens.Register(Hub.Host.Engine.Resources);
    }

    public EconomyHub Hub { get; }
    public Moravel.Game.Core.GameController Game => Hub.Game;
    public MapController Map { get; }
    public SimpleSoldierHost Host { get; }

    public POI Point(PoiType type, int id = 1_237_104)
    {
        var poi = Hub.Host.Scene.CreateObject("Point").AddComponent<POI>();
        poi.poiType = type;
        poi.poiId = id;
        return poi;
    }

    /// <summary>Opens the point's screen as a tap in range does and returns it.</summary>
    public T Open<T>(POI poi) where T : PoiScreenVC
    {
        Assert.True(PoiScreens.Open(Game, MapController.ScreenFor(poi.poiType), poi));
        return Assert.IsAssignableFrom<T>(Top);
    }

    public Moravel.Game.Core.Ui.Screens.ViewController? Top => Game.navigationController!.GetTopMostViewController();

    public FriendlySoldierConfig AddSoldier(int id, float morale = 100f)
    {
        var s = Tests.Soldiers.SoldierFixtures.Soldier(id, morale: morale);
        Game.soldiersController!.soldiers.Add(s);
        return s;
    }
}
