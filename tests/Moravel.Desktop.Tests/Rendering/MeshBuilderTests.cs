/*
 * Checks the meshes that MeshBuilder generates by their triangle counts, bounds, normals and
 * colours. Each test chains a shape call, usually into Build, and inspects the result; those that
 * only need a count read it from the builder. Several assertions index vertices directly, so they
 * rely on the order in which the builder emits faces, walls and roof. The last test breaks a valid
 * mesh step by step to exercise IsValid.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Desktop.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Outline points are in plan: their Y becomes the mesh's Z, and height is given separately.
    /// </summary>
    private static readonly Vector2[] Square = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];

    [Fact]
    public void Box_faces_point_outwards_and_take_their_own_colours()
    {
        var faces = new[] { Color.Red, Color.Green, Color.Blue, Color.Yellow, Color.White, Color.Black };
        var mesh = new MeshBuilder().Box(new Vector3(1, 2, 3), new Vector3(2, 4, 6), Color.Gray, faces).Build();
        // Six faces with four vertices of their own, not eight shared corners, let each face have
        // a flat normal and colour. Face n therefore starts at vertex 4n, which puts the third at
        // 8.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(12, mesh.TriangleCount);
        Assert.True(mesh.IsValid(out _));
        // The first vector is the box's centre and the second its full size, so (1,2,3) with
        // (2,4,6) spans from the origin to (2,4,6).
        Assert.Equal(new Vector3(0, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(2, 4, 6), mesh.Bounds.Max);
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var n = mesh.Normals![v];
            // In a convex box, an outward normal has a positive dot product with the vector from
            // the centre to any vertex of its face.
            var outward = Vector3.Dot(n, mesh.Positions[v] - new Vector3(1, 2, 3));
            Assert.True(outward > 0, $"vertex {v}");
        }
        // The face along +y is the third face.
        Assert.Equal(Color.Blue, mesh.Colors![8]);
        Assert.Equal(Vector3.UnitY, mesh.Normals![8]);
    }

    [Fact]
    public void Cylinder_has_sides_and_caps_of_the_given_size()
    {
        var mesh = new MeshBuilder().Cylinder(Vector3.Zero, 2, 5, 12, Color.White).Build();
        Assert.True(mesh.IsValid(out _));
        // Each of the 12 segments gives two side triangles and one in each cap. One requested
        // segment is raised to three, giving 3 × 2 + 3 × 2 = 12.
        Assert.Equal(12 * 2 + 12 * 2, mesh.TriangleCount);
        Assert.Equal(-2, mesh.Bounds.Min.X, 3);
        Assert.Equal(5, mesh.Bounds.Max.Y, 3);
        Assert.Equal(12, new MeshBuilder().Cylinder(Vector3.Zero, 1, 1, 1, Color.White).TriangleCount); // at least three segments
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Extruded_walls_face_outwards_in_either_winding(bool reversed)
    {
        // Reversing the points flips the winding, yet the walls must still face outwards.
        var outline = reversed ? Square.Reverse().ToArray() : Square;
        var colors = new[] { Color.Red, Color.Green };
        var mesh = new MeshBuilder().ExtrudedPolygon(outline, 1, 3, Color.Gray, roofColor: Color.Blue, wallColors: colors).Build();
        Assert.True(mesh.IsValid(out _));
        Assert.Equal(4 * 2 + 2, mesh.TriangleCount);
        var centre = new Vector3(5, 0, 5);
        // Four walls of four vertices come first, 0 to 15, and the roof follows at 16 to 19.
        for (var v = 0; v < 16; v++)
        {
            var toWall = mesh.Positions[v] - centre;
            // Only the horizontal direction matters here, because wall normals are compared with
            // the way out from the centre.
            toWall.Y = 0;
            Assert.True(Vector3.Dot(mesh.Normals![v], toWall) > 0);
        }
        Assert.Equal(Color.Red, mesh.Colors![0]);
        Assert.Equal(Color.Green, mesh.Colors![4]);
        // Two colours are given for four walls, so the third wall, from vertex 8, falls back to
        // the base colour.
        Assert.Equal(Color.Gray, mesh.Colors![8]);
        Assert.Equal(4, mesh.Bounds.Max.Y, 3);
        Assert.All(Enumerable.Range(16, 4), v => Assert.Equal(Color.Blue, mesh.Colors![v]));
    }

    [Fact]
    public void Extrusion_without_roof_colour_has_walls_only_and_bad_outlines_add_nothing()
    {
        // Four walls make 8 triangles; a zero height or an outline of two points makes none.
        Assert.Equal(8, new MeshBuilder().ExtrudedPolygon(Square, 0, 2, Color.Gray).TriangleCount);
        Assert.Equal(0, new MeshBuilder().ExtrudedPolygon(Square, 0, 0, Color.Gray).TriangleCount);
        Assert.Equal(0, new MeshBuilder().ExtrudedPolygon([new(0, 0), new(1, 0)], 0, 2, Color.Gray).TriangleCount);
    }

    [Fact]
    public void Flat_polygon_lies_at_its_height_facing_up()
    {
        var mesh = new MeshBuilder().FlatPolygon(Square, 0.5f, Color.Green).Build();
        Assert.Equal(2, mesh.TriangleCount);
        Assert.All(mesh.Positions, p => Assert.Equal(0.5f, p.Y));
        Assert.All(mesh.Normals!, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void Ribbon_keeps_its_width_on_straight_runs_and_caps_sharp_mitres()
    {
        Vector3[] straight = [new(0, 0, 0), new(10, 0, 0), new(20, 0, 0)];
        var mesh = new MeshBuilder().Ribbon(straight, 2, Color.White, lift: 0.1f).Build();
        Assert.Equal(4, mesh.TriangleCount);
        for (var i = 0; i < 3; i++)
        {
            // Each path point yields a left and right pair, so point i owns vertices 2i and 2i +
            // 1.
            Assert.Equal(2, Vector3.Distance(mesh.Positions[i * 2], mesh.Positions[i * 2 + 1]), 3);
            Assert.Equal(0.1f, mesh.Positions[i * 2].Y, 3);
        }

        // The path almost doubles back at its second point, where an uncapped mitre would spread
        // the pair about 80 units apart; the limit checked is twice the width, 4.
        Vector3[] hairpin = [new(0, 0, 0), new(10, 0, 0), new(0, 0, 0.5f)];
        var sharp = new MeshBuilder().Ribbon(hairpin, 2, Color.White).Build();
        Assert.True(Vector3.Distance(sharp.Positions[2], sharp.Positions[3]) <= 2 * 2 + 1e-3f);

        // A purely vertical run has no horizontal direction to spread the width across, so nothing
        // is added.
        Assert.Equal(0, new MeshBuilder().Ribbon([new(1, 0, 1), new(1, 5, 1)], 2, Color.White).TriangleCount);
    }

    [Fact]
    public void Mesh_checks_catch_mismatched_arrays_and_bad_indices()
    {
        var mesh = new MeshBuilder().Quad(Vector3.Zero, Vector2.One, Color.White).Build();
        Assert.True(mesh.IsValid(out _));
        // Assigning new indices must change Version, which lets a holder of the mesh notice the
        // edit.
        var before = mesh.Version;
        mesh.Indices = [0, 1, 9];
        Assert.NotEqual(before, mesh.Version);
        Assert.False(mesh.IsValid(out var problem));
        Assert.Contains("index 9", problem);
        // Valid indices go back first, so that one colour for four vertices is the only mismatch
        // left.
        mesh.Indices = [0, 1, 2];
        mesh.Colors = [Color.White];
        Assert.False(mesh.IsValid(out _));
        mesh.Colors = null;
        // Two indices do not make up a whole triangle.
        mesh.Indices = [0, 1];
        Assert.False(mesh.IsValid(out _));
    }
}
