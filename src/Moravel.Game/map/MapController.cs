using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.Rendering;
using Moravel.Game.Core;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Map;

/// <summary>
/// Owns the map world: turns the package's loaded tiles into <see cref="MapTile"/>s, holds the pools of widgets
/// and models, computes the interaction range, sends a selected point to the screen of its kind and keeps the
/// cooldowns of points and traders.
/// </summary>
public sealed partial class MapController : Component
{
    /// <summary>The range within which points can be used, before the vehicle's and the tower's bonuses.</summary>
    public const int BaseInteractionRange = 100;

    /// <summary>What the map needs of the hub and the other controllers.</summary>
    public IMapGame? game;
    public TileManager? tileMap;
    public MoveAvatar? avatar;
    public Camera? mainCamera;
    public ZombiesController? zombiesController;

    /// <summary>The fog of war around the avatar.</summary>
    public FowScript? fowScript;

    /// <summary>The sky backdrop, its cloud band and the cloud shadows on the ground.</summary>
    public MapSky? sky;
    public MapPoiStyle style = new();

    public string hordeTemplateResPath = ProceduralPoiModels.Horde;
    public string raidersModelResPath = ProceduralPoiModels.Raiders;
    public string boxTemplateResPath = ProceduralPoiModels.Box;
    public string trashTemplateResPath = ProceduralPoiModels.Trash;
    public string traderTemplateResPath = ProceduralPoiModels.Trader;
    public string fishingTemplateResPath = ProceduralPoiModels.Fishing;
    public string radioTowerTemplateResPath = ProceduralPoiModels.RadioTower;
    public string bunkerTemplateResPath = ProceduralPoiModels.Bunker;

    /// <summary>The themes; the first is the active one.</summary>
    public List<MapThemeConfig> mapThemeConfigs = new() { new MapThemeConfig() };

    public List<MapTile> activeTiles = new();
    public bool lowMapGraphics;

    /// <summary>The widgets of the points; the hub clears it before a battle.</summary>
    public SimpleObjectPool? poiRootPool;

    /// <summary>The decoration models; the hub clears it before a battle.</summary>
    public DictionaryObjectPool? decorationModelsPool;

    /// <summary>The zombie figures of the hordes, by model path; never cleared.</summary>
    public KeyedModelPool zombieModelsPool = null!;

    /// <summary>The hub; when set and no <see cref="game"/> is given, the map reads its services through it.</summary>
    public GameController? gameController
    {
        get => _hub;
        set
        {
            _hub = value;
            if (value != null && game is null or HubMapGame) game = new HubMapGame(value);
            WireZombies();
        }
    }

    /// <summary>Takes the hub's zombies controller when none is set and gives it the map's services.</summary>
    private void WireZombies()
    {
        zombiesController ??= _hub?.zombiesController;
        if (zombiesController != null && zombiesController.Context == null) zombiesController.Context = game;
    }

    protected override void OnStarted() => WireZombies();

    private GameController? _hub;
    private SceneObject? _poiRootTemplate;

    private PoiCooldownBook? _cooldowns;
    private readonly List<MapTile> _removal = new();

    /// <summary>Where models come from; procedural ones unless the scene sets another.</summary>
    public IPoiModelSource ModelSource { get; set; } = new ProceduralPoiModels();

    /// <summary>Makes the object of a new point (the point template); an object with a <see cref="POI"/> by default.</summary>
    public Func<Scene, SceneObject> MakePoiObject { get; set; } = scene =>
    {
        var o = scene.CreateObject("POI");
        o.AddComponent<POI>();
        return o;
    };

    /// <summary>Whether tiles draw their ground meshes (off in headless runs that only need the points).</summary>
    public bool DrawTiles { get; set; } = true;

    /// <summary>The avatar's position in world units; the origin without an avatar.</summary>
    public Vector3 AvatarPosition => avatar?.Transform.Position ?? Vector3.Zero;

    /// <summary>The server's Unix time in whole seconds (0 without a game).</summary>
    public long ServerUnixTime => game == null ? 0 : TimeUtil.GetServerUnixTime(game.Clock);

    /// <summary>The cooldown store, made on first use over the game's clock.</summary>
    public PoiCooldownBook Cooldowns => _cooldowns ??= new PoiCooldownBook(() => ServerUnixTime);

    public List<PoiCooldown> activeCooldowns => Cooldowns.ActiveCooldowns;

