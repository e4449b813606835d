/*
 * Paints the hunt pictures in code, each on first use: a property reads its lazy field, which runs
 * the matching draw method once and returns that same sprite from then on. A draw method fills
 * shapes given as distance functions, negative inside, onto a small canvas and converts it to a
 * sprite. Later fills cover earlier ones, so their order matters.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;

namespace Moravel.Game.Challenges;

/// <summary>The code-drawn pictures of the hunts: a crosshair for a hunt and a treasure map with its red cross.</summary>
public static class HuntArt
{
    private static readonly Lazy<Sprite> s_hunt = new(DrawHunt);
    private static readonly Lazy<Sprite> s_map = new(DrawMap);
    private static readonly Lazy<Sprite> s_cross = new(DrawCross);

    /// <summary>A red cross with a light rim: the treasure's place on its map.</summary>
    public static Sprite Cross => s_cross.Value;

    /// <summary>A crosshair on a dark red badge: a hunting challenge.</summary>
    public static Sprite Hunt => s_hunt.Value;

    /// <summary>A rolled-out map with a dotted path to a red cross: a treasure hunt.</summary>
    public static Sprite TreasureMap => s_map.Value;

    private static Sprite DrawHunt()
    {
        var p = new SpritePainter("hunt", 128, 128);
        var c = new Vector2(64, 64);
        p.Fill(q => Shapes.Circle(q, c, 60), ColorUtil.ColorFromHex("#4A1512", 1));
        p.Fill(q => Shapes.Circle(q, c, 54), ColorUtil.ColorFromHex("#8E2A22", 1));
        // The absolute distance to the circle of radius 32, less 5, leaves a ring from radius 27
        // to 37.
        p.Fill(q => MathF.Abs(Shapes.Circle(q, c, 32)) - 5, Color.White);
        p.Fill(q => Shapes.Circle(q, c, 7), Color.White);
        // With its rounded ends each arm spans 13.5 to 50.5 from the centre, clear of the dot (7)
        // and inside the red disc (54).
        foreach (var d in new[] { new Vector2(1, 0), new Vector2(-1, 0), new Vector2(0, 1), new Vector2(0, -1) })
            p.Fill(q => Shapes.Capsule(q, c + d * 18, c + d * 46, 4.5f), Color.White);
        return p.ToSprite();
    }

    private static Sprite DrawCross()
    {
        var p = new SpritePainter("treasure-cross", 96, 96);
        // The smaller of two distances is the union of both diagonals, so they fill as one shape;
        // w is the half-width.
        float X(Vector2 q, float w) => MathF.Min(Shapes.Capsule(q, new Vector2(22, 22), new Vector2(74, 74), w), Shapes.Capsule(q, new Vector2(74, 22), new Vector2(22, 74), w));
        // The wider cross goes first; the 8.5 one over it leaves a 4.5 rim.
        p.Fill(q => X(q, 13), ColorUtil.ColorFromHex("#FFF4D6", 1));
        p.Fill(q => X(q, 8.5f), ColorUtil.ColorFromHex("#D0342C", 1));
        return p.ToSprite();
    }

    private static Sprite DrawMap()
    {
        var p = new SpritePainter("treasure-map", 128, 128);
        var paper = ColorUtil.ColorFromHex("#E8D3A2", 1);
        var edge = ColorUtil.ColorFromHex("#A8824A", 1);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, 64), new Vector2(50, 42), 8), edge);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, 64), new Vector2(46, 38), 6), paper);
        // The two rolls come after the paper so that they cover its left and right ends.
        p.Fill(q => Shapes.Capsule(q, new Vector2(20, 26), new Vector2(20, 102), 8), edge);
        p.Fill(q => Shapes.Capsule(q, new Vector2(108, 26), new Vector2(108, 102), 8), edge);
        var ink = ColorUtil.ColorFromHex("#6B4A2B", 1);
        Vector2[] dots = [new(34, 86), new(44, 78), new(52, 70), new(62, 66), new(72, 60), new(80, 52)];
        foreach (var d in dots) p.Fill(q => Shapes.Circle(q, d, 3.2f), ink);
        var red = ColorUtil.ColorFromHex("#D0342C", 1);
        // Painted last because it overlaps the path: the dot at (80, 52) lies about 5.7 from the
        // arm's end at (84, 48), less than their radii 3.2 + 5.
        p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(84, 32), new Vector2(100, 48), 5), Shapes.Capsule(q, new Vector2(100, 32), new Vector2(84, 48), 5)), red);
        return p.ToSprite();
    }
}
