/*
 * Builds a battle-like scene by hand, without the game's battle rules, and measures the window
 * host's frames on it. Run creates the camera, light and floor, then the figures and effects, and
 * only then opens the host over the finished engine. One frame runs ahead of the measurement, and
 * the result is printed as a single line.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Animation;
using Moravel.Engine.Figures;
using Moravel.Engine.MonoGame;
using Moravel.Engine.Overlays;
using Moravel.Engine.Particles;
using Moravel.Engine.Rendering;

namespace Moravel.Bench.Battle;

/// <summary>
/// One whole frame of the window host (logic and drawing) over a battle-sized scene: 60 walking figures and 4 aiming
/// ones with floor shadows and health bars, 20 particle systems and a floor, at phone size (540 × 960), beside the
/// floor of the same frame (<see cref="FloorRun"/>). Uses SDL's offscreen driver and software OpenGL when there is no
/// display, like CI.
/// </summary>
public static class BattleDrawBenchmark
{
    public const string Name = "battle-draw";

    public const string Description = "one window frame of 64 figures with shadows and bars, 20 particle systems, beside its floor (target 1.5×; 60 fps where the floor reaches 90)";

    public static void Run()
    {
        var engine = new Moravel.Engine.Engine();
        // Vertical sync is off so that a frame's time is not stretched to the display's refresh.
        engine.Time.VSyncCount = 0;
        var scene = engine.Scene;
        var cam = scene.CreateObject("camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 4.5f, -3.5f);
        // From 4.5 up and 10.5 back the view tilts down about 23 degrees; the position is set
        // first because the direction starts from it.
        cam.Transform.LookAt(new Vector3(0, 0, 7f));
        cam.AddComponent<Camera>().FieldOfView = 57f;
        var sun = scene.CreateObject("sun");
        sun.Transform.EulerAngles = new Vector3(46, 30, 0);
        var light = sun.AddComponent<Light>();
        light.Shadows = LightShadows.Floor;
        light.ShadowStrength = 0.4f;
        var floor = scene.CreateObject("floor").AddComponent<MeshRenderer>();
        floor.Mesh = new MeshBuilder().Quad(new Vector3(0, 0, 8), new Vector2(20, 30), new Color(0.55f, 0.54f, 0.5f)).Build("floor");
        floor.Material = new Material();

        var walk = new AnimationClipInfo("Walk", 1.1f, Loop: true, Motion: FigureMotion.Walk);
        var aim = new AnimationClipInfo("Shoot", 0.5f, Loop: true, Motion: FigureMotion.Shoot);
        var zombie = new FigureStyle { Hunch = 0.4f, ArmsReach = 0.8f, Gear = FigureGear.Torn, Glow = new Color(1f, 0.9f, 0.4f) };
        // The fixed seed repeats the positions, clip phases and bar fills. They share one
        // sequence, so adding or removing a draw shifts the ones after it.
        var random = new Random(7);
        for (var i = 0; i < 64; i++)
        {
            // The last four are soldiers, at x -0.9, -0.3, 0.3 and 0.9, facing walkers scattered
            // over x -3 to 3 and z 5 to 15.
            var soldier = i >= 60;
            var o = scene.CreateObject("figure" + i);
            o.Transform.Position = soldier ? new Vector3(-0.9f + (i - 60) * 0.6f, 0, 1.5f) : new Vector3(random.NextSingle() * 6 - 3, 0, 5 + random.NextSingle() * 10);
            o.Transform.EulerAngles = new Vector3(0, soldier ? 0 : 180, 0);
            var anim = o.AddComponent<Animator>();
            anim.Controller = new AnimatorController().AddState(soldier ? aim : walk);
            // Moves each clip on by up to a second, so the figures do not walk in step.
            anim.Update(random.NextSingle());
            var f = o.AddComponent<ProceduralFigure>();
            f.Style = soldier ? new FigureStyle { Prop = FigureProp.AssaultRifle, Headwear = FigureHeadwear.Helmet, Gear = FigureGear.Vest } : zombie;
            if (!soldier)
            {
                var bar = o.AddComponent<WorldBar>();
                bar.Target = f.GetAttachment("head");
                bar.Fill = random.NextSingle();
            }
        }
        ParticleSettings[] presets = [ParticlePresets.Explosion, ParticlePresets.ImpactSparks, ParticlePresets.MuzzleFlash, ParticlePresets.Infection, ParticlePresets.Heal];
        for (var i = 0; i < 20; i++)
        {
            var o = scene.CreateObject("fx" + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 6 - 3, 0.8f, 4 + random.NextSingle() * 8);
            var ps = o.AddComponent<ParticleSystem>();
            // Each of the five presets serves four systems; the copy loops, so effects keep
            // playing while frames are timed, and the shared preset stays unchanged.
            ps.Settings = presets[i % presets.Length] with { Loop = true };
        }
        using var host = new MonoGameHost(engine, new HostOptions { Width = 540, Height = 960, Resizable = false, FixedFrameSeconds = 1.0 / 60.0 });
        host.RunOneFrame();
        Console.WriteLine(FloorRun.Measure(host).Describe(Name, "battle scene at 540 × 960"));
    }
}