    public List<TraderCooldown> traderCooldowns => Cooldowns.TraderCooldowns;

    protected override void OnCreated()
    {
        activeTiles = new List<MapTile>();
        // A root of its own: a pool that shares the controller's object clears that object's children.
        var poolRoot = SceneObject.World.CreateObject("ZombieModels");
        zombieModelsPool ??= new KeyedModelPool(poolRoot, ModelSource);
        EnsurePools();
    }

    /// <summary>Makes the widget and decoration pools when the scene gave none, and the widget template.</summary>
    public void EnsurePools()
    {
        if (poiRootPool == null)
        {
            var o = SceneObject.World.CreateObject("PoiRootPool", SceneObject);
            poiRootPool = o.AddComponent<SimpleObjectPool>();
        }
        if (decorationModelsPool == null)
        {
            var o = SceneObject.World.CreateObject("DecorationModelsPool", SceneObject);
            decorationModelsPool = o.AddComponent<DictionaryObjectPool>();
        }
        if (poiRootPool.template == null || poiRootPool.template.IsDestroyed)
        {
            _poiRootTemplate ??= POIRoot.Create(Engine.Templates);
            poiRootPool.template = _poiRootTemplate;
        }
    }

    protected override void OnFrame()
    {
        int before = activeTiles.Count;
        UpdateTiles();
        if (activeTiles.Count != before) _lastGrassAt = new Vector3(float.NaN);
        if (avatar != null) FollowSmallDecorations();
    }

    /// <summary>The tile lifecycle: a game tile for every finished package tile, none for a dropped one.</summary>
    public void UpdateTiles()
    {
        _removal.Clear();
        _removal.AddRange(activeTiles);
        if (tileMap != null)
        {
            foreach (var tile in tileMap.Tiles)
            {
                if (tile == null) continue;
                var active = GetActiveTile(tile.TileCoordinates);
                if (active != null)
                {
                    _removal.Remove(active);
                    continue;
                }
                if (tile.Status != TileStatus.Done) continue;
                var mapTile = SceneObject.AddComponent<MapTile>();
                mapTile.Setup(this, tile, GetActiveWorldThemeConfig());
                activeTiles.Add(mapTile);
            }
        }
        foreach (var gone in _removal)
        {
            gone.PrepareForRemoval();
            activeTiles.Remove(gone);
            gone.DestroySelf();
        }
        _removal.Clear();
    }

    public MapThemeConfig? GetActiveWorldThemeConfig() => mapThemeConfigs.Count > 0 ? mapThemeConfigs[0] : null;

    /// <summary>The interaction range: 100 plus the vehicle's vision bonus (rounded half to even) plus the tower's extra distance.</summary>
    public int GetEnemyInteractionRange()
    {
        if (game == null) return BaseInteractionRange;
        int vehicle = (int)MathF.Round(game.VehicleVisionBonus, MidpointRounding.ToEven);
        return BaseInteractionRange + vehicle + game.WatchTowerExtraDistance;
    }

    /// <summary>The screen a kind of point opens.</summary>
    public static PoiScreen ScreenFor(PoiType type) => type switch
    {
        PoiType.Box => PoiScreen.BoxVC,
        PoiType.Trader => PoiScreen.TraderVC,
        PoiType.RadioTower => PoiScreen.RadioTowerVC,
        PoiType.Bunker => PoiScreen.BunkerVC,
        PoiType.WatchTower => PoiScreen.WatchTowerVC,
        PoiType.FishingLocation => PoiScreen.FishingVC,
        PoiType.Trash => PoiScreen.TrashVC,
        _ => PoiScreen.EnemyEncounterStartVC,
    };

    /// <summary>The last point handed to <see cref="OnPOISelected"/>, in range or not.</summary>
    public POI? lastSelectedPoi;

    /// <summary>A tapped point: out of range (the squared distance not below the squared range) shows the banner; else its screen opens.</summary>
    public void OnPOISelected(POI poi)
    {
        lastSelectedPoi = poi;
        float d2 = Vector3.DistanceSquared(AvatarPosition, poi.Transform.Position);
        float r = GetEnemyInteractionRange();
        if (!(d2 < r * r))
        {
            game?.ShowNotInRangeBanner(poi);
            return;
        }
        game?.PlayClick();
        game?.OpenPoiScreen(ScreenFor(poi.poiType), poi);
    }

