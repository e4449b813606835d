/*
 * Renders a fixed test scene on the real graphics device to check two things: that batching
 * changes the number of draws but not the picture, and that a recorded frame holds the triangles
 * drawn. Field builds the scene, gpu.Render draws it, and the renderer's Batching switch and
 * DrawCalls count are reached through gpu.Invoke. The recording test measures a scene with and
 * without meshes and compares the difference.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.MonoGame;
using Moravel.Engine.Rendering;

namespace Moravel.Desktop.Tests.Gpu;

[Collection(GpuCollection.Name)]
public class BatchingAndFloorTests(GpuFixture gpu)
{
    // A lit ground, then tufts, stones and panes of many materials: rotated, stretched, half transparent, one glowing,
    // with a large mesh among them that breaks the runs.
    private static void Field(Scene scene) => Field(scene, true);

    /// <summary>
    /// An overload instead of an optional parameter, because a method passed by name, as in
    /// gpu.Render(Field), cannot rely on default arguments.
    /// </summary>
    private static void Field(Scene scene, bool meshes)
    {
        var cam = scene.CreateObject("camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 7, -12);
        cam.Transform.LookAt(new Vector3(0, 0, 3));
        cam.AddComponent<Camera>().ClearColor = new Color(0.4f, 0.55f, 0.8f);
        var sun = scene.CreateObject("sun");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>().Intensity = 0.9f;
        if (!meshes) return;
        var b = new MeshBuilder();
        var box = b.Box(Vector3.Zero, Vector3.One, Color.White).Build("box");
        // The fixed seed gives the same field on each call, which the pixel comparison depends on.
        // An extra random draw in the loop would shift the values after it, though equally for
        // both renders.
        var random = new Random(5);
        for (var i = 0; i < 40; i++)
        {
            var o = scene.CreateObject("tuft" + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 14 - 7, 0.5f, random.NextSingle() * 10);
            o.Transform.EulerAngles = new Vector3(0, random.NextSingle() * 360, random.NextSingle() * 30);
            o.Transform.LocalScale = new Vector3(0.5f + random.NextSingle(), 0.3f + random.NextSingle() * 2, 0.6f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            var material = new Material { Color = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), i % 5 == 0 ? 0.5f : 1f) };
            // Every fifth tuft is half transparent, 8 of the 40, so the order of blending is
            // tested along with the batching.
            if (i % 5 == 0) material.Blend = BlendMode.Transparent;
            if (i == 7) material.SetColor(Material.EmissionProperty, new Color(0.3f, 0.1f, 0f));
            if (i == 11) material.Unlit = true;
            r.Material = material;
            if (i == 20)
            {
                var big = scene.CreateObject("ground").AddComponent<MeshRenderer>();
                big.Mesh = new MeshBuilder().Quad(new Vector3(0, 0, 5), new Vector2(40, 30), new Color(0.3f, 0.5f, 0.3f)).Build("ground");
                big.Material = new Material();
            }
        }
    }

    [Fact]
    public void Small_meshes_drawn_as_one_batch_give_the_pixels_of_their_draws_one_by_one_in_fewer_draws()
    {
        // DrawCalls is read right after its own render, before the next one replaces it. Batching
        // ends up switched on before the first assertion, so a failure does not leave it off for
        // later tests.
        gpu.Invoke(() => gpu.Host.Scene!.Batching = false);
        var single = gpu.Render(Field);
        var singleDraws = gpu.Invoke(() => gpu.Host.Scene!.DrawCalls);
        gpu.Invoke(() => gpu.Host.Scene!.Batching = true);
        var batched = gpu.Render(Field);
        var batchedDraws = gpu.Invoke(() => gpu.Host.Scene!.DrawCalls);

        // Holds the largest difference in any channel, alpha included, and the index of its pixel,
        // from which the message works out column and row.
        var (worst, at) = (0, 0);
        // The field fills the lower two thirds; the top is sky (where what earlier tests left on screen may move).
        for (var i = single.Rgba.Length / 3 / 4 * 4; i < single.Rgba.Length; i++)
            if (Math.Abs(single.Rgba[i] - batched.Rgba[i]) > worst) (worst, at) = (Math.Abs(single.Rgba[i] - batched.Rgba[i]), i / 4);
        Assert.True(worst <= 3, $"a pixel differs by {worst} of 255 at ({at % single.Width},{at / single.Width}): {single[at % single.Width, at / single.Width]} one by one, {batched[at % single.Width, at / single.Width]} batched");
        // Batching must save more than three quarters of the draws: with 45 single draws, 11
        // batched would pass and 12 would not.
        Assert.True(batchedDraws * 4 < singleDraws, $"{batchedDraws} draws batched, {singleDraws} one by one");
    }

    [Fact]
    public void A_recorded_frame_keeps_every_triangle_it_drew_for_its_floor()
    {
        // Asks for the recording, runs the frame and takes the result, in that order. The frame
        // shows the scene last given to gpu.Render, so each Record call belongs to the render just
        // before it.
        FrameFloor? Record() => gpu.Invoke(() =>
        {
            gpu.Host.RecordNextFrame();
            gpu.Host.RunOneFrame();
            return gpu.Host.TakeRecordedFrame();
        });
        gpu.Render(scene => Field(scene, meshes: false));
        using var empty = Record();
        gpu.Render(Field);
        using var floor = Record();
        Assert.NotNull(floor);
        Assert.NotNull(empty);
        // 40 boxes of 12 triangles and the ground's 2 beyond what the same view without them draws (its copy to the
        // window, and whatever earlier tests left on screen).
        Assert.Equal(40 * 12 + 2, floor.Triangles - empty.Triangles);
        // Taking a recorded frame hands it over once, and a second take finds nothing.
        Assert.Null(gpu.Invoke(() => gpu.Host.TakeRecordedFrame()));
        gpu.Invoke(() =>
        {
            gpu.Host.ShowFloor(floor);
            gpu.Host.RunOneFrame();
            // The host lets go of the floor here, before the using declaration disposes it at the
            // end of the test.
            gpu.Host.ShowFloor(null);
            return 0;
        });
    }
}
