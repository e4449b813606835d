using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Location;
using Moravel.Engine.Rendering;
using Moravel.Engine.Timing;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Map;

/// <summary>
/// The player's figure on the map. It stands where the location manager says the player is, glides to each new
/// position in half a second turning the way it goes, reports whether it stands, walks or runs, carries the active
/// vehicle's model, points a heading cone along the compass, pulses an aura ring and, at home, opens the fog's gap.
/// </summary>
public sealed class MoveAvatar : Component
{
    /// <summary>Seconds a glide to a new position takes.</summary>
    public const float MoveDuration = 0.5f;

    /// <summary>The figure's motion as its animation shows it.</summary>
    public enum AvatarAnimationState
    {
        Idle = 0,
        Walk = 1,
        Run = 2,
    }

    public LocationManager? locationManager;
    public TileManager? tileMap;

    /// <summary>The map, through which the avatar reads the game's vehicle, compass and load mode.</summary>
    public MapController? mapController;

    /// <summary>The object that turns; parent of the figure and the vehicle model.</summary>
    public SceneObject? avatarFigure;
    public MoveAvatarVehicle? spawnedVehicle;
    public FowUnit? fowUnit;
    public SceneObject? arcRegion;
    public SceneObject? blobShadow;
    public AvatarAura? aura;

    public AvatarAnimationState animationState = AvatarAnimationState.Idle;
    public float distSqr;

    /// <summary>Raised with the new state when the figure starts or stops walking or running.</summary>
    public event Action<AvatarAnimationState>? OnAnimationStateChanged;

    private SceneObject? _survivor;
    private Routine? _move;
    private Vector3 _glideTarget;
    private bool _subscribed;
    private GeoCoordinate? _pendingOrigin, _pendingTarget;
    private float _bobPhase;

    private IMapGame? Game => mapController?.game;

    protected override void OnCreated()
    {
        var scene = SceneObject.World;
        avatarFigure = scene.CreateObject("AvatarFigure", SceneObject);
        blobShadow = scene.CreateObject("BlobShadow", SceneObject);
        blobShadow.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        AddRenderer(blobShadow, AvatarMeshes.SoftDisc(10f, new Color(0.05f, 0.07f, 0.1f, 0.38f)), "avatar shadow", Color.White, 5);

        arcRegion = scene.CreateObject("HeadingCone", SceneObject);
        arcRegion.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
        AddRenderer(arcRegion, AvatarMeshes.Sector(46f, 70f, MapPalette.Hex(0x4aa3ff)), "heading cone", Color.White, 6);

        var auraObject = scene.CreateObject("Aura", SceneObject);
        auraObject.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        var auraRenderer = AddRenderer(auraObject, AvatarMeshes.Ring(0.86f, 1f, 64), "aura", MapPalette.Hex(0x7fc4ff), 7);
        aura = auraObject.AddComponent<AvatarAura>();
        aura.meshRenderer = auraRenderer;

        var fow = scene.CreateObject("FowUnit", SceneObject);
        fowUnit = fow.AddComponent<FowUnit>();
    }

