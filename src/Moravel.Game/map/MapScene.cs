using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Location;
using Moravel.Engine.Maps.Sources;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Map;

/// <summary>
/// Builds the map world on its own: tiles around the player, the map controller with its points, the avatar walked
/// by the keyboard (arrow keys or WASD, Shift to run), the tilted camera that follows it, the tap on points, the
/// banner and the data credit.
/// </summary>
public static class MapScene
{
    /// <summary>The parts of a built map scene.</summary>
    public sealed record Parts(MapController Map, TileManager Tiles, LocationManager Location, DesktopLocationService Service,
        MoveAvatar Avatar, Camera Camera, StandaloneMapGame Game);

    /// <summary>
    /// Fills <paramref name="scene"/>. <paramref name="tiles"/> is where the tiles come from (null: the generated
    /// town); <paramref name="start"/> the starting coordinate; <paramref name="clock"/> the server clock.
    /// </summary>
    /// <param name="events">Live events whose running event the points show (none: no event).</param>
    public static Parts Build(Scene scene, ITileSource? tiles, GeoCoordinate start, IServerClock? clock = null, Challenges.LiveEventsController? events = null)
    {
        var settings = scene.Engine.Rendering;
        var theme = new MapThemeConfig();
        settings.ClearColor = theme.upperSkyColor;
        settings.AmbientColor = new Color(0.42f, 0.43f, 0.47f);
        settings.FogEnabled = true;
        settings.FogColor = MapPalette.Hex(0xcfe9ee);
        settings.FogDensity = 0.0011f;

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = CameraRegistry.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.FarClip = 2500f;
        camera.NearClip = 2f;
        camera.ClearColor = theme.upperSkyColor;

        var light = scene.CreateObject("Directional Light");
        light.Transform.EulerAngles = new Vector3(55, -35, 0);
        var sun = light.AddComponent<Light>();
        sun.Color = new Color(1f, 0.97f, 0.9f);
        sun.Intensity = 0.7f;

        var mapNode = scene.CreateObject("mapNode");
        var location = mapNode.AddComponent<LocationManager>();
        var input = scene.Engine.Input;
        var keys = new KeyboardWalkKeys(name => Enum.TryParse<Moravel.Engine.Input.Key>(name, out var k) && input.GetKey(k));
        var service = new DesktopLocationService(start, keys) { WalkSpeed = 14, RunSpeed = 40, FixInterval = 0.25, StartupSeconds = 0 };
        location.Service = service;
        location.Compass = service;
        location.CheckInterval = 0.25;

        var game = new StandaloneMapGame(clock ?? new DeviceServerClock()) { LiveEvents = events };
        var zombies = mapNode.AddComponent<ZombiesController>();
        zombies.Context = game;
        var map = mapNode.AddComponent<MapController>();
        map.game = game;
        map.zombiesController = zombies;
        var (tileManager, avatar) = AttachWorld(map, mapNode, camera, location, tiles);
        tileManager.SetCentre(start);
        location.UseLocationService = true;
        map.SwitchWorld(false, MapLoadMode.Default);

        game.Heading = () => location.Heading;
        game.Screens = MapScreenHost.Create(scene);
        game.Banner = scene.FindFirst<MapBanner>();
        return new Parts(map, tileManager, location, service, avatar, camera, game);
    }

    /// <summary>
    /// Gives a map controller its world: the tiles following the location manager, the avatar under
    /// <paramref name="mapNode"/>, the camera that follows it, the tap on points, the banner and the data credit.
    /// The game's scene calls it with the hub's map controller, map node, main camera and location manager, and
    /// <paramref name="handleTaps"/> false, since the hub casts the tap ray itself.
    /// </summary>
    public static (TileManager Tiles, MoveAvatar Avatar) AttachWorld(MapController map, SceneObject mapNode, Camera camera,
        LocationManager location, ITileSource? source, bool handleTaps = true)
    {
        var scene = mapNode.World;
        var tiles = mapNode.GetComponent<TileManager>() ?? mapNode.AddComponent<TileManager>();
        tiles.Source = source ?? new GeneratedTownSource();
        // The meshes are built beside the geometry on the loading workers; the main thread only hangs them on the tile.
        tiles.PrepareOnWorker = geometry => map.DrawTiles ? MapTileMeshes.Of(geometry) : null;
        tiles.Follow(location);

        var avatar = scene.CreateObject("Avatar", mapNode).AddComponent<MoveAvatar>();
        avatar.locationManager = location;
        avatar.tileMap = tiles;
        avatar.mapController = map;

        var veil = scene.CreateObject("FogOfWar", avatar.SceneObject).AddComponent<FowScript>();
        veil.mapCamera = camera;
        veil.isDay = () => map.game?.IsDay ?? true;
        map.fowScript = veil;
        map.sky = MapSky.Create(avatar.SceneObject, camera);

        map.tileMap = tiles;
        map.avatar = avatar;
        map.mainCamera = camera;

        var rig = camera.SceneObject.GetComponent<MapCameraRig>() ?? camera.SceneObject.AddComponent<MapCameraRig>();
        rig.target = avatar;

        if (handleTaps) map.SceneObject.AddComponent<PoiTapHandler>().mapController = map;
        var overlay = scene.CreateObject("MapOverlay", mapNode);
        var hooks = mapNode.GetComponent<LocationHooks>() ?? mapNode.AddComponent<LocationHooks>();
        hooks.locationManager = location;
        hooks.tileMap = tiles;
        hooks.mapCamera = camera;
        hooks.mapController = map;
        hooks.mapNode = mapNode;
        overlay.AddComponent<MapBanner>().Standing = () => tiles.IsMissingTiles
            ? ScriptLocalization.Hud.BannerFailedLoadMap
            : LocationHooks.BannerText(location.Signal, location.SecondsWithoutConnection);
        overlay.AddComponent<MapOverlay>().Attribution = () => tiles.Attribution;
        return (tiles, avatar);
    }
}
