/*
 * Paints the icons of the friend, chat and leaderboard screens from geometric shapes on 96 by 96
 * canvases. Each picture sits in a Lazy, so it is painted at the first access to its property and
 * that one sprite is shared from then on. The shapes are signed distances, negative inside: Max
 * intersects two of them, Min joins them, and a term such as q.Y - 74 keeps what lies above that
 * line, as y grows downwards. Fill and Erase act in the order called, so later shapes cover or cut
 * earlier ones.
 */
using System.Numerics;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Ui.Art;

namespace Moravel.Game.Social.Screens;

/// <summary>The pictures of the friend screens, drawn in code like the rest of the interface.</summary>
public static class FriendsArt
{
    private static readonly Lazy<Sprite> s_gift = new(() =>
    {
        var p = new SpritePainter("friends-gift", 96, 96);
        var box = Core.Ui.ColorUtil.ColorFromHex("E0533D", 1);
        var ribbon = Core.Ui.ColorUtil.ColorFromHex("FEE055", 1);
        // The sizes are half extents: the box spans 18 to 78 across and 36 to 84 down. The lid
        // that follows is wider, 12 to 84, and overlaps its top.
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 60), new Vector2(30, 24), 5), box);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 36), new Vector2(36, 10), 4), box);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 56), new Vector2(6, 30), 2), ribbon);
        // The bow's halves reach from 28 to 48 and from 48 to 68, meeting on the centre line above
        // the ribbon.
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(38, 22), new Vector2(10, 7), 6), ribbon);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(58, 22), new Vector2(10, 7), 6), ribbon);
        return p.ToSprite();
    });

    /// <summary>A wrapped present with a bow.</summary>
    public static Sprite Gift => s_gift.Value;

    private static Sprite Eye(string name, bool struck)
    {
        var p = new SpritePainter(name, 96, 96);
        var white = Moravel.Engine.Color.White;
        // An almond outline: two overlapping discs cut to a lens, hollowed, with the pupil.
        p.Fill(q => MathF.Max(Shapes.Circle(q, new Vector2(48, 80), 46), Shapes.Circle(q, new Vector2(48, 16), 46)), white);
        // The lens just filled is 28 high, from y 34 to 62; this smaller one, from 42 to 54,
        // hollows it into an outline. The pupil has to come afterwards or it would be cut away
        // too.
        p.Erase(q => MathF.Max(Shapes.Circle(q, new Vector2(48, 84), 42), Shapes.Circle(q, new Vector2(48, 12), 42)));
        p.Fill(q => Shapes.Circle(q, new Vector2(48, 48), 12), white);
        if (struck)
        {
            // Erasing a radius of 9 and then drawing the bar with 4.5 leaves a clear gap of 4.5 on
            // either side, so the white bar stands out from the white eye.
            p.Erase(q => Shapes.Capsule(q, new Vector2(18, 18), new Vector2(78, 78), 9));
            p.Fill(q => Shapes.Capsule(q, new Vector2(20, 20), new Vector2(76, 76), 4.5f), white);
        }
        return p.ToSprite();
    }

    private static readonly Lazy<Sprite> s_show = new(() => Eye("chat-show-hidden", false));
    private static readonly Lazy<Sprite> s_hide = new(() => Eye("chat-hide-hidden", true));
    private static readonly Lazy<Sprite> s_flag = new(() =>
    {
        var p = new SpritePainter("chat-report", 96, 96);
        var white = Moravel.Engine.Color.White;
        p.Fill(q => Shapes.Capsule(q, new Vector2(26, 16), new Vector2(26, 84), 5), white);
        // The pennant starts at x 30, inside the pole's edge at 31, so no seam shows between them.
        p.Fill(q => Shapes.ConvexPolygon(q, [new Vector2(30, 18), new Vector2(78, 30), new Vector2(30, 52)]), white);
        return p.ToSprite();
    });

    /// <summary>An open eye: hidden messages are shown.</summary>
    public static Sprite ShowHidden => s_show.Value;

    /// <summary>A struck-through eye: hidden messages stay hidden.</summary>
    public static Sprite HideHidden => s_hide.Value;

    /// <summary>A pennant: report the sender.</summary>
    public static Sprite Report => s_flag.Value;

    private static readonly Lazy<Sprite> s_trophy = new(() =>
    {
        var p = new SpritePainter("leaderboard-trophy", 96, 96);
        var gold = Core.Ui.ColorUtil.ColorFromHex("FEE055", 1);
        var dark = Core.Ui.ColorUtil.ColorFromHex("C9A227", 1);
        p.Fill(q => MathF.Max(Shapes.Circle(q, new Vector2(48, 30), 28), q.Y - 34), gold);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 18), new Vector2(28, 12), 4), gold);
        // The absolute value measures from the circle's outline instead of its area; subtracting 4
        // leaves a ring from radius 8 to 16, the handle.
        p.Fill(q => MathF.Abs(Shapes.Circle(q, new Vector2(22, 32), 12)) - 4, gold);
        p.Fill(q => MathF.Abs(Shapes.Circle(q, new Vector2(74, 32), 12)) - 4, gold);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 66), new Vector2(6, 10), 2), dark);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 82), new Vector2(22, 6), 3), gold);
        return p.ToSprite();
    });

    /// <summary>A cup: the high scores.</summary>
    public static Sprite Trophy => s_trophy.Value;

    private static Sprite Chevron(string name, bool left)
    {
        var p = new SpritePainter(name, 96, 96);
        // The two directions mirror each other about x 48: tips at 30 and 66, arm ends at 62 and
        // 34, each pair adding up to 96.
        var tip = left ? new Vector2(30, 48) : new Vector2(66, 48);
        var back = left ? 62f : 34f;
        // Both arms are joined into one shape and filled once, sharing the rounded tip.
        p.Fill(q => MathF.Min(Shapes.Capsule(q, tip, new Vector2(back, 18), 8), Shapes.Capsule(q, tip, new Vector2(back, 78), 8)), Moravel.Engine.Color.White);
        return p.ToSprite();
    }

    private static readonly Lazy<Sprite> s_left = new(() => Chevron("arrow-left", true));
    private static readonly Lazy<Sprite> s_right = new(() => Chevron("arrow-right", false));

    public static Sprite ArrowLeft => s_left.Value;

    public static Sprite ArrowRight => s_right.Value;

    private static readonly Lazy<Sprite> s_friends = new(() =>
    {
        var p = new SpritePainter("hud-friends", 96, 96);
        var white = Moravel.Engine.Color.White;
        // Two figures side by side, the one in front a little larger.
        p.Fill(q => Shapes.Circle(q, new Vector2(62, 30), 12), Moravel.Engine.Color.White with { A = 0.8f });
        // Cutting the disc at its centre line leaves the upper half as shoulders.
        p.Fill(q => MathF.Max(Shapes.Circle(q, new Vector2(62, 74), 22), q.Y - 74), Moravel.Engine.Color.White with { A = 0.8f });
        // Clears room for the front figure before it is drawn: radius 18 against its head's 14,
        // and 30 against 26 for the shoulders, which leaves a gap of 4 around it. Moving or
        // resizing the front figure means changing these two as well.
        p.Erase(q => Shapes.Circle(q, new Vector2(40, 34), 18));
        p.Erase(q => MathF.Max(Shapes.Circle(q, new Vector2(40, 82), 30), q.Y - 82));
        p.Fill(q => Shapes.Circle(q, new Vector2(40, 34), 14), white);
        p.Fill(q => MathF.Max(Shapes.Circle(q, new Vector2(40, 82), 26), q.Y - 80), white);
        return p.ToSprite();
    });

    /// <summary>Two figures: the friends.</summary>
    public static Sprite Friends => s_friends.Value;
}
