using Microsoft.Xna.Framework.Graphics;
using Moravel.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// Draws the 3D scene: every enabled camera in depth order with BasicEffect (vertex colours, textures, one
/// directional light, ambient light and fog). The frame starts cleared to the render settings' clear colour;
/// then each camera clears as its flags say and draws the objects on its layers: opaque objects, then the floor
/// shadows of the casters when the light throws them, then transparent objects, then particles. Meshes whose box lies
/// wholly out of a camera's view are left out, and small meshes that follow each other with the same drawing state go
/// in one draw (<see cref="MeshBatch"/>). Lit meshes carry the light in their vertex colours where they can
/// (<see cref="VertexLighting"/>) and draw with the plain effect: a flat mesh's light goes into its material colour, a
/// still one's into its uploaded vertex colours, a batched one's into the batch's; the lit effect is left for meshes
/// that change or turn every frame (posed figures) and for glowing ones.
/// </summary>
/// <remarks>
/// Floor shadows are each caster drawn once more, flattened onto the floor plane along the light, in black at the
/// light's shadow strength. The stencil buffer lets each pixel be darkened once, so overlapping shadows do not
/// stack; this stays cheap on software rendering, where a shadow map would not.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    private readonly RasterizerState _rasterizer = new() { CullMode = CullMode.None };

    private readonly DepthStencilState _shadowStencil = new()
    {
        DepthBufferEnable = true,
        DepthBufferWriteEnable = false,
        StencilEnable = true,
        StencilFunction = CompareFunction.Equal,
        ReferenceStencil = 0,
        StencilPass = StencilOperation.Increment,
        StencilFail = StencilOperation.Keep,
        StencilDepthBufferFail = StencilOperation.Keep,
    };

    private readonly GraphicsDevice _device;
    private readonly GpuResources _resources;
    private readonly BasicEffect _effect;
    private readonly BasicEffect _shadowEffect;
    private readonly ParticleRenderer _particles;
    private readonly RenderQueue _queue = new();
    private readonly MeshBatch _batch = new();
    private readonly TriangleRecorder? _recorder;

    public SceneRenderer(GraphicsDevice device, GpuResources resources, TriangleRecorder? recorder = null)
    {
        _device = device;
        _resources = resources;
        _recorder = recorder;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, SpecularColor = Microsoft.Xna.Framework.Vector3.Zero };
        _shadowEffect = new BasicEffect(device)
        {
            VertexColorEnabled = false, LightingEnabled = false, TextureEnabled = false,
            DiffuseColor = Microsoft.Xna.Framework.Vector3.Zero,
        };
        _particles = new ParticleRenderer(device, recorder);
    }

    /// <summary>Floor shadows drawn in the last frame.</summary>
    public int ShadowsDrawn { get; private set; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn => _particles.ParticlesDrawn;

    /// <summary>Draw calls made in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Whether small meshes that follow each other with the same state are drawn as one (tests compare both).</summary>
    public bool Batching { get; set; } = true;

    /// <summary>Whether lit meshes carry the light in their vertex colours and draw with the plain effect (tests compare both).</summary>
    public bool LightInVertices { get; set; } = true;

    // The light of the draws that follow, as the lit effect would work it out per vertex.
    private VertexLighting _lighting;
    private long _frame;

    public void Draw(Engine engine)
    {
        _frame++;
        DrawCalls = 0;
        ShadowsDrawn = 0;
        _particles.BeginFrame();
        var settings = engine.Rendering;
        _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, settings.ClearColor.ToXnaOpaque().ToVector4(), 1f, 0);
        var cameras = engine.Cameras.InDrawOrder;
        if (cameras.Count == 0) return;
        var light = engine.Renderers.Lights.Count > 0 ? engine.Renderers.Lights[0] : null;
        var viewport = _device.Viewport;
        var aspect = viewport.Height > 0 ? viewport.Width / (float)viewport.Height : 1f;
        foreach (var camera in cameras)
        {
            switch (camera.ClearFlags)
            {
                case CameraClearFlags.SolidColor:
                    _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, camera.ClearColor.ToXnaOpaque().ToVector4(), 1f, 0);
                    break;
                case CameraClearFlags.DepthOnly:
                    _device.Clear(ClearOptions.DepthBuffer | ClearOptions.Stencil, XnaColor.Transparent.ToVector4(), 1f, 0);
                    break;
            }
            DrawCamera(engine, camera, aspect, light, settings);
        }
    }

    /// <summary>
    /// Fixes what a picture of one camera alone shows (the objects and their placement, the camera, the light) for
    /// <see cref="ClearPicture"/> and <see cref="DrawPictureSlice"/>; no target is touched.
    /// </summary>
    public PictureDraw CollectPicture(Engine engine, Camera camera)
    {
        var items = _pictureQueue.Collect(engine, camera.Transform.Position, camera.CullingMask);
        var light = engine.Renderers.Lights.Count > 0 ? engine.Renderers.Lights[0] : null;
        return new PictureDraw(engine, camera, [.. items], _pictureQueue.OpaqueCount, camera.ViewMatrix.ToXna(), camera.ProjectionMatrix(1f).ToXna(),
            engine.Rendering.AmbientColor, light);
    }

    /// <summary>Clears the current target to the picture's camera colour, ready for its slices.</summary>
    public void ClearPicture(PictureDraw picture) =>
        _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, picture.Camera.ClearColor.ToXnaOpaque().ToVector4(), 1f, 0);

    /// <summary>
    /// Draws the next objects of a picture into the current target for about <paramref name="budgetTicks"/>
    /// (stopwatch ticks; at least one object), square and without the distance fog (a picture from high above would be
    /// all fog). True once the whole picture is drawn.
    /// </summary>
    public bool DrawPictureSlice(PictureDraw picture, long budgetTicks)
    {
        var settings = picture.Engine.Rendering;
        BeginDraws(picture.View, picture.Projection, picture.Ambient, picture.Light, settings, fogless: true);
        var light = picture.Light;
        var shadows = light is { Shadows: LightShadows.Floor, ShadowStrength: > 0f };
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var done = false;
        do
        {
            if (shadows && !picture.ShadowsDrawn && picture.Next == picture.OpaqueCount)
            {
                DrawFloorShadows(picture.Items, picture.OpaqueCount, light!);
                picture.ShadowsDrawn = true;
            }
            else if (picture.Next < picture.Items.Length)
            {
                // Big meshes go in parts, so that one object does not overrun the frame's share.
                var first = picture.NextPrimitive;
                var total = DrawItem(picture.Items[picture.Next], first, PicturePrimitivesPerDraw);
                if (first + PicturePrimitivesPerDraw >= total)
                {
                    picture.Next++;
                    picture.NextPrimitive = 0;
                }
                else picture.NextPrimitive = first + PicturePrimitivesPerDraw;
            }
            else
            {
                done = true;
                break;
            }
        }
        while (System.Diagnostics.Stopwatch.GetTimestamp() - started < budgetTicks);
        _device.SetVertexBuffer(null);
        _device.Indices = null;
        if (done) _particles.Draw(picture.Engine, picture.Camera, picture.View, picture.Projection);
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        return done;
    }

    // The picture's line strips face the picture's camera; its own queue keeps them from being rebuilt for the
    // screen's camera (and back) while a picture is drawn.
    private readonly RenderQueue _pictureQueue = new();

    // A fog that ends far beyond anything drawn: it keeps the effect's fogged shaders, which the screen's frames
    // already use, instead of switching to shaders the device would have to build for the picture alone, and it
    // leaves every colour as it is (a fog factor of exactly 0).
    private const float NoFogStart = 1e7f;

    private void DrawCamera(Engine engine, Camera camera, float aspect, Light? light, RenderSettings settings)
    {
        BeginDraws(camera.ViewMatrix.ToXna(), camera.ProjectionMatrix(aspect).ToXna(), settings.AmbientColor, light, settings, fogless: false);
        var shadows = light is { Shadows: LightShadows.Floor, ShadowStrength: > 0f };
        var items = _queue.Collect(engine, camera.Transform.Position, camera.CullingMask, camera.ViewMatrix * camera.ProjectionMatrix(aspect), shadows);
        for (var index = 0; index < items.Count; index++)
        {
            if (index == _queue.OpaqueCount)
            {
                FlushBatch();
                if (shadows) DrawFloorShadows(items, _queue.OpaqueCount, light!);
            }
            var item = items[index];
            var material = item.Material;
            var gpu = _resources.Mesh(item.Mesh, material.MainTexture != null ? material.MainTextureOffset : default, GradientOf(material));
            if (Batching && MeshBatch.StateOf(item, gpu) is { } state)
            {
                if (_batch.Meshes > 0 && _batch.Current != state) FlushBatch();
                _batch.Add(item, gpu, state, state.Lit && LightInVertices ? _lighting : null);
                continue;
            }
            FlushBatch();
            DrawItem(item);
        }
        FlushBatch();
        if (_queue.OpaqueCount == items.Count && shadows) DrawFloorShadows(items, _queue.OpaqueCount, light!);
        _device.SetVertexBuffer(null);
        _device.Indices = null;
        _particles.Draw(engine, camera, _effect.View, _effect.Projection);
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
    }

    // The camera, ambient light, fog and directional light for the draws that follow.
    private void BeginDraws(Microsoft.Xna.Framework.Matrix view, Microsoft.Xna.Framework.Matrix projection, Color ambient, Light? light,
        RenderSettings settings, bool fogless)
    {
        _effect.View = view;
        _effect.Projection = projection;
        _effect.AmbientLightColor = ambient.ToXnaVector3();
        _effect.FogEnabled = settings.FogEnabled;
        if (settings.FogEnabled)
        {
            // BasicEffect measures fog along view-space -z (right-handed); our view space looks along +z, so
            // the distances go in negated.
            var (start, end) = fogless ? (NoFogStart, 2 * NoFogStart) : settings.LinearFogRange();
            _effect.FogColor = settings.FogColor.ToXnaVector3();
            _effect.FogStart = -start;
            _effect.FogEnd = -end;
        }
        var dl = _effect.DirectionalLight0;
        dl.Enabled = light != null;
        _lighting = VertexLighting.AmbientOnly(_effect.AmbientLightColor);
        if (light != null)
        {
            var dir = light.Direction;
            dl.Direction = System.Numerics.Vector3.Normalize(dir.LengthSquared() > 0 ? dir : -System.Numerics.Vector3.UnitY).ToXna();
            dl.DiffuseColor = (light.Color.ToXnaVector3() * light.Intensity);
            dl.SpecularColor = Microsoft.Xna.Framework.Vector3.Zero;
            _lighting = new VertexLighting(_effect.AmbientLightColor, dl.DiffuseColor, -dl.Direction);
        }
        _effect.DirectionalLight1.Enabled = false;
        _effect.DirectionalLight2.Enabled = false;
        _device.RasterizerState = _rasterizer;
    }

    // Triangles a picture draws of a mesh at a time.
    private const int PicturePrimitivesPerDraw = 2048;

    // Draws an item's triangles from firstPrimitive on, at most maxPrimitives of them (drawn in the mesh's order, the
    // parts give the same pixels as the whole); answers the mesh's triangle count (0 when there is nothing to draw).
    private int DrawItem(in RenderItem item, int firstPrimitive = 0, int maxPrimitives = int.MaxValue)
    {
        var material = item.Material;
        var gpu = _resources.Mesh(item.Mesh, material.MainTexture != null ? material.MainTextureOffset : default, GradientOf(material));
        if (gpu.PrimitiveCount == 0 || gpu.Vertices == null || gpu.Indices == null) return 0;
        var count = Math.Min(maxPrimitives, gpu.PrimitiveCount - firstPrimitive);
        if (count <= 0) return gpu.PrimitiveCount;
        var color = material.EffectiveColor;
        var world = item.World.ToXna();
        var diffuse = color.ToXnaVector3();
        var lit = !material.Unlit && gpu.HasNormals;
        var emission = lit && material.HasColor(Material.EmissionProperty)
            ? material.GetColor(Material.EmissionProperty).ToXnaVector3()
            : Microsoft.Xna.Framework.Vector3.Zero;
        var coloursLit = false;
        if (lit && LightInVertices)
        {
            // The lit effect gives each vertex colour × (material colour × light + glow). A flat mesh has one light
            // for all its vertices, which the material colour takes; any other takes it into its vertex colours.
            var normals = NormalMatrix(world);
            if (gpu.UniformNormal is { } normal)
            {
                diffuse = diffuse * _lighting.At(Microsoft.Xna.Framework.Vector3.Normalize(Microsoft.Xna.Framework.Vector3.TransformNormal(normal, normals))) + emission;
                lit = false;
            }
            else if (emission == Microsoft.Xna.Framework.Vector3.Zero && _resources.Light(gpu, normals, _lighting, _frame))
            {
                diffuse *= _lighting.Scale;
                lit = false;
                coloursLit = true;
            }
        }
        if (!coloursLit) _resources.Unlight(gpu);
        _effect.World = world;
        _effect.DiffuseColor = diffuse;
        _effect.Alpha = Math.Clamp(color.A, 0f, 1f);
        _effect.LightingEnabled = lit;
        _effect.EmissiveColor = lit ? emission : Microsoft.Xna.Framework.Vector3.Zero;
        if (material.MainTexture is { } tex)
        {
            _effect.TextureEnabled = true;
            _effect.Texture = _resources.Texture(tex);
            _device.SamplerStates[0] = tex.Smooth ? SamplerState.LinearWrap : SamplerState.PointWrap;
        }
        else
        {
            _effect.TextureEnabled = false;
        }
        _device.BlendState = material.IsTransparent ? BlendState.AlphaBlend : BlendState.Opaque;
        _device.DepthStencilState = material.IsTransparent ? DepthStencilState.DepthRead : DepthStencilState.Default;
        _device.SetVertexBuffer(gpu.Vertices);
        _device.Indices = gpu.Indices;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, firstPrimitive * 3, count);
            DrawCalls++;
        }
        if (_recorder is { Recording: true })
            _recorder.Add(_effect.World * _effect.View * _effect.Projection, item.Mesh.Positions, item.Mesh.Indices, firstPrimitive * 3, count);
        return gpu.PrimitiveCount;
    }

    // Draws the meshes gathered in the batch in one draw, with the identity world and a white material (their
    // placement and colours are in the vertices already).
    private void FlushBatch()
    {
        if (_batch.Meshes == 0) return;
        var state = _batch.Current;
        var lightInVertices = state.Lit && _batch.Lighting != null;
        _effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        _effect.DiffuseColor = lightInVertices ? _batch.Lighting!.Value.Scale : Microsoft.Xna.Framework.Vector3.One;
        _effect.Alpha = 1f;
        _effect.LightingEnabled = state.Lit && !lightInVertices;
        _effect.EmissiveColor = Microsoft.Xna.Framework.Vector3.Zero;
        if (state.Texture.Texture is { } tex)
        {
            _effect.TextureEnabled = true;
            _effect.Texture = _resources.Texture(tex);
            _device.SamplerStates[0] = state.Texture.Smooth ? SamplerState.LinearWrap : SamplerState.PointWrap;
        }
        else
        {
            _effect.TextureEnabled = false;
        }
        _device.BlendState = state.Transparent ? BlendState.AlphaBlend : BlendState.Opaque;
        _device.DepthStencilState = state.Transparent ? DepthStencilState.DepthRead : DepthStencilState.Default;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _batch.Vertices, 0, _batch.VertexCount, _batch.Indices, 0, _batch.IndexCount / 3);
            DrawCalls++;
        }
        if (_recorder is { Recording: true })
            _recorder.Add(_effect.View * _effect.Projection, _batch.Vertices, _batch.Indices, _batch.IndexCount);
        _batch.Clear();
    }

    // Every opaque caster once more, flattened onto the floor along the light, darkening each pixel once.
    private void DrawFloorShadows(IReadOnlyList<RenderItem> items, int opaqueCount, Light light)
    {
        var flatten = light.FloorShadowMatrix();
        var floor = light.ShadowFloorHeight + 0.05f;
        _shadowEffect.View = _effect.View;
        _shadowEffect.Projection = _effect.Projection;
        _shadowEffect.Alpha = Math.Clamp(light.ShadowStrength, 0f, 1f) * 0.85f;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = _shadowStencil;
        for (var i = 0; i < opaqueCount; i++)
        {
            var item = items[i];
            if (!item.CastShadows || Top(item) <= floor) continue;
            var gpu = _resources.Mesh(item.Mesh, item.Material.MainTexture != null ? item.Material.MainTextureOffset : default, GradientOf(item.Material));
            if (gpu.PrimitiveCount == 0 || gpu.Vertices == null || gpu.Indices == null) continue;
            _shadowEffect.World = (item.World * flatten).ToXna();
            _device.SetVertexBuffer(gpu.Vertices);
            _device.Indices = gpu.Indices;
            foreach (var pass in _shadowEffect.CurrentTechnique.Passes)
            {
                pass.Apply();
                _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, gpu.PrimitiveCount);
                DrawCalls++;
            }
            if (_recorder is { Recording: true })
                _recorder.Add(_shadowEffect.World * _shadowEffect.View * _shadowEffect.Projection, item.Mesh.Positions, item.Mesh.Indices, 0, gpu.PrimitiveCount);
            ShadowsDrawn++;
        }
    }

    // The matrix that turns an object's normals into the world's (the inverse transpose of its turn and stretch; where
    // it stands does not count, so an object that only moves keeps its lit colours).
    private static Microsoft.Xna.Framework.Matrix NormalMatrix(Microsoft.Xna.Framework.Matrix world)
    {
        world.Translation = Microsoft.Xna.Framework.Vector3.Zero;
        return Microsoft.Xna.Framework.Matrix.Transpose(Microsoft.Xna.Framework.Matrix.Invert(world));
    }

    private static (Color, Color)? GradientOf(Material material) =>
        material.HasColor(Material.TopColorProperty) && material.HasColor(Material.BottomColorProperty)
            ? (material.GetColor(Material.TopColorProperty), material.GetColor(Material.BottomColorProperty))
            : null;

    // The highest world height of an item's mesh box.
    private static float Top(in RenderItem item)
    {
        var b = item.Mesh.Bounds;
        var m = item.World;
        var c = System.Numerics.Vector3.Transform(b.Center, m);
        var e = b.Size * 0.5f;
        return c.Y + MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _shadowEffect.Dispose();
        _particles.Dispose();
    }
}

/// <summary>A picture being drawn over several frames: what it shows, fixed when it started, and how far it has got.</summary>
internal sealed class PictureDraw(Engine engine, Camera camera, RenderItem[] items, int opaqueCount, Microsoft.Xna.Framework.Matrix view,
    Microsoft.Xna.Framework.Matrix projection, Color ambient, Light? light)
{
    public Engine Engine { get; } = engine;
    public Camera Camera { get; } = camera;
    public RenderItem[] Items { get; } = items;
    public int OpaqueCount { get; } = opaqueCount;
    public Microsoft.Xna.Framework.Matrix View { get; } = view;
    public Microsoft.Xna.Framework.Matrix Projection { get; } = projection;
    public Color Ambient { get; } = ambient;
    public Light? Light { get; } = light;

    /// <summary>The next item to draw.</summary>
    public int Next { get; set; }

    /// <summary>The first triangle of <see cref="Next"/> still to draw.</summary>
    public int NextPrimitive { get; set; }

    public bool ShadowsDrawn { get; set; }
}
