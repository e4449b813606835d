/*
 * Merges figures into shared world-space meshes, with one batch per pair of layer and shadow
 * setting. Adding a figure puts it in its batch, which creates two renderers when it has no live
 * ones; their PrepareMesh hook leads to Prepare. That rebuilds the index lists and array sizes if
 * the layout is dirty, then poses the vertices of the whole batch. Layout and Write must walk
 * Members in the same order, because a figure's place in the arrays is stored only as that order.
 */
using System.Numerics;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.Figures;

/// <summary>
/// Draws every figure of one layer with one mesh for their lit pieces and one for their glowing ones: each frame that
/// something draws, the figures' posed pieces are written in world space into shared arrays. A battle of sixty figures
/// then costs two draws (and one shadow) instead of a hundred and more, which is what keeps software rendering smooth.
/// </summary>
public sealed class FigureBatcher
{
    private readonly Engine _engine;
    /// <summary>
    /// A batch stays here once created, even with no members left, and is reused when a figure with
    /// the same key is added.
    /// </summary>
    private readonly Dictionary<(int Layer, bool Shadows), Batch> _batches = new();

    internal FigureBatcher(Engine engine) => _engine = engine;

    /// <summary>Figures drawn through the batches.</summary>
    public int FigureCount
    {
        get
        {
            // A figure destroyed without Remove still counts until its batch is next laid out.
            var n = 0;
            foreach (var b in _batches.Values) n += b.Members.Count;
            return n;
        }
    }

    /// <summary>Vertices written for drawing in the last frame.</summary>
    public int VerticesWritten { get; private set; }

    internal void Add(ProceduralFigure figure)
    {
        var key = (figure.SceneObject.Layer, figure.CastShadows);
        if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = new Batch(this, key.Layer, key.CastShadows);
        batch.Add(figure);
        // Must be set before the next layout, which drops members whose Batch is null.
        figure.Batch = batch;
    }

    internal void Remove(ProceduralFigure figure)
    {
        figure.Batch?.Remove(figure);
        figure.Batch = null;
    }

    internal sealed class Batch
    {
        /// <summary>
        /// Both materials are static, so a change to one shows in every batch.
        /// </summary>
        private static readonly Material Lit = new("figures");
        private static readonly Material Unlit = new("figures glow") { Unlit = true };

        private readonly FigureBatcher _owner;
        private readonly int _layer;
        private readonly bool _shadows;
        public readonly List<ProceduralFigure> Members = new();
        private readonly Part _body = new();
        private readonly Part _glow = new();
        private bool _layoutDirty = true;
        private long _builtFrame = -1;
        private SceneObject? _holder;

        public Batch(FigureBatcher owner, int layer, bool shadows)
        {
            _owner = owner;
            _layer = layer;
            _shadows = shadows;
        }

        public void Add(ProceduralFigure f)
        {
            Members.Add(f);
            _layoutDirty = true;
            EnsureHolder();
        }

        public void Remove(ProceduralFigure f)
        {
            if (Members.Remove(f)) _layoutDirty = true;
        }

        /// <summary>
        /// Needed when a rig's vertex or index counts change, since array sizes and indices are
        /// rebuilt only by a layout. Poses and colours are read afresh on each write.
        /// </summary>
        public void Restyled() => _layoutDirty = true;

        // The renderers live on a hidden root object of the running scene; a scene reload takes it away, so it comes back.
        private void EnsureHolder()
        {
            if (_holder is { IsDestroyed: false }) return;
            var scene = _owner._engine.Scene;
            _holder = scene.CreateObject("Figures (layer " + _layer + ")");
            _holder.Layer = _layer;
            _body.Renderer = Make(_holder, "Body", Lit);
            _glow.Renderer = Make(_holder, "Glow", Unlit);
            _glow.Renderer.CastShadows = false;
            _body.Renderer.CastShadows = _shadows;
            // The new renderers start with new meshes, so the arrays must be laid out again before
            // anything is written.
            _layoutDirty = true;
        }

        private MeshRenderer Make(SceneObject holder, string name, Material material)
        {
            var o = holder.World.CreateObject(name, holder);
            o.Layer = _layer;
            var r = o.AddComponent<MeshRenderer>();
            r.Material = material;
            r.Mesh = new Mesh("figures " + name.ToLowerInvariant());
            r.PrepareMesh = Prepare;
            return r;
        }

