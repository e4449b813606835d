using System.Numerics;

namespace Moravel.Engine.Particles;

/// <summary>
/// Ready-made effects at the size of a figure about 1.8 units tall; tune them with <c>with</c> and the system's
/// <see cref="ParticleSystem.Scale"/>. All but the looping ones run once.
/// </summary>
public static class ParticlePresets
{
    /// <summary>A ring of dust and a few motes where something rises from the ground.</summary>
    public static ParticleSettings SpawnPuff { get; } = new()
    {
        Duration = 0.4f, Burst = 26, MinLifetime = 0.5f, MaxLifetime = 0.9f, MinSpeed = 0.8f, MaxSpeed = 2f,
        Shape = ParticleShape.Ring, Radius = 0.35f, Gravity = new Vector3(0, -1.5f, 0), Drag = 2.5f,
        StartSize = 0.35f, EndSize = 0.9f, SizeJitter = 0.3f, Spin = 60f,
        StartColor = new Color(0.55f, 0.5f, 0.42f, 0.75f), EndColor = new Color(0.6f, 0.56f, 0.5f, 0f),
        Look = ParticleLook.Soft, MaxParticles = 32,
    };

    /// <summary>Bright sparks flying from where a bullet strikes.</summary>
    public static ParticleSettings ImpactSparks { get; } = new()
    {
        Duration = 0.1f, Burst = 12, MinLifetime = 0.12f, MaxLifetime = 0.3f, MinSpeed = 3f, MaxSpeed = 7f,
        Shape = ParticleShape.Sphere, Radius = 0.05f, Gravity = new Vector3(0, -9f, 0), Drag = 3f,
        StartSize = 0.07f, EndSize = 0.02f, StreakLength = 0.035f,
        StartColor = new Color(1f, 0.95f, 0.7f), MidColor = new Color(1f, 0.65f, 0.2f), EndColor = new Color(1f, 0.3f, 0.05f, 0f),
        Look = ParticleLook.Streak, Additive = true, MaxParticles = 16,
    };

    /// <summary>A dark splash of gore from a hit on the undead.</summary>
    public static ParticleSettings ImpactSplat { get; } = new()
    {
        Duration = 0.1f, Burst = 10, MinLifetime = 0.25f, MaxLifetime = 0.5f, MinSpeed = 1.2f, MaxSpeed = 3f,
        Shape = ParticleShape.Sphere, Radius = 0.05f, Gravity = new Vector3(0, -7f, 0), Drag = 1.5f,
        StartSize = 0.12f, EndSize = 0.05f, SizeJitter = 0.4f,
        StartColor = new Color(0.55f, 0.1f, 0.08f, 0.95f), EndColor = new Color(0.3f, 0.05f, 0.04f, 0f),
        Look = ParticleLook.Soft, MaxParticles = 16,
    };

    /// <summary>A short cone of fire from a gun's muzzle (point the system along the shot).</summary>
    public static ParticleSettings MuzzleFlash { get; } = new()
    {
        Duration = 0.05f, Burst = 7, MinLifetime = 0.05f, MaxLifetime = 0.09f, MinSpeed = 1f, MaxSpeed = 4f,
        Shape = ParticleShape.Cone, ConeAngle = 14f, StartSize = 0.32f, EndSize = 0.12f, SizeJitter = 0.35f, Spin = 200f,
        StartColor = new Color(1f, 0.96f, 0.75f), MidColor = new Color(1f, 0.75f, 0.3f), EndColor = new Color(1f, 0.45f, 0.1f, 0f),
        Look = ParticleLook.Glow, Additive = true, MaxParticles = 12,
    };

    /// <summary>Green sparkles rising around a healed figure.</summary>
    public static ParticleSettings Heal { get; } = new()
    {
        Duration = 1.2f, Burst = 6, Rate = 18f, MinLifetime = 0.7f, MaxLifetime = 1.2f, MinSpeed = 0.1f, MaxSpeed = 0.3f,
        Shape = ParticleShape.Ring, Radius = 0.45f, Drift = new Vector3(0, 1.1f, 0), StartSize = 0.22f, EndSize = 0.08f,
        StartColor = new Color(0.6f, 1f, 0.55f), EndColor = new Color(0.3f, 0.95f, 0.5f, 0f),
        Look = ParticleLook.Cross, Additive = true, MaxParticles = 48,
    };

    /// <summary>A blue shimmer of rising rings around a shielded figure (loops until stopped).</summary>
    public static ParticleSettings Shield { get; } = new()
    {
        Loop = true, Duration = 1f, Rate = 10f, MinLifetime = 0.6f, MaxLifetime = 0.9f, MinSpeed = 0f, MaxSpeed = 0.05f,
        Shape = ParticleShape.Ring, Radius = 0.5f, Drift = new Vector3(0, 0.8f, 0), StartSize = 0.35f, EndSize = 0.15f,
        StartColor = new Color(0.5f, 0.8f, 1f, 0.8f), EndColor = new Color(0.3f, 0.55f, 1f, 0f),
        Look = ParticleLook.Glow, Additive = true, MaxParticles = 24,
    };

