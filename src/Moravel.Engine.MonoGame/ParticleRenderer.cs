/*
 * Turns live particles into world-space quads on the CPU and submits one indexed draw per effect
 * pass for a system with something visible. The caller runs BeginFrame once to zero the counters,
 * then Draw for a camera, which filters and sorts systems, sets the shared device state and hands
 * them on to DrawSystem. The vertex array is refilled from its start for each system, while the
 * index pattern is the same for any quad and is rebuilt only when it must grow. Draw leaves its
 * blend and depth states on the device, so the caller restores them.
 */
using Microsoft.Xna.Framework.Graphics;
using Moravel.Engine.Particles;
using Moravel.Engine.Rendering;
using Xna = Microsoft.Xna.Framework;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// Draws the scene's particle systems as camera-facing quads after everything else of a camera: alpha-blended
/// systems from the farthest to the nearest, then the additive ones. Vertices go into one reused array, so a frame
/// allocates nothing once the array has grown to the largest frame's size. The particle pictures are made in code.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    /// <summary>
    /// Source colour is weighted by alpha and added to what is already there, so the target only
    /// brightens and the order among additive systems does not change the sum.
    /// </summary>
    private readonly BlendState _additiveBlend = new()
    {
        ColorSourceBlend = Blend.SourceAlpha, AlphaSourceBlend = Blend.SourceAlpha,
        ColorDestinationBlend = Blend.One, AlphaDestinationBlend = Blend.One,
    };

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly Texture2D[] _looks;
    /// <summary>
    /// Scratch list refilled for each camera; Distance holds the squared distance, which sorts the
    /// same as the true one without a square root.
    /// </summary>
    private readonly List<(ParticleSystem System, float Distance)> _order = new();
    private Xna.Graphics.VertexPositionColorTexture[] _vertices = new Xna.Graphics.VertexPositionColorTexture[1024];
    private short[] _indices = [];

    private readonly TriangleRecorder? _recorder;

    public ParticleRenderer(GraphicsDevice device, TriangleRecorder? recorder = null)
    {
        _device = device;
        _recorder = recorder;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        // Indexed by the enum's numeric value, so ParticleLook must stay numbered from 0 without
        // gaps.
        _looks = new Texture2D[Enum.GetValues<ParticleLook>().Length];
        for (var i = 0; i < _looks.Length; i++) _looks[i] = MakeLook(device, (ParticleLook)i);
        // Matches the 1024 starting vertices: 256 quads of four corners.
        GrowIndices(1024 / 4);
    }

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn { get; private set; }

    /// <summary>Draw calls made in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Call once per frame, not per camera: the counts add up over cameras, so a system seen by two
    /// of them is counted twice.
    /// </summary>
    public void BeginFrame()
    {
        ParticlesDrawn = 0;
        DrawCalls = 0;
    }

    public void Draw(Engine engine, Camera camera, Xna.Matrix view, Xna.Matrix projection)
    {
        var systems = engine.Particles.Systems;
        if (systems.Count == 0) return;
        var cameraPos = camera.Transform.Position;
        _order.Clear();
        foreach (var s in systems)
        {
            if (s.ParticleCount == 0 || !Physics.Layers.InMask(s.SceneObject.Layer, camera.CullingMask)) continue;
            _order.Add((s, System.Numerics.Vector3.DistanceSquared(s.Transform.Position, cameraPos)));
        }
        if (_order.Count == 0) return;
        // Alpha-blended first (far to near), then additive; within each, far to near.
        _order.Sort(static (a, b) =>
        {
            // false sorts before true, which puts alpha-blended systems first; comparing b with a
            // then gives descending distance. Only whole systems are ordered, by their transform's
            // position, not the particles inside them.
            var aa = a.System.Settings.Additive;
            var ba = b.System.Settings.Additive;
            return aa != ba ? aa.CompareTo(ba) : b.Distance.CompareTo(a.Distance);
        });
        var rot = camera.Transform.Rotation;
        var right = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, rot);
        var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, rot);
        var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, rot);
        _effect.View = view;
        _effect.Projection = projection;
        // Vertices are already in world space, so no world transform may be added.
        _effect.World = Xna.Matrix.Identity;
        // Depth is tested but not written: solid objects hide particles, yet quads do not cut
        // holes in one another.
        _device.DepthStencilState = DepthStencilState.DepthRead;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var (system, _) in _order) DrawSystem(system, right, up, forward, cameraPos);
    }

    private void DrawSystem(ParticleSystem system, System.Numerics.Vector3 right, System.Numerics.Vector3 up,
        System.Numerics.Vector3 forward, System.Numerics.Vector3 cameraPos)
    {
        var settings = system.Settings;
        var particles = system.Particles;
        // Sized for the full particle count before any are skipped. With 300 particles, 1200
        // vertices are needed and the array goes from 1024 to 2048.
        var need = particles.Length * 4;
        if (_vertices.Length < need) Array.Resize(ref _vertices, Math.Max(need, _vertices.Length * 2));
        if (_indices.Length < particles.Length * 6) GrowIndices(particles.Length);
        var streak = settings.Look == ParticleLook.Streak;
        var n = 0;
        foreach (ref readonly var p in particles)
        {
            system.Evaluate(p, out var size, out var color);
            // Skipped particles do not advance n, so the visible quads stay packed at the front
            // and the draw covers just n of them.
            if (size <= 1e-5f || color.A <= 0.002f) continue;
            var pos = system.WorldPosition(p);
            System.Numerics.Vector3 ax, ay;
            if (streak)
            {
                var along = p.Velocity * settings.StreakLength;
                var len = along.Length();
                // A streak is at least as long as the particle's size; a nearly still particle has
                // no direction to normalize, so it points along the camera's up.
                if (len < size) along = len > 1e-6f ? along / len * size : up * size;
                var toCam = cameraPos - pos;
                var side = System.Numerics.Vector3.Cross(along, toCam);
                // The cross product vanishes when the streak points straight at the camera, hence
                // the fallback to right. Size 0.2 at speed 5 with StreakLength 0.1 gives a quad
                // 0.5 long and 0.1 wide.
                side = side.LengthSquared() > 1e-12f ? System.Numerics.Vector3.Normalize(side) * (size * 0.25f) : right * (size * 0.25f);
                ax = side;
                ay = along * 0.5f;
            }
            else if (settings.Flat)
            {
                var c = MathF.Cos(p.Rotation) * size * 0.5f;
                var s = MathF.Sin(p.Rotation) * size * 0.5f;
                // Flat quads lie in the horizontal XZ plane and turn about the vertical axis,
                // whatever the camera's rotation.
                ax = new System.Numerics.Vector3(c, 0f, s);
                ay = new System.Numerics.Vector3(-s, 0f, c);
            }
            else
            {
                var c = MathF.Cos(p.Rotation) * size * 0.5f;
                var s = MathF.Sin(p.Rotation) * size * 0.5f;
                ax = right * c + up * s;
                ay = up * c - right * s;
            }
            var col = new Xna.Color(Math.Clamp(color.R, 0f, 1f), Math.Clamp(color.G, 0f, 1f), Math.Clamp(color.B, 0f, 1f), Math.Clamp(color.A, 0f, 1f));
            var v = n * 4;
            _vertices[v] = new(Convert(pos - ax - ay), col, new Xna.Vector2(0, 1));
            _vertices[v + 1] = new(Convert(pos + ax - ay), col, new Xna.Vector2(1, 1));
            _vertices[v + 2] = new(Convert(pos + ax + ay), col, new Xna.Vector2(1, 0));
            _vertices[v + 3] = new(Convert(pos - ax + ay), col, new Xna.Vector2(0, 0));
            n++;
        }
        if (n == 0) return;
        // Colours and pictures carry straight alpha, so the blend must multiply by alpha itself.
        _device.BlendState = settings.Additive ? _additiveBlend : BlendState.NonPremultiplied;
        _effect.Texture = _looks[(int)settings.Look];
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, n * 4, _indices, 0, n * 2);
            DrawCalls++;
        }
        if (_recorder is { Recording: true }) _recorder.Add(_effect.World * _effect.View * _effect.Projection, _vertices, _indices, n * 6);
        ParticlesDrawn += n;
    }

    private static Xna.Vector3 Convert(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    private void GrowIndices(int quads)
    {
        // At least doubles the capacity, up to 8191 quads, whose last vertex, 32763, still fits a
        // short.
        quads = Math.Min(Math.Max(quads, _indices.Length / 6 * 2), short.MaxValue / 4);
        _indices = new short[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            var v = (short)(q * 4);
            var i = q * 6;
            // Two triangles share the diagonal from corner 0 to corner 2, following the corner
            // order DrawSystem writes.
            _indices[i] = v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = v;
            _indices[i + 4] = (short)(v + 2);
            _indices[i + 5] = (short)(v + 3);
        }
    }

    // White pictures whose alpha is the shape.
    private static Texture2D MakeLook(GraphicsDevice device, ParticleLook look)
    {
        const int size = 64;
        var data = new Xna.Color[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Pixel centres map to -1..1 about the middle (x = 0 gives -0.984), so r exceeds 1 in
            // the corners. The Max calls below hold alpha at zero there and keep Pow from a
            // negative base, which would give NaN.
            var dx = (x + 0.5f) / size * 2f - 1f;
            var dy = (y + 0.5f) / size * 2f - 1f;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            // Glow adds a core ending at r = 0.385 to a wide halo; near the centre they sum to
            // about 1.3, which the clamp below cuts to 1. Ring peaks at r = 0.78 and fades out 1/7
            // to either side.
            float a = look switch
            {
                ParticleLook.Glow => MathF.Max(0f, 1f - r) * MathF.Max(0f, 1f - r) * 0.7f + MathF.Max(0f, 1f - r * 2.6f) * 0.6f,
                ParticleLook.Streak => MathF.Max(0f, 1f - MathF.Abs(dx)) * MathF.Max(0f, 1f - dy * dy),
                ParticleLook.Ring => MathF.Max(0f, 1f - MathF.Abs(r - 0.78f) * 7f),
                ParticleLook.Cross => MathF.Max(0f, 1f - r) * (MathF.Max(0f, 1f - MathF.Abs(dx) * 6f) + MathF.Max(0f, 1f - MathF.Abs(dy) * 6f) + MathF.Max(0f, 1f - r * 3f) * 0.5f),
                _ => MathF.Pow(MathF.Max(0f, 1f - r), 1.6f),
            };
            data[y * size + x] = new Xna.Color(255, 255, 255, (int)(Math.Clamp(a, 0f, 1f) * 255f));
        }
        var tex = new Texture2D(device, size, size, false, SurfaceFormat.Color);
        tex.SetData(data);
        return tex;
    }

    public void Dispose()
    {
        _effect.Dispose();
        foreach (var t in _looks) t.Dispose();
    }
}
