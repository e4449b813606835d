/*
 * Draws small scenes through the shared GPU fixture and checks the result by reading single
 * pixels. A test hands gpu.Render a callback that fills a scene, gets back a Frame of RGBA bytes,
 * and compares chosen pixels with colours worked out from the geometry, with some room for
 * rounding. AddMesh and AddCamera keep the callbacks short, and CountWhere searches a whole frame
 * when the exact place is not important. The engine, host and its upload count are shared through
 * the fixture, so tests that measure a change take their starting value first. The last two tests
 * leave pixels in memory aside and exercise the host's screenshot file and clipboard.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.MonoGame;
using Moravel.Engine.Rendering;

namespace Moravel.Desktop.Tests.Gpu;

[Collection(GpuCollection.Name)]
public class SceneRenderingTests(GpuFixture gpu)
{
    /// <summary>
    /// Places one mesh under its own object. The vertices stay in the mesh's own space and the
    /// object's position moves them, so one mesh can stand at several depths, as the blending test
    /// needs.
    /// </summary>
    private static void AddMesh(Scene scene, string name, Mesh mesh, Material material, Vector3 at = default)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>
    /// Clear colour shows wherever no mesh is drawn, so tests can tell a miss from a hit. The
    /// lighting and window tests call this too, so a change here moves their pictures as well.
    /// </summary>
    internal static Camera AddCamera(Scene scene, Vector3 at, Vector3 lookAt, Color clear)
    {
        var o = scene.CreateObject("camera");
        o.Tag = "MainCamera";
        o.Transform.Position = at;
        o.Transform.LookAt(lookAt);
        var c = o.AddComponent<Camera>();
        c.ClearColor = clear;
        return c;
    }

    /// <summary>
    /// Uses one lit scene for all its checks: fixed pixels for the box, sky and ground, whose
    /// places follow from the camera, and a search of the frame for the cylinder and the line.
    /// </summary>
    [Fact]
    public void A_lit_scene_shows_its_ground_boxes_cylinder_and_line_where_the_camera_looks()
    {
        var sky = new Color(0.45f, 0.62f, 0.85f);
        var frame = gpu.Render(scene =>
        {
            AddCamera(scene, new Vector3(0, 9, -16), new Vector3(0, 0, 2), sky);
            var sun = scene.CreateObject("sun");
            sun.Transform.EulerAngles = new Vector3(50, 30, 0);
            sun.AddComponent<Light>().Intensity = 0.9f;
            var b = new MeshBuilder();
            b.Quad(new Vector3(0, 0, 10), new Vector2(60, 40), new Color(0.3f, 0.6f, 0.3f));
            AddMesh(scene, "ground", b.Build("ground"), new Material());
            // The builder gathers shapes until it is cleared, which is how the two boxes below end
            // up in one mesh. Without this call the ground would be part of that mesh too.
            b.Clear();
            b.Box(new Vector3(0, 1.5f, 0), new Vector3(3, 3, 3), new Color(0.85f, 0.2f, 0.15f));
            b.Box(new Vector3(-5, 1, 4), new Vector3(2, 2, 2), new Color(0.85f, 0.2f, 0.15f));
            AddMesh(scene, "boxes", b.Build("boxes"), new Material());
            b.Clear();
            b.Cylinder(Vector3.Zero, 1.2f, 4, 16, new Color(0.2f, 0.35f, 0.9f));
            AddMesh(scene, "tower", b.Build("tower"), new Material(), new Vector3(5, 0, 3));
            var line = scene.CreateObject("line").AddComponent<LineRenderer>();
            line.Points = [new Vector3(-8, 0.05f, -4), new Vector3(8, 0.05f, -4)];
            line.Width = 0.4f;
            line.Color = new Color(1f, 0.9f, 0.1f);
        });
        // Written before the checks and not deleted, so a failing run leaves its picture in the
        // temp folder to look at.
        PngWriter.Write(Path.Combine(Path.GetTempPath(), "moravel-test-scene.png"), frame.Width, frame.Height, frame.Rgba);

        // The centre ray runs from (0, 9, -16) towards (0, 0, 2), falling half a unit per unit
        // forward. At the box's front face, z -1.5, it has gone 14.5 and is at height 1.75, below
        // the box's top at 3, so it hits red.
        var (r, g, b2) = frame[frame.Width / 2, frame.Height / 2];
        Assert.True(r > 120 && r > g * 2 && r > b2 * 2, $"centre should be the red box, was {r},{g},{b2}");
        var (sr, sg, sb) = frame[2, 2];
        Assert.True(sb > sr && Math.Abs(sb - (int)(sky.B * 255)) < 4, $"top corner should be sky, was {sr},{sg},{sb}");
        // The ground's near edge is at z -10 (10 less half of 40), 6 units ahead of the camera.
        // Twenty rows above the bottom, the ray lands inside that edge and in front of the yellow
        // line.
        var (gr, gg, gb) = frame[4, frame.Height - 20];
        Assert.True(gg > gr && gg > gb, $"lower edge should be ground, was {gr},{gg},{gb}");
        // The sky is bluish too, but its 0.85 blue is less than twice its 0.45 red, so it does not
        // pass for the cylinder.
        Assert.True(CountWhere(frame, p => p.B > 150 && p.B > p.R * 2), "the cylinder is visible");
        Assert.True(CountWhere(frame, p => p.R > 200 && p.G > 180 && p.B < 90), "the line is visible");
    }

    [Fact]
    public void Transparent_surfaces_blend_from_far_to_near_over_opaque_ones()
    {
        // Every surface is unlit here, so the expected colours are plain blending sums with no
        // light in them.
        var half = BlendMode.Transparent;
        var frame = gpu.Render(scene =>
        {
            AddCamera(scene, new Vector3(0, 0, -10), Vector3.Zero, Color.Black);
            var quad = new MeshBuilder().UprightQuad(Vector3.Zero, new Vector2(40, 40), Color.White).Build("quad");
            // Added near first, so only sorting puts the far one first.
            AddMesh(scene, "near blue", quad, new Material { Color = new Color(0, 0, 1, 0.5f), Blend = half, Unlit = true }, new Vector3(0, 0, 2));
            AddMesh(scene, "far red", quad, new Material { Color = new Color(1, 0, 0, 0.5f), Blend = half, Unlit = true }, new Vector3(0, 0, 4));
            var small = new MeshBuilder().UprightQuad(Vector3.Zero, new Vector2(2, 2), Color.White).Build("small");
            AddMesh(scene, "opaque white behind", small, new Material { Unlit = true }, new Vector3(3, 0, 6));
        });
        var (r, _, b) = frame[frame.Width / 2, frame.Height / 2];
        // Far red first (0.5, 0, 0), then near blue over it: (0.25, 0, 0.5). The other order gives (0.5, 0, 0.25).
        Assert.InRange(r, 54, 74);
        // In bytes 0.5 is about 128 and 0.25 about 64, with 10 allowed either way. The two ranges
        // do not meet, so the wrong order cannot pass.
        Assert.InRange(b, 118, 138);
        // The small quad covers x 2 to 4 at 16 units from the camera, roughly 13 to 26 columns
        // right of centre. Column 20 therefore lies on it, while the centre pixel above misses it.
        var (wr, wg, wb) = frame[frame.Width / 2 + 20, frame.Height / 2];
        // White behind both: (1, 0.5, 0.5) under the red, then (0.5, 0.25, 0.75) under the blue.
        Assert.InRange(wr, 118, 138);
        Assert.InRange(wg, 54, 74);
        Assert.InRange(wb, 181, 201);
    }

    /// <summary>
    /// Both renders share one mesh and one material, so the new colours are the only reason for
    /// another upload.
    /// </summary>
    [Fact]
    public void Meshes_edited_in_place_are_uploaded_again()
    {
        var mesh = new MeshBuilder().UprightQuad(Vector3.Zero, new Vector2(40, 40), Color.Red).Build("quad");
        var material = new Material { Unlit = true };
        var first = gpu.Render(scene =>
        {
            AddCamera(scene, new Vector3(0, 0, -10), Vector3.Zero, Color.Black);
            AddMesh(scene, "quad", mesh, material);
        });
        Assert.True(first[80, 60].R > 200);
        // Read after the first render, so the mesh's first upload is already counted.
        var uploads = gpu.Host.UploadCount;
        mesh.Colors = Enumerable.Repeat(Color.Green, mesh.VertexCount).ToArray();
        var second = gpu.Render(scene =>
        {
            AddCamera(scene, new Vector3(0, 0, -10), Vector3.Zero, Color.Black);
            AddMesh(scene, "quad", mesh, material);
        });
        Assert.True(second[80, 60].G > 200 && second[80, 60].R < 40);
        // Exactly one more: none would mean stale colours, and more would mean that unchanged data
        // went up again.
        Assert.Equal(uploads + 1, gpu.Host.UploadCount);
    }

    [Fact]
    public void Textures_draw_on_meshes_and_scroll_with_the_material_offset()
    {
        // Left half red, right half green; no filtering so the halves stay sharp.
        var texture = new Texture("halves", 2, 1, [255, 0, 0, 255, 0, 255, 0, 255]) { Smooth = false };
        var material = new Material { Unlit = true, MainTexture = texture };
        var quad = new MeshBuilder().UprightQuad(Vector3.Zero, new Vector2(40, 40), Color.White).Build("textured");
        void Build(Scene scene)
        {
            AddCamera(scene, new Vector3(0, 0, -10), Vector3.Zero, Color.Black);
            AddMesh(scene, "quad", quad, material);
        }
        var plain = gpu.Render(Build);
        Assert.True(plain[60, 60].R > 200 && plain[100, 60].G > 200, "red on the left, green on the right");
        // Half the texture's width is one of its two texels. Column 100 sees the quad at about u
        // 0.55, which becomes 1.05 and wraps round to 0.05, in the red half.
        material.MainTextureOffset = new Vector2(0.5f, 0);
        var scrolled = gpu.Render(Build);
        Assert.True(scrolled[60, 60].G > 200 && scrolled[100, 60].R > 200, "half a turn swaps the halves");
    }

    [Fact]
    public void Top_and_bottom_colours_shade_a_mesh_from_its_foot_to_its_head()
    {
        var material = new Material { Unlit = true };
        material.SetColor(Material.TopColorProperty, Color.Blue);
        material.SetColor(Material.BottomColorProperty, Color.Red);
        var frame = gpu.Render(scene =>
        {
            AddCamera(scene, new Vector3(0, 0, -10), Vector3.Zero, Color.Black);
            // 10 units tall at 10 units away: the quad spans rows 8 to 112 of the 120.
            AddMesh(scene, "gradient", new MeshBuilder().UprightQuad(Vector3.Zero, new Vector2(10, 10), Color.White).Build(), material);
        });
        // Rows 10 and 110 lie about two rows inside the quad's ends, where the blend is still some
        // 98 percent of the end colour.
        var (tr, _, tb) = frame[80, 10];
        var (br, _, bb) = frame[80, 110];
        Assert.True(tb > 200 && tr < 40, $"blue at the top, was {tr},{tb}");
        Assert.True(br > 200 && bb < 40, $"red at the foot, was {br},{bb}");
    }

    [Fact]
    public void Fog_fades_distant_surfaces_towards_the_fog_colour()
    {
        var fog = new Color(0.2f, 0.4f, 0.9f);
        var frame = gpu.Render(scene =>
        {
            gpu.Engine.Rendering.FogEnabled = true;
            gpu.Engine.Rendering.FogColor = fog;
            gpu.Engine.Rendering.FogDensity = 0.01f; // nearly opaque at 200 units
            AddCamera(scene, Vector3.Zero, new Vector3(0, 0, 1), Color.Black);
            var white = new Material { Unlit = true };
            // Spans x -2.2 to -0.2 at distance 4, so it stays left of the centre and does not hide
            // the far quad, which spans x 35 to 85 at distance 180.
            AddMesh(scene, "near", new MeshBuilder().UprightQuad(new Vector3(-1.2f, 0, 0), new Vector2(2, 4), Color.White).Build(), white, new Vector3(0, 0, 4));
            AddMesh(scene, "far", new MeshBuilder().UprightQuad(new Vector3(60, 0, 0), new Vector2(50, 200), Color.White).Build(), white, new Vector3(0, 0, 180));
        });
        var (nr, ng, nb) = frame[frame.Width / 2 - 20, frame.Height / 2];
        Assert.True(nr > 230 && ng > 230 && nb > 230, $"near stays white, was {nr},{ng},{nb}");
        var (fr, fg, fb) = frame[frame.Width / 2 + 30, frame.Height / 2];
        Assert.True(fr < 100 && fb > 200 && fb > fr * 2, $"far takes the fog colour, was {fr},{fg},{fb}");
    }

    [Fact]
    public void Screenshots_are_written_as_png_and_a_bad_path_is_reported()
    {
        // A frame that only clears: its read-back must not return the previous test's pixels.
        gpu.Render(scene => AddCamera(scene, Vector3.Zero, Vector3.UnitZ, new Color(1, 0.5f, 0)));
        var path = Path.Combine(Path.GetTempPath(), $"moravel-shot-{Guid.NewGuid():N}.png");
        try
        {
            // The result must be true before the file is read, and the file must exist for the
            // blocked path further down.
            Assert.True(gpu.Invoke(() => gpu.Host.SaveScreenshot(path)));
            var (w, h, rgba) = PngReader.Read(path);
            Assert.Equal((GpuFixture.Width, GpuFixture.Height), (w, h));
            // Clear colour (1, 0.5, 0) gives 255, about 127.5 and 0, and the alpha must be opaque.
            // Green is checked apart because its half may round either way.
            Assert.Equal((255, 0, 255), (rgba[0], rgba[2], rgba[3]));
            Assert.InRange(rgba[1], 126, 129);
            // The screenshot itself stands where a folder would have to be, so this path cannot be
            // written. The failure must come back as false, not as an exception.
            var blocked = Path.Combine(path, "inside-a-file.png");
            Assert.False(gpu.Invoke(() => gpu.Host.SaveScreenshot(blocked)));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_window_gives_the_engine_a_working_clipboard() => gpu.Invoke(() =>
    {
        var clipboard = gpu.Engine.Input.Clipboard;
        // A clipboard held in memory would also give back what was set, so the round trip below
        // says little until that type is ruled out.
        Assert.IsNotType<Moravel.Engine.Input.MemoryClipboard>(clipboard);
        var before = clipboard.GetText(); // a developer's desktop gets its clipboard back
        try
        {
            // Characters outside ASCII show whether the text survives the platform's encoding.
            clipboard.SetText("Moravel ✍ ∞");
            Assert.Equal("Moravel ✍ ∞", clipboard.GetText());
        }
        finally
        {
            clipboard.SetText(before);
        }
        return 0;
    });

    /// <summary>
    /// Stops at the first pixel that passes, going row by row, and returns whether there was one.
    /// It gives no count, so a single stray pixel is enough.
    /// </summary>
    private static bool CountWhere(Frame frame, Func<(int R, int G, int B), bool> test)
    {
        for (var y = 0; y < frame.Height; y++)
        for (var x = 0; x < frame.Width; x++)
            if (test(frame[x, y])) return true;
        return false;
    }
}
