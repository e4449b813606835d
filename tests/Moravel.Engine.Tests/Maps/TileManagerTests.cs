/*
 * Drives TileManager through a headless host, frame by frame, and checks loading, moving, failure,
 * retry and teardown. SetCentre names the wanted place, the next frame asks an ITileSource for the
 * square of tiles around it, workers fetch and build, and a later frame hands the results over on
 * the main thread. Because workers run in real time, tests call Settle, which steps frames without
 * advancing the host's clock until the manager is settled. The nested sources wrap another source
 * to count calls, break one tile or hold fetches back, and their members are called from worker
 * threads. The last test exercises PrefetchingTileSource directly, without a manager.
 */
using Moravel.Engine.Hosting;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Geometry;
using Moravel.Engine.Maps.Sources;

namespace Moravel.Engine.Tests.Maps;

/// <summary>Swaps the process-wide log sink, so it runs apart from other tests.</summary>
[CollectionDefinition(nameof(MapLogCollection), DisableParallelization = true)]
public sealed class MapLogCollection
{
}

/// <summary>
/// Joins the collection that never runs in parallel, because SettleAround replaces the process-wide
/// log sink and would otherwise catch lines from other tests.
/// </summary>
[Collection(nameof(MapLogCollection))]
public class TileManagerTests
{
    /// <summary>
    /// Builds a scene with one manager that has no centre yet, so loading starts once a test calls
    /// SetCentre or Follow. A radius r wants (2r + 1) squared tiles: 9 for the default 1, and 1 for
    /// 0.
    /// </summary>
    private static (HeadlessHost Host, TileManager Manager) Setup(ITileSource source, int radius = 1)
    {
        var host = new HeadlessHost();
        var manager = host.Scene.CreateObject("map").AddComponent<TileManager>();
        manager.Source = source;
        manager.Radius = radius;
        return (host, manager);
    }

    [Fact]
    public void Loads_the_square_around_the_player_and_hands_over_on_the_main_thread()
    {
        var (host, manager) = Setup(new MvtDirectorySource(MapAssets.SanFranciscoFolder));
        var mainThread = Environment.CurrentManagedThreadId;
        var loaded = new List<Tile>();
        manager.TileLoaded += t =>
        {
            // These checks stand before Add, so a hand-over on the wrong thread or in the wrong
            // state is also missing from the count of 9 below.
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            Assert.Equal(TileStatus.Done, t.Status);
            loaded.Add(t);
        };
        var start = WebMercator.TileCentre(new TileId(10477, 25333, 16));
        manager.SetCentre(start);
        host.Step();
        Assert.Equal(9, manager.Tiles.Count);
        Assert.All(manager.Tiles, t => Assert.NotEqual(TileStatus.Done, t.Status)); // not before a later frame
        Assert.True(Settle(host, manager));

        Assert.Equal(9, loaded.Count);
        Assert.All(manager.Tiles, t => Assert.Equal(TileStatus.Done, t.Status));
        Assert.Equal("© OpenStreetMap contributors", manager.Attribution);
        var centre = manager.GetTile(new TileId(10477, 25333, 16))!;
        Assert.Equal(0f, centre.SceneObject.Transform.Position.Length(), 2); // the origin is this tile's centre
        Assert.NotNull(centre.Child("transportation"));
        Assert.NotNull(centre.Child("building"));
        var east = manager.GetTile(new TileId(10478, 25333, 16))!;
        // One tile width east of the origin tile, measured centre to centre.
        Assert.Equal(611.496f, east.SceneObject.Transform.Position.X, 2);
        Assert.Equal(new System.Numerics.Vector2(10478, 25333), east.TileCoordinates);

        // Ray probes go to the tile under the world point.
        var road = centre.Geometry![MapLayer.Roads].Lines[0].Points[0];
        // Geometry is flat and relative to its tile's centre. This tile sits at the world origin,
        // so its local point needs no offset, and its second axis becomes world z.
        var world = new System.Numerics.Vector3(road.X, 0, road.Y);
        Assert.Same(centre, manager.TileAt(world));
        // The mask keeps other layers that may overlap the road at this point from answering
        // first.
        Assert.Equal(MapLayer.Roads, manager.RaycastDown(world, MapLayerMask.Roads));
        Assert.True(manager.OverlapsCircle(world, 1, MapLayerMask.Roads));
    }

