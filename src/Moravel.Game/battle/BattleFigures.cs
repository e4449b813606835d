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
/// The figures of the battle world made in code: zombies by kind, soldiers by weapon, bullets, grenades and skill props.
/// Each figure carries a <see cref="BattleFigure"/> that the battle's rules drive.
/// </summary>
public static class BattleFigures
{
    private static readonly Material Shared = new("battle figure");
    private static readonly Dictionary<string, Mesh> Meshes = [];

    private static Mesh Cached(string key, Func<MeshBuilder, MeshBuilder> build)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var mesh)) Meshes[key] = mesh = build(new MeshBuilder()).Build(key);
            return mesh;
        }
    }

    private static SceneObject WithMesh(SceneObject parent, string name, Mesh mesh)
    {
        var o = parent.World.CreateObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Shared;
        return o;
    }

    /// <summary>The scale of a soldier's figure: the squad stands close to the camera, so its people are drawn small.</summary>
    public const float SoldierScale = 0.4f;

    /// <summary>A zombie of the kind, posed by its animator, with its head point.</summary>
    /// <param name="eventTheme">For a live-event zombie, the event's theme name ("Halloween"); empty for the plain event figure.</param>
    public static SceneObject CreateZombie(SceneObject parent, ZombieType type, IUnseededRandom random, string eventTheme = "")
    {
        var o = parent.World.CreateObject("Zombie_" + type, parent);
        o.Layer = GameLayers.BattleEnemy;
        var animator = o.AddComponent<Animator>();
        animator.Controller = BattleFigureStyles.ZombieController(type);
        var look = o.AddComponent<ProceduralFigure>();
        look.Variation = random.Range(0f, 1f);
        look.Style = BattleFigureStyles.Zombie(type, random.Range(0, 6), eventTheme);
        var figure = o.AddComponent<BattleFigure>();
        figure.Animator = animator;
        figure.Head = look.GetAttachment("head");
        return o;
    }

    /// <summary>A soldier carrying the weapon of its record.</summary>
    public static SceneObject CreateSoldier(SceneObject parent, FriendlySoldierConfig config)
    {
        var o = parent.World.CreateObject("Soldier", parent);
        o.Transform.LocalScale = new Vector3(SoldierScale);
        var animator = o.AddComponent<Animator>();
        animator.Controller = BattleFigureStyles.SoldierController();
        var look = o.AddComponent<ProceduralFigure>();
        look.Variation = (config.uniqueSoldierId % 17) / 17f;
        look.Style = BattleFigureStyles.Soldier(config);
        var figure = o.AddComponent<BattleFigure>();
        figure.Animator = animator;
        figure.Head = look.GetAttachment("head");
        return o;
    }

    /// <summary>An unlit material for markers that glow.</summary>
    public static readonly Material GlowMaterial = new("battle glow") { Unlit = true };

    /// <summary>A flat ring one unit across: the marked enemy's ground marker.</summary>
    public static Mesh FocusRingMesh => Cached("focus ring", b => Ring(b, 0.42f, 0.52f, 28, MapPalette.Hex(0xff3b2f)));

    /// <summary>A flat ring on the ground between two radii.</summary>
    public static MeshBuilder Ring(MeshBuilder b, float inner, float outer, int segments, Color color)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            b.AddFace(p0 * outer, p1 * outer, p1 * inner, p0 * inner, color, Vector3.UnitY);
        }
        return b;
    }

    /// <summary>The colour that marks a weapon kind on the squad's widgets.</summary>
    public static Color WeaponAccent(int weapon) => weapon switch
    {
        0 => MapPalette.Hex(0x6fbf4a),
        1 => MapPalette.Hex(0x59a8e8),
        2 => MapPalette.Hex(0xe0883a),
        3 => MapPalette.Hex(0xc86de0),
        4 => MapPalette.Hex(0xe8cf45),
        5 => MapPalette.Hex(0xd8dde3),
        6 => MapPalette.Hex(0xe05d5d),
        _ => MapPalette.Hex(0x8a8f96),
    };

    public static SceneObject CreateBullet(SceneObject parent, ShotMetal metal)
    {
        var color = metal == ShotMetal.Silver ? MapPalette.Hex(0xdfe6ee) : MapPalette.Hex(0xffd36b);
        var mesh = Cached("bullet" + (int)metal, b => b.Box(new Vector3(0, 0, -4f), new Vector3(0.42f, 0.42f, 9f), color));
        var o = WithMesh(parent, "Bullet", mesh);
        var r = o.GetComponent<MeshRenderer>()!;
        r.Material = GlowMaterial;
        r.CastShadows = false;
        return o;
    }

    public static SceneObject CreateGrenade(SceneObject parent, Vector3 at)
    {
        var mesh = Cached("grenade", b => b.Box(Vector3.Zero, new Vector3(0.12f, 0.16f, 0.12f), MapPalette.Hex(0x4a5a36)));
        var o = WithMesh(parent, "Grenade", mesh);
        o.Transform.Position = at;
        return o;
    }
}
