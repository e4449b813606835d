/*
 * Turns a resource path into a scene object whose mesh is assembled in code. Load asks MeshFor for
 * the mesh; on a path's first request MeshFor calls Make, which picks a shape method by the path,
 * and keeps the result in this instance's dictionary. The shape methods return nothing: they
 * append boxes, cylinders and beams to the MeshBuilder that Make hands them, and Make then builds
 * the mesh. Paths under Zombies/ and Dogs/ are parsed rather than listed, so their folder names
 * decide the figure and its event dress.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Map;

/// <summary>
/// Low-poly models made in code for the map's resource paths: the kinds' props (crate, market stall, radio mast,
/// bunker, trash heap, jetty, raider camp, watch tower), the horde's stand and the zombie figures by kind.
/// Meshes are made once per path and shared; loading completes at once.
/// </summary>
public sealed class ProceduralPoiModels : IPoiModelSource
{
    /// <summary>
    /// These strings are compared exactly, case included, by the switch in Make, and they also name
    /// the built mesh and the created object. A new constant needs its own case there, or its path
    /// yields null.
    /// </summary>
    public const string Horde = "Map/POI/Horde";
    public const string Raiders = "Map/POI/Raiders";
    public const string Box = "Map/POI/Box";
    public const string Trash = "Map/POI/Trash";
    public const string Trader = "Map/POI/Trader";
    public const string Fishing = "Map/POI/Fishing";
    public const string RadioTower = "Map/POI/RadioTower";
    public const string Bunker = "Map/POI/Bunker";
    public const string WatchTower = "Map/POI/WatchTower";
    public const string Avatar = "Map/Avatar";
    public const string GuildPortal = "Map/GuildPortal";

    /// <summary>
    /// Static, so objects from different instances of this class share it too. Colours are handed
    /// to the MeshBuilder part by part, which lets one material serve models of different colours;
    /// changing it changes them all.
    /// </summary>
    private static readonly Material Shared = new("poi model");
    /// <summary>
    /// Keyed by the full path, so two zombie paths of the same kind hold separate, equal meshes. A
    /// null value records a path without a model, which saves running Make for it again.
    /// </summary>
    private readonly Dictionary<string, Mesh?> _meshes = new();

    /// <summary>
    /// Counts calls to Load, including those answered from the dictionary and those that end in
    /// null. Direct calls to MeshFor are not counted.
    /// </summary>
    public int Loads { get; private set; }

    /// <summary>
    /// Calls done before returning, on the caller's own stack, so whatever the callback uses must
    /// be ready before Load is called.
    /// </summary>
    public void Load(string resPath, Scene scene, Action<SceneObject?> done)
    {
        Loads++;
        var mesh = MeshFor(resPath);
        if (mesh == null)
        {
            // The path names no model: the callback still runs, with null, and the scene gets no
            // object.
            done(null);
            return;
        }
        var o = scene.CreateObject(resPath);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Shared;
        // The horde component goes on before POIModel and before done, so the callback receives an
        // object that already has its mesh, material and components.
        if (resPath == Horde) o.AddComponent<POIHorde>();
        o.AddComponent<POIModel>();
        done(o);
    }

    /// <summary>The shared mesh of a path, or null when the path names no model.</summary>
    public Mesh? MeshFor(string resPath)
    {
        // The result of Make is stored even when it is null, so the lookup succeeds from the
        // second request on.
        if (!_meshes.TryGetValue(resPath, out var mesh)) _meshes[resPath] = mesh = Make(resPath);
        return mesh;
    }

    private static Mesh? Make(string path)
    {
        var b = new MeshBuilder();
        // Fixed paths are matched whole; whatever is left must begin with one of the two figure
        // prefixes.
        switch (path)
        {
            case Horde: BloodPool(b); break;
            case Box: Crate(b); break;
            case Trader: Stall(b); break;
            case RadioTower: Mast(b); break;
            case Bunker: BunkerShape(b); break;
            case Trash: TrashHeap(b); break;
            case Fishing: Jetty(b); break;
            case Raiders: Camp(b); break;
            case WatchTower: Tower(b); break;
            case GuildPortal: Flare(b); break;
            case Avatar: Survivor(b, MapPalette.Hex(0x2f80ed), MapPalette.Hex(0x1f3b57), MapPalette.Hex(0xf2c9a0)); break;
            default:
                // Any path with one of these prefixes gets a figure, even when its folder is
                // unknown, because KindOfPath falls back to Civilian. Null is left for paths
                // outside both prefixes.
                if (!path.StartsWith("Zombies/", StringComparison.Ordinal) && !path.StartsWith("Dogs/", StringComparison.Ordinal)) return null;
                Zombie(b, KindOfPath(path));
                // The dress is added after the body and relies on the measurements of the standing
                // figure in Zombie at normal bulk, which is what LiveEvent gets.
                if (KindOfPath(path) == ZombieType.LiveEvent) EventDress(b, EventThemeOfPath(path));
                break;
        }
        return b.Build(path);
    }

    /// <summary>The kind a zombie model path stands for (its folder name).</summary>
    internal static ZombieType KindOfPath(string path)
    {
        // Decided by the prefix alone; the rest of a dog path is not read.
        if (path.StartsWith("Dogs/", StringComparison.Ordinal)) return ZombieType.Dog;
        var parts = path.Split('/');
        // The third segment names the kind: "Zombies/Prefabs/Police/0" gives Police. With "Boss"
        // there, the fourth segment is taken instead, so "Zombies/Prefabs/Boss/BossBiker/0" gives
        // BossBiker.
        string name = parts.Length >= 3 ? parts[2] : "";
        if (name == "Boss" && parts.Length >= 4) name = parts[3];
        // The match is case-sensitive, and a missing or unknown name becomes Civilian, so a
        // misspelt folder shows as an ordinary zombie and not as an error.
        return Enum.TryParse<ZombieType>(name, out var t) ? t : ZombieType.Civilian;
    }

    /// <summary>The live-event theme a model path names ("Zombies/Prefabs/LiveEvent/Halloween/0"), or "" for none.</summary>
    internal static string EventThemeOfPath(string path)
    {
        var parts = path.Split('/');
        // Five segments are required so that a file name is not taken for a theme:
        // "Zombies/Prefabs/LiveEvent/0" has four and gives "", while KindOfPath still reads
        // LiveEvent from it.
        return parts.Length >= 5 && parts[2] == nameof(ZombieType.LiveEvent) ? parts[3] : "";
    }

    /// <summary>What a live event's zombie wears over the plain event figure: a pumpkin head, a pilgrim's hat, a red
    /// cap with a white bobble, a scarf, a heart, a green top hat.</summary>
    private static void EventDress(MeshBuilder b, string theme)
    {
        // An empty or unlisted theme adds nothing and leaves the plain event figure. The headgear
        // is placed around the zombie's head, a 0.25 cube centred at (0.02, 1.02, 0.06) whose top
        // is at 1.145; moving the head in Zombie means moving these boxes too.
        switch (theme)
        {
            case "Halloween":
                b.Box(new Vector3(0.02f, 1.05f, 0.06f), new Vector3(0.34f, 0.3f, 0.34f), C(0xe67e22));
                b.Box(new Vector3(0.02f, 1.24f, 0.06f), new Vector3(0.05f, 0.08f, 0.05f), C(0x3d7a2a));
                // The pumpkin's front is at z 0.06 + 0.17 = 0.23, so this strip, from 0.23 to
                // 0.24, lies just outside it. The zombie's own face stripe ends at 0.195 and is
                // hidden inside.
                b.Box(new Vector3(0.02f, 1.05f, 0.235f), new Vector3(0.2f, 0.05f, 0.01f), C(0x2b1405));
                break;
            case "Thanksgiving":
                b.Box(new Vector3(0.02f, 1.15f, 0.06f), new Vector3(0.42f, 0.03f, 0.42f), C(0x1c1c1c));
                b.Box(new Vector3(0.02f, 1.26f, 0.06f), new Vector3(0.24f, 0.2f, 0.24f), C(0x1c1c1c));
                b.Box(new Vector3(0.02f, 1.19f, 0.185f), new Vector3(0.09f, 0.06f, 0.01f), C(0xd4ac0d));
                break;
            case "Christmas":
                b.Box(new Vector3(0.02f, 1.17f, 0.06f), new Vector3(0.28f, 0.08f, 0.28f), C(0xf2f2f2));
                b.Box(new Vector3(0.02f, 1.28f, 0.03f), new Vector3(0.2f, 0.16f, 0.2f), C(0xc0392b));
                b.Box(new Vector3(0.02f, 1.38f, -0.05f), new Vector3(0.08f, 0.08f, 0.08f), C(0xf2f2f2));
                break;
            case "Winter":
                b.Box(new Vector3(0.02f, 0.88f, 0.04f), new Vector3(0.34f, 0.08f, 0.3f), C(0x5dade2));
                b.Box(new Vector3(0.14f, 0.72f, 0.17f), new Vector3(0.07f, 0.22f, 0.03f), C(0x5dade2));
                b.Box(new Vector3(0.02f, 1.18f, 0.06f), new Vector3(0.27f, 0.1f, 0.27f), C(0xecf6fc));
                break;
            case "Valentine":
                // Two boxes side by side over a lower one form the heart. Their backs are at z
                // 0.14, exactly the front of the torso (0.02 + 0.12).
                b.Box(new Vector3(-0.04f, 0.72f, 0.15f), new Vector3(0.09f, 0.09f, 0.02f), C(0xe8507a));
                b.Box(new Vector3(0.07f, 0.72f, 0.15f), new Vector3(0.09f, 0.09f, 0.02f), C(0xe8507a));
                b.Box(new Vector3(0.015f, 0.65f, 0.15f), new Vector3(0.1f, 0.08f, 0.02f), C(0xe8507a));
                break;
            case "StPatricks":
                b.Box(new Vector3(0.02f, 1.15f, 0.06f), new Vector3(0.38f, 0.03f, 0.38f), C(0x1e8449));
                b.Box(new Vector3(0.02f, 1.27f, 0.06f), new Vector3(0.24f, 0.22f, 0.24f), C(0x1e8449));
                // The band is 0.01 wider than the crown, so it shows by 0.005 on each side instead
                // of sharing its faces.
                b.Box(new Vector3(0.02f, 1.19f, 0.06f), new Vector3(0.25f, 0.04f, 0.25f), C(0x1c1c1c));
                break;
        }
    }

    private static Color C(uint rgb) => MapPalette.Hex(rgb);

    private static void BloodPool(MeshBuilder b)
    {
        b.Cylinder(new Vector3(0, 0.02f, 0), 1.9f, 0.05f, 18, C(0x6b3a2e), C(0x7d4435));
        // Raised 0.01 above the larger disc, which has the same thickness; at equal height the
        // overlapping tops would coincide and flicker.
        b.Cylinder(new Vector3(0.8f, 0.03f, 0.9f), 0.7f, 0.05f, 12, C(0x6b3a2e), C(0x8a4a3a));
    }

    private static void Crate(MeshBuilder b)
    {
        var wood = C(0xc98a3d);
        var dark = C(0x8a5a24);
        b.Box(new Vector3(0, 2.2f, 0), new Vector3(4.4f, 4.4f, 4.4f), wood);
        // The bands run along the bottom (y 0 to 0.5) and top (3.9 to 4.4) of the crate. Centred
        // at 2.22 with thickness 0.12, they sink 0.04 into the wood, whose face is at 2.2, and
        // stand out 0.08.
        foreach (var y in new[] { 0.25f, 4.15f })
        {
            b.Box(new Vector3(0, y, 2.22f), new Vector3(4.5f, 0.5f, 0.12f), dark);
            b.Box(new Vector3(0, y, -2.22f), new Vector3(4.5f, 0.5f, 0.12f), dark);
            b.Box(new Vector3(2.22f, y, 0), new Vector3(0.12f, 0.5f, 4.5f), dark);
            b.Box(new Vector3(-2.22f, y, 0), new Vector3(0.12f, 0.5f, 4.5f), dark);
        }
        b.Box(new Vector3(0, 4.45f, 0), new Vector3(0.5f, 0.1f, 4.4f), dark);
        b.Box(new Vector3(3.4f, 1.1f, 1.2f), new Vector3(2.2f, 2.2f, 2.2f), wood);
        b.Box(new Vector3(3.4f, 2.25f, 1.2f), new Vector3(2.3f, 0.12f, 2.3f), dark);
    }

    private static void Stall(MeshBuilder b)
    {
        b.Box(new Vector3(0, 1.3f, 0), new Vector3(8, 2.6f, 3.2f), C(0x8a5a2b));
        b.Box(new Vector3(0, 2.7f, 0), new Vector3(8.4f, 0.2f, 3.6f), C(0xa87a45));
        foreach (var x in new[] { -3.8f, 3.8f })
            foreach (var z in new[] { -1.6f, 1.6f })
                b.Box(new Vector3(x, 3.6f, z), new Vector3(0.25f, 4.2f, 0.25f), C(0x5d3b1c));
        // Six slats of width 1.4 set 1.4 apart meet without gaps and span x -4.2 to 4.2, the width
        // of the counter top. Even and odd slats alternate in colour.
        for (int i = 0; i < 6; i++)
        {
            var c = i % 2 == 0 ? C(0xe94f37) : C(0xf6f1e7);
            b.Box(new Vector3(-3.5f + i * 1.4f, 5.9f, 0.4f), new Vector3(1.4f, 0.35f, 4.4f), c);
        }
        // The goods stand on the counter top at y 2.8; this box is centred at 3.2 with half height
        // 0.4. A change of counter height must move them as well.
        b.Box(new Vector3(-2, 3.2f, 0), new Vector3(1.4f, 0.8f, 1.2f), C(0x6aa84f));
        b.Box(new Vector3(0.5f, 3.15f, -0.2f), new Vector3(1.2f, 0.7f, 1.2f), C(0xf1c232));
        b.Cylinder(new Vector3(2.6f, 2.8f, 0.2f), 0.6f, 1.2f, 10, C(0x3d85c6));
    }

    private static void Mast(MeshBuilder b)
    {
        var steel = C(0xb8c2cc);
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(5, 1, 5), C(0x8d969e));
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns offset by 45 degrees put the legs on the diagonals, under the corners
            // of the square plates added below.
            float a = i * MathF.PI / 2 + MathF.PI / 4;
            var foot = new Vector3(MathF.Cos(a) * 2, 1, MathF.Sin(a) * 2);
            var top = new Vector3(MathF.Cos(a) * 0.35f, 24, MathF.Sin(a) * 0.35f);
            Beam(b, foot, top, 0.22f, steel);
        }
        for (int k = 1; k < 6; k++)
        {
            float y = 1 + k * 4;
            // Follows the legs' taper: radius 2 at y 1 shrinking by 1.65 to 0.35 at y 24, a rise
            // of 23. At y 13 it gives 2 - 1.65 * 12 / 23, about 1.14, and a plate about 1.71 wide.
            // Half of that is 0.75 r, just beyond the leg axes at 0.71 r. Changing foot or top
            // above means changing these numbers.
            float r = 2 - 1.65f * (y - 1) / 23f;
            b.Box(new Vector3(0, y, 0), new Vector3(r * 1.5f, 0.18f, r * 1.5f), steel);
        }
        b.Box(new Vector3(0, 25.2f, 0), new Vector3(0.5f, 2.4f, 0.5f), C(0xd9534f));
        b.Box(new Vector3(0.9f, 17, 0), new Vector3(0.4f, 2.6f, 1.4f), C(0xeeeeee));
        b.Box(new Vector3(-0.9f, 13, 0), new Vector3(0.4f, 2.2f, 1.2f), C(0xeeeeee));
    }

    private static void BunkerShape(MeshBuilder b)
    {
        var concrete = C(0x9aa08a);
        b.Box(new Vector3(0, 1.2f, 0), new Vector3(10, 2.4f, 8), concrete);
        b.Box(new Vector3(0, 2.6f, 0), new Vector3(10.6f, 0.5f, 8.6f), C(0x7f866f));
        b.Cylinder(new Vector3(0, 2.8f, 0), 2.4f, 1.6f, 14, C(0x868d77), C(0x6f765f));
        // The wall's front is at z 4; the door and the two slits run from 3.97 to 4.07, so they
        // show in front of it without a gap behind.
        b.Box(new Vector3(0, 1.1f, 4.02f), new Vector3(2.6f, 2.2f, 0.1f), C(0x2e2f2a));
        b.Box(new Vector3(-3.2f, 1.8f, 4.02f), new Vector3(2.0f, 0.45f, 0.1f), C(0x2e2f2a));
        b.Box(new Vector3(3.2f, 1.8f, 4.02f), new Vector3(2.0f, 0.45f, 0.1f), C(0x2e2f2a));
        for (int i = 0; i < 4; i++) b.Box(new Vector3(-4 + i * 2.7f, 0.5f, 5.3f), new Vector3(1.8f, 1, 1.2f), C(0xc8b98c));
    }

    private static void TrashHeap(MeshBuilder b)
    {
        b.Cylinder(new Vector3(0, 0, 0), 3.6f, 1.2f, 12, C(0x6e6153), C(0x7f715f));
        // Starts at y 1.2, the height of the mound below, so the two stack; the loose boxes are
        // then half buried in them.
        b.Cylinder(new Vector3(-0.6f, 1.2f, 0.3f), 2.2f, 1.1f, 10, C(0x7a6b5a), C(0x8c7c68));
        b.Box(new Vector3(1.6f, 1.6f, -0.8f), new Vector3(1.6f, 1.1f, 1.4f), C(0x4e7d4a));
        b.Box(new Vector3(-1.8f, 1.5f, -1.4f), new Vector3(1.2f, 0.9f, 1.1f), C(0xa3643b));
        b.Cylinder(new Vector3(3.8f, 0, 1.8f), 0.9f, 2.4f, 10, C(0x5b6770), C(0x444c53));
        b.Cylinder(new Vector3(0.4f, 2.2f, 0.9f), 0.5f, 0.9f, 8, C(0xc0392b));
    }

    private static void Jetty(MeshBuilder b)
    {
        var plank = C(0x9c6b3c);
        // A step of 1.2 with planks 1.0 deep leaves gaps of 0.2 between them.
        for (int i = 0; i < 6; i++) b.Box(new Vector3(0, 0.6f, -3 + i * 1.2f), new Vector3(3.4f, 0.3f, 1.0f), i % 2 == 0 ? plank : C(0x8a5d33));
        foreach (var x in new[] { -1.6f, 1.6f })
            foreach (var z in new[] { -3f, 3f })
                b.Cylinder(new Vector3(x, -0.5f, z), 0.25f, 2, 6, C(0x5d3b1c));
        Beam(b, new Vector3(0.8f, 0.8f, 2.6f), new Vector3(0.8f, 6.5f, 6.5f), 0.1f, C(0x3b2a1a));
        b.Box(new Vector3(-0.7f, 1.2f, 1.6f), new Vector3(1.2f, 0.9f, 0.9f), C(0x3d85c6));
    }

    private static void Camp(MeshBuilder b)
    {
        Tent(b, new Vector3(-3, 0, -1), C(0x556b2f));
        Tent(b, new Vector3(3.2f, 0, -2), C(0x6b5b2f));
        b.Cylinder(new Vector3(0, 0, 2.4f), 1.0f, 0.4f, 10, C(0x4a4a4a), C(0x2b2b2b));
        b.Box(new Vector3(0, 0.7f, 2.4f), new Vector3(0.5f, 0.7f, 0.5f), C(0xff8c1a));
        Survivor(b, C(0x3f4a3a), C(0x2b2b2b), C(0xd9a77a), new Vector3(-1.6f, 0, 2.8f), 0.8f);
        Survivor(b, C(0x5a4632), C(0x2b2b2b), C(0xd9a77a), new Vector3(1.6f, 0, 3.2f), 0.8f);
    }

    private static void Tent(MeshBuilder b, Vector3 at, Color c)
    {
        // The right slope and the front use a darker shade, so the tent's sides stay distinct
        // though they share one colour.
        var dark = new Color(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f);
        var a = at + new Vector3(-1.8f, 0, -2);
        var bb = at + new Vector3(1.8f, 0, -2);
        var top = at + new Vector3(0, 2.8f, -2);
        var a2 = at + new Vector3(-1.8f, 0, 2);
        var b2 = at + new Vector3(1.8f, 0, 2);
        var top2 = at + new Vector3(0, 2.8f, 2);
        // In both slopes and in the front triangle the corners are ordered so that the cross
        // product of the first two edges points out of the tent. Reversing an order would turn
        // that surface inwards.
        b.AddFace(a, a2, top2, top, c);
        b.AddFace(bb, top, top2, b2, dark);
        int i0 = b.AddVertex(a2, Vector3.UnitZ, dark);
        int i1 = b.AddVertex(b2, Vector3.UnitZ, dark);
        int i2 = b.AddVertex(top2, Vector3.UnitZ, dark);
        b.AddTriangle(i0, i1, i2);
        // The doorway's front is at z 2.045, just ahead of the triangle at z 2. Its top corners,
        // 0.45 from the middle at y 1.7, stay within the triangle, which is about 0.71 wide to
        // each side there.
        b.Box(at + new Vector3(0, 0.9f, 2.02f), new Vector3(0.9f, 1.6f, 0.05f), C(0x222222));
    }

    private static void Flare(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 1.6f, 0.4f, 12, C(0x555555), C(0x444444));
        b.Box(new Vector3(0, 6, 0), new Vector3(0.3f, 12, 0.3f), C(0xdddddd));
        b.Box(new Vector3(1.6f, 10.8f, 0), new Vector3(3, 2, 0.1f), C(0x8e44ad));
        b.Cylinder(new Vector3(0, 12, 0), 0.6f, 1.0f, 8, C(0xff5e3a), C(0xffd23f));
    }

    private static void Tower(MeshBuilder b)
    {
        var wood = C(0x8b5a2b);
        // The feet stand 1.2 times as far out as the tops, so the legs lean inwards from 2.4 at
        // the ground to 2 at y 10, where the platform's underside begins.
        foreach (var x in new[] { -2f, 2f })
            foreach (var z in new[] { -2f, 2f })
                Beam(b, new Vector3(x * 1.2f, 0, z * 1.2f), new Vector3(x, 10, z), 0.3f, wood);
        b.Box(new Vector3(0, 10.2f, 0), new Vector3(5.4f, 0.4f, 5.4f), C(0xa0703f));
        b.Box(new Vector3(0, 11.2f, 2.6f), new Vector3(5.4f, 1.6f, 0.2f), wood);
        b.Box(new Vector3(0, 11.2f, -2.6f), new Vector3(5.4f, 1.6f, 0.2f), wood);
        b.Box(new Vector3(2.6f, 11.2f, 0), new Vector3(0.2f, 1.6f, 5.4f), wood);
        b.Box(new Vector3(-2.6f, 11.2f, 0), new Vector3(0.2f, 1.6f, 5.4f), wood);
        // With 4 segments the cylinder becomes a square slab, which serves as the roof.
        b.Cylinder(new Vector3(0, 13.4f, 0), 3.6f, 0.5f, 4, C(0x7a3b2e), C(0x8f4636));
        b.Box(new Vector3(0, 14.5f, 0), new Vector3(0.2f, 2.2f, 0.2f), C(0x333333));
        b.Box(new Vector3(0.7f, 15.2f, 0), new Vector3(1.3f, 0.8f, 0.05f), C(0x3d5a80));
    }

    /// <summary>A person of about one unit, standing at <paramref name="at"/>.</summary>
    private static void Survivor(MeshBuilder b, Color shirt, Color trousers, Color skin, Vector3 at = default, float scale = 1f)
    {
        // The scale applies to offsets and sizes but not to the standing point, so the feet stay
        // at its height for any scale: the legs begin at 0.22 - 0.22 = 0. At 0.8 the head's top is
        // at 1.1 * 0.8 = 0.88.
        float s = scale;
        b.Box(at + new Vector3(-0.09f, 0.22f, 0) * s, new Vector3(0.14f, 0.44f, 0.16f) * s, trousers);
        b.Box(at + new Vector3(0.09f, 0.22f, 0) * s, new Vector3(0.14f, 0.44f, 0.16f) * s, trousers);
        b.Box(at + new Vector3(0, 0.64f, 0) * s, new Vector3(0.4f, 0.42f, 0.22f) * s, shirt);
        b.Box(at + new Vector3(-0.26f, 0.62f, 0) * s, new Vector3(0.11f, 0.4f, 0.12f) * s, shirt);
        b.Box(at + new Vector3(0.26f, 0.62f, 0) * s, new Vector3(0.11f, 0.4f, 0.12f) * s, shirt);
        b.Box(at + new Vector3(0, 0.98f, 0) * s, new Vector3(0.24f, 0.24f, 0.24f) * s, skin);
    }

    /// <summary>A zombie of about one unit high with its arms held out (forward is +z); a dog on four legs.</summary>
    private static void Zombie(MeshBuilder b, ZombieType kind)
    {
        // Dogs are finished here and return, so clothes, skin and bulk do not apply to them.
        if (kind == ZombieType.Dog)
        {
            var fur = C(0x6b5444);
            b.Box(new Vector3(0, 0.42f, 0), new Vector3(0.26f, 0.24f, 0.7f), fur);
            b.Box(new Vector3(0, 0.55f, 0.42f), new Vector3(0.2f, 0.2f, 0.26f), C(0x5a4538));
            b.Box(new Vector3(0, 0.5f, 0.6f), new Vector3(0.12f, 0.1f, 0.14f), C(0x8a3a30));
            foreach (var x in new[] { -0.09f, 0.09f })
                foreach (var z in new[] { -0.25f, 0.25f })
                    b.Box(new Vector3(x, 0.15f, z), new Vector3(0.07f, 0.3f, 0.07f), fur);
            return;
        }
        var (shirt, trousers) = ZombieClothes(kind);
        // Infection is tested first, so a kind that both tests accept gets the infected skin.
        var skin = ZombiesController.IsInfectedZombieType(kind) ? C(0x8fd14f) : ZombiesController.IsWaterZombieType(kind) ? C(0x7fb8b0) : C(0x9fb58a);
        // Widens body, legs and arms but leaves heights and the head alone, so heavy kinds look
        // broad and not tall: the torso grows from 0.44 to about 0.64 wide. Leg and arm offsets
        // use it too, which keeps the limbs attached.
        float bulk = kind is ZombieType.Hulk or ZombieType.HulkInfected or ZombieType.Tank or ZombieType.TankInfected or ZombieType.SeaTank ? 1.45f : 1f;
        bool crawler = kind == ZombieType.CivilianCrawler;
        // Built lying down, no higher than 0.38, and returned early so that the standing parts
        // below are not added.
        if (crawler)
        {
            b.Box(new Vector3(0, 0.18f, 0), new Vector3(0.4f, 0.26f, 0.7f), shirt);
            b.Box(new Vector3(0, 0.26f, 0.46f), new Vector3(0.24f, 0.24f, 0.24f), skin);
            b.Box(new Vector3(-0.2f, 0.1f, 0.5f), new Vector3(0.1f, 0.1f, 0.4f), skin);
            b.Box(new Vector3(0.2f, 0.1f, 0.5f), new Vector3(0.1f, 0.1f, 0.4f), skin);
            return;
        }
        b.Box(new Vector3(-0.1f * bulk, 0.22f, 0), new Vector3(0.15f * bulk, 0.44f, 0.16f * bulk), trousers);
        b.Box(new Vector3(0.1f * bulk, 0.22f, 0.04f), new Vector3(0.15f * bulk, 0.44f, 0.16f * bulk), trousers);
        b.Box(new Vector3(0, 0.66f, 0.02f), new Vector3(0.44f * bulk, 0.46f, 0.24f * bulk), shirt);
        // The arms are 0.46 long and begin inside the torso, so they join it without a gap. Their
        // slightly different height and reach, like the shifted right leg, break the symmetry of
        // the pose.
        b.Box(new Vector3(-0.25f * bulk, 0.8f, 0.22f), new Vector3(0.11f * bulk, 0.11f * bulk, 0.46f), skin);
        b.Box(new Vector3(0.25f * bulk, 0.78f, 0.24f), new Vector3(0.11f * bulk, 0.11f * bulk, 0.46f), skin);
        b.Box(new Vector3(0.02f, 1.02f, 0.06f), new Vector3(0.25f, 0.25f, 0.25f), skin);
        b.Box(new Vector3(0.02f, 1.04f, 0.19f), new Vector3(0.17f, 0.04f, 0.01f), C(0x8a1c1c));
        // The headgear reuses the trousers colour, so changing that colour in ZombieClothes
        // recolours it as well. It overlaps the head's top by 0.015.
        if (kind is ZombieType.Police or ZombieType.Soldier or ZombieType.Swat or ZombieType.SeaSoldier)
            b.Box(new Vector3(0.02f, 1.17f, 0.06f), new Vector3(0.29f, 0.08f, 0.29f), trousers);
        // A range over the enum's numeric order: a kind inserted between these two values would
        // also get the grey bar, and one placed outside would not.
        if (kind >= ZombieType.BossButcher && kind <= ZombieType.BossLumberjack)
            b.Box(new Vector3(0.4f, 0.85f, 0.45f), new Vector3(0.06f, 0.5f, 0.06f), C(0x777777));
    }

    /// <summary>
    /// The first matching arm wins. The sea kinds named beside a land kind share its clothes
    /// because they come before the general water arm, which dresses the remaining water kinds;
    /// moving that arm up would change them.
    /// </summary>
    private static (Color Shirt, Color Trousers) ZombieClothes(ZombieType kind) => kind switch
    {
        ZombieType.Police => (C(0x2c3e75), C(0x1c2545)),
        ZombieType.Soldier or ZombieType.SeaSoldier => (C(0x556b2f), C(0x3d4d22)),
        ZombieType.Swat => (C(0x222831), C(0x15191f)),
        ZombieType.Priest or ZombieType.SeaPriest => (C(0x1a1a1a), C(0x1a1a1a)),
        ZombieType.Hulk or ZombieType.HulkInfected => (C(0x7a4e3a), C(0x3b3b4f)),
        ZombieType.Tank or ZombieType.TankInfected or ZombieType.SeaTank => (C(0x5c5c5c), C(0x3a3a3a)),
        ZombieType.Explosive or ZombieType.SeaExplosive => (C(0xe67e22), C(0x4d3b2a)),
        ZombieType.Spitter or ZombieType.SeaSpitter => (C(0x9b59b6), C(0x3a2a45)),
        ZombieType.BossButcher => (C(0xf2f2f2), C(0x4a3a2a)),
        ZombieType.BossBoxer => (C(0xc0392b), C(0x2c2c2c)),
        ZombieType.BossBiker => (C(0x2d2d2d), C(0x1f2d45)),
        ZombieType.BossLumberjack => (C(0xb03a2e), C(0x2e4053)),
        ZombieType.LiveEvent => (C(0xf1c40f), C(0x34495e)),
        ZombieType.CivilianInfected => (C(0x7d8c5a), C(0x3e4a5a)),
        _ when ZombiesController.IsWaterZombieType(kind) => (C(0x3f6f7a), C(0x2a3f45)),
        _ => (C(0x8c7b6a), C(0x44506a)),
    };

    /// <summary>A square beam from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static void Beam(MeshBuilder mb, Vector3 a, Vector3 b, float half, Color c)
    {
        // The two ends must differ: normalising a zero vector gives NaN, which would spread to
        // every corner.
        var axis = Vector3.Normalize(b - a);
        // The helper direction must not be nearly parallel to the beam, or the cross product
        // shrinks towards zero. A mast leg has an axis Y near 0.997 and uses X; the jetty's pole,
        // at about 0.83, uses Y. The result has length half, so a half of 0.22 makes a beam 0.44
        // thick.
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX)) * half;
        var up = Vector3.Normalize(Vector3.Cross(side, axis)) * half;
        // The corners go round the square, so neighbours in the array share a side, and both ends
        // use the same order so that equal indices lie on one long edge.
        Vector3[] ca = [a - side - up, a + side - up, a + side + up, a - side + up];
        Vector3[] cb = [b - side - up, b + side - up, b + side + up, b - side + up];
        for (int i = 0; i < 4; i++)
        {
            // Wraps from corner 3 to corner 0 to close the fourth side.
            int j = (i + 1) % 4;
            // The middle of an end edge, seen from the end's centre, points straight out of that
            // side. For i = 0 the side parts cancel and leave -up.
            var n = Vector3.Normalize((ca[i] + ca[j]) / 2 - a);
            mb.AddFace(ca[i], ca[j], cb[j], cb[i], c, n);
        }
    }
}
