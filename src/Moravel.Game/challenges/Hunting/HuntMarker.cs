/*
 * Builds the treasure marker as a small object tree and animates its ring. Create makes a root
 * holding this component, with pole, badge and ring as children, and hands the ring to the
 * component, whose frame step then scales it. The root is returned inactive, so the caller has to
 * place it and switch it on.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Challenges;

/// <summary>The map marker of a treasure's place: the treasure-map badge on a pole over a pulsing ring on the ground.</summary>
public sealed class HuntMarker : Component
{
    private SceneObject? _ring;

    /// <summary>A hidden marker under <paramref name="parent"/>.</summary>
    public static SceneObject Create(SceneObject? parent, Scene scene)
    {
        var o = scene.CreateObject("TreasureMarker", parent);
        var marker = o.AddComponent<HuntMarker>();
        var pole = scene.CreateObject("Pole", o);
        var line = pole.AddComponent<LineRenderer>();
        line.Points = [new Vector3(0, 1, 0), new Vector3(0, 16, 0)];
        line.Width = 0.8f;
        line.Color = Map.MapPalette.Hex(0xd0342c);
        var badge = scene.CreateObject("Badge", o);
        badge.Transform.LocalPosition = new Vector3(0, 24, 0);
        badge.Transform.LocalScale = new Vector3(17);
        badge.AddComponent<Billboard>();
        var image = badge.AddComponent<MeshRenderer>();
        image.Mesh = new MeshBuilder().UprightQuad(Vector3.Zero, Vector2.One, Color.White).Build("treasure badge");
        // The texture belongs to the one cached sprite, so every marker made here shares it.
        image.Material = new Material("treasure badge") { Blend = BlendMode.Transparent, Unlit = true, RenderQueueOffset = 10, MainTexture = HuntArt.TreasureMap.Texture };
        image.CastShadows = false;
        marker._ring = scene.CreateObject("Ring", o);
        marker._ring.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        var ring = marker._ring.AddComponent<MeshRenderer>();
        var b = new MeshBuilder();
        // Forty flat quads of 9 degrees each, between radius 8 and 10; the last ends at a full
        // turn, where the first began, which closes the ring.
        for (int i = 0; i < 40; i++)
        {
            float a0 = i * MathF.Tau / 40, a1 = (i + 1) * MathF.Tau / 40;
            b.AddFace(new Vector3(MathF.Cos(a0) * 8, 0, MathF.Sin(a0) * 8), new Vector3(MathF.Cos(a0) * 10, 0, MathF.Sin(a0) * 10),
                new Vector3(MathF.Cos(a1) * 10, 0, MathF.Sin(a1) * 10), new Vector3(MathF.Cos(a1) * 8, 0, MathF.Sin(a1) * 8), Color.White, Vector3.UnitY);
        }
        ring.Mesh = b.Build("treasure ring");
        ring.Material = new Material("treasure ring") { Blend = BlendMode.Transparent, Unlit = true, Color = new Color(0.82f, 0.2f, 0.17f, 0.7f) };
        ring.CastShadows = false;
        o.SetActive(false);
        return o;
    }

    protected override void OnFrame()
    {
        // The ring is assigned only after the component has been added, so a frame without one is
        // skipped.
        if (_ring == null) return;
        // The scale is computed from absolute time, so it cannot drift: it swings between 0.82 and
        // 1.18 about every 2.1 seconds, moving the outer edge between 8.2 and 11.8.
        float s = 1f + 0.18f * MathF.Sin((float)Engine.Time.Time * 3f);
        _ring.Transform.LocalScale = new Vector3(s, 1, s);
    }
}
