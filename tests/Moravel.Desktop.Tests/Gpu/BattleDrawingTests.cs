using System.Numerics;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;
using IGraphicsDeviceManager = Microsoft.Xna.Framework.IGraphicsDeviceManager;
using Moravel.Desktop.Tests.Screens;
using Moravel.Engine;
using Moravel.Engine.Animation;
using Moravel.Engine.Figures;
using Moravel.Engine.MonoGame;
using Moravel.Engine.Overlays;
using Moravel.Engine.Particles;
using Moravel.Engine.Rendering;
using Xunit.Abstractions;


namespace Moravel.Desktop.Tests.Gpu;

/// <summary>
/// Draws posed figures, particles, world bars, floaters and floor shadows in the real window host at phone size,
/// writes the picture (figure-gallery.png beside the screen shots) and checks that each of them put pixels down.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class BattleDrawingTests(GpuFixture gpu, ITestOutputHelper output)
{
    private static Color Hex(uint rgb) => new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f);

    internal static readonly (string Name, FigureStyle Style, FigureMotion Motion)[] Gallery =
    [
        ("walker", new FigureStyle { Skin = Hex(0x9fb48a), Top = Hex(0x6d7f99), Bottom = Hex(0x4a4f5c), Hunch = 0.45f, ArmsReach = 0.85f,
            Sway = 0.6f, HeadTilt = 0.4f, Glow = Hex(0xffe36b), Gear = FigureGear.Torn, Headwear = FigureHeadwear.Hair }, FigureMotion.Walk),
        ("brute", new FigureStyle { Height = 2.3f, Bulk = 1.7f, LimbThickness = 1.3f, HeadScale = 0.8f, Skin = Hex(0x8fa37a), Top = Hex(0x7a5a48),
            Bottom = Hex(0x3f3a36), Hunch = 0.6f, ArmLength = 1.2f, Glow = Hex(0xff8a3d), Gear = FigureGear.Torn | FigureGear.Spikes, Headwear = FigureHeadwear.Bald }, FigureMotion.Strike),
        ("beast", new FigureStyle { Build = FigureBuild.Quadruped, Height = 1.2f, Top = Hex(0x7c6a58), Bottom = Hex(0x9c8a74), Shoes = Hex(0x4c4038),
            Glow = Hex(0xffd24a), Gear = FigureGear.Torn }, FigureMotion.Run),
        ("caster", new FigureStyle { Skin = Hex(0xa9b894), Top = Hex(0x3d3552), Bottom = Hex(0x2c2838), Accent = Hex(0xd9b45a), HeadwearColor = Hex(0xe8e0cc),
            Headwear = FigureHeadwear.Mitre, Gear = FigureGear.Robe, Prop = FigureProp.Staff, PropTrim = Hex(0x8a6a3a), Glow = Hex(0xfff1a8) }, FigureMotion.Cast),
        ("rifleman", new FigureStyle { Skin = Hex(0xe0b48e), Top = Hex(0x5f6e45), Bottom = Hex(0x4b5538), Accent = Hex(0x6b5a3c), HeadwearColor = Hex(0x56643e),
            Headwear = FigureHeadwear.Helmet, Gear = FigureGear.Vest | FigureGear.Backpack | FigureGear.Belt, Prop = FigureProp.AssaultRifle }, FigureMotion.Shoot),
        ("gunner", new FigureStyle { Skin = Hex(0xb07a56), Top = Hex(0x3f5a6e), Bottom = Hex(0x2f3b48), HeadwearColor = Hex(0x2c2c30),
            Headwear = FigureHeadwear.Beret, Gear = FigureGear.Bandolier, Prop = FigureProp.MachineGun }, FigureMotion.Aim),
        ("bomber", new FigureStyle { Skin = Hex(0x98ad86), Top = Hex(0x6b6f75), Bottom = Hex(0x40444a), Gear = FigureGear.BombVest, Glow = Hex(0xff5a2a),
            Hunch = 0.3f, ArmsReach = 0.6f }, FigureMotion.Hit),
        ("fallen", new FigureStyle { Skin = Hex(0x9fb48a), Top = Hex(0x33435c), Bottom = Hex(0x2b2f3a), Gear = FigureGear.Badge | FigureGear.Belt,
            Headwear = FigureHeadwear.Cap, HeadwearColor = Hex(0x22304a), Glow = Hex(0xffe36b) }, FigureMotion.Death),
    ];

    private static SceneObject AddFigure(Scene scene, string name, FigureStyle style, FigureMotion motion, Vector3 at, float yaw, float phase)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var anim = o.AddComponent<Animator>();
        var loop = motion is FigureMotion.Walk or FigureMotion.Run or FigureMotion.Idle or FigureMotion.Cast or FigureMotion.Aim;
        anim.Controller = new AnimatorController().AddState(new AnimationClipInfo(name, 1f, 0.5f, loop, motion));
        anim.Update(phase);
        anim.Speed = 0f; // hold the pose for the picture
        var figure = o.AddComponent<ProceduralFigure>();
        figure.Style = style;
        figure.Variation = 0.2f;
        return o;
    }

    [Fact]
    public void Posed_figures_particles_bars_floaters_and_shadows_draw_in_the_window()
    {
        const int w = ScreenshotTests.Width, h = ScreenshotTests.Height;
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            var cam = scene.CreateObject("camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 6.2f, -6.5f);
            cam.Transform.LookAt(new Vector3(0, 0.6f, 4f));
            var camera = cam.AddComponent<Camera>();
            camera.FieldOfView = 57f;
            camera.ClearColor = Hex(0xbcd3e0);
            var sun = scene.CreateObject("sun");
            sun.Transform.EulerAngles = new Vector3(46, 30, 0);
            var light = sun.AddComponent<Light>();
            light.Intensity = 0.95f;
            light.Color = Hex(0xfff3e0);
            light.Shadows = LightShadows.Floor;
            light.ShadowStrength = 0.4f;
            scene.Engine.Rendering.AmbientColor = new Color(0.48f, 0.5f, 0.55f);

            var ground = new MeshBuilder();
            ground.Quad(new Vector3(0, 0, 6), new Vector2(30, 30), Hex(0x8d8a82));
            ground.Quad(new Vector3(-4.2f, 0.002f, 6), new Vector2(0.25f, 30), Hex(0xf4efe4));
            ground.Quad(new Vector3(4.2f, 0.002f, 6), new Vector2(0.25f, 30), Hex(0xf4efe4));
            var g = scene.CreateObject("ground").AddComponent<MeshRenderer>();
            g.Mesh = ground.Build("ground");
            g.Material = new Material();

            for (var i = 0; i < Gallery.Length; i++)
            {
                var (name, style, motion) = Gallery[i];
                var col = i % 4;
                var row = i / 4;
                var at = new Vector3(-3f + col * 2f, 0, 5.2f - row * 3.4f);
                var yaw = motion is FigureMotion.Shoot or FigureMotion.Aim ? 20f : 180f + (col - 1.5f) * 12f;
                var o = AddFigure(scene, name, style, motion, at, yaw, 0.55f);
                if (i == 1)
                {
                    var bar = o.AddComponent<WorldBar>();
                    bar.Target = o.GetComponent<ProceduralFigure>()!.GetAttachment("head");
                    bar.ResetFill(1f);
                    bar.Fill = 0.45f;
                    bar.Size = new Vector2(70, 10);
                }
            }
            var fx = scene.CreateObject("blast");
            fx.Transform.Position = new Vector3(1f, 0.5f, 6.8f);
            fx.AddComponent<ParticleSystem>().Settings = ParticlePresets.Explosion with { Burst = 40 };
            var smoke = scene.CreateObject("smoke");
            smoke.Transform.Position = new Vector3(1f, 0.4f, 6.8f);
            smoke.AddComponent<ParticleSystem>().Settings = ParticlePresets.ExplosionSmoke;
            var sparks = scene.CreateObject("sparks");
            sparks.Transform.Position = new Vector3(-1f, 1.2f, 5.2f);
            sparks.AddComponent<ParticleSystem>().Settings = ParticlePresets.ImpactSparks with { Burst = 20 };
            scene.Engine.WorldOverlays.ShowFloater(new Vector3(-1f, 2.4f, 5.2f), "CRITICAL!");
        }, 8), () => { });

        var path = Path.Combine(ScreenshotTests.OutputFolder, "figure-gallery.png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        Assert.Equal((w, h), (frame.Width, frame.Height));
        Assert.True(frame.DistinctColours() > 400, "a shaded scene has many colours");
        // The bar's red fill and the floater's yellow text.
        Assert.True(Count(frame, 0, 0, w, h, p => p.R > 180 && p.G < 90 && p.B < 80) > 100, "the health bar's fill is drawn");
        Assert.True(Count(frame, 0, 0, w, h, p => p.R > 220 && p.G > 180 && p.B < 110) > 80, "the floater's text is drawn");
        // The explosion adds light: near-white and orange pixels where the road is grey.
        Assert.True(Count(frame, 0, 0, w, h, p => p.R > 235 && p.G > 150 && p.B < 200 && p.R - p.B > 60) > 150, "the explosion is drawn");
    }

    [Fact]
    public void A_figure_throws_a_floor_shadow_only_when_the_light_casts_them()
    {
        Frame Draw(LightShadows shadows) => gpu.Render(scene =>
        {
            var cam = scene.CreateObject("camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 6f, 0f);
            cam.Transform.LookAt(new Vector3(0, 0, 0.01f));
            cam.AddComponent<Camera>().ClearColor = Color.Black;
            var sun = scene.CreateObject("sun");
            sun.Transform.EulerAngles = new Vector3(50, 0, 0); // shining forward and down: the shadow falls towards +z
            var light = sun.AddComponent<Light>();
            light.Shadows = shadows;
            light.ShadowStrength = 1f;
            var ground = scene.CreateObject("ground").AddComponent<MeshRenderer>();
            ground.Mesh = new MeshBuilder().Quad(Vector3.Zero, new Vector2(20, 20), Color.White).Build("ground");
            ground.Material = new Material();
            AddFigure(scene, "figure", FigureStyle.Default, FigureMotion.Idle, new Vector3(0, 0, -1.2f), 0f, 0f);
        });
        var lit = Draw(LightShadows.None);
        var shaded = Draw(LightShadows.Floor);
        // Screen top is +z (the camera looks down with +z up the screen); the shadow lies above the figure's feet.
        int Dark(Frame f) => Count(f, 0, 0, f.Width, f.Height / 2, p => p.R < 120);
        Assert.True(Dark(shaded) > Dark(lit) + 40, $"shadow pixels: {Dark(shaded)} with, {Dark(lit)} without");
    }

    private static int Count(Frame f, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (test(f[x, y])) n++;
        return n;
    }

    private T InPhoneWindow<T>(Func<T> render, Action whileThere)
    {
        Resize(ScreenshotTests.Width, ScreenshotTests.Height);
        try
        {
            var result = render();
            gpu.Invoke(() => { whileThere(); return 0; });
            return result;
        }
        finally
        {
            Resize(GpuFixture.Width, GpuFixture.Height);
        }
    }

    private void Resize(int width, int height) => gpu.Invoke(() =>
    {
        var graphics = (GraphicsDeviceManager)gpu.Host.Services.GetService(typeof(IGraphicsDeviceManager))!;
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        graphics.ApplyChanges();
        gpu.Host.RunOneFrame();
        return 0;
    });
}
