/*
 * Turns draw calls into textured triangles gathered in one shared vertex and index array, sent to
 * the GPU in the order they were asked for, since no depth test sorts them. Every shape and glyph
 * passes through Use, which flushes the pending batch when the texture or sampler changes or the
 * batch is full; a change of clip and End flush it too. Begin must come first, because it sets the
 * projection, clip and scissor the flushes rely on, and sprites and text asked for outside Begin
 * and End are dropped. Textures come from the shared GpuResources and glyphs from FontLibrary,
 * which calls back into DrawQuad.
 */
using System.Numerics;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Moravel.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// Draws the overlay in screen pixels: images (simple, nine-sliced, filled horizontally, vertically or
/// radially), solid and rounded rectangles, and text through FontStashSharp, batched by texture and clipped
/// with scissor rectangles. Call <see cref="Begin"/>, draw, then <see cref="End"/>.
/// </summary>
public sealed class CanvasRenderer : ICanvasRenderer, IFontStashRenderer2, IDisposable
{
    private const int RoundTextureSize = 128;
    private const float RoundTextureRadius = RoundTextureSize / 2f;
    /// <summary>
    /// Checked by Use before a shape is added, so it bounds a batch of ordinary shapes; with
    /// doubling from 1024 the vertex array then stops growing at 65536.
    /// </summary>
    private const int MaxBatchVertices = 60000;

    private readonly GpuResources _resources;
    private readonly FontLibrary _fonts;
    private readonly BasicEffect _effect;
    private readonly Texture2D _white;
    private readonly Texture2D _round;
    /// <summary>
    /// Culling is off, so the winding of the triangles does not matter.
    /// </summary>
    private readonly RasterizerState _scissorState = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[1024];
    private int[] _indices = new int[1536];
    private int _vertexCount;
    private int _indexCount;
    /// <summary>
    /// The outer clips to go back to; the one in force is in _clip, not on the stack.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    /// <summary>
    /// Texture and sampler that the pending vertices belong to. They outlive a flush, so the next
    /// shape with the same pair goes on without another one.
    /// </summary>
    private Texture2D? _batchTexture;
    private SamplerState _batchSampler = SamplerState.LinearClamp;
    private RectF _screen;
    private RectF _clip;
    private bool _begun;

    private readonly TriangleRecorder? _recorder;