    /// <summary>A fireball that swells and fades (a grenade, a mine, an exploding corpse).</summary>
    public static ParticleSettings Explosion { get; } = new()
    {
        Duration = 0.15f, Burst = 30, MinLifetime = 0.35f, MaxLifetime = 0.7f, MinSpeed = 1.5f, MaxSpeed = 5f,
        Shape = ParticleShape.Sphere, Radius = 0.3f, Drag = 3.5f, Drift = new Vector3(0, 0.8f, 0),
        StartSize = 0.7f, EndSize = 1.6f, SizeJitter = 0.35f, Spin = 90f,
        StartColor = new Color(1f, 0.95f, 0.7f), MidColor = new Color(1f, 0.55f, 0.15f, 0.9f), EndColor = new Color(0.5f, 0.15f, 0.05f, 0f),
        Look = ParticleLook.Glow, Additive = true, MaxParticles = 40,
    };

    /// <summary>The dark smoke that follows an explosion.</summary>
    public static ParticleSettings ExplosionSmoke { get; } = new()
    {
        Duration = 0.3f, Burst = 14, StartDelay = 0.05f, MinLifetime = 0.9f, MaxLifetime = 1.6f, MinSpeed = 0.6f, MaxSpeed = 2f,
        Shape = ParticleShape.Sphere, Radius = 0.4f, Drag = 2f, Drift = new Vector3(0, 0.9f, 0),
        StartSize = 0.8f, EndSize = 2f, SizeJitter = 0.3f, Spin = 40f,
        StartColor = new Color(0.25f, 0.22f, 0.2f, 0.8f), EndColor = new Color(0.4f, 0.38f, 0.36f, 0f),
        Look = ParticleLook.Soft, MaxParticles = 20,
    };

    /// <summary>A spray of glowing green bile (point the system where it is spat).</summary>
    public static ParticleSettings ToxicSplash { get; } = new()
    {
        Duration = 0.8f, Burst = 8, Rate = 40f, MinLifetime = 0.35f, MaxLifetime = 0.6f, MinSpeed = 3f, MaxSpeed = 5.5f,
        Shape = ParticleShape.Cone, ConeAngle = 12f, Gravity = new Vector3(0, -6f, 0),
        StartSize = 0.18f, EndSize = 0.3f, SizeJitter = 0.4f,
        StartColor = new Color(0.7f, 1f, 0.3f, 0.95f), MidColor = new Color(0.45f, 0.85f, 0.2f, 0.85f), EndColor = new Color(0.25f, 0.5f, 0.1f, 0f),
        Look = ParticleLook.Soft, MaxParticles = 48,
    };

    /// <summary>A sickly green haze rising from an infected figure (loops until stopped).</summary>
    public static ParticleSettings Infection { get; } = new()
    {
        Loop = true, Duration = 1f, Rate = 7f, MinLifetime = 0.9f, MaxLifetime = 1.5f, MinSpeed = 0.05f, MaxSpeed = 0.2f,
        Shape = ParticleShape.Ring, Radius = 0.3f, Drift = new Vector3(0, 0.55f, 0), StartSize = 0.25f, EndSize = 0.55f, Spin = 30f,
        StartColor = new Color(0.55f, 0.9f, 0.25f, 0.55f), EndColor = new Color(0.35f, 0.6f, 0.15f, 0f),
        Look = ParticleLook.Soft, MaxParticles = 16,
    };

    /// <summary>Golden light gathering in the raised hands of a caster.</summary>
    public static ParticleSettings Cast { get; } = new()
    {
        Duration = 0.8f, Burst = 12, Rate = 20f, MinLifetime = 0.4f, MaxLifetime = 0.8f, MinSpeed = 0.4f, MaxSpeed = 1.2f,
        Shape = ParticleShape.Sphere, Radius = 0.3f, Drift = new Vector3(0, 0.9f, 0), StartSize = 0.25f, EndSize = 0.05f,
        StartColor = new Color(1f, 0.92f, 0.55f), EndColor = new Color(1f, 0.7f, 0.3f, 0f),
        Look = ParticleLook.Cross, Additive = true, MaxParticles = 40,
    };

    /// <summary>A shock ring flattening out over the ground (a precision strike, a blast's edge).</summary>
    public static ParticleSettings ShockRing { get; } = new()
    {
        Duration = 0.1f, Burst = 1, MinLifetime = 0.45f, MaxLifetime = 0.45f, MinSpeed = 0f, MaxSpeed = 0f,
        StartSize = 0.3f, EndSize = 4f, StartColor = new Color(1f, 0.9f, 0.6f, 0.9f), EndColor = new Color(1f, 0.6f, 0.3f, 0f),
        Look = ParticleLook.Ring, Additive = true, Flat = true, MaxParticles = 2,
    };
}
