using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Moravel.Engine.Rendering;
using EngineTexture = Moravel.Engine.Rendering.Texture;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// GPU copies of engine meshes and textures, made on first use and remade when the engine object's Version
/// changes. Entries die with their engine objects.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly ConditionalWeakTable<Mesh, GpuMesh> _meshes = new();
    private readonly ConditionalWeakTable<EngineTexture, GpuTexture> _textures = new();
    private readonly List<WeakReference<IDisposable>> _owned = new();
    private int _pruneAt = 256;

    public GpuResources(GraphicsDevice device) => _device = device;

    /// <summary>Number of uploads so far (meshes and textures), for tests.</summary>
    public int UploadCount { get; private set; }

    /// <summary>
    /// The mesh's GPU copy with what BasicEffect cannot do per draw baked in: texture coordinates moved by
    /// <paramref name="uvOffset"/> (a material's scrolling offset) and vertex colours shaded by a vertical
    /// <paramref name="gradient"/> (a material's top and bottom colours, over the mesh's height).
    /// </summary>
    public GpuMesh Mesh(Mesh mesh, System.Numerics.Vector2 uvOffset = default, (Color Top, Color Bottom)? gradient = null)
    {
        if (mesh.Uvs == null) uvOffset = default;
        if (_meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version && gpu.UvOffset == uvOffset
            && gpu.Gradient == gradient) return gpu;
        if (gpu == null)
        {
            gpu = new GpuMesh();
            _meshes.Add(mesh, gpu);
            Own(gpu);
        }
        gpu.Upload(_device, mesh, uvOffset, gradient);
        UploadCount++;
        return gpu;
    }

    /// <summary>
    /// Puts <paramref name="lighting"/> into the colours of <paramref name="gpu"/>'s uploaded vertices, for the world
    /// normals <paramref name="normalMatrix"/> (the object's inverse transpose) gives them, so that the mesh draws with
    /// the plain effect (<see cref="VertexLighting"/>); the colours stay as they are while the light and the object's
    /// turn do. False, with the mesh's own colours uploaded, for a mesh drawn under two turns or lights in one frame
    /// (a mesh shared by several objects) or under a new one frame after frame: it is drawn lit until it changes.
    /// </summary>
    public bool Light(GpuMesh gpu, Microsoft.Xna.Framework.Matrix normalMatrix, VertexLighting lighting, long frame)
    {
        if (gpu.Vertices == null || gpu.VertexCount == 0 || !gpu.HasNormals || gpu.Unsteady) return false;
        var key = (normalMatrix, lighting);
        if (gpu.LitFor == key) return true;
        // Lit anew in the same frame (a mesh shared by objects turned differently), or every frame for a while (a
        // turning object, a flickering light): uploading its colours again and again would cost more than it saves.
        gpu.Relit = gpu.LitFrame >= frame - 1 ? gpu.Relit + 1 : 0;
        if ((gpu.LitFor != null && gpu.LitFrame == frame) || gpu.Relit >= RelitFramesAtMost)
        {
            gpu.Unsteady = true;
            Unlight(gpu);
            return false;
        }
        var n = gpu.VertexCount;
        if (_lit.Length < n) _lit = new VertexPositionNormalColorTexture[Math.Max(n, _lit.Length * 2)];
        var source = gpu.Data;
        for (var i = 0; i < n; i++)
        {
            ref readonly var v = ref source[i];
            var normal = Microsoft.Xna.Framework.Vector3.Normalize(Microsoft.Xna.Framework.Vector3.TransformNormal(v.Normal, normalMatrix));
            _lit[i] = v;
            _lit[i].Color = new Microsoft.Xna.Framework.Color(v.Color.ToVector4() * lighting.VertexFactor(normal));
        }
        gpu.Vertices.SetData(_lit, 0, n);
        gpu.LitFor = key;
        gpu.LitFrame = frame;
        UploadCount++;
        return true;
    }

    /// <summary>Gives <paramref name="gpu"/>'s uploaded vertices back their own colours, when <see cref="Light"/> changed them.</summary>
    public void Unlight(GpuMesh gpu)
    {
        if (gpu.LitFor == null || gpu.Vertices == null) return;
        gpu.Vertices.SetData(gpu.Data, 0, gpu.VertexCount);
        gpu.LitFor = null;
        UploadCount++;
    }

    // Frames in a row a mesh may be lit anew before it is drawn lit instead.
    private const int RelitFramesAtMost = 4;

    // Staging for lit vertex colours.
    private VertexPositionNormalColorTexture[] _lit = [];

    public Texture2D Texture(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var gpu) && gpu.Version == texture.Version && gpu.Texture != null) return gpu.Texture;
        if (gpu == null)
        {
            gpu = new GpuTexture();
            _textures.Add(texture, gpu);
            Own(gpu);
        }
        gpu.Upload(_device, texture);
        UploadCount++;
        return gpu.Texture!;
    }

    // Remembers a GPU copy so Dispose can free it; forgets copies whose engine objects are gone (their GPU
    // buffers are then freed by MonoGame's finalizers), so the list stays as long as what is alive.
    private void Own(IDisposable gpu)
    {
        if (_owned.Count >= _pruneAt)
        {
            _owned.RemoveAll(w => !w.TryGetTarget(out _));
            _pruneAt = Math.Max(256, _owned.Count * 2);
        }
        _owned.Add(new WeakReference<IDisposable>(gpu));
    }

    public void Dispose()
    {
        foreach (var w in _owned)
            if (w.TryGetTarget(out var d)) d.Dispose();
        _owned.Clear();
    }

    /// <summary>One mesh's vertex and index buffers.</summary>
    internal sealed class GpuMesh : IDisposable
    {
        public VertexBuffer? Vertices;
        public IndexBuffer? Indices;
        public int Version = int.MinValue;
        public int PrimitiveCount;
        public bool HasNormals;
        public System.Numerics.Vector2 UvOffset;
        public (Color Top, Color Bottom)? Gradient;

        /// <summary>The vertices as uploaded (the first <see cref="VertexCount"/>), for drawing the mesh batched with others.</summary>
        public VertexPositionNormalColorTexture[] Data => _data;

        /// <summary>Vertices uploaded.</summary>
        public int VertexCount;

        /// <summary>The indices as uploaded.</summary>
        public int[] IndexData = [];

        /// <summary>The one normal every vertex has, when they all have the same (a flat mesh); null otherwise.</summary>
        public Microsoft.Xna.Framework.Vector3? UniformNormal;

        /// <summary>The turn and light the uploaded colours carry (<see cref="GpuResources.Light"/>); null for the mesh's own.</summary>
        public (Microsoft.Xna.Framework.Matrix, VertexLighting)? LitFor;

        /// <summary>The frame the colours were last lit in.</summary>
        public long LitFrame = -1;

        /// <summary>Frames in a row the colours were lit anew.</summary>
        public int Relit;

        /// <summary>Lit under too many turns, lights or versions: kept with its own colours and drawn lit from then on.</summary>
        public bool Unsteady;
        private VertexPositionNormalColorTexture[] _data = [];
        private int[]? _uploadedIndices;
        private int _uploadedIndexCount;

        public void Upload(GraphicsDevice device, Mesh mesh, System.Numerics.Vector2 uvOffset, (Color Top, Color Bottom)? gradient)
        {
            Version = mesh.Version;
            UvOffset = uvOffset;
            Gradient = gradient;
            var minY = mesh.Bounds.Min.Y;
            var height = mesh.Bounds.Size.Y;
            var n = mesh.VertexCount;
            // Meshes that change every frame (posed figures) reuse one staging array.
            if (_data.Length < n) _data = new VertexPositionNormalColorTexture[n];
            var data = _data;
            var normals = mesh.Normals;
            var colors = mesh.Colors;
            var uvs = mesh.Uvs;
            HasNormals = normals != null;
            for (var i = 0; i < n; i++)
            {
                data[i].Position = mesh.Positions[i].ToXna();
                data[i].Normal = normals != null ? normals[i].ToXna() : Microsoft.Xna.Framework.Vector3.Up;
                var c = colors != null ? colors[i] : Color.White;
                if (gradient is { } g)
                    c *= Color.Lerp(g.Bottom, g.Top, height > 1e-6f ? (mesh.Positions[i].Y - minY) / height : 1f);
                data[i].Color = c.ToXnaPremultiplied();
                data[i].TextureCoordinate = uvs != null ? (uvs[i] + uvOffset).ToXna() : default;
            }
            if (Vertices == null || Vertices.VertexCount < n)
            {
                Vertices?.Dispose();
                Vertices = new VertexBuffer(device, VertexPositionNormalColorTexture.Declaration, Math.Max(1, n), BufferUsage.WriteOnly);
            }
            if (n > 0) Vertices.SetData(data, 0, n);
            // A mesh that changes frame after frame (a posed figure) soon counts as unsteady and is drawn lit.
            LitFor = null;
            UniformNormal = normals != null && n > 0 ? data[0].Normal : null;
            for (var i = 1; i < n && UniformNormal is { } first; i++)
                if (Microsoft.Xna.Framework.Vector3.DistanceSquared(data[i].Normal, first) > 1e-8f) UniformNormal = null;
            var idx = mesh.Indices;
            if (Indices == null || Indices.IndexCount < idx.Length)
            {
                Indices?.Dispose();
                Indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, Math.Max(3, idx.Length), BufferUsage.WriteOnly);
                _uploadedIndices = null;
            }
            // Index arrays are replaced, not edited, when triangles change; the same array needs no second upload.
            if (idx.Length > 0 && (!ReferenceEquals(idx, _uploadedIndices) || idx.Length != _uploadedIndexCount))
            {
                Indices.SetData(idx);
                _uploadedIndices = idx;
                _uploadedIndexCount = idx.Length;
            }
            PrimitiveCount = idx.Length / 3;
            VertexCount = n;
            IndexData = idx;
        }

        public void Dispose()
        {
            Vertices?.Dispose();
            Indices?.Dispose();
        }
    }

    /// <summary>One texture's GPU copy, with premultiplied alpha.</summary>
    internal sealed class GpuTexture : IDisposable
    {
        public Texture2D? Texture;
        public int Version = int.MinValue;

        public void Upload(GraphicsDevice device, EngineTexture texture)
        {
            Version = texture.Version;
            if (Texture == null || Texture.Width != texture.Width || Texture.Height != texture.Height)
            {
                Texture?.Dispose();
                Texture = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
            }
            var src = texture.Pixels;
            var dst = new byte[src.Length];
            for (var i = 0; i < src.Length; i += 4)
            {
                var a = src[i + 3];
                dst[i] = (byte)((src[i] * a + 127) / 255);
                dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
                dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
                dst[i + 3] = a;
            }
            Texture.SetData(dst);
        }

        public void Dispose() => Texture?.Dispose();
    }
}
