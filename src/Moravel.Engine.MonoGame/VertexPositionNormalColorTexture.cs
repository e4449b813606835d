/*
 * Describes one 36-byte mesh vertex twice, as packed fields and as a declaration of byte offsets,
 * which must agree because the GPU reads the raw bytes by the declaration.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Moravel.Engine.MonoGame;

/// <summary>The vertex layout of engine meshes on the GPU: position, normal, colour and texture coordinate.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct VertexPositionNormalColorTexture : IVertexType
{
    public Vector3 Position;
    public Vector3 Normal;
    public Microsoft.Xna.Framework.Color Color;
    public Vector2 TextureCoordinate;

    /// <summary>
    /// Each offset sums the sizes before it: 12 + 12 = 24 for the colour, plus its 4 bytes = 28.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(28, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

    /// <summary>
    /// Static, so it adds no bytes to a vertex.
    /// </summary>
    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
