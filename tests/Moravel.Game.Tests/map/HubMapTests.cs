/*
 * Starts the whole game scene, attaches the hub's map world and checks that one tile loads with
 * its points and hordes, using the hub's own controllers. It then empties the pools and checks
 * that objects in use stay alive.
 */
using Moravel.Engine.Maps;
using Moravel.Game.Map;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Map;

[Collection(SharedRandomCollection.Name)]
public class HubMapTests
{
    [Fact]
    public void In_the_game_scene_the_map_reads_the_hub_and_survives_the_pools_being_cleared_for_a_battle()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        var map = gc.mapController!;
        map.SceneObject.SetActive(true);
        gc.mapNode!.SetActive(true);
        var start = WebMercator.TileCentre(new TileId(33000, 22000, 16));
        Assert.Equal(Moravel.Game.Core.FirstScene.CameraName, map.mainCamera!.SceneObject.Name); // not the battle world's camera
        Assert.True(HubMapWorld.Attach(gc, null, start));
        var tiles = map.tileMap!;
        map.DrawTiles = false;
        // Radius 0 keeps the map to a single tile, which the wait and Assert.Single below count
        // on.
        tiles.Radius = 0;
        tiles.SetCentre(start);
        var progress = new HubMapWorld.Progress(gc);

        // The limit is wall-clock time, and the sleep gives loading outside the frame loop time to
        // run; a fixed number of frames could end before the tile is there.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && !(map.activeTiles.Count == 1 && map.activeTiles[0].spawnedPOIs.Count > 0))
        {
            game.Host.Step();
            Thread.Sleep(1);
        }
        var tile = Assert.Single(map.activeTiles);
        Assert.Equal((1, Moravel.Game.Core.Loading.MapTileStatus.Done, true), (progress.TileCount, progress.GetTileStatus(0), progress.AllPoisPlaced));
        Assert.IsType<Moravel.Engine.Maps.Location.DesktopLocationService>(gc.locationManager!.Service);
        Assert.IsType<HubMapGame>(map.game);
        Assert.Same(gc.zombiesController, map.zombiesController);
        Assert.Contains(tile.spawnedPOIs, p => p.hordeConfig != null);

        map.poiRootPool!.Clear();
        map.decorationModelsPool!.Clear();
        // Two frames let pending destruction take effect, so an object freed by Clear would show
        // as destroyed.
        game.Host.Step(2);
        Assert.False(tile.packageTile!.SceneObject.IsDestroyed);
        Assert.All(tile.spawnedPOIs, p => Assert.False(p.SceneObject.IsDestroyed));
    }
}
