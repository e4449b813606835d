/*
 * Checks that light worked out once into vertex colours gives nearly the same picture as the lit
 * effect. Lit builds a scene that is identical on each call, and the test renders it with the
 * host's LightInVertices off and then on, comparing the two frames byte by byte. That switch and
 * the engine's render settings are shared through the fixture, so the switch is restored even when
 * a render fails, and the second render relies on it being back on.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Desktop.Tests.Gpu;

[Collection(GpuCollection.Name)]
public class VertexLightingTests(GpuFixture gpu)
{
    // Under a bright sun and fog: a flat ground with a glow, a big many-sided tower turned and stretched, the same
    // big mesh under two turns at once, and small boxes of many colours (batched), one of them glowing.
    private static void Lit(Scene scene)
    {
        // These settings belong to the engine, not to the scene, so they do not go away with the
        // scene's objects.
        var settings = scene.Engine.Rendering;
        settings.FogEnabled = true;
        settings.FogDensity = 0.03f;
        settings.FogColor = new Color(0.4f, 0.85f, 0.9f);
        settings.AmbientColor = new Color(0.45f, 0.43f, 0.47f);
        SceneRenderingTests.AddCamera(scene, new Vector3(0, 8, -14), new Vector3(0, 0, 4), new Color(0.4f, 0.55f, 0.8f));
        var sun = scene.CreateObject("sun");
        sun.Transform.EulerAngles = new Vector3(55, -35, 0);
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.8f;
        light.Color = new Color(1f, 0.95f, 0.85f);

        var ground = scene.CreateObject("ground").AddComponent<MeshRenderer>();
        ground.Mesh = new MeshBuilder().Quad(new Vector3(0, 0, 6), new Vector2(40, 40), new Color(0.3f, 0.6f, 0.35f)).Build("ground");
        ground.Material = new Material();
        ground.Material.SetColor(Material.EmissionProperty, new Color(0.05f, 0.02f, 0f));

        var tower = new MeshBuilder().Cylinder(Vector3.Zero, 1.5f, 5, 400, new Color(0.9f, 0.85f, 0.8f), new Color(0.7f, 0.3f, 0.2f)).Build("tower");
        // Guards the scene itself: with fewer vertices the towers would no longer exercise the
        // path for meshes drawn on their own.
        Assert.True(tower.VertexCount > 1024, "the tower is drawn on its own");
        for (var i = 0; i < 2; i++)
        {
            var o = scene.CreateObject("tower" + i);
            o.Transform.Position = new Vector3(i == 0 ? -4 : 4, 0, 6);
            o.Transform.EulerAngles = new Vector3(i * 25, i * 40, 15);
            // Uneven scale matters for lighting: normals then no longer turn the way positions do,
            // so a mistake there shows up as different pixels.
            o.Transform.LocalScale = new Vector3(1, 1.4f, 0.7f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = tower;
            r.Material = new Material { Color = new Color(0.95f, 0.9f, 1f) };
        }
        // Has a mesh of its own under a single turn, so its lit colours can be kept from frame to
        // frame, unlike those of the shared tower.
        var one = scene.CreateObject("single tower");
        one.Transform.Position = new Vector3(0, 0, 12);
        one.Transform.EulerAngles = new Vector3(-20, 10, 0);
        var single = one.AddComponent<MeshRenderer>();
        single.Mesh = new MeshBuilder().Cylinder(Vector3.Zero, 2f, 4, 300, Color.White).Build("single");
        single.Material = new Material { Color = new Color(0.8f, 0.5f, 0.9f) };

        var box = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("box");
        // A fixed seed gives both renders the same boxes. The order of the draws below is part of
        // that: x, z, two angles, then the colour.
        var random = new Random(3);
        for (var i = 0; i < 30; i++)
        {
            var o = scene.CreateObject("box" + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 12 - 6, 0.5f, random.NextSingle() * 8);
            o.Transform.EulerAngles = new Vector3(0, random.NextSingle() * 360, random.NextSingle() * 20);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Material = new Material { Color = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle()) };
            if (i == 4) r.Material.SetColor(Material.EmissionProperty, new Color(0.3f, 0.1f, 0f));
        }
    }

    [Fact]
    public void Meshes_with_the_light_in_their_vertex_colours_give_the_pixels_of_the_lit_effect()
    {
        gpu.Invoke(() => gpu.Host.Scene!.LightInVertices = false);
        Frame shaded;
        try
        {
            shaded = gpu.Render(Lit, frames: 3);
        }
        finally
        {
            // Needed for the next render as well as for later tests, as the second picture must be
            // drawn with the light in the vertices.
            gpu.Invoke(() => gpu.Host.Scene!.LightInVertices = true);
        }
        // Several frames: the colours are lit once and kept, and the mesh under two turns goes back to the lit effect.
        var baked = gpu.Render(Lit, frames: 6);
        gpu.Invoke(() =>
        {
            var defaults = new RenderSettings();
            (gpu.Engine.Rendering.FogDensity, gpu.Engine.Rendering.FogColor) = (defaults.FogDensity, defaults.FogColor);
            return 0;
        });

        // Keeps the largest byte difference and the pixel it falls in, four bytes to a pixel. In a
        // frame 160 wide, byte 3300 is pixel 825, at column 25 of row 5.
        var (worst, at) = (0, 0);
        for (var i = 0; i < shaded.Rgba.Length; i++)
            if (Math.Abs(shaded.Rgba[i] - baked.Rgba[i]) > worst) (worst, at) = (Math.Abs(shaded.Rgba[i] - baked.Rgba[i]), i / 4);
        var (x, y) = (at % shaded.Width, at / shaded.Width);
        Assert.True(worst <= 3, $"a pixel differs by {worst} of 255 at ({x},{y}): {shaded[x, y]} by the lit effect, {baked[x, y]} from the vertex colours");
        // Two blank frames would match perfectly, so the picture must also hold a good range of
        // colours.
        Assert.True(shaded.DistinctColours() > 50, "the scene is shaded");
    }
}
