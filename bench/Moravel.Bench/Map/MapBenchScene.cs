/*
 * Benchmarks of the map's logic and geometry over real tiles, with nothing drawn. MapBenchScene
 * builds a scene by hand and returns only once its tiles are in; point placement and the plain map
 * frame run on it. The living-map benchmark takes only the tile folder from it and builds a fuller
 * scene through MapScene.Build, with a wait of its own. The mesh benchmark needs no scene, since
 * it decodes one tile file in Setup and times the mesh building alone.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Sources;
using Moravel.Engine.Rendering;
using Moravel.Game.Map;

namespace Moravel.Bench.Map;

/// <summary>A headless map over the San Francisco tiles at zoom 16: tiles, map controller, avatar and camera.</summary>
internal sealed class MapBenchScene
{
    /// <summary>
    /// The radius counts tiles around the centre one: 0 gives a single tile, 1 gives a square of
    /// nine. The constructor blocks until the map is loaded, so a caller can use activeTiles at
    /// once.
    /// </summary>
    public MapBenchScene(int radius, bool drawTiles)
    {
        Host = new HeadlessHost();
        Host.SetScreenSize(1280, 720);
        var game = new StandaloneMapGame(new FixedServerClock(493000L * 3600)) { PlayerLevel = 20 };
        var node = Host.Scene.CreateObject("mapNode");
        Tiles = node.AddComponent<TileManager>();
        Tiles.Source = TileSources.FromPath(SanFranciscoFolder()).Source;
        Tiles.Radius = radius;
        var zombies = node.AddComponent<ZombiesController>();
        zombies.Context = game;
        var avatar = Host.Scene.CreateObject("Avatar").AddComponent<MoveAvatar>();
        var cam = Host.Scene.CreateObject("Main Camera");
        cam.Tag = CameraRegistry.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        var rig = cam.AddComponent<MapCameraRig>();
        rig.target = avatar;
        Map = node.AddComponent<MapController>();
        Map.game = game;
        Map.tileMap = Tiles;
        Map.avatar = avatar;
        Map.mainCamera = camera;
        Map.zombiesController = zombies;
        Map.DrawTiles = drawTiles;
        // Doubling a zoom 15 tile's numbers gives its first quarter at zoom 16: 5238, 12666
        // becomes 10476, 25332. It is the same place that the mesh benchmark decodes.
        Tiles.SetCentre(WebMercator.TileCentre(new TileId(5238 * 2, 12666 * 2, 16)));
        var until = DateTime.UtcNow.AddSeconds(60);
        // Loading needs both frames and real time, so the loop steps the host and sleeps a
        // millisecond in turn, for at most 60 seconds. It ends early once the tiles are settled,
        // the controller has taken up as many as the manager holds, and each has a point.
        while (DateTime.UtcNow < until && !(Tiles.IsSettled && Map.activeTiles.Count == Tiles.Tiles.Count && Map.activeTiles.All(t => t.spawnedPOIs.Count > 0)))
        {
            Host.Step();
            Thread.Sleep(1);
        }
        if (!Tiles.IsSettled) throw new InvalidOperationException("The map tiles did not load.");
        Host.Step(5);
    }

    public HeadlessHost Host { get; }
    public TileManager Tiles { get; }
    public MapController Map { get; }

    public static string SanFranciscoFolder()
    {
        // The search climbs from the program's own folder, so it works from any build output
        // folder below the repository's root and does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "maps", "sanfrancisco");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("assets/maps/sanfrancisco not found above the program.");
    }
}

/// <summary>Placing every point of a real tile: places, water test, point objects, kinds, ids and hordes.</summary>
public sealed class PoiPlacementBenchmark : IBenchmark
{
    private MapBenchScene _scene = null!;
    private MapTile _tile = null!;

    public string Name => "map-place-points";

    public string Description => "place all points of a real z16 tile, then one frame to clear the old ones (target < 2 ms)";

    public void Setup()
    {
        _scene = new MapBenchScene(0, drawTiles: false);
        _tile = _scene.Map.activeTiles[0];
        // With the controller disabled, the frame in Run does not add its per-frame work to the
        // time of the placement.
        _scene.Map.Enabled = false;
    }

    public void Run()
    {
        _tile.PlaceNow();
        // Without this frame the points replaced by PlaceNow would pile up from sample to sample,
        // so clearing them is part of the measured time.
        _scene.Host.Step();
    }
}

/// <summary>Building the meshes of one real tile: ground, land use, water, street ribbons and extruded buildings.</summary>
public sealed class TileMeshBenchmark : IBenchmark
{
    private Moravel.Engine.Maps.Geometry.TileGeometry _geometry = null!;

    public string Name => "map-tile-meshes";

    public string Description => "build the meshes of a real San Francisco tile at z16 (target < 30 ms)";

    public void Setup()
    {
        var folder = MapBenchScene.SanFranciscoFolder();
        var tile = new TileId(5238, 12666, 15);
        var bytes = File.ReadAllBytes(Path.Combine(folder, "15-5238-12666.mvt"));
        // The file holds a zoom 15 tile; the last argument picks the zoom 16 quarter to cut from
        // it.
        _geometry = MvtTileDecoder.Decode(bytes, tile, new TileId(tile.X * 2, tile.Y * 2, 16));
    }

    public void Run() => MapTileMeshes.Build(_geometry);
}

/// <summary>One frame of the map's logic with nine tiles and all their points (headless, nothing drawn).</summary>
public sealed class MapFrameBenchmark(bool everyPointDue) : IBenchmark
{
    private MapBenchScene _scene = null!;
    private List<POI> _points = null!;

    public string Name => everyPointDue ? "map-frame-all-due" : "map-frame";

    public string Description => everyPointDue
        ? "one map frame in which every point of 9 real tiles is due for its refresh (worst case)"
        : "one map frame: tile lifecycle and the throttled refresh of the points of 9 real tiles (target < 1 ms)";

    public void Setup()
    {
        _scene = new MapBenchScene(1, drawTiles: false);
        // The list is taken once, so that collecting the points is not timed in Run.
        _points = _scene.Map.GetAllPOIs();
        Console.WriteLine($"  {_scene.Map.activeTiles.Count} tiles, {_points.Count} points");
    }

    public void Run()
    {
        // The refresh is throttled by the time of the last one, so the mark is set back before
        // each frame; otherwise only the first sample would be the worst case.
        if (everyPointDue)
            foreach (var p in _points) p.lastPoiUpdate = -10;
        _scene.Host.Step();
    }
}

/// <summary>
/// One frame of the living map's logic (headless, nothing drawn): nine real tiles with their points, the avatar
/// gliding on its vehicle, the heading cone and aura, the fog of war, the sky, free movement and the walking credit.
/// </summary>
public sealed class LivingMapFrameBenchmark(bool recolourFog) : IBenchmark
{
    private HeadlessHost _host = null!;
    private MapScene.Parts _parts = null!;

    public string Name => recolourFog ? "map-living-frame-fog-change" : "map-living-frame";

    public string Description => recolourFog
        ? "one living-map frame in which the fog's gap changes and every fog vertex is recoloured (worst case)"
        : "one living-map frame: 9 tiles, points, avatar glide, fog, sky, free movement (target < 1 ms)";

    public void Setup()
    {
        _host = new HeadlessHost();
        _host.SetScreenSize(540, 960);
        var source = TileSources.FromPath(MapBenchScene.SanFranciscoFolder()).Source;
        _parts = MapScene.Build(_host.Scene, source, WebMercator.TileCentre(new TileId(5238 * 2, 12666 * 2, 16)), new FixedServerClock(493000L * 3600));
        _parts.Map.DrawTiles = false;
        var until = DateTime.UtcNow.AddSeconds(60);
        // Here the wait asks for exactly nine tiles, each with all its points spawned, so that no
        // placement is left to fall into the samples.
        while (DateTime.UtcNow < until && !(_parts.Tiles.IsSettled && _parts.Map.activeTiles.Count == 9 && _parts.Map.activeTiles.All(t => t.spawnedAllPois)))
        {
            _host.Step();
            Thread.Sleep(1);
        }
        // Free movement is switched on only after loading, and 30 frames then pass before the
        // first sample.
        _parts.Game.FreeMovement = Moravel.Game.Economy.Currency.UsingMode.Using;
        _host.Step(30);
        Console.WriteLine($"  {_parts.Map.activeTiles.Count} tiles, {_parts.Map.GetAllPOIs().Count} points");
    }

    public void Run()
    {
        // Changing the stored gap size makes the fog recolour its vertices in the next frame. It
        // is set before each step because one recolouring covers one change only.
        if (recolourFog) _parts.Map.fowScript!.currentGapSize = -1;
        _host.Step();
    }
}
