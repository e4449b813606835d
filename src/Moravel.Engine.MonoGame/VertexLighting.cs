using Xna = Microsoft.Xna.Framework;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// A frame's light worked out on the CPU as the lit effect works it out per vertex: the ambient colour, plus the
/// directional light's colour by how squarely the surface faces it. A mesh whose vertex colours carry it draws with the
/// plain effect, which costs a software renderer far less per vertex than the lit one: its lit colour is its colour
/// times <see cref="At"/> of its world normal. Vertex colours keep that divided by <see cref="Scale"/>, the brightest
/// the light can make them, so that it fits a byte; the draw's material colour multiplies it back.
/// </summary>
internal readonly record struct VertexLighting(Xna.Vector3 Ambient, Xna.Vector3 Light, Xna.Vector3 ToLight)
{
    /// <summary>The light with no directional light: the ambient colour alone.</summary>
    public static VertexLighting AmbientOnly(Xna.Vector3 ambient) => new(ambient, Xna.Vector3.Zero, Xna.Vector3.Up);

    /// <summary>The brightest the light makes a surface (never quite 0, so that it can divide).</summary>
    public Xna.Vector3 Scale => Xna.Vector3.Max(Ambient + Light, new Xna.Vector3(1e-4f));

    /// <summary>What the light multiplies a surface's colour by where its world normal is <paramref name="normal"/> (unit length).</summary>
    public Xna.Vector3 At(Xna.Vector3 normal) => Ambient + Light * MathF.Max(0f, Xna.Vector3.Dot(normal, ToLight));

    /// <summary><see cref="At"/> over <see cref="Scale"/>, as a vertex colour's factor (alpha kept).</summary>
    public Xna.Vector4 VertexFactor(Xna.Vector3 normal)
    {
        var f = At(normal) / Scale;
        return new Xna.Vector4(f, 1f);
    }
}
