/*
 * Benchmarks of map screens inside the running game, without a window. TravelBenchGame.Start boots
 * the game from its first scene and gives it towers and guild flares; the three benchmarks each
 * start from it. Two of them open the quick-travel screen in Setup and time its rebuild or its
 * per-frame step. The third opens and closes a trader's screen in each Run.
 */
using Moravel.Engine.Hosting;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core;
using Moravel.Game.Map;
using Moravel.Game.Map.Screens;

namespace Moravel.Bench.Map;

/// <summary>The running game with six watch towers and fifty burning guild flares, for the quick-travel screen.</summary>
internal static class TravelBenchGame
{
    public static (HeadlessHost Host, GameController Game) Start()
    {
        // Benchmarks share one process, so static state left by an earlier game must be cleared
        // before a new one is built.
        GameController.ResetProcessState();
        var host = new HeadlessHost();
        host.SetScreenSize(540, 960);
        host.Engine.Ui.ScreenSize = new System.Numerics.Vector2(540, 960);
        host.Engine.FirstSceneBuilder = FirstScene.Build;
        host.Engine.LoadFirstScene();
        // One frame runs before the controller is looked up and its parts are filled.
        host.Step();
        var game = host.Engine.Scene.FindFirst<GameController>()!;
        game.buildController!.extraTowerSlots = 3;
        for (var i = 0; i < 6; i++) game.buildController.activeBuildings.Add(new Building { uniqueId = i, lat = 52.5 + i * 0.01, lon = 13.4, level = 1 + i });
        game.guildController!.activeGuildId = "bench";
        // Every third flare, from the first on, has an empty name, 17 of the 50, so both named and
        // unnamed rows are measured. Expiry times lie 300 seconds apart.
        game.azureController!.latestReceivedPortals = Enumerable.Range(0, 50).Select(i => new GuildPortal
        {
            ownerId = "m" + i, ownerName = "Member " + i, name = i % 3 == 0 ? "" : "Flare " + i, lat = 52.4 + i * 0.002, lon = 13.3,
            expireTs = 1_700_000_000 + 300 * i, uuid = "u" + i,
        }).ToList();
        return (host, game);
    }
}

/// <summary>Rebuilding the quick-travel lists (6 towers, 50 flares: rows made, labels and arrows set; target under 3 ms).</summary>
public sealed class QuickTravelRefreshBenchmark : IBenchmark
{
    private PortalsVC _vc = null!;

    public string Name => "quick-travel-refresh";

    public string Description => "rebuild the quick-travel rows of 6 towers and 50 flares (target < 3 ms)";

    public void Setup()
    {
        var (_, game) = TravelBenchGame.Start();
        var portals = game.azureController!.latestReceivedPortals;
        _vc = PoiScreens.OpenQuickTravel(game)!;
        // The list from before the opening is put back, so that the rows come from the 50 prepared
        // flares whatever the opening did to it. RefreshDisplay must follow, because the rows are
        // built there.
        game.azureController.latestReceivedPortals = portals;
        _vc.RefreshDisplay();
    }

    public void Run() => _vc.RefreshDisplay();
}

/// <summary>One frame of the open quick-travel screen: the list check and every row's label, time and arrow (target under 0.2 ms).</summary>
public sealed class QuickTravelFrameBenchmark : IBenchmark
{
    private HeadlessHost _host = null!;
    private PortalsVC _vc = null!;

    public string Name => "quick-travel-frame";

    public string Description => "the quick-travel screen's per-frame step with 6 towers and 50 flares, its rows included (target < 0.2 ms)";

    public int OperationsPerRun => 100;

    public void Setup()
    {
        (_host, var game) = TravelBenchGame.Start();
        var portals = game.azureController!.latestReceivedPortals;
        _vc = PoiScreens.OpenQuickTravel(game)!;
        game.azureController.latestReceivedPortals = portals;
        _vc.RefreshDisplay();
    }

    public void Run()
    {
        // The host is not stepped here: the screen's step and its cells' refreshes are called
        // directly, which keeps the rest of the game's frame out of the time.
        for (var i = 0; i < OperationsPerRun; i++)
        {
            _vc.StepFrame();
            foreach (var c in _vc.spawnedTowerCells) c.Refresh();
            foreach (var c in _vc.spawnedGuildFlareCells) c.Refresh();
        }
    }
}

/// <summary>A tapped trader from the map's selection to its screen filled and presented (target under 5 ms of main-thread time).</summary>
public sealed class PoiScreenOpenBenchmark : IBenchmark
{
    private GameController _game = null!;
    private POI _poi = null!;

    public string Name => "poi-screen-open";

    public string Description => "open a trader's screen for a tap: load, draw the deals, fill and present (target < 5 ms)";

    public void Setup()
    {
        (var host, _game) = TravelBenchGame.Start();
        _poi = host.Scene.CreateObject("Trader").AddComponent<POI>();
        _poi.poiType = PoiType.Trader;
        _poi.poiId = 1_237_104;
    }

    public void Run()
    {
        PoiScreens.Open(_game, PoiScreen.TraderVC, _poi);
        // Closing the screen keeps the navigation stack at the same depth for each sample; its
        // cost counts in the result.
        _game.navigationController!.PopTopMostViewController();
    }
}
