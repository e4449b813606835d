using System.Collections;
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Geometry;
using Moravel.Engine.Physics;
using Moravel.Engine.Timing;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Map;

/// <summary>
/// The game's side of one loaded map tile: it draws the tile's ground and places the tile's points of interest
/// (seeded land points, points on water, the player's buildings) in three steps, one frame apart.
/// </summary>
public sealed class MapTile : Component
{
    /// <summary>Raised when the tile is set up and again when its placement has finished.</summary>
    public bool spawnedAllPois;
    public IMapGame? gameController;
    public MapController? mapController;
    public Tile? packageTile;
    public MapThemeConfig? themeConfig;
    public List<POI> spawnedPOIs = new();

    private Routine? _placement;

    /// <summary>True once the tile's meshes were built (false when its geometry was missing or broken).</summary>
    public bool HasMeshes { get; private set; }

    /// <summary>The tile's coordinates, as the package gives them.</summary>
    public Vector2 TileCoordinates => packageTile?.TileCoordinates ?? Vector2.Zero;

    /// <summary>Stores the references, sets the layer heights, draws the tile and starts the placement.</summary>
    public void Setup(MapController map, Tile tile, MapThemeConfig? theme)
    {
        mapController = map;
        gameController = map.game;
        packageTile = tile;
        themeConfig = theme;
        spawnedPOIs = new List<POI>();
        if (tile.Child("transportation") is { } roads) roads.Transform.LocalPosition = roads.Transform.LocalPosition with { Y = 1f };
        if (tile.Child("building") is { } buildings) buildings.Transform.LocalPosition = buildings.Transform.LocalPosition with { Y = -0.175f };
        if (map.DrawTiles) BuildMeshes(tile);
        AddColliders(tile);
        if (map.DrawTiles) PlaceDolphins(tile);
        UpdatePOIs();
    }

    /// <summary>Open water wider than this (map units, each way) gets dolphins.</summary>
    public const float DolphinWaterSize = 70f;

    /// <summary>Most dolphin areas on one tile.</summary>
    public const int MaxDolphinAreas = 2;

    /// <summary>The dolphin areas of a tile: the largest open waters, centred where their middle is water, sized to stay inside them.</summary>
    public static List<(Vector2 Centre, float Range)> DolphinAreas(TileGeometry geometry)
    {
        var areas = new List<(Vector2, float)>();
        foreach (var water in geometry[MapLayer.Water].Polygons.OrderByDescending(p => (p.Bounds.Max - p.Bounds.Min).X * (p.Bounds.Max - p.Bounds.Min).Y))
        {
            if (areas.Count == MaxDolphinAreas) break;
            var size = water.Bounds.Max - water.Bounds.Min;
            var centre = (water.Bounds.Min + water.Bounds.Max) / 2;
            if (MathF.Min(size.X, size.Y) < DolphinWaterSize || !water.Contains(centre) || water.DistanceToBoundary(centre) < DolphinWaterSize / 4) continue;
            areas.Add((centre, MathF.Min(MathF.Min(size.X, size.Y) * 0.5f, 100f)));
        }
        return areas;
    }

    private static void PlaceDolphins(Tile tile)
    {
        if (tile.Geometry == null) return;
        foreach (var (centre, range) in DolphinAreas(tile.Geometry))
        {
            var at = new Vector3((float)tile.CentreWorld.X + centre.X, 0, (float)tile.CentreWorld.Z + centre.Y);
            DolphinSpawner.Create(tile.SceneObject, at, range, range, p => tile.RaycastDown(p) == MapLayer.Water);
        }
    }

    private void BuildMeshes(Tile tile)
    {
        if (tile.Geometry == null)
        {
            Log.Warning($"Map tile {tile.Id} has no geometry; it is shown without streets.");
            return;
        }
        try
        {
            var meshes = tile.Prepared as MapTileMeshes.Meshes ?? MapTileMeshes.Build(tile.Geometry);
            MapTileMeshes.Attach(tile, meshes, gameController?.CurrentEventTheme);
            HasMeshes = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Map tile {tile.Id} has broken geometry and is skipped: {e.Message}");
        }
    }