    internal CanvasRenderer(GraphicsDevice device, GpuResources resources, FontLibrary fonts, TriangleRecorder? recorder = null)
    {
        GraphicsDevice = device;
        _recorder = recorder;
        _resources = resources;
        _fonts = fonts;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _white = new Texture2D(device, 1, 1);
        // One white texel times the vertex colour gives a solid fill, so plain rectangles use the
        // same effect as images.
        _white.SetData([XnaColor.White]);
        _round = MakeRoundTexture(device);
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Batches sent to the GPU since <see cref="Begin"/>.</summary>
    public int Flushes { get; private set; }

    /// <summary>The clip in force, in screen pixels.</summary>
    public RectF CurrentClip => _clip;

    public void Begin(int width, int height)
    {
        _screen = new RectF(0, 0, width, height);
        _clip = _screen;
        _clips.Clear();
        _begun = true;
        Flushes = 0;
        _effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        _effect.View = Microsoft.Xna.Framework.Matrix.Identity;
        // Puts pixel (0, 0) at the top left with y growing downwards: at width 800, x = 400 lands
        // on clip-space 0, and y = 0 on the top edge, +1.
        _effect.Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        ApplyScissor();
    }

    public void End()
    {
        Flush();
        _begun = false;
        _clips.Clear();
    }

    /// <summary>
    /// The new clip is cut to the one around it, so a nested clip can only narrow: pushing 50..150
    /// inside 0..100 leaves 50..100. Pair each call with PopClip.
    /// </summary>
    public void PushClip(RectF rect)
    {
        _clips.Push(_clip);
        SetClip(_clip.Intersect(rect));
    }

    public void PopClip()
    {
        // A pop without a push changes nothing; the clip stays as it is.
        if (_clips.Count == 0) return;
        SetClip(_clips.Pop());
    }

    public void DrawSprite(in SpriteDraw draw)
    {
        if (!_begun || draw.Tint.A <= 0 || draw.Rect.Width <= 0 || draw.Rect.Height <= 0) return;
        // Skips what the clip would hide entirely, before it can cost a texture lookup or break
        // the batch.
        if (_clip.Width <= 0 || _clip.Height <= 0 || !_clip.Overlaps(draw.Rect)) return;
        // BlendState.AlphaBlend expects colours already multiplied by their alpha.
        var color = draw.Tint.ToXnaPremultiplied();
        if (draw.Sprite is not { } sprite)
        {
            // Corners may not meet past the middle, so the radius is held to half the shorter
            // side: 30 asked for on a 40 by 20 rectangle becomes 10.
            var radius = MathF.Min(draw.CornerRadius, MathF.Min(draw.Rect.Width, draw.Rect.Height) / 2);
            if (radius > 0.5f)
            {
                var b = RoundTextureRadius;
                var src = new RectF(0, 0, RoundTextureSize, RoundTextureSize);
                // The border of 64 texels takes in the whole disc, a quarter to each corner;
                // scaled by radius / 64, a radius of 10 gives corners 10 pixels wide.
                NineSlice(_round, SamplerState.LinearClamp, src, new Vector4(b, b, b, b), draw.Rect, radius / b, color, RoundTextureSize, RoundTextureSize);
            }
            else if (draw.Mode == ImageDrawMode.Filled)
            {
                Filled(_white, SamplerState.PointClamp, new RectF(0, 0, 1, 1), draw, color, 1, 1);
            }
            else
            {
                Quad(_white, SamplerState.PointClamp, draw.Rect, new RectF(0, 0, 1, 1), color, 1, 1);
            }
            return;
        }
        var texture = _resources.Texture(sprite.Texture);
        var sampler = sprite.Texture.Smooth ? SamplerState.LinearClamp : SamplerState.PointClamp;
        int tw = sprite.Texture.Width, th = sprite.Texture.Height;
        switch (draw.Mode)
        {
            // A sliced sprite without a border has nothing to slice and falls to the plain quad
            // below.
            case ImageDrawMode.Sliced when sprite.Border != Vector4.Zero:
                NineSlice(texture, sampler, sprite.Region, sprite.Border, draw.Rect, draw.SliceScale > 0 ? draw.SliceScale : 1f, color, tw, th);
                break;
            case ImageDrawMode.Filled:
                Filled(texture, sampler, sprite.Region, draw, color, tw, th);
                break;
            default:
                Quad(texture, sampler, draw.Rect, sprite.Region, color, tw, th);
                break;
        }
    }

    public void DrawText(in TextRunDraw run)
    {
        if (!_begun || string.IsNullOrEmpty(run.Text) || run.Color.A <= 0 || _clip.Width <= 0 || _clip.Height <= 0) return;
        var font = _fonts.Get(run.Font, run.Size);
        // Whole-pixel positions, like the whole-pixel sizes from FontLibrary, keep glyph texels in
        // line with screen pixels.
        var pos = new XnaVector2(MathF.Round(run.TopLeft.X), MathF.Round(run.TopLeft.Y));
        font.DrawText(this, run.Text, pos, run.Color.ToXnaPremultiplied());
    }

    /// <summary>FontStashSharp hands each glyph here as a ready quad.</summary>
    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Use(texture, SamplerState.LinearClamp, 4);
        // Read only after Use, which may flush and set the count back to 0; an index taken earlier
        // would point past the new batch.
        var i = _vertexCount;
        AddVertex(topLeft);
        AddVertex(topRight);
        AddVertex(bottomLeft);
        AddVertex(bottomRight);
        AddQuadIndices(i);
    }

    // ---- shapes ----