    [Fact]
    public void Moving_on_loads_ahead_and_drops_tiles_left_behind()
    {
        var (host, manager) = Setup(new GeneratedTownSource());
        var removed = new List<TileId>();
        manager.TileRemoved += t => removed.Add(t.Id);
        var start = new TileId(10477, 25333, 16);
        manager.SetCentre(WebMercator.TileCentre(start));
        Assert.True(Settle(host, manager));
        // Taken before the move, because the manager no longer lists a tile once it is dropped.
        var firstObjects = manager.Tiles.Select(t => t.SceneObject).ToList();
        Assert.Equal("", manager.Attribution); // generated streets need no credit

        // One tile east: still within the drop margin, nothing is dropped, a new column comes in.
        manager.SetCentre(WebMercator.TileCentre(start with { X = start.X + 1 }));
        host.Step();
        Assert.Empty(removed);
        // The columns were 10476 to 10478 and the centre is now 10478, which adds 10479. Column
        // 10476 lies one behind the new square and is kept: 4 columns of 3 tiles.
        Assert.Equal(12, manager.Tiles.Count);

        // Three tiles east: the first column falls more than one tile behind the square and goes.
        manager.SetCentre(WebMercator.TileCentre(start with { X = start.X + 3 }));
        host.Step();
        // The centre is column 10480, the square 10479 to 10481 and the margin keeps 10478. That
        // drops 10476 and 10477, three rows each. Both sides are sorted because the order of
        // removal is not part of the contract.
        Assert.Equal(new[] { start.X - 1, start.X - 1, start.X - 1, start.X, start.X, start.X }.Order(), removed.Select(r => r.X).Order());
        Assert.True(Settle(host, manager));
        Assert.Equal(Enumerable.Range(start.X + 1, 4).ToArray(), manager.Tiles.Select(t => t.Id.X).Distinct().Order().ToArray());
        host.Step(); // destruction happens at the end of a frame
        // Finds the dropped tiles' objects by name, so this pattern has to stay in step with the
        // names the manager gives them, including the zoom of 16.
        Assert.All(firstObjects.Where(o => removed.Any(r => o.Name == $"Tile_16_{r.X}_{r.Y}")), o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void Work_prepared_on_the_worker_reaches_its_tile_and_a_failure_there_leaves_the_tile_loaded_without_it()
    {
        var centre = new TileId(10477, 25333, 16);
        var (host, manager) = Setup(new GeneratedTownSource());
        var mainThread = Environment.CurrentManagedThreadId;
        // A concurrent collection, since several workers may run the callback at the same time.
        var preparedOn = new System.Collections.Concurrent.ConcurrentBag<int>();
        var throwFor = 0;
        manager.PrepareOnWorker = geometry =>
        {
            preparedOn.Add(Environment.CurrentManagedThreadId);
            // The first worker to arrive fails, so which tile goes without is a matter of timing.
            // The thread was noted before the throw, which is why 9 calls are expected and not 8.
            if (Interlocked.Increment(ref throwFor) == 1) throw new InvalidOperationException("broken ring");
            return geometry;
        };
        var logs = SettleAround(host, manager, centre);
        Assert.Equal(9, preparedOn.Count);
        Assert.DoesNotContain(mainThread, preparedOn);
        Assert.All(manager.Tiles, t => Assert.Equal(TileStatus.Done, t.Status));
        // The unlucky tile is recognised by its missing result. It is still Done, since its
        // geometry was built before the preparation failed.
        var without = Assert.Single(manager.Tiles, t => t.Prepared == null);
        Assert.Contains(logs, l => l.Contains(without.Id.ToString()) && l.Contains("broken ring"));
        // The callback returned its argument, so the same instance must arrive, attached to the
        // tile it was made from.
        Assert.All(manager.Tiles.Where(t => t != without), t => Assert.Same(t.Geometry, t.Prepared));
    }

    [Fact]
    public void A_broken_or_missing_tile_ends_in_error_and_the_rest_load()
    {
        var centre = new TileId(10477, 25333, 16);
        // Breaks the eastern neighbour of the centre, which leaves 8 of the 9 tiles to load.
        var source = new FaultySource(new GeneratedTownSource(), centre with { X = centre.X + 1 });
        var (host, manager) = Setup(source);
        var failed = new List<Tile>();
        manager.TileFailed += failed.Add;
        var logs = SettleAround(host, manager, centre);
        var bad = Assert.Single(failed);
        Assert.Equal(TileStatus.Error, bad.Status);
        Assert.Null(bad.Geometry);
        Assert.Contains("not a readable vector tile", bad.Error);
        Assert.Contains(logs, l => l.Contains(bad.Id.ToString()) && l.Contains("not a readable vector tile"));
        Assert.Equal(8, manager.Tiles.Count(t => t.Status == TileStatus.Done));

        // Asked for again on its own after the back-off, while the hole near the player is reported.
        Assert.True(manager.IsMissingTiles);
        // Stops at 0.9 of the first delay, when nothing may have happened yet. The next step
        // brings the total to 1.1, past the delay. A retry replaces the Tile object, so comparing
        // references shows whether it took place.
        host.StepSeconds(TileManager.RetryDelay(1) * 0.9);
        Assert.Same(bad, manager.GetTile(bad.Id));
        host.StepSeconds(TileManager.RetryDelay(1) * 0.2);
        Assert.NotSame(bad, manager.GetTile(bad.Id));
        Assert.True(manager.IsMissingTiles); // still broken: fails again, now waiting twice as long
        Assert.True(Settle(host, manager));
        Assert.Equal(TileStatus.Error, manager.GetTile(bad.Id)!.Status);

        // The source heals meanwhile; a retry on demand does not wait for the back-off.
        source.Healed = true;
        manager.RetryFailedTiles();
        Assert.True(Settle(host, manager));
        Assert.All(manager.Tiles, t => Assert.Equal(TileStatus.Done, t.Status));
        Assert.False(manager.IsMissingTiles);

        // Outside the San Francisco tiles the folder source has no data: error, not a crash.
        var (host2, sf) = Setup(new MvtDirectorySource(MapAssets.SanFranciscoFolder), radius: 0);
        sf.SetCentre(new GeoCoordinate(52.37, 4.89));
        Assert.True(Settle(host2, sf));
        Assert.Equal(TileStatus.Error, sf.Tiles.Single().Status);
    }

    [Fact]
    public void Following_the_location_manager_centres_the_tiles_on_the_player()
    {
        var (host, manager) = Setup(new GeneratedTownSource(), radius: 0);
        var location = host.Scene.CreateObject("location").AddComponent<Moravel.Engine.Maps.Location.LocationManager>();
        // From here the centre comes from the location manager, and the test no longer calls
        // SetCentre.
        manager.Follow(location);
        var home = WebMercator.TileCentre(new TileId(10477, 25333, 16));
        location.SetOrigin(home);
        Assert.True(Settle(host, manager));
        Assert.Equal(new TileId(10477, 25333, 16), manager.Tiles.Single().Id);

        location.SetLocation(WebMercator.TileCentre(new TileId(10479, 25333, 16)));
        Assert.True(Settle(host, manager));
        // The player moved two columns, from 10477 to 10479. The margin reaches back one column,
        // so the first tile is gone and a single one remains.
        var tile = manager.Tiles.Single();
        Assert.Equal(new TileId(10479, 25333, 16), tile.Id);
        Assert.Equal(2 * 611.496f, tile.SceneObject.Transform.Position.X, 1); // the origin stayed at home

        // A new origin (a travel) places everything anew around it.
        location.SetOrigin(WebMercator.TileCentre(new TileId(20000, 20000, 16)));
        Assert.True(Settle(host, manager));
        Assert.Equal(0f, manager.Tiles.Single().SceneObject.Transform.Position.Length(), 1);
    }

    [Fact]
    public void A_tile_dropped_while_loading_is_never_handed_over()
    {
        var gate = new ManualResetEventSlim(false);
        var source = new GatedSource(new GeneratedTownSource(), gate);
        var (host, manager) = Setup(source, radius: 0);
        var loaded = new List<TileId>();
        manager.TileLoaded += t => loaded.Add(t.Id);
        var a = new TileId(10477, 25333, 16);
        manager.SetCentre(WebMercator.TileCentre(a));
        // This frame starts the fetch of the first tile, which then waits at the gate. Without the
        // step the centre would change before anything was under way.
        host.Step();
        // Five columns away is well outside the drop margin, so the tile still being fetched is
        // abandoned.
        manager.SetCentre(WebMercator.TileCentre(a with { X = a.X + 5 }));
        host.Step();
        gate.Set();
        Assert.True(Settle(host, manager));
        // Extra frames after settling, so that a late hand-over of the abandoned tile would show
        // up in the list.
        host.Step(5);
        Assert.Equal(new[] { a with { X = a.X + 5 } }, loaded);
        Assert.Single(manager.Tiles);

        // Destroying the map while a tile is still on its way neither fails nor hands it over.
        gate.Reset();
        manager.SetCentre(WebMercator.TileCentre(a));
        host.Step();
        manager.SceneObject.Destroy();
        host.Step();
        gate.Set();
        // Gives the released worker time to finish, so that its result arrives after the manager
        // is gone. The frames that follow are where a wrong hand-over would happen.
        Thread.Sleep(50);
        host.Step(3);
        Assert.Equal(new[] { a with { X = a.X + 5 } }, loaded);
        Assert.Empty(manager.Tiles);
    }

    [Fact]
    public void Tiles_beside_the_antimeridian_sit_next_to_each_other()
    {
        var (host, manager) = Setup(new GeneratedTownSource());
        // Longitude 179.999 falls in the last column, 65535. The square therefore spans 65534,
        // 65535 and, wrapped round, 0.
        manager.SetCentre(new GeoCoordinate(10, 179.999));
        Assert.True(Settle(host, manager));
        // The fifth tile merely supplies a row; the two compared tiles have to share one. Columns
        // 65534 and 0 lie two widths apart across the seam.
        var west = manager.Tiles.Single(t => t.Id.X == (1 << 16) - 2 && t.Id.Y == manager.Tiles[4].Id.Y);
        var east = manager.Tiles.Single(t => t.Id.X == 0 && t.Id.Y == west.Id.Y);
        Assert.Equal(2 * 611.496f, east.SceneObject.Transform.Position.X - west.SceneObject.Transform.Position.X, 1);
    }

    /// <summary>Steps frames, giving the workers time, until every tile has finished (at most 20 s).</summary>
    // Waits for the workers with the clock standing still, so that however slowly the machine builds the tiles,
    // no retry back-off runs out meanwhile (the tests step the clock themselves where they want it to).
    // Centres the tiles on a tile and lets them all load or fail; returns the log lines written meanwhile.
    private static List<string> SettleAround(HeadlessHost host, TileManager manager, TileId centre)
    {
        var logs = new List<string>();
        // SetSink returns the sink it replaces, which is kept for restoring. The list is locked
        // because workers may log at the same moment as the main thread.
        var old = Log.SetSink((_, m) => { lock (logs) logs.Add(m); });
        try
        {
            manager.SetCentre(WebMercator.TileCentre(centre));
            Assert.True(Settle(host, manager));
        }
        finally
        {
            // Restored even when settling fails, since the sink belongs to the whole process and
            // would keep writing to this list.
            Log.SetSink(old);
        }
        return logs;
    }

    /// <summary>
    /// Steps before it looks, so a new centre or a requested retry gets at least one frame before
    /// IsSettled is read. The limit is real time, unlike the host's clock. Running out gives false
    /// instead of an exception, so callers have to assert the result.
    /// </summary>
    private static bool Settle(HeadlessHost host, TileManager manager)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            host.StepSeconds(0);
            if (manager.IsSettled) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    [Fact]
    public void Tiles_prepared_ahead_are_served_once_from_the_preparation_and_a_failed_one_is_asked_again()
    {
        var start = new GeoCoordinate(52.37, 4.89);
        var middle = WebMercator.TileOf(start);
        var bad = new TileId(middle.X + 1, middle.Y, middle.Zoom);
        // Counting wraps the faulty source, so calls for the broken tile are counted too.
        var counting = new CountingSource(new FaultySource(new GeneratedTownSource(), bad));
        var afterBuild = new System.Collections.Concurrent.ConcurrentBag<TileId>();
        var source = new PrefetchingTileSource(counting)
        {
            // Runs on each geometry built ahead; failing there loses nothing of the prepared tile.
            AfterBuild = g =>
            {
                // Recorded before the throw, so the middle tile counts among the 8 although its
                // callback fails.
                afterBuild.Add(g.Tile);
                if (g.Tile == middle) throw new InvalidOperationException("no meshes");
            },
        };
        source.Prefetch(start);
        // The result is ignored because the assertions below check the counts anyway. The builds
        // reach 9 as failed ones count too, while the callback runs for the 8 that succeeded.
        SpinWait.SpinUntil(() => counting.Builds >= 9 && afterBuild.Count >= 8, TimeSpan.FromSeconds(10));
        Assert.Equal(9, counting.Fetches);
        Assert.Equal(8, afterBuild.Count); // not for the tile whose build failed

        // The middle tile's callback threw, yet its geometry must still come from the preparation:
        // both counters stay at 9.
        var data = source.Fetch(middle, default);
        var geometry = source.Build(data, default);
        Assert.Equal(middle, geometry.Tile);
        Assert.Equal((9, 9), (counting.Fetches, counting.Builds)); // nothing read or built twice

        var again = source.Fetch(middle, default); // served once: a second ask reads anew
        source.Build(again, default);
        Assert.Equal((10, 10), (counting.Fetches, counting.Builds));

        var badData = source.Fetch(bad, default); // its preparation failed, so it is fetched again and fails as usual
        // Fetch alone does not report the failure; it surfaces in Build, just as it would without
        // preparation.
        Assert.Throws<TileDataException>(() => source.Build(badData, default));
    }

    private sealed class CountingSource(ITileSource inner) : ITileSource
    {
        /// <summary>
        /// Fields, not properties, because Interlocked.Increment needs a reference to them.
        /// </summary>
        public int Fetches, Builds;

        public string Attribution => inner.Attribution;

        public TileData Fetch(TileId tile, CancellationToken cancel)
        {
            // Counted on entry, so a fetch that throws is included.
            Interlocked.Increment(ref Fetches);
            return inner.Fetch(tile, cancel);
        }

        public TileGeometry Build(TileData data, CancellationToken cancel)
        {
            try
            {
                return inner.Build(data, cancel);
            }
            finally
            {
                // In a finally block so that failed builds count as well. The prefetch test waits
                // for 9 builds, one of which throws, and would sit out its whole timeout
                // otherwise.
                Interlocked.Increment(ref Builds);
            }
        }
    }

    /// <summary>
    /// Fetches normally and fails one tile in Build until Healed is set. The failure comes from the
    /// real decoder, so the tests see its own exception and wording.
    /// </summary>
    private sealed class FaultySource : ITileSource
    {
        private readonly ITileSource _inner;
        private readonly TileId _bad;

        public FaultySource(ITileSource inner, TileId bad)
        {
            _inner = inner;
            _bad = bad;
        }

        /// <summary>
        /// Volatile because the test thread writes it while workers read it.
        /// </summary>
        public volatile bool Healed;

        public string Attribution => _inner.Attribution;

        public TileData Fetch(TileId tile, CancellationToken cancel) => _inner.Fetch(tile, cancel);

        public TileGeometry Build(TileData data, CancellationToken cancel) =>
            data.Tile == _bad && !Healed ? MvtTileDecoder.Decode(new byte[] { 0x1a, 0xff, 0xff, 0x01 }, data.Tile, data.Tile, cancel) : _inner.Build(data, cancel);
    }

    /// <summary>
    /// Holds each fetch until the gate opens, which lets a test drop a tile or destroy the map
    /// while work is certainly under way.
    /// </summary>
    private sealed class GatedSource : ITileSource
    {
        private readonly ITileSource _inner;
        private readonly ManualResetEventSlim _gate;

        public GatedSource(ITileSource inner, ManualResetEventSlim gate)
        {
            _inner = inner;
            _gate = gate;
        }

        public string Attribution => _inner.Attribution;

        public TileData Fetch(TileId tile, CancellationToken cancel)
        {
            // The wait ends after 10 seconds even if the gate stays shut, so a test that fails
            // early does not leave workers blocked for good.
            _gate.Wait(TimeSpan.FromSeconds(10));
            // Cancellation is deliberately not passed on, here or in Build. An abandoned tile thus
            // really completes, and the manager itself has to discard it.
            return _inner.Fetch(tile, default);
        }

        public TileGeometry Build(TileData data, CancellationToken cancel) => _inner.Build(data, default);
    }
}
