using System.Numerics;

namespace Moravel.Engine.Particles;

/// <summary>One live particle.</summary>
public struct Particle
{
    /// <summary>World position (or offset from the system for a local-space effect).</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>This particle's size factor (the jitter), times the system's scale at birth.</summary>
    public float SizeFactor;

    /// <summary>Rotation in radians and its change per second.</summary>
    public float Rotation;
    public float Spin;

    /// <summary>Age over lifetime, 0 to 1.</summary>
    public readonly float Life => Lifetime > 0f ? MathF.Min(1f, Age / Lifetime) : 1f;
}

/// <summary>
/// A billboard particle effect: runs of its <see cref="Settings"/> send out particles in a burst and at a rate,
/// which then fly, fall, grow and fade over their life. Particles live in a fixed pool sized by
/// <see cref="ParticleSettings.MaxParticles"/>, so a running effect allocates nothing per frame. It plays when its
/// object becomes active (unless <see cref="PlayOnActivate"/> is off), simulates with the scaled frame time, and is
/// drawn by the window host as camera-facing quads.
/// </summary>
public sealed class ParticleSystem : Component
{
    private ParticleSettings _settings = new();
    private Particle[] _pool = new Particle[64];
    private int _count;
    private float _runTime;
    private float _emitCarry;
    private bool _burstDone;
    private uint _random = (uint)EngineRandom.Shared.Next(1, int.MaxValue);

