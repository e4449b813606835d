using System.Collections;
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.Rendering;
using Moravel.Engine.Timing;
using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Challenges;

/// <summary>
/// The one hunting challenge a save may hold: hunt an enemy, or find a treasure at a place shown on a small rendered
/// map. It marks the treasure's place on the map, renders the treasure-map picture and answers which hunt is active.
/// Nothing in the game starts a hunt: one is active only when a loaded save holds it.
/// </summary>
public sealed class ChallengesController : HubLinkedController
{
    public enum ChallengeType
    {
        None = 0,
        KillSpecificEnemy = 1,
        FindTreasure = 2,
    }

    public enum ChallengeRewardType
    {
        None = 0,
        DoubleXP = 1,
        Treasure = 3,
    }

    /// <summary>The side of the treasure-map picture in pixels.</summary>
    public const int TreasureImageSize = 512;

    /// <summary>The stored setting naming the place whose picture was last written.</summary>
    public const string TreasureMapCoordSetting = "current_treasure_map_coord";

    /// <summary>The picture's file name in the data folder.</summary>
    public const string TreasureMapFileName = "treasure_map.png";

    /// <summary>The treasure picture is taken from this high above the place.</summary>
    public const float TreasureCameraHeight = 500f;

    /// <summary>A developer's switch (set from the desktop's command line, never by the game): when the loading screen
    /// closes, a treasure hunt expiring in one hour is loaded and its place picked.</summary>
    public static bool developerTreasureHunt;

    /// <summary>Marked once the loading screen has closed.</summary>
    public bool initialized;

    public Sprite? challengeIcon, mapChallengeIcon;

    /// <summary>The map marker of a treasure's place.</summary>
    public SceneObject? targetHuntLocationPoi;

    public ChallengeType activeChallengeType;
    public ChallengeRewardType activeChallengeRewardType;
    public int activeChallengeRewardAmount;
    public int activeChallengeTarget;
    public GeoCoordinate activeChallengeCoord;
    public bool activeChallengeCompleted;
    public long activeChallengeExpireTS;

    /// <summary>The camera the treasure picture is drawn with (never drawn to the screen) and its aim point.</summary>
    public Camera? treasureCamera;
    public SceneObject? treasureCameraTarget;

    /// <summary>The server clock; the backend client's when not set.</summary>
    public IServerClock? clock;

    /// <summary>How the map was entered; the hub's load mode when not set.</summary>
    public Func<GameController.LoadMode>? loadMode;

    private Routine? _render;
    private GeoCoordinate _loggedBadCoord = new(double.NaN, double.NaN);

    public IServerClock? ServerClock => clock ?? gameController?.playfabController;

    private GameController.LoadMode LoadMode => loadMode?.Invoke() ?? GameController.loadMode;

    public void Initialize()
    {
        initialized = true;
        if (developerTreasureHunt) StartTreasureHuntForTesting();
    }

    // ---- queries ----

    /// <summary>The active hunt: none when none is stored, it is completed, or the last server time received reached its expiry.</summary>
    public ChallengeType GetActiveChallengeType()
    {
        if (activeChallengeType == ChallengeType.None || activeChallengeCompleted) return ChallengeType.None;
        long now = ServerClock?.LastReceivedServerTimestamp ?? 0;
        return now >= activeChallengeExpireTS ? ChallengeType.None : activeChallengeType;
    }

    /// <summary>Seconds from the last server time received to the expiry; 0 once past.</summary>
    public long GetRemainingSeconds() => Math.Max(0, activeChallengeExpireTS - (ServerClock?.LastReceivedServerTimestamp ?? 0));

    /// <summary>Marks an active treasure hunt found; false for any other state.</summary>
    public bool OnTreasureFound()
    {
        if (GetActiveChallengeType() != ChallengeType.FindTreasure) return false;
        activeChallengeCompleted = true;
        return true;
    }

    /// <summary>Hunts are not started by the game.</summary>
    public void TryPickNewChallenge()
    {
    }

    /// <summary>The picture's file in the data folder.</summary>
    public string TreasureMapImagePath => Path.Combine(Engine.Application.DataFolder, TreasureMapFileName);

