using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Animation;
using Moravel.Engine.Figures;
using Moravel.Engine.Rendering;
using Moravel.Game.Core;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// The raiders' figures, in the same style as the squad's own soldiers: uniform colour, kit, headwear and weapon from
/// the raider's look, moved by the animation set of its weapon, and the low barricade each one shelters behind.
/// </summary>
public static class RaiderFigures
{
    private static Color C(uint rgb) => MapPalette.Hex(rgb);

    /// <summary>How many times larger a female raider's figure is built (its object is scaled down to match).</summary>
    public const float FemaleModelScale = 2.5f;

    /// <summary>The uniform's top and trousers.</summary>
    public static (Color Top, Color Bottom) UniformColours(RaiderUniform uniform) => uniform switch
    {
        RaiderUniform.Grey => (C(0x6c7178), C(0x4c5056)),
        RaiderUniform.Brown => (C(0x6e5138), C(0x4d3a2a)),
        RaiderUniform.Black => (C(0x2c2e33), C(0x1d1f22)),
        _ => (C(0x586b3e), C(0x3e4a2f)),
    };

    /// <summary>The figure style of a raider's look.</summary>
    public static FigureStyle Style(RaiderAppearance look, FriendlySoldierConfig config)
    {
        var (top, bottom) = UniformColours(look.Uniform);
        var skin = look.DarkSkin ? C(0x6f4630) : config.photoSetIdx % 3 == 0 ? C(0xc68b64) : config.photoSetIdx % 3 == 1 ? C(0xe0b291) : C(0x9c6644);
        var style = new FigureStyle
        {
            Height = 1.8f, Skin = skin, Top = top, Bottom = bottom, Shoes = C(0x1e1b18), Hair = C(0x2a1e17),
            HeadwearColor = bottom, Accent = C(0x2b2f26), PropColor = C(0x24262a), PropTrim = C(0x6b4a2c),
            Bulk = look.Male ? 1.05f : 0.9f,
        };
        style = look.Body switch
        {
            RaiderBody.Infantry => style with { Gear = FigureGear.Vest | FigureGear.Backpack },
            RaiderBody.Scout => style with { Gear = FigureGear.Belt | FigureGear.Bandolier },
            RaiderBody.Engineer => style with { Gear = FigureGear.Vest | FigureGear.Backpack | FigureGear.Belt, Accent = C(0xc9a13b) },
            RaiderBody.Medic => style with { Gear = FigureGear.Backpack | FigureGear.Badge, Accent = C(0xe8e4da) },
            RaiderBody.General => style with { Gear = FigureGear.Shoulders | FigureGear.Badge | FigureGear.Belt, Accent = C(0xd8b24a) },
            _ => style with { Gear = FigureGear.None },
        };
        style = look.Head switch
        {
            RaiderHead.Infantry => style with { Headwear = FigureHeadwear.Helmet },
            RaiderHead.Scout => style with { Headwear = FigureHeadwear.Cap },
            RaiderHead.Sniper => style with { Headwear = FigureHeadwear.Hood },
            RaiderHead.Engineer => style with { Headwear = FigureHeadwear.Helmet, HeadwearColor = C(0xc9a13b) },
            RaiderHead.MedicA => style with { Headwear = FigureHeadwear.Cap, HeadwearColor = C(0xe8e4da) },
            RaiderHead.MedicB => style with { Headwear = FigureHeadwear.Bandana, HeadwearColor = C(0xe8e4da) },
            RaiderHead.Beret => style with { Headwear = FigureHeadwear.Beret, HeadwearColor = C(0x7a2231) },
            RaiderHead.General => style with { Headwear = FigureHeadwear.WideHat, HeadwearColor = C(0x2c2e33) },
            RaiderHead.Glasses => style with { Headwear = FigureHeadwear.Hair, Glow = null, Accent = C(0x101214) },
            _ => style with { Headwear = FigureHeadwear.Hair },
        };
        return style with
        {
            Prop = look.Weapon switch
            {
                FriendlySoldierWeaponId.Handgun => FigureProp.Pistol,
                FriendlySoldierWeaponId.Shotgun => FigureProp.Shotgun,
                FriendlySoldierWeaponId.SniperRifle => FigureProp.SniperRifle,
                FriendlySoldierWeaponId.SubMachineGun => FigureProp.SubMachineGun,
                FriendlySoldierWeaponId.Crossbow => FigureProp.Crossbow,
                FriendlySoldierWeaponId.Revolver => FigureProp.Revolver,
                _ => FigureProp.AssaultRifle,
            },
        };
    }

    /// <summary>The clip a raider shoots with, by weapon.</summary>
    public static string ShootClip(FriendlySoldierWeaponId weapon) => weapon switch
    {
        FriendlySoldierWeaponId.AssaultRifle or FriendlySoldierWeaponId.SubMachineGun => "ShootBurst",
        FriendlySoldierWeaponId.Shotgun => "ShootShotgun",
        FriendlySoldierWeaponId.SniperRifle or FriendlySoldierWeaponId.Crossbow => "ShootBolt",
        _ => "Shoot",
    };

    private static readonly Dictionary<RaiderAnimationSet, AnimatorController> s_controllers = [];

