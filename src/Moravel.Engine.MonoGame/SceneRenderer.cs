using Microsoft.Xna.Framework.Graphics;
using Moravel.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// Draws the 3D scene: every enabled camera in depth order with BasicEffect (vertex colours, textures, one
/// directional light, ambient light and fog). The frame starts cleared to the render settings' clear colour;
/// then each camera clears as its flags say and draws the objects on its layers: opaque objects, then the floor
/// shadows of the casters when the light throws them, then transparent objects, then particles.
/// </summary>
/// <remarks>
/// Floor shadows are each caster drawn once more, flattened onto the floor plane along the light, in black at the
/// light's shadow strength. The stencil buffer lets each pixel be darkened once, so overlapping shadows do not
/// stack; this stays cheap on software rendering, where a shadow map would not.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly RasterizerState Rasterizer = new() { CullMode = CullMode.None };

    private static readonly DepthStencilState ShadowStencil = new()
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

    public SceneRenderer(GraphicsDevice device, GpuResources resources)
    {
        _device = device;
        _resources = resources;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, SpecularColor = Microsoft.Xna.Framework.Vector3.Zero };
        _shadowEffect = new BasicEffect(device)
        {
            VertexColorEnabled = false, LightingEnabled = false, TextureEnabled = false,
            DiffuseColor = Microsoft.Xna.Framework.Vector3.Zero,
        };
        _particles = new ParticleRenderer(device);
    }

    /// <summary>Floor shadows drawn in the last frame.</summary>
    public int ShadowsDrawn { get; private set; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn => _particles.ParticlesDrawn;

    /// <summary>Draw calls made in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(Engine engine)
    {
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

    /// <summary>Draws one camera alone into the current target (a picture of its own), square, cleared to its colour
    /// and without the distance fog (a picture from high above would be all fog).</summary>
    public void DrawPicture(Engine engine, Camera camera)
    {
        var settings = engine.Rendering;
        var light = engine.Renderers.Lights.Count > 0 ? engine.Renderers.Lights[0] : null;
        _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, camera.ClearColor.ToXnaOpaque().ToVector4(), 1f, 0);
        bool fog = settings.FogEnabled;
        settings.FogEnabled = false;
        try
        {
            DrawCamera(engine, camera, 1f, light, settings);
        }
        finally
        {
            settings.FogEnabled = fog;
        }
    }

    private void DrawCamera(Engine engine, Camera camera, float aspect, Light? light, RenderSettings settings)
    {
        _effect.View = camera.ViewMatrix.ToXna();
        _effect.Projection = camera.ProjectionMatrix(aspect).ToXna();
        _effect.AmbientLightColor = settings.AmbientColor.ToXnaVector3();
        _effect.FogEnabled = settings.FogEnabled;
        if (settings.FogEnabled)
        {
            // BasicEffect measures fog along view-space -z (right-handed); our view space looks along +z, so
            // the distances go in negated.
            var (start, end) = settings.LinearFogRange();
            _effect.FogColor = settings.FogColor.ToXnaVector3();
            _effect.FogStart = -start;
            _effect.FogEnd = -end;
        }
        var dl = _effect.DirectionalLight0;
        dl.Enabled = light != null;
        if (light != null)
        {
            var dir = light.Direction;
            dl.Direction = System.Numerics.Vector3.Normalize(dir.LengthSquared() > 0 ? dir : -System.Numerics.Vector3.UnitY).ToXna();
            dl.DiffuseColor = (light.Color.ToXnaVector3() * light.Intensity);
            dl.SpecularColor = Microsoft.Xna.Framework.Vector3.Zero;
        }
        _effect.DirectionalLight1.Enabled = false;
        _effect.DirectionalLight2.Enabled = false;
        _device.RasterizerState = Rasterizer;

        var items = _queue.Collect(engine, camera.Transform.Position, camera.CullingMask);
        var shadows = light is { Shadows: LightShadows.Floor, ShadowStrength: > 0f };
        for (var index = 0; index < items.Count; index++)
        {
            if (index == _queue.OpaqueCount && shadows) DrawFloorShadows(items, light!);
            var item = items[index];
            var material = item.Material;
            var gradient = material.HasColor(Material.TopColorProperty) && material.HasColor(Material.BottomColorProperty)
                ? (material.GetColor(Material.TopColorProperty), material.GetColor(Material.BottomColorProperty))
                : ((Color, Color)?)null;
            var gpu = _resources.Mesh(item.Mesh, material.MainTexture != null ? material.MainTextureOffset : default, gradient);
            if (gpu.PrimitiveCount == 0 || gpu.Vertices == null || gpu.Indices == null) continue;
            var color = material.EffectiveColor;
            _effect.World = item.World.ToXna();
            _effect.DiffuseColor = color.ToXnaVector3();
            _effect.Alpha = Math.Clamp(color.A, 0f, 1f);
            _effect.LightingEnabled = !material.Unlit && gpu.HasNormals;
            _effect.EmissiveColor = _effect.LightingEnabled && material.HasColor(Material.EmissionProperty)
                ? material.GetColor(Material.EmissionProperty).ToXnaVector3()
                : Microsoft.Xna.Framework.Vector3.Zero;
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
                _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, gpu.PrimitiveCount);
                DrawCalls++;
            }
        }
        if (_queue.OpaqueCount == items.Count && shadows) DrawFloorShadows(items, light!);
        _device.SetVertexBuffer(null);
        _device.Indices = null;
        _particles.Draw(engine, camera, _effect.View, _effect.Projection);
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
    }

    // Every opaque caster once more, flattened onto the floor along the light, darkening each pixel once.
    private void DrawFloorShadows(IReadOnlyList<RenderItem> items, Light light)
    {
        var flatten = light.FloorShadowMatrix();
        var floor = light.ShadowFloorHeight + 0.05f;
        _shadowEffect.View = _effect.View;
        _shadowEffect.Projection = _effect.Projection;
        _shadowEffect.Alpha = Math.Clamp(light.ShadowStrength, 0f, 1f) * 0.85f;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = ShadowStencil;
        for (var i = 0; i < _queue.OpaqueCount; i++)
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
            ShadowsDrawn++;
        }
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
