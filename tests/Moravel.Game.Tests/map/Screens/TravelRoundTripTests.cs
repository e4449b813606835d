/*
 * Runs a complete game against an in-process service and follows one trip: travel to a tower,
 * restart there, then return home. The trip's state lives in static fields of GameController,
 * which outlast the restart, while the hub's controllers are looked up again after it.
 */
using Moravel.Game.Core;
using Moravel.Game.Map;
using Moravel.Game.Map.Screens;
using Moravel.Game.Tests.Core.Loading;

namespace Moravel.Game.Tests.Map.Screens;

/// <summary>The whole game against the in-process service: a travel to a watch tower restarts at it and Return comes home.</summary>
[Collection(StartupCollection.Name)]
public sealed class TravelRoundTripTests
{
    [Fact]
    public async Task A_travel_to_a_tower_saves_restarts_north_of_it_at_the_live_tower_and_return_comes_home()
    {
        await using var game = await ServedGame.StartAsync();
        Assert.True(game.RunUntil(() => game.Started));

        var tower = new Building { level = 4, lat = 52.52, lon = 13.405, uniqueId = 0, name = "Mill" };
        // The tower exists only in memory here, so finding it after the restart proves that
        // travelling saved it first.
        game.Hub.buildController!.activeBuildings.Add(tower);
        var vc = PoiScreens.OpenQuickTravel(game.Hub)!;
        vc.Travel(tower);

        // Waits for the loading screen before waiting for the start; otherwise the game from
        // before the restart could satisfy the next line at once.
        Assert.True(game.RunUntil(() => game.Hub.hudVC?.loadingScreenVc is { IsDestroyed: false }, 2));
        Assert.True(game.RunUntil(() => game.Started));
        Assert.Equal(GameController.LoadMode.WatchTower, GameController.loadMode);
        // The offset is 0.0001 as a float widened to double, hence the odd digits; it is about 11
        // metres north.
        Assert.Equal((52.52 + 9.999999747378752e-05, 13.405), (GameController.loadLocation.Latitude, GameController.loadLocation.Longitude));
        var live = game.Hub.buildController!.activeBuildings.Single();
        // The load target must be the building created by the restart, not the object passed to
        // Travel, or later changes would miss the live one.
        Assert.Same(live, GameController.loadBuilding);
        Assert.Equal("Mill", live.name);
        // Level 4 gives 5 x (4 - 1) = 15 metres.
        Assert.Equal(15, game.Hub.mapController?.game?.WatchTowerExtraDistance ?? new HubMapGame(game.Hub).WatchTowerExtraDistance);

        PoiScreens.OpenQuickTravel(game.Hub)!.Return();
        Assert.True(game.RunUntil(() => game.Hub.hudVC?.loadingScreenVc is { IsDestroyed: false }, 2));
        Assert.True(game.RunUntil(() => game.Started));
        Assert.Equal(GameController.LoadMode.Default, GameController.loadMode);
        Assert.Null(GameController.loadBuilding);
        Assert.Single(game.Hub.buildController!.activeBuildings);
    }
}