    private void Quad(Texture2D tex, SamplerState sampler, RectF dst, RectF src, XnaColor color, int tw, int th)
    {
        // Nine-slice cells with no width or height end here.
        if (dst.Width <= 0 || dst.Height <= 0) return;
        Use(tex, sampler, 4);
        var i = _vertexCount;
        // Texels to the 0..1 range: a region 16 wide at x = 32 in a texture 128 wide runs from u =
        // 0.25 to 0.375.
        float u0 = src.X / tw, v0 = src.Y / th, u1 = src.Right / tw, v1 = src.Bottom / th;
        AddVertex(V(dst.Left, dst.Top, color, u0, v0));
        AddVertex(V(dst.Right, dst.Top, color, u1, v0));
        AddVertex(V(dst.Left, dst.Bottom, color, u0, v1));
        AddVertex(V(dst.Right, dst.Bottom, color, u1, v1));
        AddQuadIndices(i);
    }

    /// <summary>Nine-slice: corners keep their size (times <paramref name="scale"/>), edges stretch one way, the middle both.</summary>
    private void NineSlice(Texture2D tex, SamplerState sampler, RectF src, Vector4 border, RectF dst, float scale, XnaColor color, int tw, int th)
    {
        var geometry = NineSliceGeometry.Compute(src, border, dst, scale);
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            var (d, s) = geometry.Cell(col, row);
            Quad(tex, sampler, d, s, color, tw, th);
        }
    }

    private void Filled(Texture2D tex, SamplerState sampler, RectF src, in SpriteDraw draw, XnaColor color, int tw, int th)
    {
        var amount = Math.Clamp(draw.FillAmount, 0f, 1f);
        if (amount <= 0) return;
        var dst = draw.Rect;
        switch (draw.FillMethod)
        {
            case FillMethod.Horizontal:
                // Target and source shrink by the same share, so the image is uncovered and not
                // squeezed: 0.25 of a 200 pixel bar shows the left quarter of the image over 50
                // pixels.
                Quad(tex, sampler, dst with { Width = dst.Width * amount }, src with { Width = src.Width * amount }, color, tw, th);
                break;
            case FillMethod.Vertical:
                // Grows from the bottom up.
                var h = dst.Height * amount;
                var sh = src.Height * amount;
                Quad(tex, sampler, new RectF(dst.X, dst.Bottom - h, dst.Width, h), new RectF(src.X, src.Bottom - sh, src.Width, sh), color, tw, th);
                break;
            default:
                Radial(tex, sampler, src, dst, amount, color, tw, th);
                break;
        }
    }

    /// <summary>A pie from the top centre, clockwise, covering <paramref name="amount"/> of the full turn.</summary>
    private void Radial(Texture2D tex, SamplerState sampler, RectF src, RectF dst, float amount, XnaColor color, int tw, int th)
    {
        var points = RadialFill.Outline(dst, amount);
        // Room for the centre and the whole outline is claimed at once, because a flush halfway
        // through would leave the fan's indices pointing at vertices already sent.
        Use(tex, sampler, points.Count + 1);
        var centre = _vertexCount;
        AddVertex(Mapped(dst.Center, dst, src, color, tw, th));
        foreach (var p in points) AddVertex(Mapped(p, dst, src, color, tw, th));
        // Each neighbouring pair of outline points makes a triangle with the centre, so 5 points
        // give 4 triangles.
        for (var k = 0; k < points.Count - 1; k++)
        {
            AddIndex(centre);
            AddIndex(centre + 1 + k);
            AddIndex(centre + 2 + k);
        }
    }

    /// <summary>
    /// Gives a point the texel at the same relative place in the source. It divides by the target's
    /// width and height, which DrawSprite has already found to be above zero.
    /// </summary>
    private static VertexPositionColorTexture Mapped(Vector2 p, RectF dst, RectF src, XnaColor color, int tw, int th)
    {
        var fx = (p.X - dst.X) / dst.Width;
        var fy = (p.Y - dst.Y) / dst.Height;
        return V(p.X, p.Y, color, (src.X + fx * src.Width) / tw, (src.Y + fy * src.Height) / th);
    }

    private static VertexPositionColorTexture V(float x, float y, XnaColor c, float u, float v) =>
        new(new XnaVector3(x, y, 0), c, new XnaVector2(u, v));

    // ---- batching ----

    private void AddVertex(in VertexPositionColorTexture v)
    {
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount++] = v;
    }

    private void AddIndex(int i)
    {
        if (_indexCount == _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[_indexCount++] = i;
    }

    /// <summary>
    /// Expects four vertices from i on in the order top left, top right, bottom left, bottom right;
    /// the two triangles share the diagonal from top right to bottom left.
    /// </summary>
    private void AddQuadIndices(int i)
    {
        AddIndex(i);
        AddIndex(i + 1);
        AddIndex(i + 2);
        AddIndex(i + 1);
        AddIndex(i + 3);
        AddIndex(i + 2);
    }

    /// <summary>
    /// Call before adding a shape, with the number of vertices it will add, so that the shape lies
    /// whole within one batch.
    /// </summary>
    private void Use(Texture2D texture, SamplerState sampler, int vertices)
    {
        if (_batchTexture != texture || _batchSampler != sampler || _vertexCount + vertices > MaxBatchVertices)
        {
            Flush();
            _batchTexture = texture;
            _batchSampler = sampler;
        }
    }

    private void Flush()
    {
        if (_vertexCount == 0 || _batchTexture == null)
        {
            _vertexCount = _indexCount = 0;
            return;
        }
        var device = GraphicsDevice;
        // Device state is set at every flush, so nothing drawn in between by other code can leak
        // into the overlay.
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = _scissorState;
        device.SamplerStates[0] = _batchSampler;
        _effect.Texture = _batchTexture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
        }
        // Must run before the counts are cleared below; it hands over the same matrices and
        // indices the draw used.
        if (_recorder is { Recording: true }) _recorder.Add(_effect.World * _effect.View * _effect.Projection, _vertices, _indices, _indexCount);
        Flushes++;
        _vertexCount = _indexCount = 0;
    }

    private void SetClip(RectF clip)
    {
        // The scissor applies to a whole draw call, so triangles queued under the old clip must go
        // out before it changes.
        Flush();
        _clip = clip;
        ApplyScissor();
    }

    private void ApplyScissor()
    {
        var c = _clip.Intersect(_screen);
        // Rounded outwards so partly covered edge pixels stay visible: 10.4 to 20.2 becomes 10 to
        // 21.
        var x = (int)MathF.Floor(c.X);
        var y = (int)MathF.Floor(c.Y);
        var r = (int)MathF.Ceiling(c.Right);
        var b = (int)MathF.Ceiling(c.Bottom);
        GraphicsDevice.ScissorRectangle = new XnaRect(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    /// <summary>A white disc with a one-pixel soft edge: sliced, its quarters make rounded corners of any radius.</summary>
    private static Texture2D MakeRoundTexture(GraphicsDevice device)
    {
        const int n = RoundTextureSize;
        var data = new XnaColor[n * n];
        var r = n / 2f;
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var dx = x + 0.5f - r;
            var dy = y + 0.5f - r;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // Coverage from the distance of the pixel's centre to the disc's centre, with r = 64:
            // 1 up to 63.5, 0.5 at 64, and 0 from 64.5 on.
            var a = Math.Clamp(r - d + 0.5f, 0f, 1f);
            // Alpha in all four channels is white premultiplied, matching the blend state.
            data[y * n + x] = new XnaColor(a, a, a, a);
        }
        var tex = new Texture2D(device, n, n);
        tex.SetData(data);
        return tex;
    }

    /// <summary>
    /// Frees only what this class created; the device, GpuResources and FontLibrary were passed in
    /// and are left alone.
    /// </summary>
    public void Dispose()
    {
        _effect.Dispose();
        _white.Dispose();
        _round.Dispose();
        _scissorState.Dispose();
    }
}
