/*
 * Paints the overlay's glyphs from distance functions and hands them out as sprites. A public
 * property reads its Lazy field, whose first read runs Draw: a 96 by 96 painter is made, the
 * glyph's steps run on it in order, and the result becomes the Sprite that later reads share.
 * Coordinates are pixels with y growing downwards. A step's function is negative inside its shape,
 * so Max intersects two shapes, Min joins them, and Abs(d) - w keeps a band reaching w to either
 * side of the outline. Fills and erases work on what is already painted, so their order matters.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Ui.Art;

namespace Moravel.Game.Map;

/// <summary>The overlay's white button glyphs, drawn once in code (tinted where they are shown).</summary>
public static class HudArt
{
    /// <summary>
    /// Max with q.Y - 46 keeps only the part of the circle above y 46, which gives the helmet its
    /// flat lower edge.
    /// </summary>
    private static readonly Lazy<Sprite> s_soldiers = new(() => Draw("hud-soldiers", p =>
    {
        // A helmet over a face, with a chin strap.
        p.Fill(q => MathF.Max(Shapes.Circle(q, new Vector2(48, 46), 32), q.Y - 46), Color.White);
        // The brim covers y 43 to 53, since the box size is given as half extents, and so hides
        // the dome's cut at y 46.
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 48), new Vector2(38, 5), 4), Color.White);
        // The negated term keeps y 54 and below, leaving a one pixel gap under the brim that
        // separates face from helmet.
        p.Fill(q => MathF.Max(Shapes.Circle(q, new Vector2(48, 58), 20), -(q.Y - 54)), Color.White);
        p.Erase(q => Shapes.RoundedBox(q, new Vector2(48, 62), new Vector2(13, 3), 2));
    }));

    private static readonly Lazy<Sprite> s_outpost = new(() => Draw("hud-outpost", p =>
    {
        Vector2[] roof = [new(10, 44), new(48, 12), new(86, 44)];
        p.Fill(q => Shapes.ConvexPolygon(q, roof), Color.White);
        // The walls start at y 42 and the roof ends at y 44, so the two overlap and no seam shows.
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 64), new Vector2(30, 22), 3), Color.White);
        // The door spans y 58 to 86 and so runs out through the bottom edge of the walls.
        p.Erase(q => Shapes.RoundedBox(q, new Vector2(48, 72), new Vector2(9, 14), 2));
        p.Erase(q => Shapes.RoundedBox(q, new Vector2(30, 58), new Vector2(6, 6), 1));
        p.Erase(q => Shapes.RoundedBox(q, new Vector2(66, 58), new Vector2(6, 6), 1));
    }));

    private static readonly Lazy<Sprite> s_tower = new(() => Draw("hud-tower", p =>
    {
        Vector2[] legs = [new(34, 40), new(62, 40), new(72, 88), new(24, 88)];
        p.Fill(q => Shapes.ConvexPolygon(q, legs), Color.White);
        // Cutting this narrower shape out leaves two slanted legs and a crossbar from y 40 to 48.
        Vector2[] inner = [new(40, 48), new(56, 48), new(62, 88), new(34, 88)];
        p.Erase(q => Shapes.ConvexPolygon(q, inner));
        // The brace crosses the hollow just erased; painted before the erase, it would be cut
        // away.
        p.Fill(q => Shapes.Capsule(q, new Vector2(36, 60), new Vector2(60, 78), 3), Color.White);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 32), new Vector2(22, 10), 3), Color.White);
        Vector2[] cap = [new(22, 22), new(48, 6), new(74, 22)];
        p.Fill(q => Shapes.ConvexPolygon(q, cap), Color.White);
    }));

    private static readonly Lazy<Sprite> s_missions = new(() => Draw("hud-missions", p =>
    {
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 52), new Vector2(28, 36), 6), Color.White);
        // Leaves a frame 8 wide at the sides, 11 at the top and 7 at the bottom.
        p.Erase(q => Shapes.RoundedBox(q, new Vector2(48, 54), new Vector2(20, 27), 3));
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 17), new Vector2(12, 7), 3), Color.White);
        // Min joins two strokes that meet at (44, 60) into a tick, painted after the erase that
        // clears its background.
        p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(36, 52), new Vector2(44, 60), 4), Shapes.Capsule(q, new Vector2(44, 60), new Vector2(60, 42), 4)), Color.White);
    }));

    private static readonly Lazy<Sprite> s_guilds = new(() => Draw("hud-guilds", p =>
    {
        p.Fill(q => Shapes.Capsule(q, new Vector2(26, 12), new Vector2(26, 88), 4), Color.White);
        // The flag's left edge at x 28 lies inside the pole, which covers x 22 to 30, so they
        // join.
        Vector2[] flag = [new(28, 14), new(78, 24), new(28, 56)];
        p.Fill(q => Shapes.ConvexPolygon(q, flag), Color.White);
        p.Erase(q => Shapes.Circle(q, new Vector2(44, 32), 6));
    }));

    private static readonly Lazy<Sprite> s_shop = new(() => Draw("hud-shop", p =>
    {
        Vector2[] basket = [new(16, 30), new(84, 30), new(74, 64), new(28, 64)];
        p.Fill(q => Shapes.ConvexPolygon(q, basket), Color.White);
        p.Fill(q => Shapes.Capsule(q, new Vector2(6, 18), new Vector2(18, 18), 4), Color.White);
        p.Fill(q => Shapes.Capsule(q, new Vector2(18, 18), new Vector2(28, 64), 4), Color.White);
        p.Fill(q => Shapes.Circle(q, new Vector2(34, 78), 7), Color.White);
        p.Fill(q => Shapes.Circle(q, new Vector2(68, 78), 7), Color.White);
    }));

    private static readonly Lazy<Sprite> s_chat = new(() => Draw("hud-chat", p =>
    {
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 42), new Vector2(38, 28), 14), Color.White);
        // The tail starts at y 62, inside the bubble that ends at y 70, so both read as one shape.
        Vector2[] tail = [new(26, 62), new(46, 62), new(22, 86)];
        p.Fill(q => Shapes.ConvexPolygon(q, tail), Color.White);
        for (var i = 0; i < 3; i++)
        {
            // A new local in each pass gives each lambda its own dot centre: 30, 48 and 66.
            // Capturing i itself would share one variable between them.
            var x = 30 + i * 18f;
            p.Erase(q => Shapes.Circle(q, new Vector2(x, 42), 5));
        }
    }));

    private static readonly Lazy<Sprite> s_lock = new(() => Draw("hud-lock", p =>
    {
        // The band follows the whole outline of the cut circle, including its flat edge at y 46.
        // The body filled next starts at y 38 and covers that edge, so only the arch shows.
        p.Fill(q => MathF.Abs(MathF.Max(Shapes.Circle(q, new Vector2(48, 40), 20), q.Y - 46)) - 6, Color.White);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 62), new Vector2(30, 24), 6), Color.White);
        p.Erase(q => Shapes.Circle(q, new Vector2(48, 58), 6));
        p.Erase(q => Shapes.RoundedBox(q, new Vector2(48, 68), new Vector2(3, 8), 2));
    }));

    private static readonly Lazy<Sprite> s_return = new(() => Draw("hud-return", p =>
    {
        // A ring of radii 21 to 35, kept only where x + y is at least 70. The upper left is thus
        // opened for the arrow head: (32, 32) sums to 64 and goes, (52, 24) sums to 76 and stays.
        p.Fill(q => MathF.Max(MathF.Abs(Shapes.Circle(q, new Vector2(52, 52), 28)) - 7, -(q.X - 40) - (q.Y - 30)), Color.White);
        Vector2[] head = [new(8, 34), new(40, 8), new(40, 58)];
        p.Fill(q => Shapes.ConvexPolygon(q, head), Color.White);
    }));

    private static readonly Lazy<Sprite> s_pause = new(() => Draw("hud-pause", p =>
    {
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(34, 48), new Vector2(9, 30), 4), Color.White);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(62, 48), new Vector2(9, 30), 4), Color.White);
    }));

    // The settlement badges' glyphs are drawn bold: they show small, over the outpost button's rim.

    private static readonly Lazy<Sprite> s_wheel = new(() => Draw("hud-badge-wheel", p =>
    {
        // A wheel of fortune: rim, four spokes, hub and the pointer on top.
        var c = new Vector2(48, 54);
        // The rim covers radii 22 to 38, so the spokes, which run 26 out from the centre, end
        // inside it.
        p.Fill(q => MathF.Abs(Shapes.Circle(q, c, 30)) - 8, Color.White);
        p.Fill(q => MathF.Min(Shapes.Capsule(q, c - new Vector2(26, 0), c + new Vector2(26, 0), 6), Shapes.Capsule(q, c - new Vector2(0, 26), c + new Vector2(0, 26), 6)), Color.White);
        p.Fill(q => Shapes.Circle(q, c, 11), Color.White);
        // The tip at y 22 reaches past the rim's top edge at y 16, so the pointer touches the
        // wheel.
        Vector2[] pointer = [new(34, 2), new(62, 2), new(48, 22)];
        p.Fill(q => Shapes.ConvexPolygon(q, pointer), Color.White);
    }));

    private static readonly Lazy<Sprite> s_resources = new(() => Draw("hud-badge-resources", p =>
    {
        // Three logs stacked, their cut ends showing a ring.
        (Vector2 Centre, float Radius)[] logs = [(new(27, 66), 21), (new(69, 66), 21), (new(48, 30), 21)];
        foreach (var (centre, radius) in logs)
        {
            p.Fill(q => Shapes.Circle(q, centre, radius), Color.White);
            // The groove covers radii 7 to 13, well inside its own log of radius 21, so filling
            // the next log does not paint over it.
            p.Erase(q => MathF.Abs(Shapes.Circle(q, centre, 10)) - 3f);
        }
    }));

    private static readonly Lazy<Sprite> s_health = new(() => Draw("hud-badge-health", p =>
    {
        var c = new Vector2(48, 48);
        // Both bars are centred on c, and Min joins them into a cross with arms 28 thick.
        p.Fill(q => MathF.Min(Shapes.RoundedBox(q, c, new Vector2(14, 38), 5), Shapes.RoundedBox(q, c, new Vector2(38, 14), 5)), Color.White);
    }));

    private static readonly Lazy<Sprite> s_upgrade = new(() => Draw("hud-badge-upgrade", p =>
    {
        // A broad arrow pointing up.
        Vector2[] head = [new(48, 6), new(88, 48), new(8, 48)];
        p.Fill(q => Shapes.ConvexPolygon(q, head), Color.White);
        // The shaft begins at y 42, above the head's base at y 48, to close the joint.
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 66), new Vector2(18, 24), 4), Color.White);
    }));

    private static readonly Lazy<Sprite> s_spawnPit = new(() => Draw("hud-badge-spawn-pit", p =>
    {
        // A skull rising out of the pit.
        p.Fill(q => Shapes.Circle(q, new Vector2(48, 36), 28), Color.White);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 60), new Vector2(16, 12), 4), Color.White);
        // The eyes sit 11 to either side of x 48 with radius 9, which leaves a bridge 4 wide.
        p.Erase(q => Shapes.Circle(q, new Vector2(37, 38), 9));
        p.Erase(q => Shapes.Circle(q, new Vector2(59, 38), 9));
        p.Erase(q => Shapes.RoundedBox(q, new Vector2(48, 76), new Vector2(46, 3), 0));
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 86), new Vector2(44, 7), 7), Color.White);
    }));

    private static readonly Lazy<Sprite> s_settings = new(() => Draw("hud-settings", p =>
    {
        // A cog: eight rounded teeth round a ring with a hole.
        var centre = new Vector2(48, 48);
        for (var i = 0; i < 8; i++)
        {
            // Steps of 45 degrees: i = 0 puts the tip at (82, 48), i = 2 at (48, 82).
            var angle = i * MathF.Tau / 8;
            var tip = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 34;
            p.Fill(q => Shapes.Capsule(q, centre, tip, 8), Color.White);
        }
        p.Fill(q => Shapes.Circle(q, centre, 29), Color.White);
        // The hole comes last because the teeth start at the centre and the disc covers it too.
        p.Erase(q => Shapes.Circle(q, centre, 12));
    }));

    /// <summary>
    /// Value paints on the first read and returns the same instance afterwards, so users of a glyph
    /// share one sprite.
    /// </summary>
    public static Sprite Soldiers => s_soldiers.Value;
    public static Sprite Outpost => s_outpost.Value;
    public static Sprite WatchTowers => s_tower.Value;
    public static Sprite Missions => s_missions.Value;
    public static Sprite Guilds => s_guilds.Value;
    public static Sprite Shop => s_shop.Value;
    public static Sprite Chat => s_chat.Value;
    public static Sprite Lock => s_lock.Value;
    public static Sprite Return => s_return.Value;
    public static Sprite Pause => s_pause.Value;
    public static Sprite Settings => s_settings.Value;

    /// <summary>The settlement badges: a wheel of fortune, logs, a cross, an arrow up and a hand out of a pit.</summary>
    public static Sprite BadgeWheel => s_wheel.Value;
    public static Sprite BadgeResources => s_resources.Value;
    public static Sprite BadgeHealth => s_health.Value;
    public static Sprite BadgeUpgrade => s_upgrade.Value;
    public static Sprite BadgeSpawnPit => s_spawnPit.Value;

    private static Sprite Draw(string name, Action<SpritePainter> paint)
    {
        // The shapes above are written for this size, with 48 as the middle; another size means
        // redrawing them.
        var p = new SpritePainter(name, 96, 96);
        paint(p);
        return p.ToSprite();
    }
}
