using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// The looks of the objects that placed skills leave on the road, built in the battle's low-poly style: a sandbag
/// barrier, a straw decoy on its post, a flat mine with its blinking light, a tripod machine gun and a small
/// quadcopter. Each is built at the size it stands in battle and divided by its object's scale.
/// </summary>
public static class SkillPropArt
{
    private static readonly Material Lit = new("skill prop");
    private static readonly Dictionary<string, Mesh> s_meshes = [];

    private static Color C(uint rgb) => MapPalette.Hex(rgb);

    private static readonly Color Olive = C(0x5d6a3a), OliveDark = C(0x3f4a27), Steel = C(0x4d545c), SteelDark = C(0x2c3136),
        Sand = C(0xb89b68), SandDark = C(0x9a7f52), Straw = C(0xd8b86a), Hessian = C(0xa8865a), Wood = C(0x7a5634), Red = C(0xd8432f);

    /// <summary>The parts a prop's behaviour moves.</summary>
    public sealed record Parts(SceneObject Root, SceneObject? Moving, SceneObject? Gun, SceneObject? Muzzle, SceneObject? Light);

    /// <summary>Builds the look of <paramref name="type"/> on <paramref name="o"/> whose scale will be <paramref name="scale"/>.</summary>
    public static Parts Build(SceneObject o, FriendlySoldierSkillType type, float scale)
    {
        // Sizes read well from the battle camera: the turret a little under a soldier's height, the drone and mine larger
        // than life so that they are seen among the horde.
        float size = type switch
        {
            FriendlySoldierSkillType.Turret => 0.8f,
            FriendlySoldierSkillType.Drone => 1.6f,
            FriendlySoldierSkillType.Mine => 1.4f,
            _ => 1f,
        };
        float k = size / Math.Max(scale, 0.01f);
        switch (type)
        {
            case FriendlySoldierSkillType.Barrier:
                Add(o, "Sandbags", Cached("barrier", Barrier), k);
                return new Parts(o, null, null, null, null);
            case FriendlySoldierSkillType.FakeDummyTarget:
                Add(o, "Dummy", Cached("decoy", Decoy), k);
                return new Parts(o, null, null, null, null);
            case FriendlySoldierSkillType.Mine:
            {
                Add(o, "Mine", Cached("mine", Mine), k);
                var light = Add(o, "Light", Cached("mine light", b => b.Cylinder(new Vector3(0, 0.075f, 0), 0.05f, 0.04f, 8, Red)), k, BattleFigures.GlowMaterial);
                return new Parts(o, null, null, null, light);
            }
            case FriendlySoldierSkillType.Turret:
            {
                Add(o, "Tripod", Cached("turret base", TurretBase), k);
                var body = o.World.CreateObject("ModelRoot", o);
                body.Transform.LocalPosition = new Vector3(0, 0.62f * k, 0);
                var gun = o.World.CreateObject("MachineGun", body);
                Add(gun, "Gun", Cached("turret gun", TurretGun), k);
                var muzzle = o.World.CreateObject("Muzzle", gun);
                muzzle.Transform.LocalPosition = new Vector3(0, 0.05f * k, 0.86f * k);
                return new Parts(o, body, gun, muzzle, null);
            }
            case FriendlySoldierSkillType.Drone:
            {
                var body = o.World.CreateObject("ModelRoot", o);
                Add(body, "Drone", Cached("drone", Drone), k);
                var rotors = Add(body, "Rotors", Cached("drone rotors", DroneRotors), k, BattleFigures.GlowMaterial);
                rotors.Transform.LocalPosition = Vector3.Zero;
                var muzzle = o.World.CreateObject("Muzzle", body);
                muzzle.Transform.LocalPosition = new Vector3(0, -0.14f * k, 0.3f * k);
                return new Parts(o, body, null, muzzle, rotors);
            }
            default:
                Add(o, "Crate", Cached("crate", b => b.Box(new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.6f), Olive)), k);
                return new Parts(o, null, null, null, null);
        }
    }

    private static SceneObject Add(SceneObject parent, string name, Mesh mesh, float k, Material? material = null)
    {
        var child = parent.World.CreateObject(name, parent);
        child.Transform.LocalScale = new Vector3(k);
        var r = child.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material ?? Lit;
        return child;
    }

    private static Mesh Cached(string key, Func<MeshBuilder, MeshBuilder> build)
    {
        lock (s_meshes)
        {
            if (!s_meshes.TryGetValue(key, out var mesh)) s_meshes[key] = mesh = build(new MeshBuilder()).Build("prop " + key);
            return mesh;
        }
    }

    /// <summary>Three staggered rows of sandbags with steel posts at the ends, 2.4 wide and 0.9 high.</summary>
    private static MeshBuilder Barrier(MeshBuilder b)
    {
        const float bag = 0.4f, h = 0.3f;
        for (int row = 0; row < 3; row++)
        {
            int n = 6 - row % 2;
            float x0 = -(n - 1) * bag / 2;
            for (int i = 0; i < n; i++)
            {
                var c = (row + i) % 3 == 0 ? SandDark : Sand;
                var centre = new Vector3(x0 + i * bag, h / 2 + row * h * 0.92f, row * -0.04f);
                b.Box(centre, new Vector3(bag - 0.03f, h - 0.02f, 0.5f - row * 0.06f), c);
                b.Box(centre + new Vector3(0, 0, 0.26f - row * 0.03f), new Vector3(bag - 0.12f, h - 0.1f, 0.04f), c);
            }
        }
        foreach (var x in new[] { -1.3f, 1.3f })
            b.Box(new Vector3(x, 0.55f, 0), new Vector3(0.08f, 1.1f, 0.08f), SteelDark);
        b.Box(new Vector3(0, 1.04f, 0), new Vector3(2.68f, 0.05f, 0.05f), Steel);
        return b;
    }

    /// <summary>A straw dummy on a wooden post with a crossbar for arms and a red target on its chest, 1.7 high.</summary>
    private static MeshBuilder Decoy(MeshBuilder b)
    {
        b.Box(new Vector3(0, 0.03f, 0), new Vector3(0.7f, 0.06f, 0.7f), Wood);
        b.Cylinder(Vector3.Zero, 0.05f, 1.45f, 8, Wood);
        b.Box(new Vector3(0, 1.05f, 0), new Vector3(1.0f, 0.08f, 0.08f), Wood);
        b.Box(new Vector3(0, 1.0f, 0), new Vector3(0.5f, 0.62f, 0.3f), Hessian);
        b.Box(new Vector3(0, 0.62f, 0), new Vector3(0.4f, 0.16f, 0.26f), Straw);
        foreach (var x in new[] { -0.44f, 0.44f }) b.Box(new Vector3(x, 1.02f, 0), new Vector3(0.18f, 0.18f, 0.18f), Straw);
        b.Cylinder(new Vector3(0, 1.32f, 0), 0.17f, 0.34f, 10, Hessian);
        b.Box(new Vector3(0, 1.68f, 0), new Vector3(0.3f, 0.05f, 0.3f), Straw);
        b.Cylinder(new Vector3(0, 1.0f, 0.15f), 0.17f, 0.02f, 14, C(0xf1ece0));
        b.Cylinder(new Vector3(0, 1.0f, 0.16f), 0.11f, 0.02f, 14, Red);
        b.Cylinder(new Vector3(0, 1.0f, 0.17f), 0.045f, 0.02f, 10, C(0xf1ece0));
        return b;
    }

    /// <summary>A barrel along +z from <paramref name="centre"/>: a tube of <paramref name="length"/> with a closed front.</summary>
    private static MeshBuilder TurnedCylinder(MeshBuilder b, Vector3 centre, float radius, float length, Color color)
    {
        const int n = 10;
        var front = centre + new Vector3(0, 0, length);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var p0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * radius;
            var p1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * radius;
            b.AddFace(centre + p1, centre + p0, front + p0, front + p1, color);
            int f = b.VertexCount;
            b.AddVertex(front, Vector3.UnitZ, color);
            b.AddVertex(front + p0, Vector3.UnitZ, color);
            b.AddVertex(front + p1, Vector3.UnitZ, color);
            b.AddTriangle(f, f + 1, f + 2);
        }
        return b;
    }

    /// <summary>A flat green mine with a ribbed rim and a pressure plate, half a unit across.</summary>
    private static MeshBuilder Mine(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.25f, 0.05f, 16, OliveDark);
        b.Cylinder(new Vector3(0, 0.05f, 0), 0.21f, 0.02f, 16, Olive);
        b.Cylinder(new Vector3(0, 0.05f, 0), 0.09f, 0.025f, 12, Steel);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            b.Box(new Vector3(MathF.Cos(a) * 0.24f, 0.03f, MathF.Sin(a) * 0.24f), new Vector3(0.04f, 0.05f, 0.04f), SteelDark);
        }
        return b;
    }

    /// <summary>The turret's tripod and ammunition box.</summary>
    private static MeshBuilder TurretBase(MeshBuilder b)
    {
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3 + MathF.PI / 2;
            var foot = new Vector3(MathF.Cos(a) * 0.42f, 0.02f, MathF.Sin(a) * 0.42f);
            var top = new Vector3(0, 0.56f, 0);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, foot)) * 0.035f;
            b.AddFace(foot - side, foot + side, top + side, top - side, SteelDark);
            b.AddFace(foot + side, foot - side, top - side, top + side, SteelDark);
            b.Box(foot, new Vector3(0.1f, 0.04f, 0.1f), SteelDark);
        }
        b.Cylinder(new Vector3(0, 0.5f, 0), 0.09f, 0.12f, 10, Steel);
        b.Box(new Vector3(0.22f, 0.12f, -0.1f), new Vector3(0.26f, 0.2f, 0.16f), Olive);
        b.Box(new Vector3(0.22f, 0.23f, -0.1f), new Vector3(0.12f, 0.03f, 0.04f), OliveDark);
        return b;
    }

    /// <summary>The gun that turns: receiver, shield, barrel with its cooling jacket and a drum.</summary>
    private static MeshBuilder TurretGun(MeshBuilder b)
    {
        b.Box(new Vector3(0, 0.05f, 0.05f), new Vector3(0.2f, 0.18f, 0.5f), Olive);
        b.Box(new Vector3(0, 0.16f, 0.12f), new Vector3(0.5f, 0.34f, 0.04f), OliveDark);
        b.Box(new Vector3(0, 0.02f, -0.28f), new Vector3(0.1f, 0.12f, 0.22f), SteelDark);
        TurnedCylinder(b, new Vector3(0, 0.05f, 0.3f), 0.055f, 0.36f, Steel);
        TurnedCylinder(b, new Vector3(0, 0.05f, 0.62f), 0.025f, 0.26f, SteelDark);
        b.Cylinder(new Vector3(0.14f, -0.04f, 0.02f), 0.08f, 0.1f, 12, SteelDark);
        return b;
    }

    /// <summary>A quadcopter body with four arms, landing skids and a little gun underneath.</summary>
    private static MeshBuilder Drone(MeshBuilder b)
    {
        b.Box(Vector3.Zero, new Vector3(0.26f, 0.1f, 0.34f), C(0x2f3a44));
        b.Box(new Vector3(0, 0.07f, 0.02f), new Vector3(0.16f, 0.05f, 0.2f), C(0x46535f));
        b.Box(new Vector3(0, 0.0f, 0.18f), new Vector3(0.12f, 0.06f, 0.03f), C(0x8fd0ff));
        foreach (var (x, z) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
        {
            var end = new Vector3(x * 0.3f, 0.03f, z * 0.3f);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, end)) * 0.025f;
            b.AddFace(-side, side, end + side, end - side, SteelDark, Vector3.UnitY);
            b.Cylinder(end - new Vector3(0, 0.02f, 0), 0.03f, 0.06f, 8, SteelDark);
        }
        foreach (var x in new[] { -0.1f, 0.1f })
            b.Box(new Vector3(x, -0.1f, 0), new Vector3(0.02f, 0.02f, 0.3f), SteelDark);
        TurnedCylinder(b, new Vector3(0, -0.12f, 0.18f), 0.02f, 0.16f, Steel);
        return b;
    }

    /// <summary>The four rotor discs, drawn as faint glowing blurs.</summary>
    private static MeshBuilder DroneRotors(MeshBuilder b)
    {
        var blur = new Color(0.75f, 0.85f, 0.95f);
        foreach (var (x, z) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
        {
            var c = new Vector3(x * 0.3f, 0.075f, z * 0.3f);
            for (int i = 0; i < 12; i++)
            {
                float a0 = i * MathF.Tau / 12, a1 = (i + 1) * MathF.Tau / 12;
                var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
                var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
                b.AddFace(c + p0 * 0.16f, c + p1 * 0.16f, c + p1 * 0.13f, c + p0 * 0.13f, blur, Vector3.UnitY);
            }
        }
        return b;
    }
}
