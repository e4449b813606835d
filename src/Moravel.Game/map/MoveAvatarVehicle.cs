using System.Numerics;
using Moravel.Engine;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Map;

/// <summary>
/// The vehicle model under the avatar's figure: its scale and offset on the map, the shadow size that goes with
/// it, the wheels that roll while the avatar moves and the helicopter's rotors and hover.
/// </summary>
public sealed class MoveAvatarVehicle : Component
{
    /// <summary>Rotor speed in degrees per second.</summary>
    public const float RotorDegreesPerSecond = 1000f;

    /// <summary>Height of the helicopter's hover swing, in model units.</summary>
    public const float HoverAmplitude = 0.35f;

    public VehicleConfig? vehicleConfig;
    public SceneObject? heliPropeller;
    public SceneObject? heliPropellerSmall;
    public float mapScale = 1f;
    public Vector3 mapOffset;
    public float shadowScale = 1f;

    /// <summary>The wheels, turned about their axles while the avatar moves.</summary>
    public List<SceneObject> wheels = new();

    /// <summary>The radius of the wheels, in model units.</summary>
    public float wheelRadius = 0.4f;

    /// <summary>Ground speed in world units per second, set by the avatar each frame.</summary>
    public float groundSpeed;

    private float _wheelAngle;

    public void Setup(VehicleConfig vehicle)
    {
        vehicleConfig = vehicle;
        Transform.LocalScale = new Vector3(mapScale);
        Transform.LocalPosition = mapOffset;
    }

    protected override void OnFrame()
    {
        float dt = Engine.Time.DeltaTime;
        if (vehicleConfig?.vehicleType == VehicleType.Helicopter)
        {
            float step = RotorDegreesPerSecond * dt * MathF.PI / 180f;
            if (heliPropeller != null)
                heliPropeller.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step) * heliPropeller.Transform.LocalRotation;
            if (heliPropellerSmall != null)
                heliPropellerSmall.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, -step) * heliPropellerSmall.Transform.LocalRotation;
            // A slow swing on the engine clock, the same at every frame rate.
            Transform.LocalPosition = mapOffset + Vector3.UnitY * (HoverAmplitude * mapScale * MathF.Sin((float)Engine.Time.Time * 1.6f));
            return;
        }
        if (groundSpeed <= 0 || wheels.Count == 0) return;
        _wheelAngle = (_wheelAngle + groundSpeed * dt / (wheelRadius * mapScale)) % MathF.Tau;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _wheelAngle);
        foreach (var w in wheels) w.Transform.LocalRotation = spin;
    }
}
