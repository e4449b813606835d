using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Map;

/// <summary>
/// A decoration point: scenery without a game function placed by its tile. It borrows its model from the map's
/// decoration pool only while it is near the avatar and in front of (or straight behind) the camera, and gives it
/// back as soon as it leaves the view; far ones are thinned by their id. Its yaw comes from its id, so a
/// decoration always stands the same way.
/// </summary>
public sealed class DecorationPOI : Component
{
    /// <summary>Squared view range with low map graphics (150 units) and without (300 units).</summary>
    public const float LowGraphicsRangeSqr = 22500f, RangeSqr = 90000f;

    /// <summary>Scale of the model under the decoration.</summary>
    public const float ModelScale = 0.75f;

    public SceneObject? root;
    public MapTile? maptile;
    public int idxInTile;
    public string modelTemplateResPath = "";
    public int poiId;
    public SceneObject? model;
    public POIModel? poiModel;
    public bool isVisible, isSpawned, isSpawning;
    public double lastPoiUpdate;
    public float nextRefreshDelayMS = 0.1f;

    private MapController? Map => maptile?.mapController;

    public void Setup(MapTile tile, int id, int index, string path)
    {
        root ??= SceneObject;
        maptile = tile;
        poiId = id;
        idxInTile = index;
        modelTemplateResPath = path;
        model = null;
        poiModel = null;
        isVisible = isSpawned = false;
    }

    /// <summary>The fixed yaw of a decoration: the first whole-degree draw of a generator seeded with its id.</summary>
    public static int YawFor(int id) => new Random(id).Next(0, 360);

    /// <summary>Whether a direction from the camera counts as in view: |forward · direction| above 0.6 in landscape, 0.9 in portrait.</summary>
    public static bool InView(Vector3 cameraForward, Vector3 toDecoration, bool landscape)
    {
        static Vector3 N(Vector3 v) => v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
        return MathF.Abs(Vector3.Dot(N(cameraForward), N(toDecoration))) > (landscape ? 0.6f : 0.9f);
    }

    protected override void OnFrame()
    {
        double now = Engine.Time.RealtimeSinceStartup;
        if (now - lastPoiUpdate <= nextRefreshDelayMS) return;
        lastPoiUpdate = now;
        Refresh();
    }

    /// <summary>The throttled visibility check and its consequences.</summary>
    public void Refresh()
    {
        var map = Map;
        if (map == null) return;
        float d2 = Vector3.DistanceSquared(map.AvatarPosition, Transform.Position);
        float limit = map.lowMapGraphics ? LowGraphicsRangeSqr : RangeSqr;
        bool visible = false;
        if (d2 < limit && map.mainCamera is { } cam)
        {
            var screen = Engine.ImmediateGui.ScreenSize;
            visible = InView(cam.Transform.Forward, Transform.Position - cam.Transform.Position, screen.X >= screen.Y);
        }
        isVisible = visible;
        if (!visible)
        {
            nextRefreshDelayMS = d2 < limit ? 0.1f : 0.5f;
            DestroyModel();
            return;
        }
        if (!isSpawned)
        {
            isSpawned = true;
            root?.SetActive(true);
            SpawnModel();
        }
        UpdateFade();
    }

    public void SpawnModel()
    {
        if (isSpawning || Map?.decorationModelsPool is not { } pool) return;
        isSpawning = true;
        float yaw = YawFor(poiId) * MathF.PI / 180f;
        pool.GetObject(modelTemplateResPath, o =>
        {
            if (IsDestroyed)
            {
                pool.ReturnObject(o);
                return;
            }
            isSpawning = false;
            if (o == null) return;
            if (!isVisible)
            {
                pool.ReturnObject(o);
                return;
            }
            if (model != null) pool.ReturnObject(model);
            model = o;
            poiModel = o.GetComponent<POIModel>();
            UpdateShadowMode();
            o.SetParent(SceneObject, false);
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            o.Transform.LocalPosition = Vector3.Zero;
            o.Transform.LocalScale = new Vector3(ModelScale);
            o.SetActive(false);
            UpdateFade();
        });
    }

    public void DestroyModel()
    {
        if (model != null && Map?.decorationModelsPool is { } pool) pool.ReturnObject(model);
        model = null;
        poiModel = null;
        isVisible = isSpawned = false;
    }

    /// <summary>Shown within 150 units; farther only without low graphics and for even ids.</summary>
    public void UpdateFade()
    {
        if (model == null || Map is not { } map) return;
        float d2 = Vector3.DistanceSquared(map.AvatarPosition, Transform.Position);
        model.SetActive(d2 <= LowGraphicsRangeSqr || (!map.lowMapGraphics && poiId % 2 == 0));
    }

    public void UpdateShadowMode()
    {
        if (poiModel == null) return;
        bool on = Map?.game?.ShadowsDisabled != true;
        foreach (var s in poiModel.shadowModels) s.SetActive(on);
    }

    protected override void OnDestroyed()
    {
        if (model != null && !model.IsDestroyed && Map?.decorationModelsPool is { } pool && !pool.IsDestroyed) pool.ReturnObject(model);
    }
}
