/*
 * Checks Triangulator.Triangulate, which returns indices into the outline it was given, three per
 * triangle. Simple polygons are verified by orientation and total area, while degenerate and
 * self-crossing outlines only have to end in a well-formed list.
 */
using System.Numerics;
using Moravel.Engine.Rendering;

namespace Moravel.Desktop.Tests.Rendering;

public class TriangulatorTests
{
    public static TheoryData<string, Vector2[]> Polygons => new()
    {
        { "square", [new(0, 0), new(4, 0), new(4, 4), new(0, 4)] },
        { "L shape", [new(0, 0), new(4, 0), new(4, 1), new(1, 1), new(1, 4), new(0, 4)] },
        { "comb", [new(0, 0), new(5, 0), new(5, 3), new(4, 3), new(4, 1), new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)] },
        { "with straight run", [new(0, 0), new(2, 0), new(4, 0), new(4, 4), new(0, 4)] },
        { "closed ring", [new(0, 0), new(4, 0), new(4, 4), new(0, 4), new(0, 0)] },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Triangles_cover_the_polygon_exactly_in_either_winding(string name, Vector2[] outline)
    {
        // The reversed copy turns the winding round, yet the triangles must come out
        // counter-clockwise for both.
        foreach (var pts in new[] { outline, outline.Reverse().ToArray() })
        {
            var tris = Triangulator.Triangulate(pts);
            Assert.True(tris.Count % 3 == 0, name);
            var area = 0f;
            for (var i = 0; i < tris.Count; i += 3)
            {
                var a = pts[tris[i]];
                var b = pts[tris[i + 1]];
                var c = pts[tris[i + 2]];
                // Twice the triangle's signed area: (0,0), (4,0), (4,4) gives 4*4 - 0*4 = 16,
                // hence an area of 8.
                var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                Assert.True(cross > 0, $"{name}: triangle {i / 3} is not counter-clockwise");
                area += cross / 2;
            }
            // SignedArea is halved because it returns double the area: 32 for the 4 by 4 square,
            // against two triangles of 8.
            Assert.Equal(MathF.Abs(Triangulator.SignedArea(pts)) / 2, area, 3);
        }
    }

    [Fact]
    public void Degenerate_outlines_give_no_triangles()
    {
        Assert.Empty(Triangulator.Triangulate([]));
        Assert.Empty(Triangulator.Triangulate([new(0, 0), new(1, 1)]));
        Assert.Empty(Triangulator.Triangulate([new(0, 0), new(1, 0), new(2, 0)]));
        Assert.Empty(Triangulator.Triangulate([new(1, 1), new(1, 1), new(1, 1), new(1, 1)]));
    }

    [Fact]
    public void A_self_intersecting_outline_still_finishes()
    {
        // The two lobes have opposite winding and their signed areas cancel to zero, so there is
        // no area to compare and only the index rules are checked.
        Vector2[] bowtie = [new(0, 0), new(4, 4), new(4, 0), new(0, 4)];
        var tris = Triangulator.Triangulate(bowtie);
        Assert.True(tris.Count % 3 == 0);
        Assert.All(tris, i => Assert.InRange(i, 0, 3));
    }
}
