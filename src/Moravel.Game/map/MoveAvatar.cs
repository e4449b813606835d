using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Location;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Map;

/// <summary>
/// The player's figure on the map. It walks smoothly to the world position of the location manager's current
/// location and turns the way it goes; a ring under it marks the interaction range.
/// </summary>
public sealed class MoveAvatar : Component
{
    public LocationManager? locationManager;
    public TileManager? tileMap;

    /// <summary>How quickly the figure catches up with the location (per second).</summary>
    public float FollowRate { get; set; } = 4f;

    private SceneObject? _figure;
    private bool _placed;

    protected override void OnCreated() => UpdatePlayerModel();

    /// <summary>Rebuilds the figure (the vehicle's model will join it here).</summary>
    public void UpdatePlayerModel()
    {
        _figure?.Destroy();
        var scene = SceneObject.World;
        _figure = scene.CreateObject("PlayerModel", SceneObject);
        var models = new ProceduralPoiModels();
        models.Load(ProceduralPoiModels.Avatar, scene, o =>
        {
            if (o == null) return;
            o.SetParent(_figure);
            o.Transform.LocalScale = new Vector3(11f);
        });
        var ring = scene.CreateObject("RangeRing", SceneObject);
        ring.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var r = ring.AddComponent<MeshRenderer>();
        r.Mesh = RangeRing(MapController.BaseInteractionRange);
        r.Material = new Material("range ring") { Color = new Color(0.18f, 0.5f, 0.93f, 0.55f), Blend = BlendMode.Transparent, Unlit = true };
        r.CastShadows = false;
        var disc = scene.CreateObject("Disc", SceneObject);
        disc.Transform.LocalPosition = new Vector3(0, 1.15f, 0);
        var d = disc.AddComponent<MeshRenderer>();
        d.Mesh = new MeshBuilder().Cylinder(Vector3.Zero, 5f, 0.05f, 28, new Color(1, 1, 1, 1)).Build("avatar disc");
        d.Material = new Material("avatar disc") { Color = new Color(0.18f, 0.5f, 0.93f, 0.35f), Blend = BlendMode.Transparent, Unlit = true };
    }

    /// <summary>The world position of the current location, when there is one.</summary>
    public Vector3? TargetPosition =>
        locationManager?.CurrentLocation is { } c && tileMap?.Projection is { } proj ? proj.ToWorld(c) : null;

    protected override void OnFrame()
    {
        if (TargetPosition is not { } target) return;
        var pos = Transform.Position;
        if (!_placed || Vector3.DistanceSquared(pos, target) > 400 * 400)
        {
            Transform.Position = target;
            _placed = true;
            return;
        }
        float t = 1 - MathF.Exp(-FollowRate * Engine.Time.DeltaTime);
        var next = Vector3.Lerp(pos, target, t);
        var step = next - pos;
        Transform.Position = next;
        if (_figure != null && new Vector2(step.X, step.Z).LengthSquared() > 1e-4f)
            _figure.Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(step with { Y = 0 }), Vector3.UnitY);
    }

    private static Mesh RangeRing(float radius)
    {
        var b = new MeshBuilder();
        const int n = 72;
        for (int i = 0; i < n; i += 2)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var o0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var o1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            b.AddFace(o0 * (radius - 0.8f), o0 * (radius + 0.8f), o1 * (radius + 0.8f), o1 * (radius - 0.8f), Color.White, Vector3.UnitY);
        }
        return b.Build("range ring");
    }
}

/// <summary>The map camera: looks down at the avatar from behind at a fixed tilt and follows it.</summary>
public sealed class MapCameraRig : Component
{
    public MoveAvatar? target;

    /// <summary>Distance from the avatar to the camera.</summary>
    public float Distance { get; set; } = 300f;

    /// <summary>Angle below the horizon, in degrees.</summary>
    public float Pitch { get; set; } = 52f;

    protected override void OnAfterFrame()
    {
        if (target == null) return;
        var focus = target.Transform.Position;
        float p = Pitch * MathF.PI / 180f;
        Transform.Position = focus + new Vector3(0, MathF.Sin(p) * Distance, -MathF.Cos(p) * Distance);
        Transform.LookAt(focus);
    }
}
