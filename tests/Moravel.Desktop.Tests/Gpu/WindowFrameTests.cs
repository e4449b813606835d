/*
 * Checks that a frame comes out the same, and the right way up, whether it is drawn straight into
 * the window or through a render target first. Split builds a picture with no symmetry,
 * AssertUpright reads its orientation, and the test renders it by both routes and once more in a
 * window of another size. The AlwaysThroughTarget switch forces the longer route and is put back
 * before the direct render, while DrewThroughTarget confirms which route was taken.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Desktop.Tests.Gpu;

[Collection(GpuCollection.Name)]
public class WindowFrameTests(GpuFixture gpu)
{
    // Red above the horizon, green below, a white block at the left: a picture upside down or mirrored shows.
    private static void Split(Scene scene)
    {
        SceneRenderingTests.AddCamera(scene, new Vector3(0, 0, -10), Vector3.Zero, new Color(0f, 0.8f, 0f));
        var b = new MeshBuilder();
        var top = scene.CreateObject("top").AddComponent<MeshRenderer>();
        // Centred at height 10 and 20 tall, so its lower edge lies at height 0, level with the
        // camera, and splits the frame in the middle.
        top.Mesh = b.UprightQuad(new Vector3(0, 10, 0), new Vector2(40, 20), Color.White).Build("top");
        top.Material = new Material { Color = new Color(0.9f, 0f, 0f), Unlit = true };
        b.Clear();
        var left = scene.CreateObject("left").AddComponent<MeshRenderer>();
        left.Mesh = b.UprightQuad(new Vector3(-3, 0, -1), new Vector2(1.5f, 1.5f), Color.White).Build("left");
        left.Material = new Material { Unlit = true };
    }

    private static void AssertUpright(Frame frame, string how)
    {
        var (r, g, _) = frame[frame.Width / 2, 3];
        Assert.True(r > 200 && g < 40, $"{how}: the top row should be red, was {frame[frame.Width / 2, 3]}");
        (r, g, _) = frame[frame.Width / 2, frame.Height - 4];
        Assert.True(g > 180 && r < 40, $"{how}: the bottom row should be green, was {frame[frame.Width / 2, frame.Height - 4]}");
        var whiteLeft = frame.CountBright(0, 0, frame.Width / 2, frame.Height, 230);
        var whiteRight = frame.CountBright(frame.Width / 2, 0, frame.Width, frame.Height, 230);
        // Whole-number division: with 25 bright pixels on the left, at most one may be on the
        // right.
        Assert.True(whiteLeft > 20 && whiteRight < whiteLeft / 10, $"{how}: the white block should be at the left ({whiteLeft} left, {whiteRight} right)");
    }

    [Fact]
    public void A_frame_drawn_straight_into_the_window_is_the_frame_drawn_through_the_target_at_any_window_size()
    {
        gpu.Invoke(() => gpu.Host.AlwaysThroughTarget = true);
        Frame through;
        try
        {
            through = gpu.Render(Split);
            // Without this check both renders could take the same route and the comparison would
            // prove nothing.
            Assert.True(gpu.Invoke(() => gpu.Host.DrewThroughTarget));
        }
        finally
        {
            gpu.Invoke(() => gpu.Host.AlwaysThroughTarget = false);
        }
        var direct = gpu.Render(Split);
        Assert.False(gpu.Invoke(() => gpu.Host.DrewThroughTarget), "a frame without multisampling goes straight into the window");
        AssertUpright(through, "through the target");
        AssertUpright(direct, "straight into the window");
        // Counts pixels, not bytes, by red and green alone. The horizon slipping by one row costs
        // about one frame width, which the limit of three widths allows.
        var differing = 0;
        for (var i = 0; i < direct.Rgba.Length; i += 4)
            if (Math.Abs(direct.Rgba[i] - through.Rgba[i]) > 3 || Math.Abs(direct.Rgba[i + 1] - through.Rgba[i + 1]) > 3) differing++;
        // Edges may fall on the next pixel (the target is drawn upside down), nothing more.
        Assert.True(differing < direct.Width * 3, $"{differing} pixels differ");

        // A window given another size after it opened (the off-screen driver's surface keeps its first size) still
        // gets the whole frame.
        var (tall, wasDirect) = Screens.PhoneWindow.Run(gpu, 90, 200, () => (gpu.Render(Split), !gpu.Invoke(() => gpu.Host.DrewThroughTarget)));
        Assert.Equal((90, 200), (tall.Width, tall.Height));
        // The route was read after the render, as the parts of a tuple are evaluated from left to
        // right.
        Assert.True(wasDirect, "the resized window is drawn into straight");
        AssertUpright(tall, "after a resize");
    }
}