    /// <summary>The raiders' animation set: aiming over cover, lying down, flinching, falling and the four shots.</summary>
    public static AnimatorController Controller(RaiderAnimationSet set)
    {
        lock (s_controllers)
        {
            if (s_controllers.TryGetValue(set, out var c)) return c;
            bool handgun = set == RaiderAnimationSet.Handgun;
            c = new AnimatorController("raider " + set);
            c.AddState(new AnimationClipInfo("idle", handgun ? 2.0f : 1.6f, Loop: true, Motion: FigureMotion.Aim));
            c.AddState(new AnimationClipInfo("Prone", 1.2f, Loop: true, Motion: FigureMotion.Prone));
            c.AddState(new AnimationClipInfo("take_damage", 0.35f, Motion: FigureMotion.Hit));
            c.AddState(new AnimationClipInfo("Death", 1.1f, Motion: FigureMotion.Death));
            foreach (var (clip, length) in new[] { ("ShootBurst", 0.45f), ("ShootShotgun", 0.5f), ("ShootBolt", 0.5f), ("Shoot", handgun ? 0.3f : 0.35f) })
            {
                c.AddState(new AnimationClipInfo(clip, length, 0.02f, Motion: FigureMotion.Shoot));
                c.AfterEnd(clip, "idle");
            }
            c.AfterEnd("take_damage", "idle");
            c.DefaultState = "idle";
            c.WhenBool(null, "Prone", "Prone", true);
            c.WhenBool("Prone", "idle", "Prone", false);
            s_controllers[set] = c;
            return c;
        }
    }

    /// <summary>
    /// A raider's object under <paramref name="parent"/>: scaled for its sex, with its figure as the child "Model"
    /// (built larger for a woman), posed by its animator.
    /// </summary>
    public static (SceneObject Root, BattleFigure Figure, ProceduralFigure Look) Create(SceneObject parent, RaiderAppearance look,
        FriendlySoldierConfig config, IUnseededRandom random)
    {
        var root = parent.World.CreateObject("Raider", parent);
        root.Layer = GameLayers.BattleEnemy;
        root.Transform.LocalScale = new Vector3(RaiderAppearance.BattleScale(look.Male));
        var model = parent.World.CreateObject("Model", root);
        model.Layer = GameLayers.BattleEnemy;
        model.Transform.LocalScale = new Vector3(look.Male ? 1f : FemaleModelScale);
        var animator = model.AddComponent<Animator>();
        animator.Controller = Controller(look.Animations);
        var figureLook = model.AddComponent<ProceduralFigure>();
        figureLook.Variation = random.Range(0f, 1f);
        figureLook.Style = Style(look, config);
        var figure = model.AddComponent<BattleFigure>();
        figure.Animator = animator;
        figure.Head = figureLook.GetAttachment("head");
        return (root, figure, figureLook);
    }

    private static readonly Material CoverMaterial = new("raider cover");
    private static Mesh? s_cover;

    /// <summary>
    /// The raider's barricade: concrete blocks topped with sandbags, its length along its own z so that the quarter
    /// turn it is placed with lays it across the line of fire. 2.0 long, 0.76 high at unit scale.
    /// </summary>
    public static Mesh CoverMesh => s_cover ??= BuildCover();

    private static Mesh BuildCover()
    {
        var b = new MeshBuilder();
        var concrete = C(0x8d8a84);
        var concreteDark = C(0x6e6b66);
        var sand = C(0xa68a5b);
        var sandDark = C(0x8c734b);
        for (int i = 0; i < 3; i++)
        {
            float z = -0.66f + 0.66f * i;
            b.Box(new Vector3(0, 0.24f, z), new Vector3(0.42f, 0.48f, 0.62f), i == 1 ? concreteDark : concrete);
            b.Box(new Vector3(0, 0.495f, z), new Vector3(0.36f, 0.03f, 0.56f), concreteDark);
        }
        for (int i = 0; i < 5; i++)
        {
            float z = -0.8f + 0.4f * i;
            b.Box(new Vector3(0, 0.6f, z), new Vector3(0.4f, 0.2f, 0.37f), i % 2 == 0 ? sand : sandDark);
        }
        for (int i = 0; i < 4; i++)
        {
            float z = -0.6f + 0.4f * i;
            b.Box(new Vector3(0.02f, 0.72f, z), new Vector3(0.34f, 0.08f, 0.35f), i % 2 == 0 ? sandDark : sand);
        }
        return b.Build("raider cover");
    }

    /// <summary>Puts <paramref name="o"/> and everything under it on <paramref name="layer"/>.</summary>
    public static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Children) SetLayer(c, layer);
    }

    /// <summary>The barricade in front of a raider, kept at its own world size whatever the raider's scale.</summary>
    public static SceneObject CreateCover(SceneObject raider, bool male, Vector3 worldScale, float turnDegrees)
    {
        var o = raider.World.CreateObject("Cover", raider);
        var parentScale = raider.Transform.LocalScale.X;
        o.Transform.LocalScale = worldScale / Math.Max(parentScale, 0.0001f);
        o.Transform.LocalPosition = new Vector3(0, -0.1f, male ? 3.5f : 8.75f);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = CoverMesh;
        r.Material = CoverMaterial;
        return o;
    }
}