    public ParticleSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _settings = value.Sanitised();
            if (_pool.Length != _settings.MaxParticles)
            {
                var pool = new Particle[_settings.MaxParticles];
                _count = Math.Min(_count, pool.Length);
                Array.Copy(_pool, pool, _count);
                _pool = pool;
            }
        }
    }

    /// <summary>Size, speed and shape factor on top of the object's own scale.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Start a run whenever the object becomes active.</summary>
    public bool PlayOnActivate { get; set; } = true;

    /// <summary>Destroy the object once a run that does not loop has ended and its last particle died.</summary>
    public bool DestroyWhenFinished { get; set; }

    /// <summary>True while a run sends out particles.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while playing or while particles are still alive.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current run.</summary>
    public float Time => _runTime;

    /// <summary>The live particles (read by the renderer).</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    /// <summary>The factor sizes and speeds are multiplied by: <see cref="Scale"/> times the object's largest world scale.</summary>
    public float EffectiveScale
    {
        get
        {
            var m = Transform.LocalToWorld;
            var s = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            return Scale * s;
        }
    }

    /// <summary>Starts a run from its beginning (a burst, then the rate), keeping particles already alive.</summary>
    public void Play()
    {
        IsPlaying = true;
        _runTime = 0f;
        _emitCarry = 0f;
        _burstDone = false;
    }

    /// <summary>Stops sending out particles; those alive live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Sends out <paramref name="count"/> particles now (as many as the pool has room for).</summary>
    public void Emit(int count)
    {
        if (count <= 0 || SceneObject == null) return;
        var m = Transform.LocalToWorld;
        var origin = m.Translation;
        var scale = EffectiveScale;
        for (var i = 0; i < count && _count < _pool.Length; i++) Spawn(ref _pool[_count++], m, origin, scale);
    }

    /// <summary>Advances the effect by <paramref name="deltaSeconds"/>: emission, motion and death of particles.</summary>
    public void Simulate(float deltaSeconds)
    {
        if (!(deltaSeconds > 0f) || !float.IsFinite(deltaSeconds)) return;
        var s = _settings;
        if (IsPlaying)
        {
            var before = _runTime;
            _runTime += deltaSeconds;
            if (!_burstDone && _runTime >= s.StartDelay)
            {
                _burstDone = true;
                Emit(s.Burst);
            }
            if (s.Rate > 0f && _runTime > s.StartDelay)
            {
                var from = MathF.Max(before, s.StartDelay);
                var to = MathF.Min(_runTime, s.StartDelay + s.Duration);
                if (to > from)
                {
                    _emitCarry += (to - from) * s.Rate;
                    var n = (int)_emitCarry;
                    _emitCarry -= n;
                    Emit(n);
                }
            }
            if (_runTime >= s.StartDelay + s.Duration)
            {
                if (s.Loop)
                {
                    _runTime -= s.Duration;
                    Emit(s.Burst);
                }
                else
                {
                    IsPlaying = false;
                }
            }
        }
        Step(deltaSeconds);
        if (DestroyWhenFinished && !IsAlive && !SceneObject.IsDestroyed) SceneObject.Destroy();
    }

    /// <summary>The size and colour of a particle now.</summary>
    public void Evaluate(in Particle p, out float size, out Color color)
    {
        var s = _settings;
        var t = p.Life;
        size = (s.StartSize + (s.EndSize - s.StartSize) * t) * p.SizeFactor;
        if (s.MidColor is { } mid)
            color = t < 0.5f ? Color.Lerp(s.StartColor, mid, t * 2f) : Color.Lerp(mid, s.EndColor, t * 2f - 1f);
        else
            color = Color.Lerp(s.StartColor, s.EndColor, t);
    }

    /// <summary>A particle's world position (local-space effects follow their object).</summary>
    public Vector3 WorldPosition(in Particle p) => _settings.LocalSpace ? Transform.Position + p.Position : p.Position;

    protected internal override void OnActivated()
    {
        Engine.Particles.Add(this);
        if (PlayOnActivate) Play();
    }

    protected internal override void OnDeactivated() => Engine.Particles.Remove(this);

    protected internal override void OnFrame() => Simulate(Engine.Time.DeltaTime);

    internal override void ResetCopiedState()
    {
        _pool = new Particle[_settings.MaxParticles];
        _count = 0;
        IsPlaying = false;
        _random = (uint)EngineRandom.Shared.Next(1, int.MaxValue);
    }

    private void Step(float dt)
    {
        var s = _settings;
        var drag = s.Drag > 0f ? MathF.Max(0f, 1f - s.Drag * dt) : 1f;
        var gravity = s.Gravity * dt;
        var drift = s.Drift;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            p.Velocity = p.Velocity * drag + gravity;
            p.Position += (p.Velocity + drift * p.SizeFactor) * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    private void Spawn(ref Particle p, in Matrix4x4 m, Vector3 origin, float scale)
    {
        var s = _settings;
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m) is var f && f.LengthSquared() > 1e-12f ? f : Vector3.UnitZ);
        var up = Vector3.TransformNormal(Vector3.UnitY, m);
        up = up.LengthSquared() > 1e-12f ? Vector3.Normalize(up) : Vector3.UnitY;
        var right = Vector3.Cross(up, forward);
        right = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
        Vector3 offset, dir;
        switch (s.Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomUnit();
                offset = dir * (s.Radius * MathF.Cbrt(Next()));
                break;
            case ParticleShape.Cone:
            {
                var a = Next() * MathF.Tau;
                var r = MathF.Sqrt(Next());
                var disc = (right * MathF.Cos(a) + up * MathF.Sin(a)) * r;
                offset = disc * s.Radius;
                var spread = MathF.Tan(Math.Clamp(s.ConeAngle, 0f, 89f) * MathEx.Deg2Rad);
                dir = Vector3.Normalize(forward + disc * spread);
                break;
            }
            case ParticleShape.Ring:
            {
                var a = Next() * MathF.Tau;
                var flat = right * MathF.Cos(a) + forward * MathF.Sin(a);
                offset = flat * s.Radius;
                dir = Vector3.Normalize(up + flat * 0.35f);
                break;
            }
            default:
                offset = Vector3.Zero;
                dir = RandomUnit();
                break;
        }
        var speed = s.MinSpeed + (s.MaxSpeed - s.MinSpeed) * Next();
        var pos = offset * scale;
        p.Position = s.LocalSpace ? pos : origin + pos;
        p.Velocity = dir * (speed * scale);
        p.Age = 0f;
        p.Lifetime = s.MinLifetime + (s.MaxLifetime - s.MinLifetime) * Next();
        p.SizeFactor = scale * (1f + s.SizeJitter * (Next() * 2f - 1f));
        p.Rotation = Next() * MathF.Tau;
        p.Spin = s.Spin * MathEx.Deg2Rad * (Next() < 0.5f ? -1f : 1f);
    }

    private Vector3 RandomUnit()
    {
        var z = Next() * 2f - 1f;
        var a = Next() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    // xorshift32: cheap, and each system has its own stream.
    private float Next()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

/// <summary>The particle systems of the running scene that are enabled on active objects (what the host draws).</summary>
public sealed class ParticleRegistry
{
    private readonly List<ParticleSystem> _systems = new();

    internal ParticleRegistry() { }

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal void Add(ParticleSystem s)
    {
        if (!_systems.Contains(s)) _systems.Add(s);
    }

    internal void Remove(ParticleSystem s) => _systems.Remove(s);
}
