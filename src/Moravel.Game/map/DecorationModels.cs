/*
 * Builds the map's low-poly scenery from code and offers each model to the resource registry under
 * its path. Register stores a callback per path; when the registry runs it, Build picks the shapes
 * for that path and the result goes on a MeshRenderer. Build and its helpers Blade, Cone, Blob and
 * PumpkinAt append to one MeshBuilder, so each model ends as a single mesh with its colours in the
 * vertices. The shapes are laid out at a small scale and enlarged together at the end of Build.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.Resources;

namespace Moravel.Game.Map;

/// <summary>
/// Low-poly scenery made in code and registered as templates: grass tufts, bushes and stones for open ground,
/// flower clumps for road edges and reeds for water edges. Each model stands on y = 0 and is a few units across.
/// </summary>
public static class DecorationModels
{
    /// <summary>
    /// Each path serves as registry key, switch label in Build and mesh name, so a new model needs
    /// a constant, an entry in Register and a case in Build.
    /// </summary>
    public const string Grass = "Map/Decorations/Grass";
    public const string Bush = "Map/Decorations/Bush";
    public const string Stone = "Map/Decorations/Stone";
    public const string Flowers = "Map/Decorations/Flowers";
    public const string Reeds = "Map/Decorations/Reeds";
    public const string Tree = "Map/Decorations/Tree";
    public const string Pine = "Map/Decorations/Pine";
    public const string Rocks = "Map/Decorations/Rocks";
    public const string Buoy = "Map/Decorations/Buoy";

    // Live events' own scenery.
    public const string Pumpkin = "Map/Decorations/Event/Pumpkin";
    public const string SmallPumpkin = "Map/Decorations/Event/SmallPumpkin";
    public const string Snowman = "Map/Decorations/Event/Snowman";
    public const string Present = "Map/Decorations/Event/Present";

    /// <summary>Decoration points on land.</summary>
    public static readonly List<string> LandPointPaths = [Tree, Tree, Pine, Rocks];

    /// <summary>Decoration points on water.</summary>
    public static readonly List<string> WaterPointPaths = [Buoy, Rocks];

    /// <summary>
    /// One material serves all the models because colour comes from the vertices; changing it
    /// changes every decoration at once.
    /// </summary>
    private static readonly Material Shared = new("decoration");

    /// <summary>Open ground.</summary>
    public static readonly List<string> SmallPaths = [Grass, Grass, Bush, Stone];

    /// <summary>Road edges.</summary>
    public static readonly List<string> RoadEdgePaths = [Flowers, Grass];

    /// <summary>Water edges.</summary>
    public static readonly List<string> WaterEdgePaths = [Reeds];

    public static void Register(ResourceRegistry resources)
    {
        foreach (var path in new[] { Grass, Bush, Stone, Flowers, Reeds, Tree, Pine, Rocks, Buoy, Pumpkin, SmallPumpkin, Snowman, Present })
        {
            var p = path;
            resources.RegisterTemplate(p, root =>
            {
                var r = root.AddComponent<MeshRenderer>();
                r.Mesh = Build(p);
                r.Material = Shared;
                r.CastShadows = false;
                // DecorationPOI fetches this component after borrowing a model and switches its
                // shadowModels; without it, that step returns early.
                root.AddComponent<POIModel>();
            });
        }
    }

    private static Color C(uint rgb) => MapPalette.Hex(rgb);

    private static Mesh Build(string path)
    {
        var b = new MeshBuilder();
        // There is no default case: a path without its own case adds no geometry and still reaches
        // the scaling below.
        switch (path)
        {
            case Grass:
                for (var i = 0; i < 7; i++)
                {
                    // The 2.4 radian step (about 137.5 degrees) sets neighbouring blades far
                    // apart, while radius and height cycle in threes. For i = 4 the radius is 0.25
                    // + 0.3 = 0.55 and the height 1.1 + 0.35 = 1.45.
                    float a = i * 2.4f, r = 0.25f + (i % 3) * 0.3f;
                    Blade(b, new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), a, 1.1f + (i % 3) * 0.35f, i % 2 == 0 ? C(0x7fb85a) : C(0x6aa54b));
                }
                break;
            case Bush:
                Blob(b, new Vector3(0, 0.8f, 0), 1.1f, C(0x5e9e4a));
                Blob(b, new Vector3(0.8f, 0.6f, 0.3f), 0.8f, C(0x6fae55));
                Blob(b, new Vector3(-0.7f, 0.55f, -0.2f), 0.75f, C(0x558f42));
                break;
            case Stone:
                // A box's centre sits at half its height, 0.35 for 0.7, which puts the underside
                // at y = 0; change the two together.
                b.Box(new Vector3(0, 0.35f, 0), new Vector3(1.5f, 0.7f, 1.1f), C(0xa9a49a), [C(0x9c978d), C(0x8f8a81), C(0xc2bdb3), C(0x8f8a81), C(0xa9a49a), C(0x9c978d)]);
                b.Box(new Vector3(0.9f, 0.22f, 0.5f), new Vector3(0.7f, 0.44f, 0.6f), C(0xb4afa5));
                break;
            case Flowers:
                for (var i = 0; i < 5; i++)
                {
                    float a = i * 1.3f, r = 0.5f;
                    var at = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                    Blade(b, at, a, 0.9f, C(0x6aa54b));
                    b.Box(at + new Vector3(0, 0.95f, 0), new Vector3(0.32f, 0.2f, 0.32f), i % 2 == 0 ? C(0xf2c14e) : C(0xe06a8a));
                }
                break;
            case Reeds:
                for (var i = 0; i < 6; i++)
                {
                    // Six steps of 1.05 radians come to just over a full turn, so the reeds form
                    // an almost even ring.
                    float a = i * 1.05f, r = 0.45f;
                    var at = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                    Blade(b, at, a, 1.8f + (i % 2) * 0.5f, C(0x8ca45a));
                    // Even reeds are the short ones, 1.8 high, so a head spanning 1.675 to 2.125
                    // covers their height; the odd ones reach 2.3 and stay bare.
                    if (i % 2 == 0) b.Box(at + new Vector3(0, 1.9f, 0), new Vector3(0.14f, 0.45f, 0.14f), C(0x7a5a3a));
                }
                break;
            case Tree:
                b.Cylinder(Vector3.Zero, 0.45f, 3.2f, 8, C(0x8a5a34), C(0x7a4e2c));
                Blob(b, new Vector3(0, 4.6f, 0), 2.6f, C(0x5fa04a));
                Blob(b, new Vector3(1.3f, 3.9f, 0.6f), 1.7f, C(0x6bb055));
                Blob(b, new Vector3(-1.2f, 4.0f, -0.5f), 1.6f, C(0x548f41));
                break;
            case Pine:
                b.Cylinder(Vector3.Zero, 0.35f, 1.6f, 8, C(0x7a4e2c));
                // Bases rise 1.3, 2.8, 4.3 while radii shrink 2.3, 1.7, 1.1. Each cone is 2.2
                // high, so its tip reaches 0.7 into the next and no gap shows between tiers.
                for (var i = 0; i < 3; i++) Cone(b, new Vector3(0, 1.3f + i * 1.5f, 0), 2.3f - i * 0.6f, 2.2f, i == 1 ? C(0x3f7f4c) : C(0x4a8d57));
                break;
            case Rocks:
                b.Box(new Vector3(0, 0.7f, 0), new Vector3(2.6f, 1.4f, 2.0f), C(0xa39e94), [C(0x958f86), C(0x8a847b), C(0xbcb7ad), C(0x8a847b), C(0xa39e94), C(0x958f86)]);
                b.Box(new Vector3(1.6f, 0.45f, 0.9f), new Vector3(1.4f, 0.9f, 1.2f), C(0xb0aba1));
                b.Box(new Vector3(-1.3f, 0.35f, -0.8f), new Vector3(1.0f, 0.7f, 0.9f), C(0x9a958b));
                break;
            case Buoy:
                b.Cylinder(Vector3.Zero, 0.9f, 0.8f, 12, C(0xe0463a), C(0xf2f2f2));
                b.Cylinder(new Vector3(0, 0.8f, 0), 0.35f, 1.6f, 8, C(0xf2f2f2));
                b.Box(new Vector3(0, 2.5f, 0), new Vector3(0.5f, 0.4f, 0.5f), C(0xf2c14e));
                break;
            case Pumpkin:
                PumpkinAt(b, Vector3.Zero, 1.7f);
                PumpkinAt(b, new Vector3(2.4f, 0, 1.0f), 1.0f);
                break;
            case SmallPumpkin:
                PumpkinAt(b, Vector3.Zero, 0.8f);
                break;
            case Snowman:
                // White is passed as the cap because Blob would otherwise give the top its foliage
                // green.
                Blob(b, new Vector3(0, 1.0f, 0), 1.1f, C(0xf4f7fb), C(0xffffff));
                Blob(b, new Vector3(0, 2.55f, 0), 0.8f, C(0xeef2f8), C(0xffffff));
                Blob(b, new Vector3(0, 3.6f, 0), 0.55f, C(0xf4f7fb), C(0xffffff));
                b.Box(new Vector3(0.5f, 3.6f, 0), new Vector3(0.6f, 0.14f, 0.14f), C(0xe8782a));
                b.Cylinder(new Vector3(0, 4.0f, 0), 0.42f, 0.55f, 10, C(0x2b2b33), C(0x3a3a44));
                b.Cylinder(new Vector3(0, 3.98f, 0), 0.62f, 0.06f, 12, C(0x2b2b33));
                b.Box(new Vector3(0, 3.1f, 0), new Vector3(1.2f, 0.22f, 1.2f), C(0xc8323c));
                break;
            case Present:
                b.Box(new Vector3(0, 0.55f, 0), new Vector3(1.1f, 1.1f, 1.1f), C(0x3c8d5a));
                // The ribbons are slightly larger than the box, 1.16 against 1.1, so their faces
                // stand 0.03 outside it and don't flicker against its sides.
                b.Box(new Vector3(0, 0.56f, 0), new Vector3(1.16f, 1.12f, 0.24f), C(0xe4c35a));
                b.Box(new Vector3(0, 0.56f, 0), new Vector3(0.24f, 1.12f, 1.16f), C(0xe4c35a));
                b.Box(new Vector3(0.9f, 0.35f, 0.6f), new Vector3(0.7f, 0.7f, 0.7f), C(0xc8323c));
                b.Box(new Vector3(0.9f, 0.36f, 0.6f), new Vector3(0.74f, 0.72f, 0.16f), C(0xf2f2f2));
                break;
        }
        // Made at a person's scale, shown at the map's larger one.
        var mesh = b.Build(path);
        var positions = mesh.Positions;
        // Scaling evenly about the origin keeps the ground at y = 0 and the normals valid. Because
        // it is baked into the vertices, DecorationPOI can still set its own 0.75 on the
        // transform: 2.6 × 0.75 = 1.95 overall.
        for (var i = 0; i < positions.Length; i++) positions[i] *= ModelScale;
        mesh.Positions = positions;
        return mesh;
    }

    /// <summary>How much larger than life the scenery is drawn, to read at the map's distance.</summary>
    public const float ModelScale = 2.6f;

    // A ribbed pumpkin with its stem.
    private static void PumpkinAt(MeshBuilder b, Vector3 at, float size)
    {
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5;
            var orange = i % 2 == 0 ? C(0xe8782a) : C(0xd96a22);
            // Only the offset is multiplied by size, so a pumpkin grows from its own foot at the
            // given position. At size 1.7 the ribs sit 0.765 from the centre with radius 1.224,
            // and so overlap.
            Blob(b, at + new Vector3(MathF.Cos(a) * 0.45f, 0.75f, MathF.Sin(a) * 0.45f) * size, 0.72f * size, orange, C(0xf08a3a));
        }
        b.Cylinder(at + new Vector3(0, 1.35f, 0) * size, 0.12f * size, 0.5f * size, 6, C(0x5a7a34));
    }

    // A thin tapered blade leaning outwards.
    private static void Blade(MeshBuilder b, Vector3 at, float angle, float height, Color color)
    {
        var side = new Vector3(MathF.Cos(angle + MathF.PI / 2), 0, MathF.Sin(angle + MathF.PI / 2)) * 0.12f;
        var lean = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * height * 0.25f;
        var tip = at + lean + new Vector3(0, height, 0);
        // Height must not be zero: the cross product would vanish and normalising it gives NaN.
        // The normal follows the winding of the triangle below.
        var n = Vector3.Normalize(Vector3.Cross(side, tip - at));
        var i0 = b.AddVertex(at - side, n, color);
        var i1 = b.AddVertex(at + side, n, color);
        var i2 = b.AddVertex(tip, n, MapPalette.Hex(0xa8d47a));
        b.AddTriangle(i0, i1, i2);
    }

    /// <summary>
    /// Builds ten separate facets plus a base disc. Vertices aren't shared between facets, which
    /// keeps the shading flat and costs 60 vertices per cone.
    /// </summary>
    private static void Cone(MeshBuilder b, Vector3 baseCentre, float radius, float height, Color color)
    {
        const int n = 10;
        var tip = baseCentre + new Vector3(0, height, 0);
        for (var i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var p0 = baseCentre + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var p1 = baseCentre + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            var normal = Vector3.Normalize(Vector3.Cross(p1 - p0, tip - p0));
            // With this vertex order the cross product points inwards and down, so it is flipped;
            // the side triangle runs i0, i2, i1 to match.
            if (normal.Y < 0) normal = -normal;
            int i0 = b.AddVertex(p0, normal, color), i1 = b.AddVertex(p1, normal, color), i2 = b.AddVertex(tip, normal, color);
            b.AddTriangle(i0, i2, i1);
            int c = b.AddVertex(baseCentre, -Vector3.UnitY, color), j0 = b.AddVertex(p0, -Vector3.UnitY, color), j1 = b.AddVertex(p1, -Vector3.UnitY, color);
            b.AddTriangle(c, j0, j1);
        }
    }

    // A rounded lump: an octagonal prism with a pointed top.
    // A rounded lump of two stacked drums; its top takes the cap colour (a sunlit green for foliage).
    private static void Blob(MeshBuilder b, Vector3 centre, float radius, Color color, Color? cap = null)
    {
        // The drums meet at 0.2 radius above the centre, and the lump spans 0.7 radius either way.
        // A radius of 2.6 at height 4.6 runs from 2.78 to 6.42.
        b.Cylinder(centre - new Vector3(0, radius * 0.7f, 0), radius, radius * 0.9f, 8, color, color);
        b.Cylinder(centre + new Vector3(0, radius * 0.2f, 0), radius * 0.7f, radius * 0.5f, 8, color, cap ?? MapPalette.Hex(0x7cbf62));
    }
}