    private static MeshRenderer AddRenderer(SceneObject o, Mesh mesh, string name, Color tint, int queue)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(name) { Blend = BlendMode.Transparent, Unlit = true, RenderQueueOffset = queue, Tint = tint };
        r.CastShadows = false;
        return r;
    }

    protected override void OnStarted()
    {
        if (fowUnit != null) fowUnit.mapController = mapController;
        Subscribe();
        UpdatePlayerModel();
        if (locationManager?.CurrentLocation is { } now) _pendingOrigin = now;
    }

    private void Subscribe()
    {
        if (_subscribed || locationManager == null) return;
        locationManager.OriginSet += OnOriginSet;
        locationManager.LocationChanged += OnLocationChanged;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed || locationManager == null) return;
        locationManager.OriginSet -= OnOriginSet;
        locationManager.LocationChanged -= OnLocationChanged;
    }

    /// <summary>Refreshes the fog unit (only at home) and makes a fresh model of the vehicle in use.</summary>
    public void UpdatePlayerModel()
    {
        if (fowUnit != null) fowUnit.Enabled = (Game?.LoadMode ?? MapLoadMode.Default) == MapLoadMode.Default;
        if (spawnedVehicle != null)
        {
            spawnedVehicle.SceneObject.Destroy();
            spawnedVehicle = null;
        }
        var vehicle = Game?.ActiveVehicle;
        if (vehicle != null && vehicle.uniqueVehicleId > 0 && avatarFigure != null)
        {
            var resources = Engine.Resources;
            if (!resources.Contains(VehicleModels.PathFor(VehicleType.FamilyCar))) VehicleModels.Register(resources);
            var path = vehicle.GetTemplateResPath();
            if (!resources.Contains(path)) path = VehicleModels.PathFor(VehicleType.FamilyCar);
            var o = ResourcesUtil.LoadSceneObject(Engine, path);
            if (o != null)
            {
                o.Name = "SpawnedVehicle";
                o.SetParent(avatarFigure);
                o.Transform.LocalPosition = Vector3.Zero;
                o.Transform.LocalRotation = Quaternion.Identity;
                o.Transform.LocalScale = Vector3.One;
                spawnedVehicle = o.GetComponent<MoveAvatarVehicle>();
                spawnedVehicle?.Setup(vehicle);
                if (spawnedVehicle != null && blobShadow != null) blobShadow.Transform.LocalScale = new Vector3(spawnedVehicle.shadowScale);
            }
        }
        UpdateFigure();
    }

    // On foot (no vehicle model) the survivor shows; in a vehicle the driver sits in the model.
    private void UpdateFigure()
    {
        if (spawnedVehicle != null)
        {
            _survivor?.Destroy();
            _survivor = null;
            return;
        }
        if (_survivor != null || avatarFigure == null) return;
        _survivor = SceneObject.World.CreateObject("Survivor", avatarFigure);
        new ProceduralPoiModels().Load(ProceduralPoiModels.Avatar, SceneObject.World, o =>
        {
            if (o == null || _survivor == null) return;
            o.SetParent(_survivor);
            o.Transform.LocalScale = new Vector3(11f);
        });
    }

    /// <summary>The world position of the location manager's current location, when there is one.</summary>
    public Vector3? TargetPosition => locationManager?.CurrentLocation is { } c ? ToWorld(c) : null;

    /// <summary>The world position of a coordinate, or null before the map has a projection.</summary>
    private Vector3? ToWorld(GeoCoordinate c) => tileMap?.Projection is { } proj ? proj.ToWorld(c) : null;

    public void OnOriginSet(GeoCoordinate coordinates)
    {
        if (ToWorld(coordinates) is { } p) PlaceAt(p);
        else _pendingOrigin = coordinates;
    }

    public void OnLocationChanged(GeoCoordinate coordinates)
    {
        if (ToWorld(coordinates) is { } target) MoveTo(target);
        else _pendingTarget = coordinates;
    }

    /// <summary>Puts the avatar at a position at once, ending any glide.</summary>
    public void PlaceAt(Vector3 position)
    {
        StopGlide();
        Transform.Position = position;
        _glideTarget = position;
    }

    /// <summary>
    /// Starts a glide to <paramref name="target"/>. An avatar still at the world origin appears on the target; a
    /// glide still running is retargeted from where the avatar stands, so that fixes closer than half a second
    /// apart never leave two glides pulling at the avatar.
    /// </summary>
    public void MoveTo(Vector3 target)
    {
        var from = Transform.Position.LengthSquared() < 9.9999994e-11f ? target : Transform.Position;
        moveAvatar(from, target);
    }

    /// <summary>Glides from <paramref name="from"/> to <paramref name="to"/> in half a second.</summary>
    public void moveAvatar(Vector3 from, Vector3 to)
    {
        StopGlide();
        _glideTarget = to;
        _move = StartRoutine(MoveRoutine(from, to, MoveDuration), "AvatarMove");
    }

    /// <summary>Where the current glide ends (where the avatar stands when none runs).</summary>
    public Vector3 GlideTarget => _glideTarget;

    public bool IsGliding => _move != null;

    private void StopGlide()
    {
        if (_move != null) StopRoutine(_move);
        _move = null;
    }

    private IEnumerator MoveRoutine(Vector3 from, Vector3 to, float duration)
    {
        float elapsed = 0;
        var delta = to - from;
        var flat = delta with { Y = 0 };
        Quaternion? final = flat.LengthSquared() > 1e-8f ? MathEx.LookRotation(Vector3.Normalize(flat), Vector3.UnitY) : null;
        while (elapsed < duration)
        {
            float k = Math.Clamp(elapsed / duration, 0f, 1f);
            Transform.Position = from + delta * k;
            if (final is { } f && avatarFigure != null)
                avatarFigure.Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(avatarFigure.Transform.Rotation, f, k));
            elapsed += Engine.Time.DeltaTime;
            distSqr = delta.LengthSquared();
            if (spawnedVehicle != null) spawnedVehicle.groundSpeed = MathF.Sqrt(distSqr) / duration;
            SetState(StateFor(distSqr));
            yield return Wait.EndOfFrame;
        }
        _move = null;
        if (spawnedVehicle != null) spawnedVehicle.groundSpeed = 0;
        animationState = AvatarAnimationState.Idle;
        OnAnimationStateChanged?.Invoke(AvatarAnimationState.Idle);
    }

    /// <summary>Run beyond a squared move of 9, walk beyond 0.25, else idle.</summary>
    public static AvatarAnimationState StateFor(float distanceSquared) =>
        distanceSquared > 9f ? AvatarAnimationState.Run : distanceSquared > 0.25f ? AvatarAnimationState.Walk : AvatarAnimationState.Idle;

    private void SetState(AvatarAnimationState state)
    {
        if (state == animationState) return;
        animationState = state;
        OnAnimationStateChanged?.Invoke(state);
    }

    public void OnAnimationStateUpdated(AvatarAnimationState state)
    {
    }

    protected override void OnFrame()
    {
        Subscribe();
        if (_pendingOrigin is { } o && ToWorld(o) is { } p)
        {
            _pendingOrigin = null;
            PlaceAt(p);
        }
        if (_pendingTarget is { } t && ToWorld(t) is { } target)
        {
            _pendingTarget = null;
            MoveTo(target);
        }
        if (arcRegion != null)
            arcRegion.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (Game?.CompassHeading ?? 0f) * MathF.PI / 180f);
        Animate();
    }

    // The figure's bounce: none standing, a gentle one walking, a quicker one running.
    private void Animate()
    {
        if (avatarFigure == null) return;
        var (amplitude, rate) = animationState switch
        {
            AvatarAnimationState.Walk => (0.35f, 9f),
            AvatarAnimationState.Run => (0.7f, 14f),
            _ => (0f, 0f),
        };
        _bobPhase = (_bobPhase + rate * Engine.Time.DeltaTime) % MathF.Tau;
        var y = amplitude * MathF.Abs(MathF.Sin(_bobPhase));
        avatarFigure.Transform.LocalPosition = new Vector3(0, y, 0);
    }
}

