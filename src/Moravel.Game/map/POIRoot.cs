using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Physics;
using Moravel.Game.Core;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Map;

/// <summary>
/// The floating widget of a point of interest: a badge on a pole that faces the camera, an aura ring on the
/// ground, a blob shadow, tap colliders on the "POI" layer, and the level label drawn on the overlay under the badge.
/// </summary>
public sealed class POIRoot : Component
{
    /// <summary>Height of the badge's centre above the point.</summary>
    public const float IconHeight = 21f;

    public List<Collider> tapColliders = new();
    public SceneObject iconBillboard = null!;
    public SceneObject rotatingLight = null!;
    public MeshRenderer iconImage = null!;
    public MeshRenderer auraModel = null!;
    public LineRenderer? lineRenderer;
    public SceneObject blobShadow = null!;
    public SceneObject eventIcon = null!;

    /// <summary>The live event's icon at the badge's upper corner (shown while the point carries the event).</summary>
    public MeshRenderer eventIconImage = null!;

    private static readonly Dictionary<Texture, Material> EventIconMaterials = [];

    /// <summary>Shows <paramref name="icon"/> at the badge's corner, or hides the corner icon when null.</summary>
    public void SetEventIcon(Sprite? icon)
    {
        if (icon == null)
        {
            eventIcon.SetActive(false);
            return;
        }
        if (!EventIconMaterials.TryGetValue(icon.Texture, out var material))
            EventIconMaterials[icon.Texture] = material = new Material("event icon " + icon.Name) { Blend = BlendMode.Transparent, Unlit = true, RenderQueueOffset = 11, MainTexture = icon.Texture };
        eventIconImage.Material = material;
        eventIcon.SetActive(true);
    }

    /// <summary>The level label's text; shown on a pill when not empty.</summary>
    public string levelLabel = "";
    public Color levelLabelColor = Color.White;
    public bool levelLabelShown = true;
    public string levelNameLabel = "";
    public bool levelNameLabelShown;
    public bool labelBackgroundShown;
    public bool countdownLabelShown;

    private static readonly Mesh BadgeQuad = new MeshBuilder().UprightQuad(Vector3.Zero, Vector2.One, Color.White).Build("badge");
    private static readonly Mesh GlowQuad = new MeshBuilder().UprightQuad(Vector3.Zero, new Vector2(1.9f, 1.9f), Color.White).Build("glow");
    private static readonly Mesh AuraRing = Ring(7f, 8.4f, 40);
    private static readonly Mesh ShadowDisc = Ring(0f, 3.2f, 24);
    private static readonly Material ShadowMaterial = new("blob shadow") { Color = new Color(0, 0, 0, 0.28f), Blend = BlendMode.Transparent, Unlit = true };
    private static Texture? _glow;

    /// <summary>Makes a widget: the template of the map controller's widget pool.</summary>
    public static SceneObject Create(Scene scene)
    {
        var o = scene.CreateObject("POIRoot");
        var root = o.AddComponent<POIRoot>();

        var aura = scene.CreateObject("aura", o);
        aura.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        root.auraModel = aura.AddComponent<MeshRenderer>();
        root.auraModel.Mesh = AuraRing;
        root.auraModel.Material = new Material("aura") { Blend = BlendMode.Transparent, Unlit = true, Color = new Color(1, 1, 1, 0.55f) };
        root.auraModel.CastShadows = false;

        root.blobShadow = scene.CreateObject("blobShadow", o);
        root.blobShadow.Transform.LocalPosition = new Vector3(0, 1.25f, 0);
        var shadow = root.blobShadow.AddComponent<MeshRenderer>();
        shadow.Mesh = ShadowDisc;
        shadow.Material = ShadowMaterial;
        shadow.CastShadows = false;

        var line = scene.CreateObject("line", o);
        root.lineRenderer = line.AddComponent<LineRenderer>();
        root.lineRenderer.Points = [new Vector3(0, 1.3f, 0), new Vector3(0, IconHeight - 7f, 0)];
        root.lineRenderer.Width = 0.7f;

        root.iconBillboard = scene.CreateObject("iconBillboard", o);
        root.iconBillboard.Transform.LocalPosition = new Vector3(0, IconHeight, 0);
        root.iconBillboard.Transform.LocalScale = new Vector3(15);
        root.iconBillboard.AddComponent<Billboard>();

        root.rotatingLight = scene.CreateObject("rotatingLight", root.iconBillboard);
        root.rotatingLight.Transform.LocalPosition = new Vector3(0, 0, 0.02f);
        var glow = root.rotatingLight.AddComponent<MeshRenderer>();
        glow.Mesh = GlowQuad;
        glow.Material = new Material("rotating light") { Blend = BlendMode.Transparent, Unlit = true, MainTexture = GlowTexture() };
        glow.CastShadows = false;
        root.rotatingLight.SetActive(false);

        var icon = scene.CreateObject("iconImage", root.iconBillboard);
        root.iconImage = icon.AddComponent<MeshRenderer>();
        root.iconImage.Mesh = BadgeQuad;
        root.iconImage.Material = new Material("poi badge") { Blend = BlendMode.Transparent, Unlit = true, RenderQueueOffset = 10 };
        root.iconImage.CastShadows = false;

        root.eventIcon = scene.CreateObject("eventIcon", root.iconBillboard);
        root.eventIcon.Transform.LocalPosition = new Vector3(0.42f, 0.42f, -0.03f);
        root.eventIcon.Transform.LocalScale = new Vector3(0.62f);
        root.eventIconImage = root.eventIcon.AddComponent<MeshRenderer>();
        root.eventIconImage.Mesh = BadgeQuad;
        root.eventIconImage.CastShadows = false;
        root.eventIcon.SetActive(false);

        // The tap colliders sit on the widget itself, a direct child of the point, where the hub's tap looks.
        o.Layer = GameLayers.POI;
        var badgeTap = o.AddComponent<SphereCollider>();
        badgeTap.Center = new Vector3(0, IconHeight, 0);
        badgeTap.Radius = 8.5f;
        var baseTap = o.AddComponent<SphereCollider>();
        baseTap.Center = new Vector3(0, 4, 0);
        baseTap.Radius = 7f;
        root.tapColliders.Add(badgeTap);
        root.tapColliders.Add(baseTap);
        return o;
    }

