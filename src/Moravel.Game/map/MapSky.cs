using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Map;

/// <summary>
/// The sky around the map: a backdrop wall that stands round the avatar beyond the fog (its texture is the
/// weather's sky), a band of clouds in front of it coloured from the theme's bottom and top sky colours, and the
/// cloud shadows that drift over the ground.
/// </summary>
public sealed class MapSky : Component
{
    public const string ColorBottomProperty = "_ColorBottom";
    public const string ColorTopProperty = "_ColorTop";

    /// <summary>The backdrop's material; the weather swaps its main texture.</summary>
    public Material skyMaterial = new("sky") { Unlit = true, RenderQueueOffset = -100 };

    /// <summary>The cloud band, whose material carries "_ColorBottom" and "_ColorTop".</summary>
    public MeshRenderer? cloudsRenderer;

    public CloudShadows? cloudShadows;

    public Camera? mapCamera;

    /// <summary>The sun, dimmed and cooled at night.</summary>
    public Light? sun;

    private Color _dayAmbient;
    private float _dayIntensity;
    private Color _daySun;
    private bool _lightKnown;

    /// <summary>Radius of the backdrop around the avatar, in world units.</summary>
    public float radius = 340f;

    /// <summary>Builds the sky under the avatar's object and the cloud shadows on the map.</summary>
    public static MapSky Create(SceneObject avatar, Camera camera)
    {
        var scene = avatar.World;
        var o = scene.CreateObject("Sky", avatar);
        var sky = o.AddComponent<MapSky>();
        sky.mapCamera = camera;
        sky.sun = scene.FindFirst<Light>();
        sky.skyMaterial.MainTexture = SkyTextures.SemiCloudy;
        var wall = scene.CreateObject("SkyWall", o).AddComponent<MeshRenderer>();
        wall.Mesh = Wall(sky.radius, -60, 900, 1);
        wall.Material = sky.skyMaterial;
        wall.CastShadows = false;

        var clouds = scene.CreateObject("Clouds", o).AddComponent<MeshRenderer>();
        clouds.Mesh = Wall(sky.radius - 20, 60, 320, 2);
        clouds.Material = new Material("clouds") { Unlit = true, Blend = BlendMode.Transparent, MainTexture = SkyTextures.CloudBand, RenderQueueOffset = -90 };
        clouds.CastShadows = false;
        sky.cloudsRenderer = clouds;

        var shadowsParent = avatar.Parent ?? avatar;
        var shadows = scene.CreateObject("CloudShadows", shadowsParent);
        shadows.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var sr = shadows.AddComponent<MeshRenderer>();
        sr.Mesh = GroundQuad(5000f, 5f);
        sr.Material = new Material("cloud shadows") { Unlit = true, Blend = BlendMode.Transparent, MainTexture = SkyTextures.CloudShadow, RenderQueueOffset = 1 };
        sr.CastShadows = false;
        sky.cloudShadows = shadows.AddComponent<CloudShadows>();
        sky.cloudShadows.meshRenderer = sr;
        return sky;
    }

    /// <summary>Sets the cloud band's bottom and top colours.</summary>
    public void SetCloudColors(Color bottom, Color top)
    {
        if (cloudsRenderer?.Material is not { } m) return;
        m.SetColor(ColorBottomProperty, bottom);
        m.SetColor(ColorTopProperty, top);
        // The renderer draws the band's gradient from the engine's own pair of properties.
        m.SetColor(Material.BottomColorProperty, bottom);
        m.SetColor(Material.TopColorProperty, Color.White);
    }

    /// <summary>Swaps the backdrop's texture.</summary>
    public void SetSkyTexture(Texture texture)
    {
        skyMaterial.MainTexture = texture;
        if (cloudsRenderer != null) cloudsRenderer.SceneObject.SetActive(!SkyTextures.IsNightSky(texture));
    }

    // An open cylinder seen from inside, the texture once round it (u) and top to bottom (v).
    private static Mesh Wall(float radius, float bottom, float top, int repeats)
    {
        const int segments = 48;
        var b = new MeshBuilder();
        for (var i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, a = t * MathF.Tau;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.AddVertex(d * radius + new Vector3(0, top, 0), -d, Color.White, new Vector2(t * repeats, 0));
            b.AddVertex(d * radius + new Vector3(0, bottom, 0), -d, Color.White, new Vector2(t * repeats, 1));
        }
        for (var i = 0; i < segments; i++)
        {
            int a = i * 2;
            b.AddTriangle(a, a + 1, a + 2);
            b.AddTriangle(a + 2, a + 1, a + 3);
        }
        return b.Build("sky wall");
    }

    private static Mesh GroundQuad(float half, float repeats)
    {
        var b = new MeshBuilder();
        b.AddVertex(new Vector3(-half, 0, -half), Vector3.UnitY, Color.White, new Vector2(0, 0));
        b.AddVertex(new Vector3(half, 0, -half), Vector3.UnitY, Color.White, new Vector2(repeats, 0));
        b.AddVertex(new Vector3(half, 0, half), Vector3.UnitY, Color.White, new Vector2(repeats, repeats));
        b.AddVertex(new Vector3(-half, 0, half), Vector3.UnitY, Color.White, new Vector2(0, repeats));
        b.AddTriangle(0, 2, 1);
        b.AddTriangle(0, 3, 2);
        return b.Build("ground quad");
    }

    /// <summary>Whether the backdrop shows the night sky.</summary>
    public bool IsNight => SkyTextures.IsNightSky(skyMaterial.MainTexture);

    protected override void OnAfterFrame()
    {
        // The backdrop stays level and round the avatar however the figure turns.
        Transform.Rotation = Quaternion.Identity;
        if (cloudsRenderer != null && cloudsRenderer.SceneObject.ActiveSelf == IsNight) cloudsRenderer.SceneObject.SetActive(!IsNight);
        ApplyLight();
    }

    // Moonlight at night: a dim, cool sun and a blue ambient; the scene's own light by day.
    private void ApplyLight()
    {
        var rendering = Engine.Rendering;
        if (!_lightKnown)
        {
            _dayAmbient = rendering.AmbientColor;
            _dayIntensity = sun?.Intensity ?? 0.7f;
            _daySun = sun?.Color ?? Color.White;
            _lightKnown = true;
        }
        bool night = IsNight;
        rendering.AmbientColor = night ? new Color(0.2f, 0.24f, 0.36f) : _dayAmbient;
        if (sun == null) return;
        sun.Intensity = night ? 0.32f : _dayIntensity;
        sun.Color = night ? new Color(0.62f, 0.72f, 1f) : _daySun;
    }
}

/// <summary>The cloud shadows on the ground: a texture that drifts with the engine's time.</summary>
public sealed class CloudShadows : Component
{
    public MeshRenderer? meshRenderer;

    /// <summary>Texture widths per second.</summary>
    public float scrollSpeed = 0.004f;

    protected override void OnStarted()
    {
        if (meshRenderer?.Material is { } m) m.MainTextureOffset = new Vector2(EngineRandom.Shared.NextSingle(), EngineRandom.Shared.NextSingle());
    }

    protected override void OnFrame()
    {
        if (meshRenderer?.Material is not { } m) return;
        m.MainTextureOffset = new Vector2((float)(Engine.Time.Time * scrollSpeed % 1.0), 0);
    }
}
