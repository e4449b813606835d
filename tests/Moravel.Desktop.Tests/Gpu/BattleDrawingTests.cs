/*
 * Builds small battle scenes in code, renders them through GpuFixture and judges the captured
 * frame by counting pixels of expected colours. AddFigure places a figure and freezes it at a
 * chosen moment, so a static picture can be checked. The two picture tests run inside
 * InPhoneWindow, which enlarges the shared window and puts its size back afterwards; they save a
 * PNG before asserting, so a failing picture can still be looked at. The shadow test stays at the
 * fixture's own size and compares two renders that differ in one light setting. The style tables
 * are indexed by position, so their order decides placement.
 */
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
    /// <summary>
    /// Unpacks 0xRRGGBB into channels from 0 to 1: 0x9fb48a gives 159/255, 180/255 and 138/255,
    /// about 0.62, 0.71 and 0.54. Bits above the lowest 24 are masked away, so an alpha byte put
    /// there has no effect.
    /// </summary>
    private static Color Hex(uint rgb) => new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f);

    /// <summary>
    /// The index of an entry picks its grid place, four to a row, and entry 1 also receives the
    /// health bar, with sparks and the floater placed at its position. Reordering the table
    /// therefore moves those effects onto another figure, and a ninth entry would start a third row
    /// nearer the camera.
    /// </summary>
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

    /// <summary>
    /// Builds a one-state controller around the motion, steps it to the requested phase and stops
    /// it there. The caller gets the scene object back and can hang further components on it, as
    /// the gallery does with its bar.
    /// </summary>
    private static SceneObject AddFigure(Scene scene, string name, FigureStyle style, FigureMotion motion, Vector3 at, float yaw, float phase)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var anim = o.AddComponent<Animator>();
        // The motions listed here repeat; others used in the tables, such as Strike, Shoot, Hit,
        // Throw and Death, play as single actions. A new cyclic motion has to be added to this
        // list to be treated as repeating.
        var loop = motion is FigureMotion.Walk or FigureMotion.Run or FigureMotion.Idle or FigureMotion.Cast or FigureMotion.Aim;
        anim.Controller = new AnimatorController().AddState(new AnimationClipInfo(name, 1f, 0.5f, loop, motion));
        // The step to the phase must come before the speed is set to zero: the frames rendered
        // later also run the engine, and they should find the pose already reached and no longer
        // moving.
        anim.Update(phase);
        anim.Speed = 0f; // hold the pose for the picture
        var figure = o.AddComponent<ProceduralFigure>();
        figure.Style = style;
        // One fixed value for all figures, so differences between them come from style, motion and
        // placement, and repeated runs start from the same input.
        figure.Variation = 0.2f;
        return o;
    }

    [Fact]
    public void Posed_figures_particles_bars_floaters_and_shadows_draw_in_the_window()
    {
        // These serve both as the expected frame size and as the bounds of the pixel scans below.
        const int w = ScreenshotTests.Width, h = ScreenshotTests.Height;
        // Eight frames are run and the last is captured. At the fixture's fixed 1/60 second per
        // frame that is about 0.13 seconds, which gives the particle bursts time to spread while
        // the frozen figures stay put. The build callback runs on the window's thread, in a scene
        // that Render has just emptied.
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            var cam = scene.CreateObject("camera");
            cam.Tag = "MainCamera";
            // The view comes from behind the z origin and looks along +z, dropping 5.6 over 10.5
            // units, about 28 degrees downwards. Larger z is therefore further away and higher on
            // the screen.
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
            // This replaces the ambient colour that Render sets before calling the builder. Render
            // sets it again for the next scene, so the change doesn't carry over into other tests.
            scene.Engine.Rendering.AmbientColor = new Color(0.48f, 0.5f, 0.55f);

            var ground = new MeshBuilder();
            ground.Quad(new Vector3(0, 0, 6), new Vector2(30, 30), Hex(0x8d8a82));
            // The two stripes lie 0.002 above the ground quad. At exactly the same height they
            // would compete with it for depth and could break up into patches.
            ground.Quad(new Vector3(-4.2f, 0.002f, 6), new Vector2(0.25f, 30), Hex(0xf4efe4));
            ground.Quad(new Vector3(4.2f, 0.002f, 6), new Vector2(0.25f, 30), Hex(0xf4efe4));
            var g = scene.CreateObject("ground").AddComponent<MeshRenderer>();
            g.Mesh = ground.Build("ground");
            g.Material = new Material();

            for (var i = 0; i < Gallery.Length; i++)
            {
                var (name, style, motion) = Gallery[i];
                // Column and row come from the index: entry 5 has column 1 and row 1, so it stands
                // at x = -1, z = 1.8. Row 0 is at z = 5.2, behind row 1 as the camera sees it.
                var col = i % 4;
                var row = i / 4;
                var at = new Vector3(-3f + col * 2f, 0, 5.2f - row * 3.4f);
                // Shooting and aiming figures are turned mostly away from the camera, at 20
                // degrees. The others face it, fanned out by column at 162, 174, 186 and 198
                // degrees.
                var yaw = motion is FigureMotion.Shoot or FigureMotion.Aim ? 20f : 180f + (col - 1.5f) * 12f;
                var o = AddFigure(scene, name, style, motion, at, yaw, 0.55f);
                if (i == 1)
                {
                    var bar = o.AddComponent<WorldBar>();
                    // The lookup can't come back null, because AddFigure gives a ProceduralFigure
                    // to each object it returns. Binding the bar to the head attachment ties its
                    // place to the figure's build instead of a fixed height.
                    bar.Target = o.GetComponent<ProceduralFigure>()!.GetAttachment("head");
                    bar.ResetFill(1f);
                    // With a size of 70 by 10, a fill of 0.45 covers about 315 square units of the
                    // bar, which leaves room above the 100 red pixels asked for below.
                    bar.Fill = 0.45f;
                    bar.Size = new Vector2(70, 10);
                }
            }
            var fx = scene.CreateObject("blast");
            fx.Transform.Position = new Vector3(1f, 0.5f, 6.8f);
            // The with expression changes a copy, so the preset keeps its own burst count for
            // other users. The blast sits at z = 6.8, 1.6 behind the back row, so figures standing
            // in front can hide part of it.
            fx.AddComponent<ParticleSystem>().Settings = ParticlePresets.Explosion with { Burst = 40 };
            var smoke = scene.CreateObject("smoke");
            smoke.Transform.Position = new Vector3(1f, 0.4f, 6.8f);
            smoke.AddComponent<ParticleSystem>().Settings = ParticlePresets.ExplosionSmoke;
            var sparks = scene.CreateObject("sparks");
            sparks.Transform.Position = new Vector3(-1f, 1.2f, 5.2f);
            sparks.AddComponent<ParticleSystem>().Settings = ParticlePresets.ImpactSparks with { Burst = 20 };
            // Placed over entry 1: same x and z, and at 2.4 slightly above that figure's height of
            // 2.3. The floater goes through the engine's overlays, not through a scene object
            // built here.
            scene.Engine.WorldOverlays.ShowFloater(new Vector3(-1f, 2.4f, 5.2f), "CRITICAL!");
        }, 8), () => { });

        var path = Path.Combine(ScreenshotTests.OutputFolder, "figure-gallery.png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        // The frame reports the back buffer's real size, so this shows that the resize took effect
        // before the picture was drawn.
        Assert.Equal((w, h), (frame.Width, frame.Height));
        Assert.True(frame.DistinctColours() > 400, "a shaded scene has many colours");
        // The bar's red fill and the floater's yellow text.
        Assert.True(Count(frame, 0, 0, w, h, p => p.R > 180 && p.G < 90 && p.B < 80) > 100, "the health bar's fill is drawn");
        // The low blue limit tells the yellow text from pale surfaces: the road stripes have a
        // blue of 228 and the sky 224 before lighting, both far above 110.
        Assert.True(Count(frame, 0, 0, w, h, p => p.R > 220 && p.G > 180 && p.B < 110) > 80, "the floater's text is drawn");
        // The explosion adds light: near-white and orange pixels where the road is grey.
        Assert.True(Count(frame, 0, 0, w, h, p => p.R > 235 && p.G > 150 && p.B < 200 && p.R - p.B > 60) > 150, "the explosion is drawn");
    }

    /// <summary>
    /// Twelve entries make four rows of three. The close-up picks entries 0, 3, 4 and 5 by index,
    /// so inserting or moving an entry changes which figures appear there.
    /// </summary>
    internal static readonly (string Name, FigureStyle Style, FigureMotion Motion)[] Undead =
    [
        ("townsperson", new FigureStyle { Skin = Hex(0x9fb48a), Top = Hex(0xb0705a), Bottom = Hex(0x4a4f5c), Hunch = 0.35f, ArmsReach = 0.8f,
            Sway = 0.5f, HeadTilt = 0.5f, Glow = Hex(0xffe36b), Gear = FigureGear.Torn, Hair = Hex(0x5a4030) }, FigureMotion.Walk),
        ("officer", new FigureStyle { Skin = Hex(0x98ad86), Top = Hex(0x2f4466), Bottom = Hex(0x242c3c), Accent = Hex(0x1c1c20), HeadwearColor = Hex(0x1e2a44),
            Headwear = FigureHeadwear.Cap, Gear = FigureGear.Badge | FigureGear.Belt, Hunch = 0.25f, ArmsReach = 0.7f, Glow = Hex(0xffe36b) }, FigureMotion.Walk),
        ("trooper", new FigureStyle { Skin = Hex(0x93a880), Top = Hex(0x56643e), Bottom = Hex(0x434d33), Accent = Hex(0x3b3a2a), HeadwearColor = Hex(0x4b5636),
            Headwear = FigureHeadwear.Helmet, Gear = FigureGear.Vest | FigureGear.Torn, Hunch = 0.3f, ArmsReach = 0.75f, Glow = Hex(0xffa23d) }, FigureMotion.Strike),
        ("brute", new FigureStyle { Height = 2.4f, Bulk = 1.8f, LimbThickness = 1.35f, HeadScale = 0.75f, Skin = Hex(0x8fa37a), Top = Hex(0x6b5545),
            Bottom = Hex(0x3f3a36), Hunch = 0.55f, ArmLength = 1.25f, Glow = Hex(0xff6a3d), Gear = FigureGear.Torn | FigureGear.Spikes | FigureGear.Plates,
            Accent = Hex(0x6a6a70), Headwear = FigureHeadwear.Bald }, FigureMotion.Strike),
        ("hound", new FigureStyle { Build = FigureBuild.Quadruped, Height = 1.4f, Top = Hex(0x6f5e4e), Bottom = Hex(0x9c8a74), Shoes = Hex(0x3c3430),
            Glow = Hex(0xffd24a), Gear = FigureGear.Torn | FigureGear.Spikes }, FigureMotion.Run),
        ("preacher", new FigureStyle { Skin = Hex(0xa9b894), Top = Hex(0x3d3552), Bottom = Hex(0x2c2838), Accent = Hex(0xd9b45a), HeadwearColor = Hex(0xe8e0cc),
            Headwear = FigureHeadwear.Mitre, Gear = FigureGear.Robe, Prop = FigureProp.Staff, PropTrim = Hex(0x8a6a3a), Glow = Hex(0xfff1a8) }, FigureMotion.Cast),
        ("bomber", new FigureStyle { Skin = Hex(0x98ad86), Top = Hex(0x6b6f75), Bottom = Hex(0x40444a), Gear = FigureGear.BombVest, Glow = Hex(0xff5a2a),
            Hunch = 0.3f, ArmsReach = 0.6f, Headwear = FigureHeadwear.Bandana, HeadwearColor = Hex(0xb03a2e) }, FigureMotion.Walk),
        ("spitter", new FigureStyle { Skin = Hex(0x8db070), Top = Hex(0x5b6b4a), Bottom = Hex(0x3a4430), Gear = FigureGear.Sacs | FigureGear.Torn,
            Glow = Hex(0xb8ff4a), Hunch = 0.5f, HeadScale = 1.15f, Headwear = FigureHeadwear.Bald }, FigureMotion.Spit),
        ("drowned", new FigureStyle { Skin = Hex(0x7fa7a0), Top = Hex(0x3e6a78), Bottom = Hex(0x2e4a54), Gear = FigureGear.Kelp | FigureGear.Torn,
            Glow = Hex(0x8ff7ff), Hunch = 0.4f, ArmsReach = 0.85f, Sway = 0.8f, Hair = Hex(0x2c4a40) }, FigureMotion.Walk),
        ("butcher", new FigureStyle { Height = 2.6f, Bulk = 1.6f, LimbThickness = 1.2f, Skin = Hex(0x9aa884), Top = Hex(0xd8d0c0), Bottom = Hex(0x3a3632),
            Accent = Hex(0x8a2a22), Gear = FigureGear.Apron | FigureGear.Crown, Prop = FigureProp.Cleaver, Glow = Hex(0xff3b2f), Headwear = FigureHeadwear.Bald }, FigureMotion.Strike),
        ("crawler", new FigureStyle { Skin = Hex(0x9fb48a), Top = Hex(0x7a6a8a), Bottom = Hex(0x3a3448), Gear = FigureGear.Torn, Glow = Hex(0xffe36b) }, FigureMotion.Prone),
        ("fallen", new FigureStyle { Skin = Hex(0x9fb48a), Top = Hex(0x33435c), Bottom = Hex(0x2b2f3a), Gear = FigureGear.Badge | FigureGear.Belt,
            Headwear = FigureHeadwear.Cap, HeadwearColor = Hex(0x22304a), Glow = Hex(0xffe36b) }, FigureMotion.Death),
    ];

    /// <summary>
    /// Keeps skin, trousers, accent, headwear and hair colours the same across the squad, so the
    /// pictures differ by weapon, headwear, gear and jacket colour. It returns a new style per
    /// call; anything else is adjusted with a with expression, as the machine gunner's bulk is.
    /// </summary>
    private static FigureStyle Trooper(FigureProp prop, FigureHeadwear head, uint top, FigureGear gear) => new()
    {
        Skin = Hex(0xe0b48e), Top = Hex(top), Bottom = Hex(0x3e4636), Accent = Hex(0x6b5a3c), HeadwearColor = Hex(0x56643e),
        Headwear = head, Gear = gear, Prop = prop, Hair = Hex(0x3a2a20),
    };

    /// <summary>
    /// Laid out like the undead, three to a row, with entries 0 and 3 reused by the close-up.
    /// </summary>
    internal static readonly (string Name, FigureStyle Style, FigureMotion Motion)[] Squad =
    [
        ("rifle", Trooper(FigureProp.AssaultRifle, FigureHeadwear.Helmet, 0x5f6e45, FigureGear.Vest | FigureGear.Backpack), FigureMotion.Shoot),
        ("shotgun", Trooper(FigureProp.Shotgun, FigureHeadwear.Cap, 0x6e5a45, FigureGear.Bandolier), FigureMotion.Aim),
        ("sniper", Trooper(FigureProp.SniperRifle, FigureHeadwear.Hood, 0x4d5a3a, FigureGear.Belt), FigureMotion.Aim),
        ("pistol", Trooper(FigureProp.Pistol, FigureHeadwear.Beret, 0x3f5a6e, FigureGear.Belt), FigureMotion.Shoot),
        ("machine gun", Trooper(FigureProp.MachineGun, FigureHeadwear.Helmet, 0x5a5e48, FigureGear.Vest | FigureGear.Shoulders) with { Bulk = 1.2f }, FigureMotion.Aim),
        ("rocket", Trooper(FigureProp.RocketLauncher, FigureHeadwear.GasMask, 0x55604a, FigureGear.Backpack), FigureMotion.Aim),
        ("smg", Trooper(FigureProp.SubMachineGun, FigureHeadwear.Bandana, 0x6a4a3a, FigureGear.Vest), FigureMotion.Walk),
        ("crossbow", Trooper(FigureProp.Crossbow, FigureHeadwear.WideHat, 0x7a6448, FigureGear.Bandolier), FigureMotion.Aim),
        ("thrower", Trooper(FigureProp.Grenade, FigureHeadwear.Helmet, 0x5f6e45, FigureGear.Vest), FigureMotion.Throw),
        ("prone", Trooper(FigureProp.AssaultRifle, FigureHeadwear.Helmet, 0x5f6e45, FigureGear.Vest | FigureGear.Backpack), FigureMotion.Prone),
        ("hit", Trooper(FigureProp.Revolver, FigureHeadwear.Hair, 0x8a4a3a, FigureGear.Belt), FigureMotion.Hit),
        ("flamer", Trooper(FigureProp.Flamethrower, FigureHeadwear.GasMask, 0x6a6a5a, FigureGear.Backpack | FigureGear.Plates), FigureMotion.Aim),
    ];

    [Theory]
    [InlineData("undead")]
    [InlineData("squad")]
    [InlineData("close")]
    public void Figure_kinds_draw_as_finished_pictures(string which)
    {
        // The name selects the figures here, the framing and facing below, and the file name. A
        // new case needs its own arm: an unknown name would fall through to the six mixed figures
        // but be framed by the distant camera.
        var kinds = which switch
        {
            "undead" => Undead,
            "squad" => Squad,
            _ => [Squad[0], Undead[0], Squad[3], Undead[3], Undead[4], Undead[5]],
        };
        var close = which == "close";
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            var cam = scene.CreateObject("camera");
            cam.Tag = "MainCamera";
            // The close-up brings the camera lower and nearer for two rows of three, while the
            // distant view has to take in four rows.
            cam.Transform.Position = close ? new Vector3(0, 2.6f, -1.2f) : new Vector3(0, 5.4f, -6.8f);
            cam.Transform.LookAt(close ? new Vector3(0, 0.9f, 3.2f) : new Vector3(0, 0.2f, 2.3f));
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
            var g = scene.CreateObject("ground").AddComponent<MeshRenderer>();
            g.Mesh = new MeshBuilder().Quad(new Vector3(0, 0, 6), new Vector2(30, 30), Hex(0x8d8a82)).Build("ground");
            g.Material = new Material();
            for (var i = 0; i < kinds.Length; i++)
            {
                var (name, style, motion) = kinds[i];
                // Integer division gives the row and the remainder the column. Entry 4 stands at x
                // = 0, z = 3.65 in the distant view and x = 0, z = 3.8 in the close-up; entry 11,
                // the last of a full table, ends up at x = 1.9, z = 0.15.
                var at = close ? new Vector3(-1.1f + i % 3 * 1.1f, 0, 5.4f - i / 3 * 1.6f) : new Vector3(-1.9f + i % 3 * 1.9f, 0, 5.4f - i / 3 * 1.75f);
                var facing = which == "squad" ? 25f : close ? 160f + i % 3 * 20f : 200f;
                // A death is sampled at 1.4 instead of 0.45, so the picture shows the fall further
                // along.
                AddFigure(scene, name, style, motion, at, facing, motion is FigureMotion.Death ? 1.4f : 0.45f);
            }
        }, 4), () => { });
        var path = Path.Combine(ScreenshotTests.OutputFolder, $"figures-{which}.png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");
        // Colour variety is the one automatic check here. Whether each figure looks right has to
        // be judged from the saved picture.
        Assert.True(frame.DistinctColours() > 300, "a shaded scene has many colours");
    }

    [Fact]
    public void A_figure_throws_a_floor_shadow_only_when_the_light_casts_them()
    {
        // Renders the same scene for either shadow setting, so pixels that are dark for other
        // reasons, such as parts of the figure, count in both results and drop out of the
        // comparison.
        Frame Draw(LightShadows shadows) => gpu.Render(scene =>
        {
            var cam = scene.CreateObject("camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 6f, 0f);
            // The target is moved 0.01 along z because a view straight down would be parallel to
            // the up direction and leave the picture's rotation undefined. The small offset
            // settles +z as the top of the screen.
            cam.Transform.LookAt(new Vector3(0, 0, 0.01f));
            cam.AddComponent<Camera>().ClearColor = Color.Black;
            var sun = scene.CreateObject("sun");
            sun.Transform.EulerAngles = new Vector3(50, 0, 0); // shining forward and down: the shadow falls towards +z
            var light = sun.AddComponent<Light>();
            light.Shadows = shadows;
            // Full strength on a white floor makes the shadow dark enough to fall below the limit
            // of 120 used in Dark.
            light.ShadowStrength = 1f;
            var ground = scene.CreateObject("ground").AddComponent<MeshRenderer>();
            ground.Mesh = new MeshBuilder().Quad(Vector3.Zero, new Vector2(20, 20), Color.White).Build("ground");
            ground.Material = new Material();
            // The feet are at z = -1.2, in the lower half of the screen. With the light pitched at
            // 50 degrees, a point 1.7 up casts its shadow about 1.43 further on, at z = 0.23,
            // which is in the upper half that Dark scans.
            AddFigure(scene, "figure", FigureStyle.Default, FigureMotion.Idle, new Vector3(0, 0, -1.2f), 0f, 0f);
        });
        var lit = Draw(LightShadows.None);
        var shaded = Draw(LightShadows.Floor);
        // Screen top is +z (the camera looks down with +z up the screen); the shadow lies above the figure's feet.
        int Dark(Frame f) => Count(f, 0, 0, f.Width, f.Height / 2, p => p.R < 120);
        Assert.True(Dark(shaded) > Dark(lit) + 40, $"shadow pixels: {Dark(shaded)} with, {Dark(lit)} without");
    }

    /// <summary>
    /// The right and bottom bounds are exclusive, and nothing is clamped, unlike in
    /// Frame.CountBright. Callers must stay inside the frame: an x past the width would read pixels
    /// of the next row, and a y past the height would run off the array.
    /// </summary>
    private static int Count(Frame f, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (test(f[x, y])) n++;
        return n;
    }

    /// <summary>
    /// Runs on the calling thread; render and the resize helper receive or use the fixture, which
    /// passes work to the window's thread. The finally block matters because other tests in the
    /// collection check pixel positions for the fixture's small size, and they must find it again
    /// even when rendering throws.
    /// </summary>
    private T InPhoneWindow<T>(Func<T> render, Action whileThere)
    {
        Resize(ScreenshotTests.Width, ScreenshotTests.Height);
        try
        {
            var result = render();
            // Gives the caller a step on the window's thread while the phone size is still in
            // force. Invoke needs a return value, hence the unused 0.
            gpu.Invoke(() => { whileThere(); return 0; });
            return result;
        }
        finally
        {
            Resize(GpuFixture.Width, GpuFixture.Height);
        }
    }

    private void Resize(int width, int height) => PhoneWindow.Resize(gpu, width, height);
}
