using Xna = Microsoft.Xna.Framework;

namespace Moravel.Engine.MonoGame;

/// <summary>Conversions between the engine's System.Numerics and colour types and MonoGame's.</summary>
internal static class XnaConversions
{
    public static Xna.Vector2 ToXna(this System.Numerics.Vector2 v) => new(v.X, v.Y);

    public static Xna.Vector3 ToXna(this System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public static Xna.Vector3 ToXnaVector3(this Color c) => new(c.R, c.G, c.B);

    /// <summary>Both libraries use row vectors (v * M), so the elements copy across one for one.</summary>
    public static Xna.Matrix ToXna(this System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    /// <summary>Straight-alpha colour to MonoGame's premultiplied colour.</summary>
    public static Xna.Color ToXnaPremultiplied(this Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new Xna.Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public static Xna.Color ToXnaOpaque(this Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);
}
