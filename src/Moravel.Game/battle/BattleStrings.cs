/*
 * Hangs an event's decoration over the battle road. Build looks its path up in a shared cache,
 * where Make leaves either a pair of meshes or null, and then creates new scene objects that show
 * those meshes. Make fills two mesh builders side by side, one for the parts that take light and
 * one for the unlit parts that glow. Decorations built from the same path share their meshes, and
 * all of them share the two materials, so changing either in place changes each decoration already
 * standing.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Map;

namespace Moravel.Game.Battle;

/// <summary>
/// The strings a live event hangs over the battle road, built in code: garlands slung from one side of the road to the
/// other with the event's pennants, bulbs, hearts or icicles, and a few of its things at the kerbs (pumpkins, presents).
/// The strings' bulbs glow by night and by day alike.
/// </summary>
public static class BattleStrings
{
    private const string Prefix = "Battle/Decorations/";

    private static readonly Material Lit = new("battle strings");
    private static readonly Material Glow = new("battle strings glow") { Unlit = true };
    /// <summary>
    /// Keyed by the full path. A null value records a path that names no decoration, so it is not
    /// parsed again.
    /// </summary>
    private static readonly Dictionary<string, (Mesh Lit, Mesh Glow)?> Built = [];

    private static Color C(uint rgb) => MapPalette.Hex(rgb);

    /// <summary>The decoration path of a theme.</summary>
    public static string PathFor(string theme) => Prefix + theme;

    /// <summary>Builds the decoration a path names under <paramref name="parent"/>; null when the path names none.</summary>
    public static SceneObject? Build(SceneObject parent, string path)
    {
        (Mesh Lit, Mesh Glow)? meshes;
        // Make runs inside the lock, so callers asking for the same path at once build its meshes
        // a single time; the scene objects are made outside it.
        lock (Built)
        {
            if (!Built.TryGetValue(path, out meshes)) Built[path] = meshes = Make(path);
        }
        if (meshes is not { } m) return null;
        var root = parent.World.CreateObject("BattleStrings", parent);
        Add(root, "Strings", m.Lit, Lit);
        Add(root, "Bulbs", m.Glow, Glow);
        return root;
    }

    private static void Add(SceneObject root, string name, Mesh mesh, Material material)
    {
        // Pennants put nothing in the glow mesh, so Thanksgiving and StPatricks get no "Bulbs"
        // object.
        if (mesh.VertexCount == 0) return;
        var o = root.World.CreateObject(name, root);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
    }

    private static (Mesh, Mesh)? Make(string path)
    {
        // The match is ordinal, so the prefix and the theme names below are case-sensitive.
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        string theme = path[Prefix.Length..];
        Color[] colours;
        // Each charm receives both builders and decides for itself which to fill.
        Action<MeshBuilder, MeshBuilder, Vector3, Color>? charm;
        switch (theme)
        {
            case "Halloween": colours = [C(0xe67e22), C(0x6c3483), C(0x1c1c1c)]; charm = Lantern; break;
            case "Thanksgiving": colours = [C(0xc0392b), C(0xe67e22), C(0xf1c40f), C(0x8b5a2b)]; charm = Pennant; break;
            case "Christmas": colours = [C(0xe74c3c), C(0x2ecc71), C(0xf1c40f), C(0x3498db)]; charm = Bulb; break;
            case "Winter": colours = [C(0xeaf6ff), C(0xaedcf5)]; charm = Icicle; break;
            case "Valentine": colours = [C(0xe8507a), C(0xf5a3bd), C(0xc2185b)]; charm = Heart; break;
            case "StPatricks": colours = [C(0x1e8449), C(0xf4f6f7), C(0xd4ac0d)]; charm = Pennant; break;
            default: return null;
        }
        var lit = new MeshBuilder();
        var glow = new MeshBuilder();
        var cord = C(0x2b2b2b);
        float half = BattleGround.RoadHalfWidth + 0.4f;
        // Runs on across the strings, so colours continue from one to the next: with 9 charms on
        // each and four colours, the second string starts at the second colour.
        int n = 0;
        foreach (float z in new[] { 9f, 19f, 31f, 45f })
        {
            var a = new Vector3(-half, 4.6f, z);
            // The right end lies 1.5 further along the road, so each string crosses at a slant.
            var b = new Vector3(half, 4.6f, z + 1.5f);
            const int steps = 18;
            var prev = a;
            for (int i = 1; i <= steps; i++)
            {
                float t = i / (float)steps;
                // 4t(1 - t) is 0 at both ends and 1 in the middle, so the string sags from 4.6 to
                // 3.5 at t = 0.5.
                var p = Vector3.Lerp(a, b, t) - new Vector3(0, 1.1f * 4 * t * (1 - t), 0);
                var d = Vector3.Abs(p - prev);
                // An upright box spans each step; the added thickness keeps it from going flat
                // when a step hardly changes in height.
                lit.Box((prev + p) / 2, new Vector3(d.X + 0.03f, d.Y + 0.05f, d.Z + 0.05f), cord);
                if (i < steps && i % 2 == 1) charm(lit, glow, p, colours[n++ % colours.Length]);
                prev = p;
            }
        }
        // Adding x to z staggers each pair: the one at z = 6 stands at 5 on the left and 7 on the
        // right.
        if (theme == "Halloween") foreach (var x in new[] { -1f, 1f }) foreach (var z in new[] { 6f, 15f, 27f }) Pumpkin(lit, new Vector3(x * (half + 0.6f), 0, z + x));
        // The mask relies on Christmas having four colours: z + x gives 6, 8, 21 and 23, so
        // indices 2, 0, 1 and 3, a different colour for each present.
        if (theme == "Christmas") foreach (var x in new[] { -1f, 1f }) foreach (var z in new[] { 7f, 22f }) Present(lit, new Vector3(x * (half + 0.7f), 0, z - x), colours[(int)(z + x) & 3]);
        return (lit.Build(path), glow.Build(path + " glow"));
    }

    private static void Pennant(MeshBuilder lit, MeshBuilder glow, Vector3 at, Color c)
    {
        var i = lit.AddVertex(at + new Vector3(-0.22f, 0, 0), -Vector3.UnitZ, c);
        lit.AddVertex(at + new Vector3(0.22f, 0, 0), -Vector3.UnitZ, c);
        lit.AddVertex(at + new Vector3(0, -0.5f, 0), -Vector3.UnitZ, c);
        lit.AddTriangle(i, i + 1, i + 2);
        // The same triangle wound the other way, giving the flat pennant a face on both sides.
        lit.AddTriangle(i, i + 2, i + 1);
    }

    private static void Bulb(MeshBuilder lit, MeshBuilder glow, Vector3 at, Color c) =>
        glow.Box(at - new Vector3(0, 0.14f, 0), new Vector3(0.13f, 0.2f, 0.13f), c);

    private static void Lantern(MeshBuilder lit, MeshBuilder glow, Vector3 at, Color c)
    {
        glow.Box(at - new Vector3(0, 0.22f, 0), new Vector3(0.3f, 0.26f, 0.3f), c);
        // The cap's underside reaches 0.01 into the glowing body, so no gap shows between them.
        lit.Box(at - new Vector3(0, 0.06f, 0), new Vector3(0.1f, 0.08f, 0.1f), C(0x1c1c1c));
    }

    private static void Icicle(MeshBuilder lit, MeshBuilder glow, Vector3 at, Color c)
    {
        var i = glow.AddVertex(at + new Vector3(-0.07f, 0, 0), -Vector3.UnitZ, c);
        glow.AddVertex(at + new Vector3(0.07f, 0, 0), -Vector3.UnitZ, c);
        glow.AddVertex(at + new Vector3(0, -0.6f, 0), -Vector3.UnitZ, c);
        glow.AddTriangle(i, i + 1, i + 2);
        glow.AddTriangle(i, i + 2, i + 1);
    }

    /// <summary>
    /// Two lobes 0.01 apart over a narrower box that overlaps them from below.
    /// </summary>
    private static void Heart(MeshBuilder lit, MeshBuilder glow, Vector3 at, Color c)
    {
        glow.Box(at + new Vector3(-0.08f, -0.14f, 0), new Vector3(0.15f, 0.15f, 0.05f), c);
        glow.Box(at + new Vector3(0.08f, -0.14f, 0), new Vector3(0.15f, 0.15f, 0.05f), c);
        glow.Box(at + new Vector3(0, -0.25f, 0), new Vector3(0.16f, 0.14f, 0.05f), c);
    }

    private static void Pumpkin(MeshBuilder lit, Vector3 at)
    {
        lit.Box(at + new Vector3(0, 0.3f, 0), new Vector3(0.75f, 0.55f, 0.7f), C(0xe67e22));
        // Narrower but taller and deeper than the first box, so it stands out as a rib and touches
        // the ground at 0.
        lit.Box(at + new Vector3(0, 0.3f, 0), new Vector3(0.55f, 0.6f, 0.78f), C(0xd35400));
        lit.Box(at + new Vector3(0, 0.66f, 0), new Vector3(0.1f, 0.16f, 0.1f), C(0x3d7a2a));
    }

    private static void Present(MeshBuilder lit, Vector3 at, Color c)
    {
        lit.Box(at + new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.6f), c);
        // The ribbons are 0.02 larger than the box, so their faces lie just outside its own and
        // don't flicker against them.
        lit.Box(at + new Vector3(0, 0.3f, 0), new Vector3(0.14f, 0.62f, 0.62f), C(0xf4d03f));
        lit.Box(at + new Vector3(0, 0.3f, 0), new Vector3(0.62f, 0.62f, 0.14f), C(0xf4d03f));
    }
}