    /// <summary>The horizontal distance between the avatar and the point.</summary>
    public float GetTargetPoiDistance(POI targetPoi)
    {
        var a = AvatarPosition;
        var p = targetPoi.Transform.Position;
        return new Vector2(a.X - p.X, a.Z - p.Z).Length();
    }

    public MapTile? GetActiveTile(Vector2 tileCoordinates)
    {
        foreach (var t in activeTiles)
            if (t.packageTile != null && t.packageTile.TileCoordinates == tileCoordinates) return t;
        return null;
    }

    public MapTile? GetMapTileForCoord(GeoCoordinate coordinates)
    {
        foreach (var t in activeTiles)
            if (t.ContainsCoord(coordinates)) return t;
        return null;
    }

    public void RemoveBuilding(int uniqueBuildingId)
    {
        foreach (var t in activeTiles) t.RemoveBuilding(uniqueBuildingId);
    }

    public List<POI> GetAllPOIs() => activeTiles.SelectMany(t => t.spawnedPOIs).ToList();

    public List<MapBuilding> GetAllSettlementBuildings() => activeTiles.SelectMany(t => t.GetAllSettlementBuildings()).ToList();

    /// <summary>The points nearer than <paramref name="limitDistance"/> horizontally, nearest first, at most <paramref name="limitAmount"/>.</summary>
    public IEnumerable<(POI Poi, float SqrDistance)> GetAllInRangePOIs(int limitDistance, int limitAmount)
    {
        var a = AvatarPosition;
        float limit = (float)limitDistance * limitDistance;
        return GetAllPOIs()
            .Select(p => (p, d: new Vector2(a.X - p.Transform.Position.X, a.Z - p.Transform.Position.Z).LengthSquared()))
            .Where(x => x.d < limit)
            .OrderBy(x => x.d)
            .Take(Math.Max(0, limitAmount));
    }

    public void RemoveAllTiles()
    {
        foreach (var t in activeTiles)
        {
            Log.Info("RemoveTile, Coord:" + t.TileCoordinates);
            t.PrepareForRemoval();
            t.DestroySelf();
        }
        activeTiles.Clear();
        Log.Info("Cleared all tiles");
    }

    /// <summary>
    /// Sets the look of the world for the active theme: the scene fog on in its fixed colour, the cloud band's
    /// bottom and top colours, the fog of war's day colour and the colour behind the sky. The arguments are not used.
    /// </summary>
    public void SwitchWorld(bool refreshTiles, MapLoadMode loadMode)
    {
        var settings = Engine.Rendering;
        settings.FogEnabled = true;
        settings.FogColor = MapPalette.Hex(0x5fdce2);
        if (GetActiveWorldThemeConfig() is not { } theme) return;
        sky?.SetCloudColors(theme.bottomSkyColor, theme.upperSkyColor);
        if (fowScript != null) fowScript.fogColorDay = theme.fogColor;
        if (mainCamera != null) mainCamera.ClearColor = theme.upperSkyColor;
    }

    /// <summary>The hub's form of the world switch.</summary>
    public void SwitchWorld(bool refreshTiles, GameController.LoadMode loadMode) => SwitchWorld(refreshTiles, (MapLoadMode)(int)loadMode);

    public void SwitchWorld()
    {
        poiRootPool?.Clear();
        decorationModelsPool?.Clear();
        SwitchWorld(false, MapLoadMode.Default);
        UpdateSpawnedGrass();
    }

    /// <summary>The guild-portal markers placed by the last <see cref="UpdateGuildPortals"/>.</summary>
    public List<SceneObject> spawnedPortalObjects = new();

