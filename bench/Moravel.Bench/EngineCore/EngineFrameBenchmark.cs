/*
 * Times one headless engine frame under a fixed load, with no game code in the scene. Setup fills
 * the host's scene with Spinner components and Walker routines and steps it three times, so that
 * start-up work stays out of the samples. Each Run is then a single Step, which carries the cost
 * of both groups. The scene is kept between samples, so each frame works on the same objects.
 */
using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Engine.Timing;

namespace Moravel.Bench.EngineCore;

/// <summary>One headless frame of a scene with 5,000 active per-frame components and 200 running routines.</summary>
public sealed class EngineFrameBenchmark : IBenchmark
{
    public const int Components = 5_000;
    public const int Routines = 200;

    private HeadlessHost _host = null!;

    public string Name => "engine-frame";

    public string Description => $"one frame: {Components} OnFrame components, {Routines} routines (target < 0.5 ms)";

    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void OnFrame() => _angle += Engine.Time.DeltaTime * 90f;
    }

    private sealed class Walker : Component
    {
        public IEnumerator EveryFrame()
        {
            var p = Vector3.Zero;
            while (true)
            {
                p.X += 0.1f;
                yield return null;
            }
        }

        public IEnumerator Timed()
        {
            while (true) yield return Wait.Seconds(0.05);
        }
    }

    public void Setup()
    {
        _host = new HeadlessHost(frameSeconds: 1.0 / 300.0);
        var scene = _host.Scene;
        // Each pass makes five Spinners, three on the root and two on its child: 1,000 passes give
        // 5,000. Components should stay a multiple of five, or the check below fails.
        for (var i = 0; i < Components / 5; i++)
        {
            var root = scene.CreateObject("obj" + i);
            var child = scene.CreateObject("child", root);
            for (var k = 0; k < 3; k++) root.AddComponent<Spinner>();
            for (var k = 0; k < 2; k++) child.AddComponent<Spinner>();
        }
        var walkers = scene.CreateObject("walkers");
        for (var i = 0; i < Routines; i++)
        {
            var w = walkers.AddComponent<Walker>();
            // Even walkers yield null; odd ones wait 0.05 s, which is 15 frames of 1/300 s.
            w.StartRoutine(i % 2 == 0 ? w.EveryFrame() : w.Timed());
        }
        _host.Step(3);
        // The walkers count as components too, so only a lower bound is tested there.
        if (scene.LiveComponentCount < Components || _host.Engine.Routines.Count != Routines)
            throw new InvalidOperationException("benchmark scene not as intended");
    }

    public void Run() => _host.Step();
}