        private void Prepare()
        {
            var frame = _owner._engine.Time.FrameCount;
            // Both renderers share this hook and one call fills both meshes, so a second call in
            // the same frame returns here unless the layout became dirty in between.
            if (frame == _builtFrame && !_layoutDirty) return;
            _builtFrame = frame;
            if (_layoutDirty) Layout();
            var written = Write(_body, static r => r.Body) + Write(_glow, static r => r.Glow);
            _owner.VerticesWritten = written;
        }

        private void Layout()
        {
            _layoutDirty = false;
            // Pruning comes before both parts are laid out, so body and glow are sized from the
            // same list that Write walks.
            Members.RemoveAll(static m => m.IsDestroyed || m.Batch == null);
            _body.Layout(Members, static r => r.Body);
            _glow.Layout(Members, static r => r.Glow);
        }

        private int Write(Part part, Func<FigureRig, FigureRig.PieceSet> pick)
        {
            var mesh = part.Renderer!.Mesh!;
            var positions = mesh.Positions;
            var normals = mesh.Normals!;
            var colors = mesh.Colors!;
            // With no vertices, min and max would keep their inverted start values, so the bounds
            // are left alone.
            if (positions.Length == 0) return 0;
            var v = 0;
            // One matrix per bone (13), allocated outside the loop so that stack use doesn't grow
            // with the number of figures.
            Span<Matrix4x4> m = stackalloc Matrix4x4[FigurePose.BoneCount];
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var f in Members)
            {
                var set = pick(f.Rig);
                var n = set.VertexCount;
                if (n == 0) continue;
                if (v + n > positions.Length) break; // laid out for fewer; the next layout fixes it
                var world = f.Transform.LocalToWorld;
                var bones = f.Bones;
                // Vectors are rows here, so the bone's matrix applies first and the figure's world
                // matrix second.
                for (var i = 0; i < m.Length; i++) m[i] = bones[i] * world;
                // The length of the X row gives the scale, which presumes equal scale on all axes.
                // At scale 2 a unit normal comes out with length 2, and unscale 0.5 brings it back
                // to 1. A scale near zero skips the division.
                var scale = new Vector3(world.M11, world.M12, world.M13).Length();
                var unscale = scale > 1e-6f ? 1f / scale : 1f;
                var src = set.PositionArray;
                var srcN = set.NormalArray;
                var srcC = set.ColorArray;
                var ids = set.BoneArray;
                var flash = f.FlashAmount;
                var flashColor = f.FlashColor;
                for (var i = 0; i < n; i++)
                {
                    ref readonly var bm = ref m[ids[i]];
                    var p = Vector3.Transform(src[i], bm);
                    positions[v] = p;
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                    normals[v] = Vector3.TransformNormal(srcN[i], bm) * unscale;
                    colors[v] = flash > 0f ? Color.Lerp(srcC[i], flashColor, flash) : srcC[i];
                    v++;
                }
            }
            mesh.SetBounds(new MeshBounds(min, max));
            return v;
        }

        private sealed class Part
        {
            public MeshRenderer? Renderer;

            public void Layout(List<ProceduralFigure> members, Func<FigureRig, FigureRig.PieceSet> pick)
            {
                var vertices = 0;
                var indices = 0;
                foreach (var f in members)
                {
                    var set = pick(f.Rig);
                    vertices += set.VertexCount;
                    indices += set.IndexArray.Length;
                }
                var idx = new int[indices];
                var at = 0;
                var baseVertex = 0;
                foreach (var f in members)
                {
                    var set = pick(f.Rig);
                    // Shifts each index past the vertices of earlier figures: if the first has 100
                    // vertices, index 3 of the second becomes 103.
                    foreach (var i in set.IndexArray) idx[at++] = baseVertex + i;
                    baseVertex += set.VertexCount;
                }
                var mesh = Renderer!.Mesh!;
                // Indices are emptied first and set last, so they never point past the end of a
                // shorter vertex array during the swap.
                mesh.Indices = [];
                mesh.Positions = new Vector3[vertices];
                mesh.Normals = new Vector3[vertices];
                mesh.Colors = new Color[vertices];
                mesh.Indices = idx;
            }
        }
    }
}
