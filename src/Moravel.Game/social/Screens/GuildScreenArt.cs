/*
 * Paints each glyph on a 96 by 96 canvas when its property is first read, then hands out the same
 * sprite from its Lazy. The shapes are distance functions in canvas coordinates, negative inside,
 * filled in white so that an Image can tint them.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Ui.Art;

namespace Moravel.Game.Social.Screens;

/// <summary>The small white glyphs of the guild screens, drawn once in code.</summary>
public static class GuildScreenArt
{
    /// <summary>
    /// Taking the smaller of two distances joins the shapes: two capsules meeting at (48, 64) form
    /// one arrowhead. The other arrows differ only in their points.
    /// </summary>
    private static readonly Lazy<Sprite> s_down = new(() => Draw("guild-arrow-down", p =>
        p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(14, 34), new Vector2(48, 64), 9), Shapes.Capsule(q, new Vector2(82, 34), new Vector2(48, 64), 9)), Color.White)));

    private static readonly Lazy<Sprite> s_up = new(() => Draw("guild-arrow-up", p =>
        p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(14, 62), new Vector2(48, 32), 9), Shapes.Capsule(q, new Vector2(82, 62), new Vector2(48, 32), 9)), Color.White)));

    private static readonly Lazy<Sprite> s_left = new(() => Draw("guild-arrow-left", p =>
        p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(62, 14), new Vector2(32, 48), 9), Shapes.Capsule(q, new Vector2(62, 82), new Vector2(32, 48), 9)), Color.White)));

    private static readonly Lazy<Sprite> s_right = new(() => Draw("guild-arrow-right", p =>
        p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(34, 14), new Vector2(64, 48), 9), Shapes.Capsule(q, new Vector2(34, 82), new Vector2(64, 48), 9)), Color.White)));

    private static readonly Lazy<Sprite> s_search = new(() => Draw("guild-search", p =>
    {
        // The absolute distance to a circle of radius 24, less 7, leaves a ring from radius 17 to
        // 31. The handle starts at (58, 58), about 25 from the centre, so it overlaps the ring
        // without a gap.
        p.Fill(q => MathF.Abs(Shapes.Circle(q, new Vector2(40, 40), 24)) - 7, Color.White);
        p.Fill(q => Shapes.Capsule(q, new Vector2(58, 58), new Vector2(82, 82), 9), Color.White);
    }));

    public static Sprite ArrowDown => s_down.Value;
    public static Sprite ArrowUp => s_up.Value;
    public static Sprite ArrowLeft => s_left.Value;
    public static Sprite ArrowRight => s_right.Value;
    public static Sprite Search => s_search.Value;

    private static Sprite Draw(string name, Action<SpritePainter> paint)
    {
        var p = new SpritePainter(name, 96, 96);
        paint(p);
        return p.ToSprite();
    }
}
