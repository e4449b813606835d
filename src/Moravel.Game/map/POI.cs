using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;

namespace Moravel.Game.Map;

/// <summary>
/// One point of interest on the map. The tile places it and gives it its id and kind; from then on it refreshes
/// itself at a throttled rate: whether it is in view, whether it is on cooldown, and whether its widget and model
/// should exist. A tap on it goes to <see cref="MapController.OnPOISelected"/>.
/// </summary>
public sealed class POI : Component
{
    /// <summary>Range within which every kind but the near-only ones is visible.</summary>
    public const float VisibleRange = 725f;

    public IMapGame? gameController;
    public MapTile? mapTile;
    public POIRoot? root;
    public string modelResPath = "";
    public SceneObject? model;
    public POIModel? poiModel;
    public PoiType poiType;
    public MapBuilding? building;
    public int poiId;
    public POIHordeConfig? hordeConfig;

    /// <summary>The raider squad's owner for a raider point; null when the point has no squad.</summary>
    public string? raidersOwner;

    /// <summary>The other player's squad a raider point is fought against (null: the point has none).</summary>
    public Moravel.Game.Soldiers.SoldierSquadInfoSaveData? raidersConfig;
    public bool isVisible;
    public bool isSpawned;
    public bool isWaitingForCooldown;
    public MapThemeConfig? themeConfig;
    public bool isSpawning;
    public float lastPoiUpdate;

    /// <summary>Seconds (despite the name) until the next refresh.</summary>
    public float nextRefreshDelayMS = 0.1f;

    /// <summary>The map controller, reached through the tile.</summary>
    public MapController? Map => mapTile?.mapController;

    // ---- Set-ups ------------------------------------------------------------------------------------------

    public void SetupEncounter(IMapGame? game, MapTile tile, int idxInTile, PoiType type, POIHordeConfig? horde)
    {
        Store(game, tile, idxInTile, type);
        hordeConfig = horde;
        modelResPath = tile.mapController?.hordeTemplateResPath ?? "";
    }

    public void SetupHorde(IMapGame? game, MapTile tile, int idxInTile, PoiType type, POIHordeConfig? horde) =>
        SetupEncounter(game, tile, idxInTile, type, horde);

    public void SetupEndless(IMapGame? game, MapTile tile, int idxInTile, PoiType type, POIHordeConfig? horde) =>
        SetupEncounter(game, tile, idxInTile, type, horde);

    public void SetupRaiders(IMapGame? game, MapTile tile, int idxInTile, PoiType type, Moravel.Game.Soldiers.SoldierSquadInfoSaveData? squad)
    {
        Store(game, tile, idxInTile, type);
        hordeConfig = null;
        raidersConfig = squad;
        raidersOwner = squad?.owner;
        modelResPath = tile.mapController?.raidersModelResPath ?? "";
    }

    public void Setup(IMapGame? game, MapTile tile, int idxInTile, PoiType type, string resPath)
    {
        Store(game, tile, idxInTile, type);
        hordeConfig = null;
        modelResPath = resPath;
    }

    public void SetupBuilding(IMapGame? game, MapTile tile, int idxInTile, PoiType type, string resPath, MapBuilding b)
    {
        Setup(game, tile, idxInTile, type, resPath);
        building = b;
    }

    public void SetupRescue(IMapGame? game, MapTile tile, int idxInTile, PoiType type, POIHordeConfig? horde) =>
        SetupEncounter(game, tile, idxInTile, type, horde);

    public void setupTreasureTarget(IMapGame? game, MapTile tile, int idxInTile, PoiType type, string resPath) =>
        Setup(game, tile, idxInTile, type, resPath);

    /// <summary>
    /// The reward currencies of a box, fishing spot or trash heap: 1 to 3 for boxes and fishing spots, 1 for trash,
    /// none for other kinds, drawn in order from <paramref name="mtRandom"/>.
    /// </summary>
    public List<CurrencyId> GetItemRewardItemIds(MTRandom mtRandom)
    {
        var ids = new List<CurrencyId>();
        int n = poiType switch
        {
            PoiType.Box or PoiType.FishingLocation => mtRandom.Next(1, 4),
            PoiType.Trash => 1,
            _ => 0,
        };
        var game = gameController ?? new StandaloneMapGame(new FixedServerClock(0));
        for (int i = 0; i < n; i++) ids.Add(game.GetRandomCurrencyIdForReward(false, mtRandom, true));
        return ids;
    }

    private void Store(IMapGame? game, MapTile tile, int id, PoiType type)
    {
        gameController = game;
        mapTile = tile;
        poiId = id;
        poiType = type;
    }

    public int GetPoiId() => poiId;

