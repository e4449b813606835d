using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Location;
using Moravel.Engine.Maps.Sources;
using Moravel.Game.Core;
using Moravel.Game.Core.Loading;

namespace Moravel.Game.Map;

/// <summary>
/// Puts the map world into the game's scene: the desktop's keyboard-walked location service on the hub's location
/// manager (when it has none), then the tiles, avatar and camera of <see cref="MapScene.AttachWorld"/> on the hub's
/// map controller. <see cref="Progress"/> is what the loading screen reads of the map.
/// </summary>
public static class HubMapWorld
{
    /// <summary>Wires the world into <paramref name="gc"/>'s scene; false when the hub lacks a map part.</summary>
    public static bool Attach(GameController gc, ITileSource? tiles, GeoCoordinate start)
    {
        // The hub's own camera by name: while the scene is built, the battle world's camera is tagged main too.
        var camera = gc.SceneObject.World.FindAll<Camera>(includeInactive: true).FirstOrDefault(c => c.SceneObject.Name == FirstScene.CameraName)
            ?? gc.Engine.Cameras.Main;
        if (gc.mapController is not { } map || gc.mapNode is not { } mapNode || gc.locationManager is not { } location || camera == null)
            return false;
        if (location.Service == null)
        {
            var input = gc.Engine.Input;
            var keys = new KeyboardWalkKeys(name => Enum.TryParse<Moravel.Engine.Input.Key>(name, out var k) && input.GetKey(k));
            // The desktop knows its place at once: no simulated warm-up before the first fix.
            var service = new DesktopLocationService(start, keys) { StartupSeconds = 0 };
            MapWorldSettings.ApplyGps(service);
            location.Service = service;
            location.Compass = service;
        }
        MapScene.AttachWorld(map, mapNode, camera, location, tiles, handleTaps: false);
        if (gc.weatherController is { } weather && map.sky != null)
        {
            weather.skyMaterial = map.sky.skyMaterial;
            if (gc.playfabController is { } clock) weather.Service ??= MapWorldSettings.WeatherService(clock);
            weather.ApplySky();
        }
        if (mapNode.GetComponentInChildren<MapOverlay>(true) is { } credit) credit.BottomMargin = () => gc.hudVC?.BottomClearance() ?? 0;
        if (mapNode.GetComponentInChildren<MapBanner>(true) is { } banner)
            banner.TopMargin = () => gc.hudVC?.BannerTop(MapOverlay.UiScale(gc.Engine.ImmediateGui.ScreenSize)) ?? 90;
        return true;
    }

    /// <summary>The loading screen's view of the map's tiles and points.</summary>
    public sealed class Progress(GameController gc) : IMapTileProgress
    {
        private MapController? Map => gc.mapController;

        public int TileCount => Map?.tileMap?.Tiles.Count ?? 0;

        public MapTileStatus GetTileStatus(int index) =>
            Map?.tileMap?.Tiles is { } tiles && (uint)index < (uint)tiles.Count ? (MapTileStatus)(int)tiles[index].Status : MapTileStatus.Created;

        public bool AllPoisPlaced => Map is { } m && m.activeTiles.Count > 0 && m.activeTiles.All(t => t.spawnedAllPois);

        public void Activate()
        {
            gc.mapNode?.SetActive(true);
            Map?.SceneObject.SetActive(true);
            gc.locationManager?.SceneObject.SetActive(true);
        }

        public void ClearTileCache() => Map?.tileMap?.RemoveAllTiles();
    }
}
