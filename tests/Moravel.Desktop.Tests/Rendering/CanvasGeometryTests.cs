/*
 * Checks the 2D canvas geometry against rectangles and points worked out by hand, and PNG output
 * by a round trip. The geometry tests need no window or graphics device, since they call pure
 * calculations and compare the numbers returned. The PNG test writes a temporary file and reads it
 * back through PngReader, which makes its own checks on the way.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.MonoGame;

namespace Moravel.Desktop.Tests.Rendering;

public class CanvasGeometryTests
{
    [Fact]
    public void Nine_slice_keeps_corners_and_stretches_the_middle()
    {
        var src = new RectF(10, 20, 30, 30);
        // The borders are left 5, bottom 6, right 7 and top 8, doubled on the target by the scale
        // but not in the source. So the bottom-right cell starts at 100 - 14 = 86 and 50 - 12 =
        // 38, and the middle keeps 100 - 10 - 14 = 76 by 50 - 16 - 12 = 22.
        var g = NineSliceGeometry.Compute(src, new Vector4(5, 6, 7, 8), new RectF(0, 0, 100, 50), 2f);
        var (tl, tlSrc) = g.Cell(0, 0);
        Assert.Equal(new RectF(0, 0, 10, 16), tl);
        Assert.Equal(new RectF(10, 20, 5, 8), tlSrc);
        var (br, brSrc) = g.Cell(2, 2);
        Assert.Equal(new RectF(86, 38, 14, 12), br);
        Assert.Equal(new RectF(33, 44, 7, 6), brSrc);
        var (mid, _) = g.Cell(1, 1);
        Assert.Equal(new RectF(10, 16, 76, 22), mid);
    }

    [Fact]
    public void Nine_slice_shrinks_borders_evenly_when_the_target_is_too_small()
    {
        // Borders of 32 + 32 exceed the width of 20, so both scale by 20/64 to 10 and leave the
        // middle column empty.
        var g = NineSliceGeometry.Compute(new RectF(0, 0, 64, 64), new Vector4(32, 32, 32, 32), new RectF(0, 0, 20, 100), 1f);
        var (left, _) = g.Cell(0, 1);
        var (right, _) = g.Cell(2, 1);
        var (middle, _) = g.Cell(1, 1);
        Assert.Equal(10, left.Width, 3);
        Assert.Equal(10, right.Width, 3);
        Assert.Equal(0, middle.Width, 3);
    }

    /// <summary>
    /// Expected values are x, y pairs along the edge, without the centre. A quarter runs from (5,0)
    /// round the corner (10,0) to (10,5); an amount of zero gives the start point twice.
    /// </summary>
    [Theory]
    [InlineData(0.25f, new[] { 5f, 0f, 10f, 0f, 10f, 5f })]
    [InlineData(0.5f, new[] { 5f, 0f, 10f, 0f, 10f, 10f, 5f, 10f })]
    [InlineData(1f, new[] { 5f, 0f, 10f, 0f, 10f, 10f, 0f, 10f, 0f, 0f, 5f, 0f })]
    [InlineData(0f, new[] { 5f, 0f, 5f, 0f })]
    public void Radial_fill_runs_clockwise_from_the_top_through_every_corner_it_passes(float amount, float[] expected)
    {
        var pts = RadialFill.Outline(new RectF(0, 0, 10, 10), amount);
        Assert.Equal(expected.Length / 2, pts.Count);
        for (var i = 0; i < pts.Count; i++)
        {
            Assert.Equal(expected[i * 2], pts[i].X, 3);
            Assert.Equal(expected[i * 2 + 1], pts[i].Y, 3);
        }
    }

    [Fact]
    public void Png_files_carry_the_pixels_and_valid_checksums()
    {
        var path = Path.Combine(Path.GetTempPath(), $"moravel-png-{Guid.NewGuid():N}.png");
        try
        {
            byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 255, 10, 20, 30, 40];
            PngWriter.Write(path, 2, 2, rgba);
            var (w, h, pixels) = PngReader.Read(path);
            Assert.Equal((2, 2), (w, h));
            Assert.Equal(rgba, pixels);
            // A 3×2 image needs 24 bytes and the array holds 16.
            Assert.Throws<ArgumentException>(() => PngWriter.Write(path, 3, 2, rgba));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
