using Microsoft.Xna.Framework.Graphics;
using Moravel.Engine.Rendering;
using Xna = Microsoft.Xna.Framework;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// Small meshes that follow each other in a camera's drawing order with the same drawing state, gathered into one
/// draw: their vertices moved into world space, normals turned with them, and each material's colour and alpha
/// multiplied into the vertex colours, so that one draw with the identity world and a white material gives the same
/// pixels as the draws one by one (they are drawn in the same order). On a software renderer every draw has a cost
/// of its own that dwarfs a few dozen triangles: the grass tufts, stones and trees of a map tile are one draw instead
/// of dozens.
/// </summary>
internal sealed class MeshBatch
{
    /// <summary>Meshes with more vertices than this are drawn on their own (their draw is worth its cost).</summary>
    public const int MaxMeshVertices = 1024;

    private VertexPositionNormalColorTexture[] _vertices = new VertexPositionNormalColorTexture[4096];
    private int[] _indices = new int[8192];

    /// <summary>The drawing state the gathered meshes share.</summary>
    public readonly record struct State(EngineTextureKey Texture, bool Lit, bool Transparent);

    /// <summary>A texture and how it is sampled, or none.</summary>
    public readonly record struct EngineTextureKey(Moravel.Engine.Rendering.Texture? Texture, bool Smooth);

    public State Current { get; private set; }

    /// <summary>The light the lit meshes' vertex colours carry (<see cref="VertexLighting"/>); null when they are drawn lit.</summary>
    public VertexLighting? Lighting { get; private set; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Meshes gathered since the last <see cref="Clear"/>.</summary>
    public int Meshes { get; private set; }

    public VertexPositionNormalColorTexture[] Vertices => _vertices;

    public int[] Indices => _indices;

    /// <summary>
    /// The state an item is drawn with when it can join a batch: a small mesh whose material colour fits a vertex
    /// colour; null when it is drawn on its own.
    /// </summary>
    public static State? StateOf(in RenderItem item, GpuResources.GpuMesh gpu)
    {
        if (gpu.VertexCount > MaxMeshVertices || gpu.PrimitiveCount == 0) return null;
        var material = item.Material;
        var color = material.EffectiveColor;
        if (color.R > 1f || color.G > 1f || color.B > 1f || color.R < 0f || color.G < 0f || color.B < 0f) return null;
        var lit = !material.Unlit && gpu.HasNormals;
        // A glow is not scaled by the material's colour in the effect, so it cannot move into the vertex colours.
        if (lit && material.HasColor(Material.EmissionProperty) && material.GetColor(Material.EmissionProperty).ToXnaVector3() != Xna.Vector3.Zero)
            return null;
        var texture = material.MainTexture is { } t ? new EngineTextureKey(t, t.Smooth) : default;
        return new State(texture, lit, material.IsTransparent);
    }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Meshes = 0;
    }

    /// <summary>
    /// Adds an item's mesh (as uploaded) in world space; <paramref name="state"/> is the batch's from now on, and a lit
    /// mesh takes <paramref name="lighting"/> into its vertex colours when given.
    /// </summary>
    public void Add(in RenderItem item, GpuResources.GpuMesh gpu, State state, VertexLighting? lighting = null)
    {
        Current = state;
        Lighting = lighting;
        var n = gpu.VertexCount;
        var indices = gpu.IndexData;
        Grow(ref _vertices, VertexCount + n);
        Grow(ref _indices, IndexCount + indices.Length);
        var world = item.World.ToXna();
        var normals = state.Lit;
        // Normals turn with the inverse transpose, so that a stretched object still lights as it did.
        var normalMatrix = normals ? Xna.Matrix.Transpose(Xna.Matrix.Invert(world)) : world;
        var color = item.Material.EffectiveColor;
        var alpha = Math.Clamp(color.A, 0f, 1f);
        var tint = new Xna.Vector4(color.R * alpha, color.G * alpha, color.B * alpha, alpha);
        var white = tint == Xna.Vector4.One;
        var source = gpu.Data;
        var at = VertexCount;
        for (var i = 0; i < n; i++)
        {
            ref readonly var v = ref source[i];
            ref var o = ref _vertices[at + i];
            o.Position = Xna.Vector3.Transform(v.Position, world);
            o.Normal = normals ? Xna.Vector3.Normalize(Xna.Vector3.TransformNormal(v.Normal, normalMatrix)) : v.Normal;
            if (normals && lighting is { } light) o.Color = new Xna.Color(v.Color.ToVector4() * tint * light.VertexFactor(o.Normal));
            else o.Color = white ? v.Color : new Xna.Color(v.Color.ToVector4() * tint);
            o.TextureCoordinate = v.TextureCoordinate;
        }
        for (var i = 0; i < indices.Length; i++) _indices[IndexCount + i] = indices[i] + at;
        VertexCount += n;
        IndexCount += indices.Length;
        Meshes++;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length >= needed) return;
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