    /// <summary>Colliders on the physics layers "Water", "WaterEdge", "Roads", "RoadEdge" and "Buildings".</summary>
    private static void AddColliders(Tile tile)
    {
        if (tile.Geometry == null) return;
        var water = tile.Child("water") ?? tile.SceneObject;
        var roads = tile.Child("transportation") ?? tile.SceneObject;
        MapLayerCollider.Add(water, tile, MapLayer.Water);
        MapLayerCollider.Add(water, tile, MapLayer.WaterEdge);
        MapLayerCollider.Add(roads, tile, MapLayer.Roads);
        MapLayerCollider.Add(roads, tile, MapLayer.RoadEdge);
        MapLayerCollider.Add(tile.Child("building") ?? tile.SceneObject, tile, MapLayer.Buildings);
    }

    /// <summary>Restarts the placement of the tile's points.</summary>
    public void UpdatePOIs()
    {
        spawnedAllPois = true;
        StopRoutine(_placement);
        _placement = StartRoutine(AddPOIsUpperWorld(), "AddPOIsUpperWorld");
        if (mapController?.DrawTiles != false) UpdateDecorationPOIs();
        spawnedAllPois = true;
    }

    public void UpdateTileTheme() => UpdatePOIs();

    /// <summary>Stops the placement and removes every point's model and widget.</summary>
    public void PrepareForRemoval()
    {
        StopRoutine(_placement);
        _placement = null;
        StopRoutine(_decorations);
        _decorations = null;
        foreach (var p in spawnedPOIs) p.DestroyModel();
        spawnedPOIs.Clear();
        foreach (var d in spawnedDecorationPOIs) d.DestroyModel();
        spawnedDecorationPOIs.Clear();
        gameController = null;
        mapController = null;
        packageTile = null;
        themeConfig = null;
    }

    /// <summary>True when the coordinate lies in this tile at the map's zoom.</summary>
    public bool ContainsCoord(GeoCoordinate c) => packageTile?.ContainsCoordinate(c) == true;

    /// <summary>Removes the point of the building with that id.</summary>
    public void RemoveBuilding(int uniqueBuildingId)
    {
        for (int i = spawnedPOIs.Count - 1; i >= 0; i--)
        {
            var p = spawnedPOIs[i];
            if (p.building?.uniqueId != uniqueBuildingId) continue;
            p.DestroyModel();
            p.SceneObject.Destroy();
            spawnedPOIs.RemoveAt(i);
        }
    }

    public List<MapBuilding> GetAllSettlementBuildings() =>
        spawnedPOIs.Where(p => p.building != null).Select(p => p.building!).ToList();

    public void UpdateShadowModeForPOIs()
    {
        foreach (var p in spawnedPOIs) p.UpdateShadowMode();
    }

    /// <summary>The tile's decoration points.</summary>
    public List<DecorationPOI> spawnedDecorationPOIs = new();

    private Routine? _decorations;

    /// <summary>Restarts the placement of the tile's decoration points (after a setting change or a new placement).</summary>
    public void UpdateDecorationPOIs()
    {
        StopRoutine(_decorations);
        _decorations = StartRoutine(AddDecorationPOIsUpperWorld(), "AddDecorationPOIsUpperWorld");
    }

    /// <summary>The tile's decoration places for the server day (see <see cref="PoiPlacement.GetDecorationLocations"/>).</summary>
    public List<(Vector3 Loc, bool IsWater, bool IsRoadEdge, bool IsBuilding)> GetSelectedDecorationLocations()
    {
        var tile = packageTile!;
        var c = tile.TileCoordinates;
        int day = gameController == null ? 0 : TimeUtil.GetServerDaysSinceEpoch(gameController.Clock);
        var points = GetSelectedPoiLocations();
        return PoiPlacement.GetDecorationLocations(c.X, c.Y, tile.Size2, tile.SceneObject.Transform.Position, day,
            mapController?.lowMapGraphics == true, points, p => tile.RaycastDown(p));
    }

