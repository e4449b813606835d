/*
 * Wires a small playable map without a window, so tests can put points on it and call game logic
 * directly. The constructor builds the clock, the game, then the scene objects, and links the
 * controllers to each other by hand, because each needs references to the others. Point then
 * creates points of interest that share this one game, tile and zombies controller.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Engine.Rendering;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Map;

/// <summary>A headless map: a map controller over a fixed clock, an avatar at the origin and a camera looking north.</summary>
internal sealed class MapFixture
{
    /// <summary>
    /// The default time is a whole multiple of 3600, so it falls exactly on an hour boundary. A
    /// game factory receives the fixture's own clock, which keeps both on the same time; its player
    /// level is overwritten with 41 afterwards.
    /// </summary>
    public MapFixture(long now = 493000L * 3600, Func<FixedServerClock, StandaloneMapGame>? game = null)
    {
        Host = new HeadlessHost();
        Host.SetScreenSize(1280, 720);
        Clock = new FixedServerClock(now);
        Game = game?.Invoke(Clock) ?? new StandaloneMapGame(Clock);
        Game.PlayerLevel = 41;
        var node = Host.Scene.CreateObject("mapNode");
        Zombies = node.AddComponent<ZombiesController>();
        Zombies.Context = Game;
        Avatar = Host.Scene.CreateObject("Avatar").AddComponent<MoveAvatar>();
        var cam = Host.Scene.CreateObject("Main Camera");
        cam.Tag = CameraRegistry.MainCameraTag;
        Camera = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        Map = node.AddComponent<MapController>();
        Map.game = Game;
        Map.avatar = Avatar;
        Avatar.mapController = Map;
        Map.mainCamera = Camera;
        Map.zombiesController = Zombies;
        // Tile drawing is switched off because these tests look at logic, not at meshes.
        Map.DrawTiles = false;
        Tile = node.AddComponent<MapTile>();
        Tile.mapController = Map;
        Tile.gameController = Game;
    }

    public HeadlessHost Host { get; }
    public FixedServerClock Clock { get; }
    public StandaloneMapGame Game { get; }
    public ZombiesController Zombies { get; }
    public MoveAvatar Avatar { get; }
    public Camera Camera { get; }
    public MapController Map { get; }

    /// <summary>A tile component that is not bound to a package tile, for points made by hand.</summary>
    public MapTile Tile { get; }

    /// <summary>
    /// The id feeds both the object name and the horde choice, so pass different ids when a test
    /// needs distinct points.
    /// </summary>
    public POI Point(PoiType type, Vector3 at, int id = 4242)
    {
        var o = Host.Scene.CreateObject("POI_" + id);
        o.Transform.Position = at;
        var poi = o.AddComponent<POI>();
        // Kinds that show a horde need its configuration at setup; the others get a model instead,
        // and the box model serves for each of them.
        if (PoiTypes.ShowsHorde(type)) poi.SetupEncounter(Game, Tile, id, type, Zombies.GetRandomPOIHordeConfig(id, type));
        else poi.Setup(Game, Tile, id, type, ProceduralPoiModels.Box);
        return poi;
    }
}
