using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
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

    /// <summary>A zombie of the kind, with its animation state and its head point.</summary>
    public static SceneObject CreateZombie(SceneObject parent, ZombieType type, IUnseededRandom random)
    {
        var skin = MapPalette.Hex(0x8fae7a);
        var mesh = Cached("zombie" + (int)type, b => b
            .Box(new Vector3(0, 0.45f, 0), new Vector3(0.34f, 0.9f, 0.22f), MapPalette.Hex(0x5b6b4a))
            .Box(new Vector3(0, 1.15f, 0), new Vector3(0.42f, 0.5f, 0.26f), MapPalette.Hex(0x6d5a4a))
            .Box(new Vector3(0, 1.52f, 0), new Vector3(0.24f, 0.24f, 0.24f), skin));
        var o = WithMesh(parent, "Zombie_" + type, mesh);
        var figure = o.AddComponent<BattleFigure>();
        var head = parent.World.CreateObject("Head", o);
        head.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        figure.Head = head.Transform;
        return o;
    }

    /// <summary>A soldier carrying the weapon of its record.</summary>
    public static SceneObject CreateSoldier(SceneObject parent, FriendlySoldierConfig config)
    {
        var mesh = Cached("soldier" + (int)config.weaponId, b => b
            .Box(new Vector3(0, 0.22f, 0), new Vector3(0.16f, 0.44f, 0.12f), MapPalette.Hex(0x3c4a35))
            .Box(new Vector3(0, 0.58f, 0), new Vector3(0.2f, 0.28f, 0.14f), MapPalette.Hex(0x55663f))
            .Box(new Vector3(0, 0.78f, 0), new Vector3(0.12f, 0.12f, 0.12f), MapPalette.Hex(0xd9a57e)));
        var o = WithMesh(parent, "Soldier", mesh);
        var figure = o.AddComponent<BattleFigure>();
        var head = parent.World.CreateObject("Head", o);
        head.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        figure.Head = head.Transform;
        return o;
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
        var mesh = Cached("bullet" + (int)metal, b => b.Box(Vector3.Zero, new Vector3(0.4f, 0.4f, 3f), color));
        return WithMesh(parent, "Bullet", mesh);
    }

    public static SceneObject CreateGrenade(SceneObject parent, Vector3 at)
    {
        var mesh = Cached("grenade", b => b.Box(Vector3.Zero, new Vector3(0.12f, 0.16f, 0.12f), MapPalette.Hex(0x4a5a36)));
        var o = WithMesh(parent, "Grenade", mesh);
        o.Transform.Position = at;
        return o;
    }

    public static SceneObject CreateProp(SceneObject parent, FriendlySoldierSkillType type)
    {
        var mesh = Cached("prop" + (int)type, b => b.Box(new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), MapPalette.Hex(0x77808a)));
        return WithMesh(parent, "Prop_" + type, mesh);
    }
}