    /// <summary>Switches the tap colliders on or off.</summary>
    public void SetTapCollidersEnabled(bool enabled)
    {
        foreach (var c in tapColliders) c.Enabled = enabled;
    }

    protected override void OnFrame()
    {
        if (rotatingLight.ActiveSelf)
            rotatingLight.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Engine.Time.DeltaTime * 0.8f);
    }

    /// <summary>Pixels at the screen's top (at overlay scale 1) where no point's label is drawn: the top bar and the strip under it.</summary>
    public const float LabelTopClearance = 140f;

    /// <summary>Drawn with the map, under every screen and the loading screen.</summary>
    protected override ImmediateGuiLayer ImmediateGuiLayer => ImmediateGuiLayer.WorldWidgets;

    protected override void OnImmediateGui()
    {
        var camera = Engine.Cameras.Main;
        if (camera == null) return;
        string text = levelNameLabelShown ? levelNameLabel : levelLabelShown ? levelLabel : "";
        if (text.Length == 0 || !labelBackgroundShown && !levelNameLabelShown) return;
        var world = Transform.Position + new Vector3(0, IconHeight - 9f, 0);
        var screen = camera.WorldToScreenPoint(world);
        if (screen.Z <= 0) return;
        var gui = Engine.ImmediateGui;
        float scale = MapOverlay.UiScale(gui.ScreenSize);
        float distance = Vector3.Distance(camera.Transform.Position, world);
        float size = Math.Clamp(2400f / distance, 13f, 26f) * scale;
        var m = gui.MeasureText(text, "Lato-Black", size);
        float w = m.X + size * 0.9f;
        float h = size * 1.35f;
        // Far points crowd near the horizon under the overlay's top bar; their labels would only clutter its edge.
        if (screen.Y - h / 2 < LabelTopClearance * scale) return;
        var rect = new RectF(screen.X - w / 2, screen.Y - h / 2, w, h);
        gui.DrawRect(rect, new Color(0.1f, 0.1f, 0.12f, 0.82f), h / 2);
        gui.DrawText(text, new Vector2(rect.X + (w - m.X) / 2, rect.Y + (h - size) / 2 - size * 0.06f), "Lato-Black", size, levelLabelColor);
    }

    private static Mesh Ring(float inner, float outer, int segments)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var o0 = new Vector3(MathF.Cos(a0) * outer, 0, MathF.Sin(a0) * outer);
            var o1 = new Vector3(MathF.Cos(a1) * outer, 0, MathF.Sin(a1) * outer);
            var i0 = new Vector3(MathF.Cos(a0) * inner, 0, MathF.Sin(a0) * inner);
            var i1 = new Vector3(MathF.Cos(a1) * inner, 0, MathF.Sin(a1) * inner);
            b.AddFace(i0, o0, o1, i1, Color.White, Vector3.UnitY);
        }
        return b.Build("ring");
    }

    /// <summary>Soft rays behind a boss's badge.</summary>
    private static Texture GlowTexture()
    {
        if (_glow != null) return _glow;
        const int n = 96;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float rays = 0.5f + 0.5f * MathF.Cos(MathF.Atan2(dy, dx) * 10);
                float a = Math.Clamp(1 - r, 0, 1) * (0.35f + 0.65f * rays) * 0.9f;
                int o = (y * n + x) * 4;
                px[o] = 255;
                px[o + 1] = 215;
                px[o + 2] = 80;
                px[o + 3] = (byte)(255 * a);
            }
        return _glow = new Texture("boss glow", n, n, px);
    }
}

/// <summary>The shadow objects of a point's model.</summary>
public sealed class POIModel : Component
{
    public List<SceneObject> shadowModels = new();
}
