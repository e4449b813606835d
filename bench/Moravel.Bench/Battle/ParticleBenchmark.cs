/*
 * Measures one simulated frame of a fixed set of particle systems in a windowless scene. Setup
 * creates the systems from the presets and then calls Run itself, so measuring starts with
 * particles in flight. The frame counter carries on from there and picks one system per frame that
 * may be replayed.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Particles;

namespace Moravel.Bench.Battle;

/// <summary>Simulation of 20 particle systems running at once (loops and repeated bursts of the presets).</summary>
public sealed class ParticleBenchmark : IBenchmark
{
    public const int Systems = 20;

    private readonly List<ParticleSystem> _systems = new();
    private HeadlessHost _host = null!;
    private int _frame;

    public string Name => "particles-20";

    public string Description => $"one frame's simulation of {Systems} particle systems, ~{Alive} particles alive (part of a battle frame's 0.5 ms)";

    private int Alive => _systems.Sum(s => s.ParticleCount);

    public void Setup()
    {
        _host = new HeadlessHost(frameSeconds: 1.0 / 60.0);
        ParticleSettings[] presets =
        [
            ParticlePresets.Explosion, ParticlePresets.ExplosionSmoke, ParticlePresets.ImpactSparks, ParticlePresets.MuzzleFlash,
            ParticlePresets.Heal, ParticlePresets.Shield, ParticlePresets.ToxicSplash, ParticlePresets.Infection,
            ParticlePresets.SpawnPuff, ParticlePresets.Cast,
        ];
        for (var i = 0; i < Systems; i++)
        {
            var o = _host.Scene.CreateObject("fx" + i);
            o.Transform.Position = new Vector3(i % 5, 0.5f, i / 5);
            var ps = o.AddComponent<ParticleSystem>();
            // Ten presets over twenty systems: systems 3 and 13 share one.
            ps.Settings = presets[i % presets.Length];
            _systems.Add(ps);
        }
        // Two simulated seconds at 60 frames each; every system gets six replay turns.
        for (var i = 0; i < 120; i++) Run();
    }

    public void Run()
    {
        _frame++;
        // Bursts are replayed as a battle would: a shot or an impact somewhere every few frames.
        var s = _systems[_frame % Systems];
        // A looping or still playing system is left alone, so a finished burst waits for its turn,
        // at most twenty frames away.
        if (!s.Settings.Loop && !s.IsPlaying) s.Play();
        foreach (var p in _systems) p.Simulate(1f / 60f);
    }
}
