using System.Numerics;

namespace Moravel.Engine.Rendering;

/// <summary>
/// Triangles for the renderer: positions with optional normals, vertex colours and texture coordinates, and
/// indices (three per triangle). Assigning any array bumps <see cref="Version"/>, which tells the backend to
/// upload the mesh again; after editing an array in place call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _positions = [];
    private Vector3[]? _normals;
    private Color[]? _colors;
    private Vector2[]? _uvs;
    private int[] _indices = [];

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    public Vector3[] Positions
    {
        get => _positions;
        set { _positions = value ?? []; Bounds = MeshBounds.FromPoints(_positions); MarkChanged(); }
    }

    /// <summary>One normal per position, or null for an unlit-only mesh.</summary>
    public Vector3[]? Normals
    {
        get => _normals;
        set { _normals = value; MarkChanged(); }
    }

    /// <summary>One colour per position, or null for white.</summary>
    public Color[]? Colors
    {
        get => _colors;
        set { _colors = value; MarkChanged(); }
    }

    /// <summary>One texture coordinate per position (0,0 at the texture's top left), or null.</summary>
    public Vector2[]? Uvs
    {
        get => _uvs;
        set { _uvs = value; MarkChanged(); }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Indices
    {
        get => _indices;
        set { _indices = value ?? []; MarkChanged(); }
    }

    public int VertexCount => _positions.Length;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>The box around the positions, kept up to date when they are assigned.</summary>
    public MeshBounds Bounds { get; private set; }

    /// <summary>Bumped on every change; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Records an in-place edit of the arrays (see <see cref="RecalculateBounds"/> for moved positions).</summary>
    public void MarkChanged()
    {
        Version++;
    }

    /// <summary>Sets <see cref="Bounds"/> for positions edited in place, when the caller already knows the box.</summary>
    public void SetBounds(MeshBounds bounds)
    {
        Bounds = bounds;
        MarkChanged();
    }

    /// <summary>Recomputes <see cref="Bounds"/> after the positions were edited in place.</summary>
    public void RecalculateBounds()
    {
        Bounds = MeshBounds.FromPoints(_positions);
        MarkChanged();
    }

    /// <summary>
    /// Checks that every optional array matches the vertex count and every index names a vertex; the
    /// renderer skips a mesh that fails, so a broken mesh never takes the frame down.
    /// </summary>
    public bool IsValid(out string? problem)
    {
        var n = _positions.Length;
        problem = null;
        if (_normals != null && _normals.Length != n) problem = "normals do not match the positions";
        else if (_colors != null && _colors.Length != n) problem = "colours do not match the positions";
        else if (_uvs != null && _uvs.Length != n) problem = "texture coordinates do not match the positions";
        else if (_indices.Length % 3 != 0) problem = "index count is not a multiple of three";
        else
        {
            foreach (var i in _indices)
            {
                if ((uint)i >= (uint)n) { problem = $"index {i} is outside the {n} vertices"; break; }
            }
        }
        return problem == null;
    }
}
