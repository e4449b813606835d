using System.Numerics;

namespace Moravel.Engine.Rendering;

/// <summary>An axis-aligned box around a mesh, in the mesh's own coordinates.</summary>
public readonly record struct MeshBounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    /// <summary>The smallest box holding every point; an empty box at the origin for no points.</summary>
    public static MeshBounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return new MeshBounds(min, max);
    }

    /// <summary>The world-space centre of the box under <paramref name="localToWorld"/>.</summary>
    public Vector3 WorldCenter(Matrix4x4 localToWorld) => Vector3.Transform(Center, localToWorld);
}
