using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Desktop.Tests.Gpu;

/// <summary>
/// Camera pictures in the window: drawn a slice of objects (and of big meshes) per frame and read back a band of rows per frame, a picture
/// is the very one drawn in a single frame and read back at once, and the distance fog of the screen stays out of it.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class PictureRenderingTests(GpuFixture gpu)
{
    private const int Size = 192;

    [Fact]
    public void A_picture_spread_over_frames_is_the_one_drawn_at_once_without_fog()
    {
        var atOnce = Picture(fog: false, budgetTicks: long.MaxValue, readRows: false, out var framesAtOnce);
        var spread = Picture(fog: true, budgetTicks: 1, readRows: true, out var framesSpread);

        Assert.True(framesSpread > framesAtOnce + 5, $"one object a frame takes more frames ({framesSpread} against {framesAtOnce})");
        Assert.Equal(Size, spread.Width);
        // The red box stands north of the centre: in the upper half of the picture, the camera's up being north. The
        // ground fills the picture to its corners in its green, not the fog's blue.
        var (r, g, b) = spread[Size / 2, Size * 3 / 8 - 2];
        Assert.True(r > 120 && r > g * 2 && r > b * 2, $"the box is at the top, was {r},{g},{b}");
        foreach (var (x, y) in new[] { (4, 4), (Size - 5, 4), (4, Size - 5), (Size - 5, Size - 5) })
        {
            var (gr, gg, gb) = spread[x, y];
            Assert.True(gg > gr && gg > gb, $"the whole ground is drawn in its colour, at {x},{y} was {gr},{gg},{gb}");
        }
        Assert.True(spread.DistinctColours() > 20);
        Assert.Equal(atOnce.Rgba, spread.Rgba);
    }

    [Fact]
    public void A_second_picture_of_the_same_size_reuses_the_target_and_comes_out_the_same()
    {
        var first = Picture(fog: false, budgetTicks: long.MaxValue, readRows: true, out _);
        var second = Picture(fog: false, budgetTicks: long.MaxValue, readRows: true, out _);
        Assert.Equal(first.Rgba, second.Rgba);
    }

    // Draws the test scene's picture from above through the window's picture renderer and reads its file back.
    private Frame Picture(bool fog, long budgetTicks, bool readRows, out int frames)
    {
        var path = Path.Combine(Path.GetTempPath(), $"moravel-picture-{Guid.NewGuid():N}.png");
        try
        {
            var drawnFrames = 0;
            gpu.Invoke(() =>
            {
                foreach (var root in gpu.Scene.Roots.ToArray()) root.Destroy();
                gpu.Host.RunOneFrame();
                var settings = gpu.Engine.Rendering;
                settings.FogEnabled = fog;
                settings.FogColor = new Color(0.2f, 0.4f, 0.9f);
                settings.FogDensity = 0.05f;
                settings.AmbientColor = new Color(0.35f, 0.37f, 0.42f);
                var camera = BuildScene(gpu.Scene);
                var pictures = gpu.Host.Pictures!;
                pictures.FrameBudgetTicks = budgetTicks;
                pictures.ReadRowsFromFramebuffer = readRows;
                PictureOutcome? outcome = null;
                gpu.Engine.Pictures.RenderToPng(camera, Size, path, o => outcome = o);
                var until = DateTime.UtcNow.AddSeconds(30);
                while (outcome == null && DateTime.UtcNow < until)
                {
                    gpu.Host.RunOneFrame();
                    Thread.Sleep(1);
                }
                drawnFrames = pictures.LastFrames;
                pictures.FrameBudgetTicks = Moravel.Engine.MonoGame.MonoGamePictureRenderer.DefaultFrameBudgetTicks;
                pictures.ReadRowsFromFramebuffer = true;
                settings.FogEnabled = false;
                Assert.True(outcome?.Written, outcome?.Problem ?? "no picture within 30 s");
                return 0;
            });
            frames = drawnFrames;
            var (w, h, rgba) = PngReader.Read(path);
            return new Frame(w, h, rgba);
        }
        finally
        {
            File.Delete(path);
        }
    }

    // A big ground, lit boxes, a textured patch, a see-through disc and a line, seen straight from above with north up.
    private static Camera BuildScene(Scene scene)
    {
        var sun = scene.CreateObject("sun");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>().Intensity = 0.9f;
        // The ground is one mesh of 3,200 triangles in chequered greens: a picture draws it in parts.
        var b = new MeshBuilder();
        for (var x = 0; x < 40; x++)
        for (var z = 0; z < 40; z++)
            b.Quad(new Vector3(-39 + x * 2, 0, -39 + z * 2), new Vector2(2, 2), (x + z) % 2 == 0 ? new Color(0.3f, 0.6f, 0.3f) : new Color(0.25f, 0.55f, 0.28f));
        Add(scene, "ground", b.Build("ground"), new Material());
        for (var i = 0; i < 12; i++)
        {
            b.Clear();
            b.Box(new Vector3(-15 + i * 2.5f, 1, -12), new Vector3(2, 2, 2), new Color(0.2f + i * 0.05f, 0.3f, 0.8f - i * 0.05f));
            Add(scene, "house" + i, b.Build("house"), new Material());
        }
        b.Clear();
        b.Box(new Vector3(0, 2, 10), new Vector3(5, 4, 5), new Color(0.85f, 0.2f, 0.15f));
        Add(scene, "box", b.Build("box"), new Material());
        var texture = new Texture("checks", 2, 2, [255, 255, 255, 255, 40, 40, 40, 255, 40, 40, 40, 255, 255, 255, 255, 255]) { Smooth = false };
        b.Clear();
        b.Quad(new Vector3(14, 0.1f, -4), new Vector2(8, 8), Color.White);
        Add(scene, "patch", b.Build("patch"), new Material { MainTexture = texture });
        b.Clear();
        b.Cylinder(new Vector3(-12, 0.2f, 6), 4, 0.2f, 24, Color.White);
        Add(scene, "pool", b.Build("pool"), new Material { Color = new Color(0.3f, 0.5f, 1f, 0.5f), Blend = BlendMode.Transparent });
        var line = scene.CreateObject("road").AddComponent<LineRenderer>();
        line.Points = [new Vector3(-30, 0.15f, 0), new Vector3(30, 0.15f, 0)];
        line.Width = 1.5f;
        line.Color = new Color(1f, 0.9f, 0.1f);

        var o = scene.CreateObject("picture camera");
        o.Transform.Position = new Vector3(0, 60, 0);
        o.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var camera = o.AddComponent<Camera>();
        camera.Enabled = false;
        camera.FieldOfView = 60f;
        camera.ClearColor = new Color(0.85f, 0.82f, 0.75f);
        return camera;
    }

    private static void Add(Scene scene, string name, Mesh mesh, Material material)
    {
        var r = scene.CreateObject(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}