    /// <summary>
    /// Replaces the guild-portal markers: one per portal, in list order, at the portal's coordinate 1.5 units up,
    /// named "GUILD_PORTAL_" and its index. Without a loaded first tile the old markers only go.
    /// </summary>
    public void UpdateGuildPortals(IReadOnlyList<GeoCoordinate> portals)
    {
        foreach (var marker in spawnedPortalObjects) marker.Destroy();
        spawnedPortalObjects.Clear();
        if (tileMap == null || tileMap.Tiles.Count == 0 || tileMap.Tiles[0] is not { } first) return;
        foreach (var portal in portals)
        {
            var at = first.ToWorld(portal);
            var o = SceneObject.World.CreateObject("GUILD_PORTAL_" + spawnedPortalObjects.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), SceneObject);
            o.Transform.Position = new Vector3(at.X, 1.5f, at.Z);
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, RandomUtil.Range(0, 360) * MathF.PI / 180f);
            o.Transform.LocalScale = Vector3.One;
            ModelSource.Load(ProceduralPoiModels.GuildPortal, SceneObject.World, model => model?.SetParent(o));
            spawnedPortalObjects.Add(o);
        }
    }

    public void UpdatePlayerModel() => avatar?.UpdatePlayerModel();

    /// <summary>Shows the cloud shadows unless shadows are switched off.</summary>
    public void UpdateShadowModeForPOIs()
    {
        sky?.cloudShadows?.SceneObject.SetActive(game?.ShadowsDisabled != true);
    }

    /// <summary>A small decoration in its grid cell.</summary>
    public sealed class SpawnedSmallDecoration
    {
        public Vector2 coord;
        public SceneObject? sceneObject;
        public POIModel? poiModel;

        /// <summary>The model's shadow objects are shown exactly when shadows are on.</summary>
        public void UpdateShadowMode(IMapGame? game)
        {
            if (poiModel == null) return;
            foreach (var s in poiModel.shadowModels) s.SetActive(game?.ShadowsDisabled != true);
        }
    }

    public List<SpawnedSmallDecoration> spawnedSmallDecorations = new();
    public List<string> grassDecorationResPaths = new(DecorationModels.LandPointPaths);
    public List<string> grassWaterDecorationResPaths = new(DecorationModels.WaterPointPaths);
    public List<string> grassSmallDecorationResPaths = new(DecorationModels.SmallPaths);
    public List<string> grassRoadEdgeDecorationResPaths = new(DecorationModels.RoadEdgePaths);
    public List<string> grassWaterEdgeDecorationResPaths = new(DecorationModels.WaterEdgePaths);

    /// <summary>Side of a small-decoration cell, in world units.</summary>
    public const float SmallDecorationCell = 20f;

    /// <summary>Scale of a small decoration's model.</summary>
    public const float SmallDecorationScale = 1.75f;

    private readonly List<Vector2> _wantedCells = new(225);
    private readonly HashSet<Vector2> _wantedSet = new();

    /// <summary>
    /// Whether the cell (i, j) steps from the grid's centre is wanted: within the star |i·j| ≤ 23, and either in
    /// the full ring near the centre (max + min / 2 ≤ 3, halving whole) or with neither coordinate a multiple of 40.
    /// </summary>
    public static bool IsSmallDecorationCellWanted(int i, int j, float x, float z)
    {
        if (Math.Abs(i * j) > 23) return false;
        int ai = Math.Abs(i), aj = Math.Abs(j);
        if (Math.Max(ai, aj) + Math.Min(ai, aj) / 2 <= 3) return true;
        return (int)x % 40 != 0 && (int)z % 40 != 0;
    }

    /// <summary>The wanted cells round an avatar position, in the grid's order.</summary>
    public static List<Vector2> WantedSmallDecorationCells(Vector3 avatar, List<Vector2>? into = null)
    {
        var list = into ?? new List<Vector2>(225);
        list.Clear();
        float cx = MathF.Round(avatar.X / SmallDecorationCell, MidpointRounding.AwayFromZero) * SmallDecorationCell;
        float cz = MathF.Round(avatar.Z / SmallDecorationCell, MidpointRounding.AwayFromZero) * SmallDecorationCell;
        for (var i = -7; i <= 7; i++)
        for (var j = -7; j <= 7; j++)
        {
            float x = cx + SmallDecorationCell * i, z = cz + SmallDecorationCell * j;
            if (IsSmallDecorationCellWanted(i, j, x, z)) list.Add(new Vector2(x, z));
        }
        return list;
    }

    /// <summary>
    /// Refreshes the small decorations round the avatar: cells that left the grid give their models back to the
    /// pool, new cells get a model picked by what lies under a random point of the cell (nothing on roads, water or
    /// buildings; road-edge and water-edge plants at those edges). Low graphics removes them all.
    /// </summary>
    public void UpdateSpawnedGrass()
    {
        if (lowMapGraphics)
        {
            for (var i = spawnedSmallDecorations.Count - 1; i >= 0; i--) spawnedSmallDecorations[i].sceneObject?.Destroy();
            spawnedSmallDecorations.Clear();
            return;
        }
        if (decorationModelsPool == null || tileMap == null) return;
        if (!Engine.Resources.Contains(DecorationModels.Grass)) DecorationModels.Register(Engine.Resources);
        WantedSmallDecorationCells(AvatarPosition, _wantedCells);
        _wantedSet.Clear();
        foreach (var c in _wantedCells) _wantedSet.Add(c);
        for (var i = spawnedSmallDecorations.Count - 1; i >= 0; i--)
        {
            var d = spawnedSmallDecorations[i];
            if (_wantedSet.Contains(d.coord)) continue;
            if (d.sceneObject != null) decorationModelsPool.ReturnObject(d.sceneObject);
            spawnedSmallDecorations.RemoveAt(i);
        }
        var held = new HashSet<Vector2>(spawnedSmallDecorations.Select(d => d.coord));
        foreach (var cell in _wantedCells)
        {
            if (held.Contains(cell)) continue;
            var angle = EngineRandom.Shared.NextSingle() * MathF.Tau;
            var r = MathF.Sqrt(EngineRandom.Shared.NextSingle());
            var at = new Vector3(cell.X + SmallDecorationCell * r * MathF.Cos(angle), 0, cell.Y + SmallDecorationCell * r * MathF.Sin(angle));
            var tile = tileMap.Tiles.FirstOrDefault(t => t.Status == TileStatus.Done && t.ContainsWorld(at));
            if (tile == null) continue;
            var list = tile.RaycastDown(at) switch
            {
                Moravel.Engine.Maps.Geometry.MapLayer.WaterEdge => grassWaterEdgeDecorationResPaths,
                Moravel.Engine.Maps.Geometry.MapLayer.RoadEdge => grassRoadEdgeDecorationResPaths,
                Moravel.Engine.Maps.Geometry.MapLayer.Water or Moravel.Engine.Maps.Geometry.MapLayer.Roads or Moravel.Engine.Maps.Geometry.MapLayer.Buildings => null,
                _ => SmallDecorationCandidates(),
            };
            if (list == null || list.Count == 0) continue;
            var path = list[EngineRandom.Shared.Next(list.Count)];
            if (string.IsNullOrEmpty(path)) continue;
            var record = new SpawnedSmallDecoration { coord = cell };
            spawnedSmallDecorations.Add(record);
            held.Add(cell);
            float yaw = EngineRandom.Shared.Next(0, 360);
            decorationModelsPool.GetObject(path, o =>
            {
                if (o == null) return;
                if (IsDestroyed || !spawnedSmallDecorations.Contains(record))
                {
                    decorationModelsPool?.ReturnObject(o);
                    return;
                }
                o.SetParent(SceneObject, false);
                o.Transform.Position = at;
                o.Transform.LocalScale = new Vector3(SmallDecorationScale);
                o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
                record.sceneObject = o;
                record.poiModel = o.GetComponent<POIModel>();
                record.UpdateShadowMode(game);
            });
        }
    }

    /// <summary>The small decorations' model paths on open ground, with a running live event's own (see <see cref="LiveEventMapLook.Candidates"/>).</summary>
    public IReadOnlyList<string> SmallDecorationCandidates() =>
        LiveEventMapLook.Candidates(grassSmallDecorationResPaths, game?.CurrentEventTheme, t => t.mapSmallDecorationPaths);

    /// <summary>The decoration points' model paths on land, with a running live event's own.</summary>
    public IReadOnlyList<string> DecorationPointCandidates() =>
        LiveEventMapLook.Candidates(grassDecorationResPaths, game?.CurrentEventTheme, t => t.mapDecorationPaths);

    public void OnLocationChanged(GeoCoordinate coordinates) => UpdateSpawnedGrass();

    private Vector3 _lastGrassAt = new(float.NaN);

    // The grid follows the avatar in 20-unit steps: refresh when the avatar has crossed into another cell.
    private void FollowSmallDecorations()
    {
        var a = AvatarPosition;
        var cell = new Vector3(MathF.Round(a.X / SmallDecorationCell), 0, MathF.Round(a.Z / SmallDecorationCell));
        if (cell == _lastGrassAt) return;
        _lastGrassAt = cell;
        UpdateSpawnedGrass();
    }

    public void OnMotionStateChanged()
    {
    }

    public void UpdateInteractionPois()
    {
    }

    public void UpdateNpcPois()
    {
    }

    public void MakeBuildingsTransparant()
    {
    }
}
