/*
 * Runs the whole map scene headless, from tile source to avatar, camera and banner. MapScene.Build
 * returns the linked parts, and RunUntil steps the host until tiles fetched and built in the
 * background have arrived. The tests cover walking into new tiles, reusing meshes prepared in
 * advance, and reporting then recovering from a tile that fails to load.
 */
using Moravel.Engine.Hosting;
using Moravel.Engine.Input;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Geometry;
using Moravel.Engine.Maps.Sources;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Map;

[Collection(SharedRandomCollection.Name)]
public class MapSceneTests
{
    [Fact]
    public void Walking_north_with_the_arrow_key_moves_the_avatar_and_the_camera_and_loads_the_tiles_ahead()
    {
        var host = new HeadlessHost();
        host.SetScreenSize(540, 960);
        var start = WebMercator.TileCentre(new TileId(33000, 22000, 16));
        // With null as the source, the scene falls back to generated streets, so no network is
        // needed.
        var parts = MapScene.Build(host.Scene, null, start, new FixedServerClock(493000L * 3600));
        parts.Map.DrawTiles = false;
        // Nine active tiles are the 3 × 3 block around the start. Input must wait for this and for
        // the avatar's target position, or the walk would begin on an unfinished map.
        Assert.True(RunUntil(host, () => parts.Map.activeTiles.Count == 9 && parts.Avatar.TargetPosition != null));
        var before = parts.Avatar.Transform.Position;
        Assert.Equal(0f, before.Z, 0);

        host.Engine.Input.OnKey(Key.Shift, true);
        host.Engine.Input.OnKey(Key.Up, true);
        host.Run(12); // 40 m/s for 12 s: well into the next tile north
        host.Engine.Input.OnKey(Key.Up, false);
        // Row numbers fall towards the north. The block around row 22000 reaches only 21999, so
        // row 21998 appears once the avatar has crossed into the next tile.
        Assert.True(RunUntil(host, () => parts.Map.GetActiveTile(new System.Numerics.Vector2(33000, 21998)) != null));

        var after = parts.Avatar.Transform.Position;
        // The expected distance is 40 × 12 = 480; the limit of 400 leaves room for starting and
        // stopping.
        Assert.True(after.Z - before.Z > 400, $"moved {after.Z - before.Z} north");
        Assert.True(parts.Camera.Transform.Position.Z < after.Z, "the camera looks north at the avatar from behind");
        Assert.Equal("", parts.Tiles.Attribution); // generated streets need no credit
    }

    [Fact]
    public void A_tile_shows_the_meshes_made_ahead_for_its_geometry_without_building_them_again()
    {
        var host = new HeadlessHost();
        host.SetScreenSize(540, 960);
        var start = WebMercator.TileCentre(new TileId(33000, 22000, 16));
        var source = new PrefetchingTileSource(new GeneratedTownSource()) { AfterBuild = g => MapTileMeshes.Of(g) };
        // Radius 0 prefetches the start tile only, so the eight neighbours are still fetched after
        // the scene is built.
        source.Prefetch(start, radius: 0);
        var parts = MapScene.Build(host.Scene, source, start, new FixedServerClock(493000L * 3600));
        Assert.True(RunUntil(host, () => parts.Map.activeTiles.Count == 9));

        var centre = parts.Tiles.GetTile(new TileId(33000, 22000, 16))!;
        var meshes = Assert.IsType<MapTileMeshes.Meshes>(centre.Prepared);
        // Asking again for the same geometry must return the same instance, which shows that the
        // meshes are cached per geometry. The renderer check below then proves that this instance
        // is the one on display.
        Assert.Same(MapTileMeshes.Of(centre.Geometry!), meshes);
        var roads = centre.Child("transportation")!.GetComponentInChildren<Moravel.Engine.Rendering.MeshRenderer>()!;
        Assert.Same(meshes.Roads, roads.Mesh);
        Assert.All(parts.Tiles.Tiles, t => Assert.IsType<MapTileMeshes.Meshes>(t.Prepared)); // the others built on the tile workers
    }

    [Fact]
    public void The_map_banner_says_the_map_could_not_be_loaded_while_a_tile_near_the_player_is_missing()
    {
        var host = new HeadlessHost();
        host.SetScreenSize(540, 960);
        var centre = new TileId(33000, 22000, 16);
        // The failing tile is the eastern neighbour, 33001, so the player's own tile loads and the
        // banner has to react to a gap beside it.
        var source = new HoleSource(centre with { X = centre.X + 1 });
        var parts = MapScene.Build(host.Scene, source, WebMercator.TileCentre(centre), new FixedServerClock(493000L * 3600));
        parts.Map.DrawTiles = false;
        var banner = host.Scene.FindFirst<MapBanner>()!;
        // Settled does not mean complete: this becomes true although one tile has failed, and the
        // banner is read at that point.
        Assert.True(RunUntil(host, () => parts.Tiles.IsSettled));
        Assert.Equal("The map could not be loaded.", banner.Text);

        source.Healed = true;
        Assert.True(RunUntil(host, () => parts.Tiles.Tiles.All(t => t.Status == TileStatus.Done))); // retried after its back-off
        Assert.Null(banner.Text);
    }

    /// <summary>The generated town with one tile that fails until healed.</summary>
    private sealed class HoleSource(TileId hole) : ITileSource
    {
        private readonly GeneratedTownSource _town = new();

        /// <summary>
        /// Volatile because the test thread sets it while a fetch on another thread may be reading
        /// it.
        /// </summary>
        public volatile bool Healed;

        public string Attribution => "";

        /// <summary>
        /// The id is compared by value, and the failure lasts only until the flag is set, so a
        /// later retry of the same tile succeeds.
        /// </summary>
        public TileData Fetch(TileId tile, CancellationToken cancel) =>
            tile == hole && !Healed ? throw new TileDataException($"Tile {tile}: unreachable.") : _town.Fetch(tile, cancel);

        public TileGeometry Build(TileData data, CancellationToken cancel) => _town.Build(data, cancel);
    }

    /// <summary>
    /// Steps at least one frame before each check and gives up after 20 seconds of real time,
    /// returning false so that the caller's assertion fails. Real time is used because tile work
    /// runs outside the stepped frames; the short sleep gives it room to progress.
    /// </summary>
    private static bool RunUntil(HeadlessHost host, Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            host.Step();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return false;
    }
}
