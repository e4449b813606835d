using Microsoft.Xna.Framework.Graphics;
using Moravel.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// Draws the 3D scene: every enabled camera in depth order with BasicEffect (vertex colours, textures, one
/// directional light, ambient light and fog). The frame starts cleared to the render settings' clear colour;
/// then each camera clears as its flags say and draws the objects on its layers.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly RasterizerState Rasterizer = new() { CullMode = CullMode.None };

    private readonly GraphicsDevice _device;
    private readonly GpuResources _resources;
    private readonly BasicEffect _effect;
    private readonly RenderQueue _queue = new();

    public SceneRenderer(GraphicsDevice device, GpuResources resources)
    {
        _device = device;
        _resources = resources;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, SpecularColor = Microsoft.Xna.Framework.Vector3.Zero };
    }

    /// <summary>Draw calls made in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(Engine engine)
    {
        DrawCalls = 0;
        var settings = engine.Rendering;
        _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, settings.ClearColor.ToXnaOpaque().ToVector4(), 1f, 0);
        var cameras = engine.Cameras.InDrawOrder;
        if (cameras.Count == 0) return;
        var light = engine.Scene.FindAll<Light>().FirstOrDefault(l => l.IsActiveAndEnabled);
        var viewport = _device.Viewport;
        var aspect = viewport.Height > 0 ? viewport.Width / (float)viewport.Height : 1f;
        foreach (var camera in cameras)
        {
            switch (camera.ClearFlags)
            {
                case CameraClearFlags.SolidColor:
                    _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, camera.ClearColor.ToXnaOpaque().ToVector4(), 1f, 0);
                    break;
                case CameraClearFlags.DepthOnly:
                    _device.Clear(ClearOptions.DepthBuffer, XnaColor.Transparent.ToVector4(), 1f, 0);
                    break;
            }
            DrawCamera(engine, camera, aspect, light, settings);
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

        foreach (var item in _queue.Collect(engine, camera.Transform.Position, camera.CullingMask))
        {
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
            if (!_effect.LightingEnabled) _effect.EmissiveColor = Microsoft.Xna.Framework.Vector3.Zero;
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
        _device.SetVertexBuffer(null);
        _device.Indices = null;
    }

    public void Dispose() => _effect.Dispose();
}
