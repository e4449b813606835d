using System.Numerics;

namespace Moravel.Engine.Particles;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From the system's position, in every direction.</summary>
    Point,

    /// <summary>From inside a sphere of <see cref="ParticleSettings.Radius"/>, outwards.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleSettings.Radius"/>, along the system's forward axis, spread by <see cref="ParticleSettings.ConeAngle"/>.</summary>
    Cone,

    /// <summary>From a ring on the ground (the system's x–z plane) of <see cref="ParticleSettings.Radius"/>, upwards.</summary>
    Ring,
}

/// <summary>How a particle's picture looks.</summary>
public enum ParticleLook
{
    /// <summary>A soft round spot.</summary>
    Soft,

    /// <summary>A spot with a bright core (flashes, sparks' heads).</summary>
    Glow,

    /// <summary>A thin streak stretched along its flight (sparks, tracers).</summary>
    Streak,

    /// <summary>A ring that grows (shock waves).</summary>
    Ring,

    /// <summary>A plus-shaped glint (heal sparkles).</summary>
    Cross,
}

/// <summary>
/// Everything one particle effect does: how long it runs and whether it loops, how many particles it sends out at
/// once and per second, how they live, move and look over their life. A record, so presets can be tuned with <c>with</c>.
/// </summary>
public sealed record ParticleSettings
{
    /// <summary>Seconds one run of the effect lasts (it emits for this long).</summary>
    public float Duration { get; init; } = 1f;

    /// <summary>When true the effect starts over at the end of its duration until stopped.</summary>
    public bool Loop { get; init; }

    /// <summary>Particles sent out at once when a run starts.</summary>
    public int Burst { get; init; }

    /// <summary>Particles sent out per second during a run.</summary>
    public float Rate { get; init; }

    /// <summary>Seconds from the start of a run before anything is sent out.</summary>
    public float StartDelay { get; init; }

    public float MinLifetime { get; init; } = 0.5f;
    public float MaxLifetime { get; init; } = 1f;
    public float MinSpeed { get; init; } = 1f;
    public float MaxSpeed { get; init; } = 2f;

    public ParticleShape Shape { get; init; } = ParticleShape.Point;
    public float Radius { get; init; }

    /// <summary>Half-angle of a cone, degrees.</summary>
    public float ConeAngle { get; init; } = 25f;

    /// <summary>Acceleration in world units per second² (negative y falls).</summary>
    public Vector3 Gravity { get; init; }

    /// <summary>Fraction of its speed a particle loses per second (0: none).</summary>
    public float Drag { get; init; }

    /// <summary>A constant drift added to every particle's velocity (smoke rising).</summary>
    public Vector3 Drift { get; init; }

    public float StartSize { get; init; } = 0.2f;
    public float EndSize { get; init; } = 0.2f;

    /// <summary>Random spread of the size, as a fraction (0.3: ±30 %).</summary>
    public float SizeJitter { get; init; }

    public Color StartColor { get; init; } = Color.White;

    /// <summary>The colour half-way through life; null to go straight from start to end.</summary>
    public Color? MidColor { get; init; }

    public Color EndColor { get; init; } = Color.White.WithAlpha(0f);

    /// <summary>Degrees per second a particle spins by (random sign), for soft and cross looks.</summary>
    public float Spin { get; init; }

    /// <summary>Streaks: length as seconds of flight (speed × this).</summary>
    public float StreakLength { get; init; } = 0.05f;

    public ParticleLook Look { get; init; } = ParticleLook.Soft;

    /// <summary>True to add light (fire, flashes, magic); false to blend over (smoke, dust, splashes).</summary>
    public bool Additive { get; init; }

    /// <summary>True to lay the quads flat on the ground (facing up) instead of facing the camera: shock rings, scorch marks.</summary>
    public bool Flat { get; init; }

    /// <summary>True to move particles with the system after they were sent out.</summary>
    public bool LocalSpace { get; init; }

    /// <summary>Most particles alive at once; the pool holds this many.</summary>
    public int MaxParticles { get; init; } = 64;

    /// <summary>A copy with every value checked: no negative counts, sizes, times or lifetimes.</summary>
    internal ParticleSettings Sanitised() => this with
    {
        Duration = Positive(Duration, 0.01f),
        Burst = Math.Max(0, Burst),
        Rate = Finite(Rate) < 0 ? 0 : Finite(Rate),
        StartDelay = Math.Max(0f, Finite(StartDelay)),
        MinLifetime = Positive(MinLifetime, 0.01f),
        MaxLifetime = Math.Max(Positive(MinLifetime, 0.01f), Finite(MaxLifetime)),
        MaxSpeed = Math.Max(Finite(MinSpeed), Finite(MaxSpeed)),
        Radius = Math.Max(0f, Finite(Radius)),
        StartSize = Math.Max(0f, Finite(StartSize)),
        EndSize = Math.Max(0f, Finite(EndSize)),
        MaxParticles = Math.Clamp(MaxParticles, 1, 4096),
    };

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private static float Positive(float v, float min) => float.IsFinite(v) && v > min ? v : min;
}