    private IEnumerator AddDecorationPOIsUpperWorld()
    {
        for (var i = spawnedDecorationPOIs.Count - 1; i >= 0; i--) spawnedDecorationPOIs[i].SceneObject.Destroy();
        spawnedDecorationPOIs.Clear();
        yield return Wait.Seconds(0.5);
        if (packageTile is not { } tile || mapController is not { } map) yield break;
        var places = GetSelectedDecorationLocations();
        yield return null;
        if (!Engine.Resources.Contains(DecorationModels.Tree)) DecorationModels.Register(Engine.Resources);
        var c = tile.TileCoordinates;
        for (var i = 0; i < places.Count; i++)
        {
            var (loc, isWater, _, isBuilding) = places[i];
            // A place on a building keeps its index (the other places' ids stay every player's) but gets no model:
            // a tree or a rock would stand inside the walls, and its tap would open nothing one could see.
            if (isBuilding) continue;
            var list = isWater ? map.grassWaterDecorationResPaths : map.DecorationPointCandidates();
            if (list.Count == 0) continue;
            var o = SceneObject.World.CreateObject("Decoration_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), tile.SceneObject);
            o.Transform.Position = loc;
            var d = o.AddComponent<DecorationPOI>();
            d.Setup(this, PoiPlacement.DecorationId(c.X, c.Y, i), i, list[EngineRandom.Shared.Next(list.Count)]);
            spawnedDecorationPOIs.Add(d);
        }
    }

    /// <summary>The seeded land places of this tile for the current server day, shuffled.</summary>
    public List<Vector3> GetSelectedPoiLocations()
    {
        var tile = packageTile!;
        var c = tile.TileCoordinates;
        int day = gameController == null ? 0 : TimeUtil.GetServerDaysSinceEpoch(gameController.Clock);
        return PoiPlacement.GetSelectedPoiLocations(c.X, c.Y, tile.Size2, tile.SceneObject.Transform.Position, day);
    }

    private static readonly int WaterMask = (1 << Layers.Water) | (1 << Layers.WaterEdge);

    /// <summary>True when a ray cast down from 10000 units above the place meets the "Water" or "WaterEdge" layer.</summary>
    public bool IsPointAboveWater(Vector3 pos) =>
        Engine.Physics.Raycast(new Ray(pos + new Vector3(0, 10000, 0), -Vector3.UnitY), out _, float.PositiveInfinity, WaterMask);

    /// <summary>True when some point of the tile lies within about 15.8 units of the place.</summary>
    public bool IsPOICloseBy(Vector3 pos) => spawnedPOIs.Any(p => Vector3.DistanceSquared(p.Transform.Position, pos) < 250);

    private IEnumerator AddPOIsUpperWorld()
    {
        RemovePoints();
        yield return null;
        var (land, water) = SplitPlaces();
        yield return null;
        PlaceAll(land, water);
        AddFowUnitIfNeeded();
        spawnedAllPois = true;
    }

    /// <summary>The fog unit made at the travel target, when this tile holds it.</summary>
    public FowUnit? travelFowUnit;

    /// <summary>
    /// After a travel to a watch tower or through a guild portal, the tile that holds the target clears the fog
    /// round it with a unit of its own (the avatar's is off in those modes).
    /// </summary>
    public void AddFowUnitIfNeeded()
    {
        if (gameController is not { } game || packageTile is not { } tile) return;
        if (game.LoadMode is not (MapLoadMode.WatchTower or MapLoadMode.GuildPortal)) return;
        if (!tile.ContainsCoordinate(game.TravelLocation)) return;
        if (travelFowUnit != null && !travelFowUnit.IsDestroyed) travelFowUnit.SceneObject.Destroy();
        var o = SceneObject.World.CreateObject("TravelFowUnit", tile.SceneObject);
        var at = tile.ToWorld(game.TravelLocation);
        o.Transform.Position = new Vector3(at.X, 1f, at.Z);
        travelFowUnit = o.AddComponent<FowUnit>();
        travelFowUnit.mapController = mapController;
    }

    /// <summary>The three placement steps at once (for measurements).</summary>
    internal void PlaceNow()
    {
        RemovePoints();
        var (land, water) = SplitPlaces();
        PlaceAll(land, water);
    }

    private void RemovePoints()
    {
        for (int i = spawnedPOIs.Count - 1; i >= 0; i--)
        {
            spawnedPOIs[i].DestroyModel();
            spawnedPOIs[i].SceneObject.Destroy();
        }
        spawnedPOIs.Clear();
    }

    /// <summary>The seeded places, with those above water moved (from the last down) to a water list.</summary>
    private (List<Vector3> Land, List<Vector3> Water) SplitPlaces()
    {
        var land = GetSelectedPoiLocations();
        var water = new List<Vector3>();
        for (int i = land.Count - 1; i >= 0; i--)
        {
            if (!IsPointAboveWater(land[i])) continue;
            water.Add(land[i]);
            land.RemoveAt(i);
        }
        return (land, water);
    }

    /// <summary>Places the land, water and building points at once (the last step of the placement).</summary>
    internal void PlaceAll(List<Vector3> land, List<Vector3> water)
    {
        for (int j = 0; j < land.Count; j++) PlaceLandPoint(land[j], j);
        for (int i = 0; i < water.Count; i++) PlaceWaterPoint(water[i], i);
        PlaceBuildings();
    }

    private bool TryId(int index, out int id)
    {
        var c = TileCoordinates;
        if (PoiPlacement.TryGetPoiId(c.X, c.Y, index, out id)) return true;
        Log.Warning($"Point {index} of map tile {c.X}/{c.Y} has an id that does not fit 32 bits; it is left out.");
        return false;
    }

    private POI NewPoint(Vector3 at, string name)
    {
        var o = mapController!.MakePoiObject(SceneObject.World);
        o.Name = name;
        o.SetParent(packageTile!.SceneObject);
        o.Transform.Position = at;
        var poi = o.GetComponent<POI>() ?? o.AddComponent<POI>();
        poi.themeConfig = themeConfig;
        return poi;
    }

    private void PlaceLandPoint(Vector3 at, int j)
    {
        if (!TryId(j, out int id)) return;
        var map = mapController!;
        var kind = PoiPlacement.PoiTypeForIndex(j);
        var poi = NewPoint(at, "POI_" + id.ToString(CultureInfo.InvariantCulture) + "_Type_" + kind);
        switch (kind)
        {
            case PoiType.Endless:
                poi.SetupEndless(gameController, this, id, kind, map.zombiesController?.GetRandomPOIEndlessConfig(id));
                break;
            case PoiType.Raiders:
                poi.SetupRaiders(gameController, this, id, kind, gameController?.GetRaidersConfig(id));
                break;
            case PoiType.Trader: poi.Setup(gameController, this, id, kind, map.traderTemplateResPath); break;
            case PoiType.Box: poi.Setup(gameController, this, id, kind, map.boxTemplateResPath); break;
            case PoiType.RadioTower: poi.Setup(gameController, this, id, kind, map.radioTowerTemplateResPath); break;
            case PoiType.Bunker: poi.Setup(gameController, this, id, kind, map.bunkerTemplateResPath); break;
            case PoiType.Trash: poi.Setup(gameController, this, id, kind, map.trashTemplateResPath); break;
            default:
                poi.SetupEncounter(gameController, this, id, kind, map.zombiesController?.GetRandomPOIHordeConfig(id, kind));
                break;
        }
        spawnedPOIs.Add(poi);
    }

    private void PlaceWaterPoint(Vector3 at, int i)
    {
        if (!TryId(i, out int id)) return;
        var map = mapController!;
        var kind = PoiPlacement.WaterKindFor(id);
        var poi = NewPoint(at, "WATER_POI_" + id.ToString(CultureInfo.InvariantCulture) + "_Type_" + kind);
        if (kind == PoiType.FishingLocation) poi.Setup(gameController, this, id, kind, map.fishingTemplateResPath);
        else poi.SetupEncounter(gameController, this, id, kind, map.zombiesController?.GetRandomPOIHordeConfig(id, kind));
        spawnedPOIs.Add(poi);
    }

    private void PlaceBuildings()
    {
        if (gameController == null || packageTile == null) return;
        foreach (var b in gameController.GetBuildingsForTile(this)) PlaceBuilding(b);
    }

    /// <summary>Puts a building's marker on the tile (buildings of the settlement get none); false when none was placed.</summary>
    public bool PlaceBuilding(MapBuilding b)
    {
        if (b.canBeBuildInSettlement || packageTile == null || mapController == null) return false;
        int id;
        try
        {
            id = PoiPlacement.BuildingPoiId(b.lat, b.lon);
        }
        catch (OverflowException)
        {
            Log.Warning($"Building {b.uniqueId} lies at a coordinate whose id does not fit; it is left out.");
            return false;
        }
        var at = packageTile.ToWorld(new GeoCoordinate(b.lat, b.lon));
        var poi = NewPoint(at, "CUSTOM_BUILDING_POI");
        poi.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, b.rot * MathF.PI / 180f);
        poi.SetupBuilding(gameController, this, id, b.poiType, b.modelResPath, b);
        spawnedPOIs.Add(poi);
        return true;
    }

    protected override void OnDestroyed()
    {
        if (mapController != null) PrepareForRemoval();
    }
}