    /// <summary>The lat-long text of a place as the setting stores it.</summary>
    public static string CoordText(GeoCoordinate c) => c.ToString();

    /// <summary>Whether the last picture written shows the active place.</summary>
    public bool HasTreasureMapImage => Engine.Settings.GetString(TreasureMapCoordSetting) == CoordText(activeChallengeCoord);

    /// <summary>A new picture from the file; null (and a log line) when it is missing or unreadable.</summary>
    public Texture? GetTreasureLocationImage()
    {
        var texture = PictureFile.Load(TreasureMapImagePath, out var problem);
        if (texture == null) Log.Warning($"[ChallengesController] The treasure map {TreasureMapImagePath} cannot be shown: {problem}");
        return texture;
    }

    // ---- the marker ----

    protected override void OnFrame() => UpdateMarker();

    /// <summary>Shows the treasure marker at the hunt's place in the default load mode while the treasure hunt is active; hides it otherwise.</summary>
    public void UpdateMarker()
    {
        if (!initialized || targetHuntLocationPoi == null) return;
        var at = LoadMode == GameController.LoadMode.Default && GetActiveChallengeType() == ChallengeType.FindTreasure
            ? WorldPositionOf(activeChallengeCoord) : null;
        if (at is { } position) targetHuntLocationPoi.Transform.Position = position;
        bool show = at != null;
        if (targetHuntLocationPoi.ActiveSelf != show) targetHuntLocationPoi.SetActive(show);
    }

    /// <summary>The world position of a place on the map; null for a place that is no coordinate or before the map has one.</summary>
    private Vector3? WorldPositionOf(GeoCoordinate c)
    {
        if (!c.IsFinite || Math.Abs(c.Latitude) > 90 || Math.Abs(c.Longitude) > 180)
        {
            if (c != _loggedBadCoord)
            {
                _loggedBadCoord = c;
                Log.Warning($"[ChallengesController] The hunt's place {c} lies off the map; its marker stays hidden.");
            }
            return null;
        }
        return gameController?.mapController?.tileMap?.Projection?.ToWorld(c);
    }

    // ---- the treasure place and its picture ----

    /// <summary>
    /// Picks a treasure place on a finished map tile, at least 500 units from the avatar when ten tries allow it, and
    /// renders its picture. False (and a log line) without a finished tile to pick from.
    /// </summary>
    public bool PickNewTreasureLocation()
    {
        var map = gameController?.mapController;
        var projection = map?.tileMap?.Projection;
        var tiles = map?.activeTiles.Where(t => t.packageTile is { Status: TileStatus.Done }).ToList() ?? [];
        if (map == null || projection == null || tiles.Count == 0)
        {
            Log.Info("[ChallengesController] No finished map tile to pick a treasure place from; no new place.");
            return false;
        }
        var tile = tiles[RandomUtil.Range(0, tiles.Count)].packageTile!;
        var centre = tile.SceneObject.Transform.Position;
        var avatar = map.AvatarPosition;
        var point = centre;
        for (int i = 0; i < 10; i++)
        {
            point = centre + new Vector3(RandomUtil.Range(-0.25f, 0.25f) * tile.Size, 0, RandomUtil.Range(-0.25f, 0.25f) * tile.Size);
            if (Vector3.Distance(point, avatar) >= 500f) break;
        }
        activeChallengeCoord = projection.FromWorld(point);
        StopRoutine(_render);
        _render = StartRoutine(RenderTreasureLocationToImageRoutine([tile.SceneObject.Transform.Position, point]));
        return true;
    }

    /// <summary>
    /// Draws the place from above into the picture file; only once the file is in place does the setting name the
    /// place. A host that cannot draw pictures writes nothing.
    /// </summary>
    public IEnumerator RenderTreasureLocationToImageRoutine(object[] parms)
    {
        var point = parms.Length > 1 && parms[1] is Vector3 p ? p : Vector3.Zero;
        var place = CoordText(activeChallengeCoord);
        var camera = EnsureTreasureCamera();
        camera.Transform.Position = point + new Vector3(0, TreasureCameraHeight, 0);
        treasureCameraTarget!.Transform.Position = point + new Vector3(0, 100, 0);
        camera.Transform.LookAt(treasureCameraTarget.Transform.Position, Vector3.UnitZ);
        yield return null;

        PictureOutcome? outcome = null;
        Engine.Pictures.RenderToPng(camera, TreasureImageSize, TreasureMapImagePath, o => outcome = o);
        while (outcome == null) yield return null;
        if (outcome.Value.Written) Engine.Settings.SetString(TreasureMapCoordSetting, place);
        else Log.Warning($"[ChallengesController] The treasure map was not drawn: {outcome.Value.Problem}.");
        yield return null;
        _render = null;
    }