    /// <summary>The widget's button: hands the point to the map controller.</summary>
    public void OnPOIIconPressed() => Map?.OnPOISelected(this);

    // ---- Refresh ------------------------------------------------------------------------------------------

    protected override void OnFrame() => Refresh((float)Engine.Time.RealtimeSinceStartup, Engine.Time.DeltaTime);

    /// <summary>One refresh at real time <paramref name="now"/>; does nothing until the refresh delay has passed.</summary>
    public void Refresh(float now, float frameSeconds)
    {
        if (now - lastPoiUpdate <= nextRefreshDelayMS) return;
        lastPoiUpdate = now;
        var map = Map;
        float d2 = DistanceSquaredToAvatar(map);
        if (!TestVisibility(map, d2)) return;
        if (IsOnCooldown(map)) return;

        nextRefreshDelayMS = 0.1f;
        float m = map == null ? 100 : gameController?.IsGuildPortalTravel == true
            ? gameController.GuildPortalViewingDistance : map.GetEnemyInteractionRange();
        bool shallHaveModel = d2 < (float)((int)m * (int)m);

        if (root == null && SpawnRoot_InitRoot()) SpawnRoot_AdjustAuraAndSprites();
        if (root != null)
        {
            root.SceneObject.SetActive(true);
            root.SetTapCollidersEnabled(true);
        }

        if (shallHaveModel && !isSpawned) SpawnModel();
        else if (!shallHaveModel && isSpawned) DestroyModel();

        if (root != null)
        {
            root.auraModel.SceneObject.SetActive(isSpawned);
            if (isSpawned)
                root.auraModel.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, -10f * frameSeconds * MathF.PI / 180f);
        }
    }

    private float DistanceSquaredToAvatar(MapController? map)
    {
        var a = map?.AvatarPosition ?? Vector3.Zero;
        return Vector3.DistanceSquared(a, Transform.Position);
    }

    /// <summary>The range test, then the camera test; when the point is not visible its model goes.</summary>
    private bool TestVisibility(MapController? map, float d2)
    {
        float range = VisibleRange;
        float fallback = 0.5f;
        if (PoiTypes.IsNearOnly(poiType))
        {
            range = map?.GetEnemyInteractionRange() ?? 100;
            fallback = 0.25f;
        }
        bool inRange = d2 < range * range;
        bool cameraOk = inRange && CameraFaces(map?.mainCamera ?? Engine.Cameras.Main);
        isVisible = inRange && cameraOk;
        if (!isVisible)
        {
            nextRefreshDelayMS = inRange ? 0.1f : fallback;
            DestroyModel();
        }
        return isVisible;
    }

    private bool CameraFaces(Camera? camera)
    {
        if (camera == null) return true;
        var v = SafeNormalize(camera.Transform.Forward);
        var w = SafeNormalize(Transform.Position - camera.Transform.Position);
        bool landscape = Engine.Application.ScreenWidth >= Engine.Application.ScreenHeight;
        return MathF.Abs(Vector3.Dot(v, w)) > (landscape ? 0.6f : 0.9f);
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);

    private bool IsOnCooldown(MapController? map)
    {
        isWaitingForCooldown = false;
        var cooldown = map?.GetPoiCooldown(poiId);
        if (cooldown == null) return false;
        long now = map!.ServerUnixTime;
        if (cooldown.endTime >= now)
        {
            isWaitingForCooldown = true;
            nextRefreshDelayMS = 3f;
            DestroyModel();
            return true;
        }
        // The ended entry itself goes; a newer cooldown of the point stays for the next refresh.
        map.RemovePoiCooldown(cooldown);
        return false;
    }

    // ---- Widget -------------------------------------------------------------------------------------------

    /// <summary>Takes a widget from the pool and resets it; false when there is no pool.</summary>
    private bool SpawnRoot_InitRoot()
    {
        var map = Map;
        if (map == null) return false;
        map.EnsurePools();
        var o = map.poiRootPool?.GetObject(null, Vector3.Zero, Quaternion.Identity);
        if (o == null) return false;
        var r = o.GetComponent<POIRoot>();
        if (r == null)
        {
            map.poiRootPool!.ReturnObject(o);
            return false;
        }
        root = r;
        r.labelBackgroundShown = false;
        if (r.lineRenderer != null) r.lineRenderer.Color = Color.White;
        r.levelLabelShown = true;
        r.countdownLabelShown = false;
        r.auraModel.SceneObject.SetActive(false);
        r.blobShadow.SetActive(false);
        o.SetParent(SceneObject);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        o.SetActive(false);
        r.SetTapCollidersEnabled(false);
        return true;
    }

    /// <summary>Dresses the widget in the kind's icon, colours and label.</summary>
    private void SpawnRoot_AdjustAuraAndSprites()
    {
        var r = root!;
        var style = Map?.style ?? new MapPoiStyle();
        var look = style.LookFor(poiType);
        r.iconImage.Material = style.BadgeMaterialFor(poiType);
        r.rotatingLight.SetActive(poiType == PoiType.Boss);
        r.SetEventIcon(gameController?.IsEventActiveForPoiId(poiId, poiType) == true ? gameController.LiveEventIcon : null);
        r.iconBillboard.Transform.LocalScale = new Vector3(poiType == PoiType.Boss ? 22.5f : 15f);
        r.auraModel.Material = style.AuraMaterialFor(poiType);
        string label = LabelText(look.Label);
        r.labelBackgroundShown = label.Length > 0;
        r.levelLabel = label;
        r.levelLabelColor = look.LabelColor;
        r.levelLabelShown = true;
        r.levelNameLabelShown = false;
        if (poiType == PoiType.Raiders)
        {
            r.levelLabel = "";
            r.levelLabelShown = false;
            string owner = raidersOwner ?? "";
            r.levelNameLabel = owner.Length == 0 ? gameController?.Term("General/UnknownPlayer") ?? "Unknown player" : owner;
            r.levelNameLabelShown = true;
        }
        if (r.lineRenderer != null) r.lineRenderer.Color = look.Main;
    }

    /// <summary>The level label's text for the kind's label rule.</summary>
    public string LabelText(PoiLabel label)
    {
        int Count(int round) => hordeConfig == null ? 0 : ZombiesController.GetZombiesForRound(hordeConfig.hordeSize, round);
        return label switch
        {
            PoiLabel.FirstWave => Count(0).ToString(CultureInfo.InvariantCulture),
            PoiLabel.TwoWaves => (Count(0) + Count(1)).ToString(CultureInfo.InvariantCulture),
            PoiLabel.ThreeWaves => (Count(0) + Count(1) + Count(2)).ToString(CultureInfo.InvariantCulture),
            PoiLabel.Infinity => "∞",
            _ => "",
        };
    }

    // ---- Model --------------------------------------------------------------------------------------------

    /// <summary>Requests the model (once at a time); the horde figures follow when it arrives.</summary>
    public void SpawnModel()
    {
        if (isSpawning) return;
        isSpawning = true;
        int yaw = RandomUtil.NewRandom(poiId).Next(360);
        var map = Map;
        if (modelResPath.Length == 0 || map == null)
        {
            isSpawned = false;
            root?.blobShadow.SetActive(false);
            return;
        }
        isSpawned = true;
        root?.blobShadow.SetActive(gameController?.ShadowsDisabled != true);
        map.ModelSource.Load(modelResPath, SceneObject.World, loaded =>
        {
            if (IsDestroyed || SceneObject.IsDestroyed)
            {
                loaded?.Destroy();
                return;
            }
            if (loaded == null)
            {
                isSpawning = false;
                return;
            }
            if (isVisible)
            {
                model?.Destroy();
                model = loaded;
                poiModel = loaded.GetComponent<POIModel>();
                UpdateShadowMode();
                loaded.SetParent(SceneObject);
                loaded.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
                loaded.Transform.LocalPosition = Vector3.Zero;
                loaded.Transform.LocalScale = Vector3.One;
            }
            else
            {
                loaded.Destroy();
            }
            isSpawning = false;
            if (model == loaded && PoiTypes.ShowsHorde(poiType)) loaded.GetComponent<POIHorde>()?.Setup(this, map);
        });
    }

    /// <summary>Removes the model and returns the widget to the pool.</summary>
    public void DestroyModel()
    {
        if (root != null)
        {
            root.blobShadow.SetActive(false);
            if (Map?.poiRootPool is { } pool) pool.ReturnObject(root.SceneObject);
            else root.SceneObject.Destroy();
            root = null;
        }
        isSpawned = false;
        if (model != null)
        {
            model.Destroy();
            isVisible = false;
            model = null;
            poiModel = null;
        }
    }

    /// <summary>Shows the blob shadow and the model's shadows exactly while shadows are on.</summary>
    public void UpdateShadowMode()
    {
        bool on = gameController?.ShadowsDisabled != true;
        if (root != null) root.blobShadow.SetActive(on && isSpawned);
        if (poiModel != null)
            foreach (var s in poiModel.shadowModels) s.SetActive(on);
    }

    /// <summary>The difficulty of a chest at this point, 0 to 3 (re-seeds the shared generator).</summary>
    public int GetChestDifficulty()
    {
        int r = new MTRandom(Math.Max(0, poiId)).Next(0, 100);
        return r < 10 ? 3 : r < 20 ? 2 : r < 40 ? 1 : 0;
    }
}
