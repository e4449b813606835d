using System.Numerics;

namespace Moravel.Game.Core.Values;

/// <summary>Small vector helpers shared by the map's range test and movement code.</summary>
public static class VectorUtil
{
    public static Vector3 UpdateX(Vector3 v, float x) => new(x, v.Y, v.Z);

    public static Vector3 UpdateY(Vector3 v, float y) => new(v.X, y, v.Z);

    public static Vector3 UpdateZ(Vector3 v, float z) => new(v.X, v.Y, z);

    /// <summary>Squared distance in single precision, summed as (dx² + dy²) + dz².</summary>
    public static float SqrMagnitude(Vector3 v0, Vector3 v1)
    {
        float dx = v0.X - v1.X, dy = v0.Y - v1.Y, dz = v0.Z - v1.Z;
        return (dx * dx + dy * dy) + dz * dz;
    }
}
