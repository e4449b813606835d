/*
 * Builds the scenery of a battle as two meshes, one for surfaces that take light and one, unlit,
 * for sky, lit windows and lamps, and lays an invisible collider under them. Build looks the pair
 * up by the ground's name, and on the first request Make creates it: it reads theme, place and
 * time of day from the name, prepares a palette, then lets each part add its shapes to the two
 * mesh builders. The parts share one random generator, so the order in which they run settles what
 * each one draws. The road runs along z away from the squad, with y up and x across.
 * ApplyAtmosphere stands apart and sets only the background and ambient light.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Physics;
using Moravel.Engine.Rendering;
using Moravel.Game.Core;
using Moravel.Game.Map;

namespace Moravel.Game.Battle;

/// <summary>
/// The battle grounds built in code, in the map's palette: a city street with kerbs, pavements, house fronts, wrecked
/// cars and concrete barriers; a tree-lined avenue; and the harbour with its quay, water and containers. Each comes by
/// day and by night (lit windows and street lamps). The floor the player's taps hit lies under all of them.
/// </summary>
public static class BattleGround
{
    /// <summary>
    /// Each name has exactly three parts divided by slashes. Make counts on this to tell a plain
    /// name from one with a theme as its fourth part, and it compares against these constants, so a
    /// new ground needs its name added to the tests there.
    /// </summary>
    public const string StreetDay = "Battle/Ground/StreetDay";
    public const string StreetNight = "Battle/Ground/StreetNight";
    public const string AvenueDay = "Battle/Ground/AvenueDay";
    public const string AvenueNight = "Battle/Ground/AvenueNight";
    public const string HarbourDay = "Battle/Ground/HarbourDay";
    public const string HarbourNight = "Battle/Ground/HarbourNight";

    /// <summary>Half the road's width; the squad stands in its middle.</summary>
    public const float RoadHalfWidth = 4.2f;

    /// <summary>
    /// The z range of the road, 76 units long with its middle at 32. Houses, trees, lamps and water
    /// are placed from these two, and the sky stands 10 units beyond Far.
    /// </summary>
    private const float Near = -6f, Far = 70f;

    /// <summary>
    /// Two materials, because the glowing parts must keep their full colour at night, when the
    /// ambient light is low. This is also why each ground consists of two meshes.
    /// </summary>
    private static readonly Material Lit = new("battle ground");
    private static readonly Material Glow = new("battle ground glow") { Unlit = true };
    /// <summary>
    /// Finished meshes by the full name, theme included, so "StreetDay" and "StreetDay/Winter" have
    /// separate entries. Entries are not removed here, and later battles on the same ground share
    /// the same meshes, so a mesh must not be altered for a single battle.
    /// </summary>
    private static readonly Dictionary<string, (Mesh Lit, Mesh Glow)> Built = [];

    private static Color C(uint rgb) => MapPalette.Hex(rgb);

    /// <summary>Builds the ground named by <paramref name="look"/> under <paramref name="parent"/>, with the floor the taps hit.</summary>
    public static SceneObject Build(SceneObject parent, string look, bool day)
    {
        var root = parent.World.CreateObject("BattleGround", parent);
        (Mesh litMesh, Mesh glowMesh) meshes;
        // The lock covers the building as well, so two callers asking for the same new ground do
        // not both build it.
        lock (Built)
        {
            if (!Built.TryGetValue(look, out meshes)) Built[look] = meshes = Make(look, day);
        }
        Add(root, "Ground", meshes.litMesh, Lit);
        Add(root, "Lights", meshes.glowMesh, Glow);
        // The floor has a collider and no renderer, so it is never seen. It sits on a layer of its
        // own, which lets a tap test look for the ground alone.
        var floor = parent.World.CreateObject("Floor", root);
        floor.Layer = GameLayers.BattleFloor;
        var box = floor.AddComponent<BoxCollider>();
        // With a height of 0.02 and its centre at -0.01, the box has its top exactly at y = 0,
        // level with the road. It reaches from -30 to 30 across and from -20 to 70 along, so it
        // covers the whole road and some ground behind the squad.
        box.Size = new Vector3(60, 0.02f, 90);
        box.Center = new Vector3(0, -0.01f, 25);
        return root;
    }

    private static void Add(SceneObject root, string name, Mesh mesh, Material material)
    {
        // An empty mesh gets no object, which saves a renderer with nothing to draw.
        if (mesh.VertexCount == 0) return;
        var o = root.World.CreateObject(name, root);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        // The scenery casts no shadows, neither the solid parts nor the lights.
        r.CastShadows = false;
    }

    /// <summary>
    /// The colours of one ground while it is being built. It is a class, so DressForEvent can
    /// change it in place, and since PaletteFor makes a new one for each build, a theme's colours
    /// do not leak into the next ground. Day stays false unless set, which is what the night
    /// palette relies on.
    /// </summary>
    private sealed class Palette
    {
        public Color Asphalt, Lane, Kerb, Pavement, PavementLine, Ground, SkyTop, SkyLow, Window, WindowLit, Lamp;
        public Color[] Walls = [];
        public bool Day;
    }

    /// <summary>
    /// Water changes the colour of the wide ground plane to that of the sea, and by day the upper
    /// sky too. Both sets have six wall colours, so the random pick of a wall works alike by day
    /// and by night.
    /// </summary>
    private static Palette PaletteFor(bool day, bool water) => day
        ? new Palette
        {
            Day = true, Asphalt = C(0x5d6167), Lane = C(0xe9e4d4), Kerb = C(0xb9b3a4), Pavement = C(0x9e9a91), PavementLine = C(0x8a867d),
            Ground = water ? C(0x4f86a8) : C(0x7f8a63), SkyTop = water ? C(0x6fa8d6) : C(0x7fa7cf), SkyLow = C(0xe9d9bd),
            Window = C(0x3f5566), WindowLit = C(0x8fb0c4), Lamp = C(0xbfc3c7),
            Walls = [C(0xc9b8a6), C(0xbfae9b), C(0xd4c5b3), C(0xa9927c), C(0xcbbfae), C(0x9fa7a8)],
        }
        : new Palette
        {
            Asphalt = C(0x23272e), Lane = C(0x8d8a80), Kerb = C(0x4d4c4a), Pavement = C(0x393a3d), PavementLine = C(0x2f3033),
            Ground = water ? C(0x12293d) : C(0x1f2a22), SkyTop = C(0x070b16), SkyLow = C(0x2a2c47),
            Window = C(0x1b2230), WindowLit = C(0xffc96b), Lamp = C(0xffe2a0),
            Walls = [C(0x4a4540), C(0x423d39), C(0x514b45), C(0x3c3733), C(0x48443f), C(0x3d4245)],
        };

    /// <summary>A ground in a live event's dress: the base look followed by "/" and the theme's name
    /// ("Battle/Ground/StreetDay/Winter" is the street under snow).</summary>
    public static string Themed(string look, string theme) => look + "/" + theme;

    /// <summary>A live event's colours over a palette: dusk for Halloween, autumn, snow, ice, a rosy sky, spring green.</summary>
    private static void DressForEvent(Palette p, string theme, bool water)
    {
        // Each theme overrides only some colours, and an entry such as "p.Day ? ... : p.SkyTop"
        // keeps the base colour for one time of day. A name that matches no case leaves the
        // palette as it was. The ground is recoloured only away from water, otherwise snow or
        // spring green would cover the harbour's sea.
        switch (theme)
        {
            case "Halloween":
                p.SkyTop = p.Day ? C(0x4a3566) : C(0x140b22);
                p.SkyLow = p.Day ? C(0xe8894a) : C(0x5a2a3a);
                if (!water) p.Ground = p.Day ? C(0x5e5a3c) : C(0x1d1a14);
                p.WindowLit = C(0xff9a2a);
                p.Lamp = p.Day ? p.Lamp : C(0xffa54a);
                break;
            case "Thanksgiving":
                p.SkyLow = p.Day ? C(0xf0c27b) : C(0x4a3020);
                if (!water) p.Ground = p.Day ? C(0x9a6b3a) : C(0x2e2014);
                p.Walls = p.Day ? [C(0xb5835a), C(0xa8714a), C(0xc99a6b), C(0x9c6a44), C(0xbf8f5f), C(0x8f7a5e)] : p.Walls;
                break;
            case "Christmas":
            case "Winter":
                // Christmas and Winter share their snow and differ only in the upper sky by day
                // and in the lit windows, which are warm for Christmas and icy for Winter.
                bool christmas = theme == "Christmas";
                if (!water) p.Ground = p.Day ? C(0xe6eef3) : C(0x7d8aa0);
                p.Pavement = p.Day ? C(0xdfe7ec) : C(0x5d6678);
                p.PavementLine = p.Day ? C(0xc8d3da) : C(0x4e5768);
                p.Kerb = p.Day ? C(0xf4f8fa) : C(0x8390a4);
                p.SkyTop = p.Day ? (christmas ? C(0x9fb9d4) : C(0xbcd8ec)) : C(0x0c1426);
                p.SkyLow = p.Day ? C(0xf1f5f8) : C(0x3a4666);
                p.WindowLit = christmas ? C(0xffd27a) : C(0xcfeeff);
                break;
            case "Valentine":
                p.SkyLow = p.Day ? C(0xf2b5c8) : C(0x4a2038);
                p.SkyTop = p.Day ? C(0xc9a3d6) : C(0x120a1a);
                p.WindowLit = C(0xff8fb0);
                break;
            case "StPatricks":
                if (!water) p.Ground = p.Day ? C(0x5fae4e) : C(0x17301a);
                p.SkyTop = p.Day ? C(0x7fc3e8) : p.SkyTop;
                break;
        }
    }

    private static (Mesh, Mesh) Make(string look, bool day)
    {
        string theme = "";
        // "Battle/Ground/StreetDay/Winter" splits into four parts: the theme is "Winter" and the
        // look becomes "Battle/Ground/StreetDay" again. The shortening must come before the
        // comparisons below, which know only the three-part names. A theme name must not contain a
        // slash itself, as five parts would not be taken apart.
        if (look.Split('/') is { Length: 4 } parts)
        {
            theme = parts[3];
            look = string.Join('/', parts, 0, 3);
        }
        bool water = look is HarbourDay or HarbourNight;
        bool avenue = look is AvenueDay or AvenueNight;
        // The name decides between the day and night palette. A name that is none of the known
        // ones counts as neither day, water nor avenue, and so gives the plain street by night.
        var p = PaletteFor(look is StreetDay or AvenueDay or HarbourDay, water);
        DressForEvent(p, theme, water);
        // The seed comes from the name without its theme, so within one run of the program a
        // street and its winter dress have the same houses and wrecks. String hash codes differ
        // from one run of .NET to the next, so the layout is not the same after a restart. The
        // mask clears the sign bit and leaves a seed of zero or more.
        var random = new Random(look.GetHashCode(StringComparison.Ordinal) & 0x7fffffff);
        var lit = new MeshBuilder();
        var glow = new MeshBuilder();
        // The sky goes into the unlit mesh, so its colours appear as the palette gives them and
        // the scene's light does not darken them.
        Sky(glow, p);
        // A wide plane just under the road, so the two surfaces do not flicker against each other.
        // It fills everything that the road, pavements and houses leave open.
        lit.Quad(new Vector3(0, -0.02f, 30), new Vector2(160, 200), p.Ground);
        Road(lit, p, water);
        if (water) Harbour(lit, glow, p, random);
        else
        {
            // Each step below that takes the generator moves it on. An extra draw in Houses would
            // also change the trees and the wrecks, so new random details disturb the least when
            // they are added last.
            for (int side = -1; side <= 1; side += 2) Houses(lit, glow, p, random, side, avenue);
            if (avenue) Trees(lit, p, random);
        }
        Wrecks(lit, glow, p, random);
        Barriers(lit, p);
        Lamps(lit, glow, p, water);
        return (lit.Build(look), glow.Build(look + " lights"));
    }

    private static void Sky(MeshBuilder b, Palette p)
    {
        // A tall backdrop behind the far end and a ceiling towards the camera, coloured from the horizon up.
        var a = b.AddVertex(new Vector3(-90, -1, Far + 10), -Vector3.UnitZ, p.SkyLow);
        b.AddVertex(new Vector3(90, -1, Far + 10), -Vector3.UnitZ, p.SkyLow);
        b.AddVertex(new Vector3(90, 60, Far + 10), -Vector3.UnitZ, p.SkyTop);
        b.AddVertex(new Vector3(-90, 60, Far + 10), -Vector3.UnitZ, p.SkyTop);
        // The vertices were added one after another, so the corners are a to a + 3. Each triangle
        // is added in both windings, which makes the backdrop visible whichever side counts as its
        // front.
        b.AddTriangle(a, a + 2, a + 1);
        b.AddTriangle(a, a + 3, a + 2);
        b.AddTriangle(a, a + 1, a + 2);
        b.AddTriangle(a, a + 2, a + 3);
    }

    private static void Road(MeshBuilder b, Palette p, bool water)
    {
        float len = Far - Near;
        float mid = (Far + Near) / 2;
        b.Quad(new Vector3(0, 0, mid), new Vector2(RoadHalfWidth * 2, len), p.Asphalt);
        // Worn patches of darker asphalt.
        for (int i = 0; i < 9; i++)
            b.Quad(new Vector3((i % 3 - 1) * 2.1f, 0.004f, 4 + i * 6.5f), new Vector2(1.6f + i % 2, 2.4f), Mix(p.Asphalt, Color.Black, 0.18f));
        // The road's layers lie a few thousandths apart: asphalt at 0, worn patches at 0.004, lane
        // marks at 0.006 and the crossing at 0.007. Marks at the same height would flicker where
        // they overlap. The centre dashes are 1.5 long at every 3 units, which leaves equal gaps.
        for (float z = Near; z < Far; z += 3f)
        {
            b.Quad(new Vector3(0, 0.006f, z), new Vector2(0.14f, 1.5f), p.Lane);
            if (!water)
            {
                // The edge lines are 3 long and repeat every 3 units, so the pieces join into one
                // unbroken line. They are mixed with asphalt to look more worn than the centre
                // line.
                b.Quad(new Vector3(-RoadHalfWidth + 0.35f, 0.006f, z + 1.5f), new Vector2(0.1f, 3f), Mix(p.Lane, p.Asphalt, 0.35f));
                b.Quad(new Vector3(RoadHalfWidth - 0.35f, 0.006f, z + 1.5f), new Vector2(0.1f, 3f), Mix(p.Lane, p.Asphalt, 0.35f));
            }
        }
        // A zebra crossing in front of the squad.
        for (int i = -3; i <= 3; i++) b.Quad(new Vector3(i * 1.05f, 0.007f, 7.5f), new Vector2(0.55f, 1.8f), p.Lane);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * RoadHalfWidth;
            // The kerb is 0.24 wide and shifted outwards by half of that, so its inner face stands
            // exactly on the road's edge, at 4.2.
            b.Box(new Vector3(x + side * 0.12f, 0.09f, mid), new Vector3(0.24f, 0.18f, len), p.Kerb);
            // In the harbour the right side keeps its kerb but gets no pavement, because the
            // quay's edge and the water begin there.
            if (water && side > 0) continue;
            // The pavement reaches from 4.45 to 7.65 across, with its top at 0.16. Its outer edge
            // is exactly where the street's house fronts stand, so its width and the 3.45 in
            // Houses have to change together. The joint lines lie at 0.163, just above the top.
            b.Box(new Vector3(x + side * 1.85f, 0.08f, mid), new Vector3(3.2f, 0.16f, len), p.Pavement);
            for (float z = Near; z < Far; z += 1.6f) b.Quad(new Vector3(x + side * 1.85f, 0.163f, z), new Vector2(3.2f, 0.05f), p.PavementLine);
        }
    }

    /// <summary>
    /// Lines one side of the road with houses, wall to wall, until the next one would start beyond
    /// Far - 2. The last house may reach past Far: one started just short of 68 ends at up to 76.5,
    /// still in front of the sky at 80.
    /// </summary>
    private static void Houses(MeshBuilder b, MeshBuilder glow, Palette p, Random random, int side, bool avenue)
    {
        float z = Near + 1;
        // On the avenue the fronts stand further back, at 8.8 instead of 7.65. This makes room for
        // the tree crowns, which reach out to 7.8 and would otherwise grow into the walls.
        float front = side * (RoadHalfWidth + (avenue ? 4.6f : 3.45f));
        int n = 0;
        while (z < Far - 2)
        {
            float width = 4.5f + (float)random.NextDouble() * 4f;
            float height = 5.5f + (float)random.NextDouble() * 9f;
            float depth = 7f;
            var wall = p.Walls[random.Next(p.Walls.Length)];
            // The front stays fixed and the house extends away from the road, so its depth can
            // change without moving the shop fronts.
            float cx = front + side * depth / 2;
            float cz = z + width / 2;
            b.Box(new Vector3(cx, height / 2, cz), new Vector3(depth, height, width - 0.15f), wall,
                [Mix(wall, Color.Black, 0.12f), Mix(wall, Color.Black, 0.12f), Mix(wall, Color.Black, 0.25f), wall, Mix(wall, Color.White, 0.05f), Mix(wall, Color.Black, 0.05f)]);
            // The roof slab is 0.1 wider than the plot, while the walls are 0.15 narrower. The
            // walls therefore show a thin gap between neighbours, and the roofs close over it.
            b.Box(new Vector3(cx, height + 0.15f, cz), new Vector3(depth + 0.3f, 0.3f, width + 0.1f), Mix(wall, Color.Black, 0.3f));
            // Shop front at street level and rows of windows above.
            float face = front - side * 0.02f;
            var shop = n % 3 == 0 ? C(0x9c3b30) : n % 3 == 1 ? C(0x2f5b7a) : C(0x4c6b3a);
            // Everything on the front is a flat rectangle set slightly towards the road: the shop
            // window 0.02 from the wall, the sign and dark windows 0.03, lit windows 0.035. At the
            // wall's own depth they would flicker or vanish into it.
            FaceQuad(b, face, side, 1.35f, cz, width - 0.9f, 2.2f, p.Day ? Mix(p.Window, Color.Black, 0.2f) : Mix(p.Window, Color.Black, 0.3f));
            FaceQuad(b, face - side * 0.01f, side, 2.75f, cz, width - 0.5f, 0.5f, p.Day ? shop : Mix(shop, Color.Black, 0.5f));
            // Rows start at 4, above the sign, and stop 1.2 below the roof. A house 5.5 high gets
            // one row, one 14 high gets four: 4, 6.6, 9.2 and 11.8.
            for (float y = 4f; y < height - 1.2f; y += 2.6f)
            {
                // Windows keep 1.1 from each side of the house, measured to their centres. A width
                // of 4.5 gives two, at -1.15 and 0.55 from the middle.
                for (float w = -width / 2 + 1.1f; w <= width / 2 - 1.1f; w += 1.7f)
                {
                    // The draw is made only at night, because && skips it by day. A lit window
                    // then takes a second draw for its warmth and goes to the unlit mesh, so about
                    // 38 in 100 windows shine at full colour.
                    bool lit = !p.Day && random.NextDouble() < 0.38;
                    if (lit) FaceQuad(glow, face - side * 0.015f, side, y, cz + w, 0.85f, 1.2f, Mix(p.WindowLit, C(0xff9a3a), (float)random.NextDouble() * 0.4f));
                    else FaceQuad(b, face - side * 0.01f, side, y, cz + w, 0.85f, 1.2f, p.Window);
                }
            }
            z += width;
            n++;
        }
    }

    /// <summary>An upright rectangle on a house front at x = <paramref name="x"/>, facing the road.</summary>
    private static void FaceQuad(MeshBuilder b, float x, int side, float y, float z, float width, float height, Color color)
    {
        // The normal points at the road: towards -x for a house on the right, +x for one on the
        // left. The corners are listed in opposite order for the two sides, so that the winding
        // agrees with the normal and neither row shows its back.
        var n = new Vector3(-side, 0, 0);
        float hz = width / 2, hy = height / 2;
        if (side > 0)
            b.AddFace(new Vector3(x, y - hy, z - hz), new Vector3(x, y - hy, z + hz), new Vector3(x, y + hy, z + hz), new Vector3(x, y + hy, z - hz), color, n);
        else
            b.AddFace(new Vector3(x, y - hy, z + hz), new Vector3(x, y - hy, z - hz), new Vector3(x, y + hy, z - hz), new Vector3(x, y + hy, z + hz), color, n);
    }

    private static void Trees(MeshBuilder b, Palette p, Random random)
    {
        var leaf = p.Day ? C(0x5f8f45) : C(0x22361f);
        for (int side = -1; side <= 1; side += 2)
            for (float z = Near + 3; z < Far - 4; z += 6.5f)
            {
                // Trees stand at 6.3 from the middle, on the pavement. The widest crown reaches
                // 1.5 to each side, from 4.8 to 7.8, so it overhangs neither the road nor the
                // avenue's house fronts.
                float x = side * (RoadHalfWidth + 2.1f);
                b.Cylinder(new Vector3(x, 0.16f, z), 0.16f, 2.4f, 8, p.Day ? C(0x6b4a33) : C(0x2c2119));
                float r = 1.1f + (float)random.NextDouble() * 0.4f;
                b.Box(new Vector3(x, 3.2f, z), new Vector3(r * 2, r * 1.6f, r * 2), leaf,
                    [Mix(leaf, Color.Black, 0.15f), Mix(leaf, Color.Black, 0.15f), Mix(leaf, Color.White, 0.1f), Mix(leaf, Color.Black, 0.3f), leaf, Mix(leaf, Color.Black, 0.08f)]);
            }
    }

    private static void Harbour(MeshBuilder b, MeshBuilder glow, Palette p, Random random)
    {
        float mid = (Far + Near) / 2;
        // Water beyond the right quay edge, with a few highlights; the quay and stacked containers on the left.
        b.Quad(new Vector3(RoadHalfWidth + 30, -0.35f, mid), new Vector2(60, Far - Near), p.Day ? C(0x3b7fa8) : C(0x0e2236));
        for (int i = 0; i < 40; i++)
            b.Quad(new Vector3(RoadHalfWidth + 2 + (float)random.NextDouble() * 30, -0.33f, Near + (float)random.NextDouble() * (Far - Near)),
                new Vector2(0.9f + (float)random.NextDouble(), 0.08f), p.Day ? C(0x8cc4e0) : C(0x2b4a66));
        // The quay's edge reaches from y = -0.4 up to 0.1, so its side goes down past the water's
        // level and leaves no open slit under the road.
        b.Box(new Vector3(RoadHalfWidth + 0.3f, -0.15f, mid), new Vector3(0.6f, 0.5f, Far - Near), p.Kerb);
        for (float z = Near + 2; z < Far; z += 5f)
            b.Cylinder(new Vector3(RoadHalfWidth + 0.3f, 0.1f, z), 0.16f, 0.35f, 10, p.Day ? C(0x2f3338) : C(0x15171a));
        var colours = new[] { C(0xb5442f), C(0x2f6e9e), C(0xd19a2a), C(0x4f7d45), C(0x7a4a7e) };
        for (float z = Near + 2; z < Far - 4; z += 6.4f)
        {
            // Next(3) gives 0 to 2, so a stack is one to three containers high. Levels are 2.6
            // apart for boxes 2.55 tall, and stacks 6.4 apart for boxes 6 long, which leaves
            // narrow seams.
            int stack = 1 + random.Next(3);
            for (int k = 0; k < stack; k++)
            {
                var c = colours[random.Next(colours.Length)];
                // The colour is drawn first and darkened afterwards, so day and night use the same
                // list. At night 40 per cent of the paint's brightness remains.
                if (!p.Day) c = Mix(c, Color.Black, 0.6f);
                var center = new Vector3(-RoadHalfWidth - 3.2f, 1.3f + k * 2.6f, z + 3f);
                b.Box(center, new Vector3(2.45f, 2.55f, 6.0f), c, [Mix(c, Color.Black, 0.1f), Mix(c, Color.Black, 0.2f), Mix(c, Color.White, 0.08f), c, c, Mix(c, Color.Black, 0.05f)]);
                // Ten ribs on the side that faces the road, each standing out 0.025. The other
                // long side gets none, as it is turned away from the squad.
                for (float r = -2.6f; r <= 2.6f; r += 0.55f)
                    b.Box(center + new Vector3(1.23f, 0, r), new Vector3(0.04f, 2.3f, 0.12f), Mix(c, Color.Black, 0.25f));
            }
        }
        // A ship's hull far out on the water.
        b.Box(new Vector3(RoadHalfWidth + 18, 2.5f, 46), new Vector3(9, 5, 34), p.Day ? C(0x6b2a2a) : C(0x1e0f10));
        // The ship's upper deck is 4 tall around a middle of 7, so it rests exactly on the hull's
        // top at 5. Its night windows hang just in front of the side that faces the road, and they
        // belong to the unlit mesh.
        b.Box(new Vector3(RoadHalfWidth + 18, 7f, 54), new Vector3(7, 4, 8), p.Day ? C(0xe4e0d6) : C(0x3a3936));
        if (!p.Day)
            for (int i = 0; i < 6; i++) glow.Box(new Vector3(RoadHalfWidth + 14.45f, 7.3f, 51 + i * 1.1f), new Vector3(0.05f, 0.5f, 0.6f), p.WindowLit);
    }

    private static void Wrecks(MeshBuilder b, MeshBuilder glow, Palette p, Random random)
    {
        // Places and angles are fixed and only the paint is drawn at random, so the open lanes
        // between the wrecks are the same on every ground. Each place holds x, z and a turn in
        // degrees.
        var paints = new[] { C(0x9c3b30), C(0x3c6e8f), C(0xd6c9a8), C(0x4a5a3c), C(0x7a7f86) };
        (float X, float Z, float Yaw)[] places = [(-3.1f, 9f, 18f), (3.05f, 13.5f, -12f), (-2.9f, 22f, -25f), (2.8f, 30f, 8f), (-0.6f, 40f, 70f), (2.2f, 47f, -40f)];
        foreach (var (x, z, yaw) in places)
        {
            var paint = paints[random.Next(paints.Length)];
            if (!p.Day) paint = Mix(paint, Color.Black, 0.55f);
            Car(b, new Vector3(x, 0, z), yaw * MathF.PI / 180f, paint, p);
        }
        // The barricade of buses and a burnt lorry closing the street far ahead.
        for (int i = -1; i <= 1; i++)
        {
            var c = i == 0 ? (p.Day ? C(0xd1a12c) : C(0x4a3a14)) : (p.Day ? C(0x5a5f66) : C(0x1c1e21));
            // The three stand at 76, 90 and 104 degrees, nearly across the road, with the middle
            // one 1.5 nearer. At size 1.7 a body is almost 7 long while the centres are only 3.1
            // apart, so they overlap and leave no gap.
            Car(b, new Vector3(i * 3.1f, 0, 56 + i * i * 1.5f), (90 + i * 14) * MathF.PI / 180f, c, p, 1.7f);
        }
    }

    private static void Car(MeshBuilder target, Vector3 at, float yaw, Color paint, Palette p, float size = 1f)
    {
        // The car is first built along z around its own origin, in a separate builder, because the
        // boxes are aligned with the axes and can be turned only afterwards. Append then turns and
        // places it.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var b = new MeshBuilder();
        var glass = p.Day ? C(0x35434e) : C(0x10151b);
        var tyre = C(0x1a1a1c);
        // Each position and each measure is multiplied by size. The origin lies on the ground, and
        // a wheel 0.64 tall has its middle at 0.32, so a car of any size still stands on the road.
        b.Box(new Vector3(0, 0.55f, 0) * size, new Vector3(1.75f, 0.6f, 4.1f) * size, paint,
            [Mix(paint, Color.Black, 0.12f), Mix(paint, Color.Black, 0.12f), Mix(paint, Color.White, 0.1f), paint, paint, paint]);
        b.Box(new Vector3(0, 1.1f, -0.25f) * size, new Vector3(1.55f, 0.55f, 2.1f) * size, glass);
        b.Box(new Vector3(0, 1.4f, -0.25f) * size, new Vector3(1.5f, 0.06f, 2.0f) * size, Mix(paint, Color.Black, 0.2f));
        foreach (var (wx, wz) in new[] { (-0.85f, 1.3f), (0.85f, 1.3f), (-0.85f, -1.3f), (0.85f, -1.3f) })
            b.Box(new Vector3(wx, 0.32f, wz) * size, new Vector3(0.28f, 0.64f, 0.64f) * size, tyre);
        // Rust and scorch marks.
        b.Box(new Vector3(0.2f, 0.86f, 1.2f) * size, new Vector3(0.9f, 0.02f, 0.8f) * size, Mix(paint, C(0x5a3a22), 0.6f));
        Append(target, b, rot, at);
    }

    private static void Barriers(MeshBuilder b, Palette p)
    {
        var concrete = p.Day ? C(0xc7c2b6) : C(0x55534f);
        var stripe = p.Day ? C(0xd9452b) : C(0x6b2a1e);
        foreach (var x in new[] { -3.3f, 3.3f })
        {
            var part = new MeshBuilder();
            part.Box(new Vector3(0, 0.2f, 0), new Vector3(0.55f, 0.4f, 2.2f), concrete);
            part.Box(new Vector3(0, 0.62f, 0), new Vector3(0.3f, 0.44f, 2.2f), concrete);
            // The stripe is 0.01 wider and longer than the upper block it wraps, so it shows on
            // the faces instead of lying hidden at the same depth.
            part.Box(new Vector3(0, 0.62f, 0), new Vector3(0.31f, 0.12f, 2.21f), stripe);
            // The two barriers turn by equal and opposite angles, about 20 degrees, so they mirror
            // each other to the left and right of the squad. The angle is in radians here, unlike
            // the table in Wrecks.
            Append(b, part, Quaternion.CreateFromAxisAngle(Vector3.UnitY, x < 0 ? 0.35f : -0.35f), new Vector3(x, 0, 3.6f));
        }
        // Sandbags either side of the squad's row.
        var bag = p.Day ? C(0x9c8a62) : C(0x3f3828);
        foreach (var x0 in new[] { -1.75f, 0.95f })
            for (int i = 0; i < 3; i++)
                b.Box(new Vector3(x0 + i * 0.3f, 0.07f, 2.3f + (i % 2) * 0.05f), new Vector3(0.28f, 0.14f, 0.2f), i % 2 == 0 ? bag : Mix(bag, Color.Black, 0.12f));
    }

    private static void Lamps(MeshBuilder b, MeshBuilder glow, Palette p, bool water)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            // No lamps on the harbour's right side, where there is no pavement to stand on.
            if (water && side > 0) continue;
            for (float z = Near + 4; z < Far - 6; z += 11f)
            {
                float x = side * (RoadHalfWidth + 0.5f);
                b.Cylinder(new Vector3(x, 0.16f, z), 0.07f, 4.2f, 6, p.Day ? C(0x3a3f44) : C(0x1c1f22));
                b.Box(new Vector3(x - side * 0.55f, 4.3f, z), new Vector3(1.2f, 0.08f, 0.12f), p.Day ? C(0x3a3f44) : C(0x1c1f22));
                // By day the lamp head is an ordinary lit box. By night the same box goes to the
                // unlit mesh, so it looks switched on. No light source is created; the glow is
                // only colour.
                if (p.Day) b.Box(new Vector3(x - side * 1.05f, 4.2f, z), new Vector3(0.36f, 0.1f, 0.22f), p.Lamp);
                else
                {
                    glow.Box(new Vector3(x - side * 1.05f, 4.2f, z), new Vector3(0.36f, 0.1f, 0.22f), p.Lamp);
                    // The pool of light is a 16-sided disc of radius 1.3 on the road under the
                    // lamp head. At 0.012 it lies above every road marking. It is nine parts
                    // asphalt to one part lamp colour, since in the unlit mesh a stronger mix
                    // would look like a painted plate.
                    var pool = new List<Vector2>();
                    for (int k = 0; k < 16; k++) pool.Add(new Vector2(x - side * 1.6f + 1.3f * MathF.Cos(k * MathF.Tau / 16), z + 1.3f * MathF.Sin(k * MathF.Tau / 16)));
                    glow.FlatPolygon(pool, 0.012f, Mix(p.Asphalt, p.Lamp, 0.1f));
                }
            }
        }
    }

    /// <summary>Adds <paramref name="part"/>, turned and moved, to <paramref name="target"/>.</summary>
    private static void Append(MeshBuilder target, MeshBuilder part, Quaternion rotation, Vector3 offset)
    {
        // Build turns the part into a finished mesh whose arrays are copied over, so the part must
        // be complete by now.
        var mesh = part.Build();
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        // Taken before any vertex is added. The part's indices count from 0, so they must be
        // raised by the number of vertices already in the target: index 2 becomes 102 when the
        // target holds 100. Read after the loop, it would point past the new vertices.
        int first = target.VertexCount;
        // Positions are turned and then moved; the other order would swing the part around the
        // world's origin. Normals are only turned, since they are directions. A part without
        // normals gets upward ones, and a part without colours becomes white.
        for (int i = 0; i < positions.Length; i++)
            target.AddVertex(Vector3.Transform(positions[i], rotation) + offset,
                normals != null ? Vector3.Transform(normals[i], rotation) : Vector3.UnitY, colors != null ? colors[i] : Color.White);
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3) target.AddTriangle(first + idx[i], first + idx[i + 1], first + idx[i + 2]);
    }

    /// <summary>
    /// Goes in a straight line from a at t = 0 to b at t = 1, alpha included. Mixing with black by
    /// 0.25 takes a channel of 0.8 to 0.6. The result is not limited, so t should stay between 0
    /// and 1.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Sky colour and ambient light of the battle by day or night.</summary>
    public static void ApplyAtmosphere(RenderSettings settings, Camera? camera, bool day, bool water)
    {
        // Day and water come from the caller and not from the ground's name, so they must match
        // the ground that was built. The same colour goes to the settings and to the camera, if
        // there is one, so that the background agrees wherever it is read.
        var sky = day ? (water ? C(0x9cc9e6) : C(0xa9c6dc)) : C(0x0b1020);
        settings.ClearColor = sky;
        // The night's ambient light is dimmer and leans to blue. It affects the lit mesh, while
        // the unlit one keeps its colours, and that contrast makes windows and lamps stand out.
        settings.AmbientColor = day ? new Color(0.5f, 0.5f, 0.53f) : new Color(0.3f, 0.32f, 0.46f);
        settings.FogEnabled = false;
        if (camera != null) camera.ClearColor = sky;
    }
}
