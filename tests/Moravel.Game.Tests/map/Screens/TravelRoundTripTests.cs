using System.Diagnostics;
using Moravel.Engine.Hosting;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core;
using Moravel.Game.Map;
using Moravel.Game.Map.Screens;
using Moravel.Game.Tests.Backend;
using Moravel.Game.Tests.Core.Loading;

namespace Moravel.Game.Tests.Map.Screens;

/// <summary>The whole game against the in-process service: a travel to a watch tower restarts at it and Return comes home.</summary>
[Collection(StartupCollection.Name)]
public sealed class TravelRoundTripTests
{
    private static GameController Hub(HeadlessHost host) => host.Scene.FindAll<GameController>().Single(g => !g.IsDestroyed);

    private static bool RunUntil(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds && !condition())
        {
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    private static bool Started(HeadlessHost host) => Hub(host).hudVC?.loadingScreenVc is null or { IsDestroyed: true };

    [Fact]
    public async Task A_travel_to_a_tower_saves_restarts_north_of_it_at_the_live_tower_and_return_comes_home()
    {
        await using var service = await LocalService.StartAsync(new Dictionary<string, string> { ["ingameDialogEnabled"] = "false" });
        GameController.ResetProcessState();
        try
        {
            var host = new HeadlessHost();
            BackendEndpoint.For(host.Engine).Set(service.Address);
            host.SetScreenSize(540, 960);
            host.Engine.Ui.ScreenSize = new System.Numerics.Vector2(540, 960);
            host.Engine.FirstSceneBuilder = FirstScene.Build;
            host.Engine.LoadFirstScene();
            Assert.True(RunUntil(host, () => Started(host)));

            var tower = new Building { level = 4, lat = 52.52, lon = 13.405, uniqueId = 0, name = "Mill" };
            Hub(host).buildController!.activeBuildings.Add(tower);
            var vc = PoiScreens.OpenQuickTravel(Hub(host))!;
            vc.Travel(tower);

            Assert.True(RunUntil(host, () => Hub(host).hudVC?.loadingScreenVc is { IsDestroyed: false }, 2));
            Assert.True(RunUntil(host, () => Started(host)));
            Assert.Equal(GameController.LoadMode.WatchTower, GameController.loadMode);
            Assert.Equal((52.52 + 9.999999747378752e-05, 13.405), (GameController.loadLocation.Latitude, GameController.loadLocation.Longitude));
            var live = Hub(host).buildController!.activeBuildings.Single();
            Assert.Same(live, GameController.loadBuilding);
            Assert.Equal("Mill", live.name);
            Assert.Equal(15, Hub(host).mapController?.game?.WatchTowerExtraDistance ?? new HubMapGame(Hub(host)).WatchTowerExtraDistance);

            PoiScreens.OpenQuickTravel(Hub(host))!.Return();
            Assert.True(RunUntil(host, () => Hub(host).hudVC?.loadingScreenVc is { IsDestroyed: false }, 2));
            Assert.True(RunUntil(host, () => Started(host)));
            Assert.Equal(GameController.LoadMode.Default, GameController.loadMode);
            Assert.Null(GameController.loadBuilding);
            Assert.Single(Hub(host).buildController!.activeBuildings);
        }
        finally
        {
            GameController.ResetProcessState();
        }
    }
}
