using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// The floor of one drawn frame: every triangle the frame drew (its meshes, shadows, particles, overlay and the copy
/// to the window), each kept where it lay on screen, drawn again from one vertex buffer in one draw call with one
/// plain effect: vertex colour only, no texture, lighting, blending, depth or stencil, straight into the window. What
/// the window takes to draw it is what those triangles cost the rasteriser at their size on screen; a frame of the
/// game drawn beside it shows how much the rest (draw calls, state changes, textures, blending, the game's logic)
/// adds.
/// </summary>
public sealed class FrameFloor : IDisposable
{
    private readonly VertexBuffer _buffer;
    private readonly BasicEffect _effect;
    private readonly GraphicsDevice _device;

    internal FrameFloor(GraphicsDevice device, VertexClipColor[] vertices, int count)
    {
        _device = device;
        Triangles = count / 3;
        _buffer = new VertexBuffer(device, VertexClipColor.Declaration, Math.Max(3, count), BufferUsage.WriteOnly);
        if (count > 0) _buffer.SetData(vertices, 0, count);
        // Positions are in clip space already: every matrix stays the identity.
        _effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false, FogEnabled = false };
    }

    /// <summary>Triangles the frame drew.</summary>
    public int Triangles { get; }

    /// <summary>Draw calls the frame made (for the report beside the floor's one).</summary>
    public int DrawCalls { get; internal init; }

    internal void Draw()
    {
        _device.SetRenderTarget(null);
        _device.Clear(Xna.Color.Black);
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        if (Triangles == 0) return;
        _device.SetVertexBuffer(_buffer);
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawPrimitives(PrimitiveType.TriangleList, 0, Triangles);
        _device.SetVertexBuffer(null);
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _effect.Dispose();
    }
}

/// <summary>A vertex of a <see cref="FrameFloor"/>: a clip-space position (w included) and a colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct VertexClipColor : IVertexType
{
    public Xna.Vector4 Position;
    public Xna.Color Color;

    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector4, VertexElementUsage.Position, 0),
        new VertexElement(16, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}

/// <summary>
/// Collects, while switched on for one frame, every triangle the renderers draw, moved to clip space by the matrices
/// of its draw, for a <see cref="FrameFloor"/>.
/// </summary>
internal sealed class TriangleRecorder
{
    private VertexClipColor[] _vertices = new VertexClipColor[4096];
    private int _count;
    private int _draws;

    public bool Recording { get; private set; }

    public void Start()
    {
        _count = 0;
        _draws = 0;
        Recording = true;
    }

    public FrameFloor Finish(GraphicsDevice device)
    {
        Recording = false;
        return new FrameFloor(device, _vertices, _count) { DrawCalls = _draws };
    }

    /// <summary>Triangles of a mesh: <paramref name="triangles"/> from index <paramref name="firstIndex"/> on.</summary>
    public void Add(Xna.Matrix worldViewProjection, System.Numerics.Vector3[] positions, int[] indices, int firstIndex, int triangles)
    {
        if (!Recording) return;
        var color = NextColor();
        for (var i = 0; i < triangles * 3; i++)
        {
            var p = positions[indices[firstIndex + i]];
            Put(Xna.Vector4.Transform(new Xna.Vector4(p.X, p.Y, p.Z, 1), worldViewProjection), color);
        }
    }

    /// <summary>Triangles of user primitives with 32-bit indices (the overlay's batches).</summary>
    public void Add(Xna.Matrix worldViewProjection, VertexPositionColorTexture[] vertices, int[] indices, int indexCount)
    {
        if (!Recording) return;
        var color = NextColor();
        for (var i = 0; i < indexCount; i++)
            Put(Xna.Vector4.Transform(new Xna.Vector4(vertices[indices[i]].Position, 1), worldViewProjection), color);
    }

    /// <summary>Triangles of user primitives with 16-bit indices (particles).</summary>
    public void Add(Xna.Matrix worldViewProjection, VertexPositionColorTexture[] vertices, short[] indices, int indexCount)
    {
        if (!Recording) return;
        var color = NextColor();
        for (var i = 0; i < indexCount; i++)
            Put(Xna.Vector4.Transform(new Xna.Vector4(vertices[indices[i]].Position, 1), worldViewProjection), color);
    }

    /// <summary>Triangles of user primitives of the mesh vertex layout (batched meshes).</summary>
    public void Add(Xna.Matrix worldViewProjection, VertexPositionNormalColorTexture[] vertices, int[] indices, int indexCount)
    {
        if (!Recording) return;
        var color = NextColor();
        for (var i = 0; i < indexCount; i++)
            Put(Xna.Vector4.Transform(new Xna.Vector4(vertices[indices[i]].Position, 1), worldViewProjection), color);
    }

    /// <summary>The two triangles of a quad over the whole target (the frame's copy to the window).</summary>
    public void AddFullScreen()
    {
        if (!Recording) return;
        var color = NextColor();
        Xna.Vector4 a = new(-1, -1, 0, 1), b = new(1, -1, 0, 1), c = new(-1, 1, 0, 1), d = new(1, 1, 0, 1);
        Put(a, color); Put(b, color); Put(c, color);
        Put(b, color); Put(d, color); Put(c, color);
    }

    // One colour per draw, so that a picture of the floor shows its draws apart.
    private Xna.Color NextColor()
    {
        _draws++;
        var h = (uint)_draws * 2654435761u;
        return new Xna.Color((byte)(64 + (h >> 24) % 160), (byte)(64 + (h >> 16) % 160), (byte)(64 + (h >> 8) % 160));
    }

    private void Put(Xna.Vector4 position, Xna.Color color)
    {
        if (_count == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_count].Position = position;
        _vertices[_count].Color = color;
        _count++;
    }
}