    /// <summary>True while a picture is being drawn.</summary>
    public bool IsRenderingTreasureMap => _render != null;

    private Camera EnsureTreasureCamera()
    {
        if (treasureCamera == null)
        {
            var o = SceneObject.World.CreateObject("TreasureCamera", gameController?.mapNode);
            treasureCamera = o.AddComponent<Camera>();
            // Never drawn to the screen: the picture renderer draws it on its own.
            treasureCamera.Enabled = false;
            treasureCamera.FieldOfView = 60f;
            treasureCamera.FarClip = 2000f;
            treasureCamera.ClearColor = Map.MapPalette.Hex(0xd9d2bf);
            treasureCamera.CullingMask = ~(1 << GameLayers.MapFog);
        }
        treasureCameraTarget ??= SceneObject.World.CreateObject("TreasureCameraTarget", gameController?.mapNode);
        return treasureCamera;
    }

    // ---- save record ----

    public ChallengesControllerSaveData GetSaveData() => new()
    {
        activeChallengeType = (int)activeChallengeType,
        activeChallengeRewardType = (int)activeChallengeRewardType,
        activeChallengeRewardAmount = activeChallengeRewardAmount,
        activeChallengeTarget = activeChallengeTarget,
        activeChallengeCompleted = activeChallengeCompleted,
        activeChallengeExpireTS = activeChallengeExpireTS,
        activeChallengeCoordLat = double.IsFinite(activeChallengeCoord.Latitude) ? activeChallengeCoord.Latitude : 0,
        activeChallengeCoordLon = double.IsFinite(activeChallengeCoord.Longitude) ? activeChallengeCoord.Longitude : 0,
    };

    /// <summary>Copies a saved hunt back; a missing record changes nothing. Unknown kinds read as no hunt, with a log line.</summary>
    public void LoadSaveGame(ChallengesControllerSaveData? data)
    {
        if (data == null) return;
        activeChallengeType = Enum.IsDefined((ChallengeType)data.activeChallengeType) ? (ChallengeType)data.activeChallengeType : ChallengeType.None;
        if (activeChallengeType == ChallengeType.None && data.activeChallengeType != 0)
            Log.Warning($"[ChallengesController] The saved hunt has the unknown kind {data.activeChallengeType}; it is read as none.");
        activeChallengeRewardType = Enum.IsDefined((ChallengeRewardType)data.activeChallengeRewardType)
            ? (ChallengeRewardType)data.activeChallengeRewardType : ChallengeRewardType.None;
        activeChallengeRewardAmount = Math.Max(0, data.activeChallengeRewardAmount);
        activeChallengeTarget = data.activeChallengeTarget;
        activeChallengeCompleted = data.activeChallengeCompleted;
        activeChallengeExpireTS = data.activeChallengeExpireTS;
        activeChallengeCoord = new GeoCoordinate(data.activeChallengeCoordLat, data.activeChallengeCoordLon);
    }

    // ---- developer hook ----

    /// <summary>
    /// For developers and tests only (not reachable by a player): a treasure hunt that expires one hour after the last
    /// server time received, its place picked and drawn at once.
    /// </summary>
    public bool StartTreasureHuntForTesting(int rewardAmount = 2)
    {
        activeChallengeType = ChallengeType.FindTreasure;
        activeChallengeRewardType = ChallengeRewardType.Treasure;
        activeChallengeRewardAmount = rewardAmount;
        activeChallengeCompleted = false;
        activeChallengeExpireTS = (ServerClock?.LastReceivedServerTimestamp ?? 0) + 3600;
        return PickNewTreasureLocation();
    }
}