/// <summary>Flat meshes under the avatar: the soft shadow, the heading cone and the aura's ring.</summary>
public static class AvatarMeshes
{
    /// <summary>A disc whose alpha fades from <paramref name="color"/>'s at the centre to nothing at the rim.</summary>
    public static Mesh SoftDisc(float radius, Color color, int segments = 40)
    {
        var b = new MeshBuilder();
        var c = b.AddVertex(Vector3.Zero, Vector3.UnitY, color);
        var mid = color with { A = color.A * 0.75f };
        var rim = color with { A = 0 };
        var first = b.VertexCount;
        for (var i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.AddVertex(d * radius * 0.6f, Vector3.UnitY, mid);
            b.AddVertex(d * radius, Vector3.UnitY, rim);
        }
        for (var i = 0; i < segments; i++)
        {
            int a0 = first + i * 2, a1 = first + (i + 1) % segments * 2;
            b.AddTriangle(c, a1, a0);
            b.AddTriangle(a0, a1, a1 + 1);
            b.AddTriangle(a0, a1 + 1, a0 + 1);
        }
        return b.Build("soft disc");
    }

    /// <summary>A circular sector pointing along +z, <paramref name="degrees"/> wide, bright at its tip and fading out.</summary>
    public static Mesh Sector(float radius, float degrees, Color color, int segments = 24)
    {
        var b = new MeshBuilder();
        var c = b.AddVertex(Vector3.Zero, Vector3.UnitY, color with { A = 0.75f });
        float half = degrees * MathF.PI / 360f;
        var first = b.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            float a = -half + 2 * half * i / segments;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.AddVertex(d * radius * 0.55f, Vector3.UnitY, color with { A = 0.42f });
            b.AddVertex(d * radius, Vector3.UnitY, color with { A = 0 });
        }
        for (var i = 0; i < segments; i++)
        {
            int a0 = first + i * 2, a1 = a0 + 2;
            b.AddTriangle(c, a0, a1);
            b.AddTriangle(a0, a0 + 1, a1 + 1);
            b.AddTriangle(a0, a1 + 1, a1);
        }
        return b.Build("sector");
    }

    /// <summary>A flat ring between two radii.</summary>
    public static Mesh Ring(float inner, float outer, int segments)
    {
        var b = new MeshBuilder();
        for (var i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var o0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var o1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            b.AddFace(o0 * inner, o0 * outer, o1 * outer, o1 * inner, Color.White, Vector3.UnitY);
        }
        return b.Build("ring");
    }
}
