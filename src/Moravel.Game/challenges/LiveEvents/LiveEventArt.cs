/*
 * Builds 128 by 128 event badges in code from distance functions, which are negative inside a
 * shape. A drawing method takes a painter from Badge, fills its symbol over the badge from back to
 * front, and turns the result into a sprite. These methods run only through the Lazy fields, so
 * IconFor and GenericIcon draw on the first request and hand out the same sprite afterwards.
 * LiveEventThemes defers its call to IconFor too, so building the theme list draws nothing.
 * AccentFor stands apart: it only maps a theme to a colour.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Game.Challenges;

/// <summary>
/// The code-drawn icons of the live events, one per theme, each a symbol on a round badge in the style of the shared
/// icons: a pumpkin, a turkey's fan, a present, a snowflake, a heart and a shamrock. Drawn once, on first use.
/// </summary>
public static class LiveEventArt
{
    /// <summary>
    /// The shapes below use absolute pixel positions, so a new Size alone would enlarge the canvas
    /// without scaling or recentring the symbols.
    /// </summary>
    private const int Size = 128;
    private static readonly Vector2 Centre = new(64, 64);

    /// <summary>
    /// The position is the numeric value of LiveEventThemeType, which IconFor uses as the index:
    /// Winter is 3 and gets the snowflake. Reordering either list alone gives themes the wrong
    /// icons. A Lazy made this way runs its factory once even when threads race, and rethrows the
    /// same exception if the factory failed.
    /// </summary>
    private static readonly Lazy<Sprite>[] s_icons =
    [
        new(DrawPumpkin), new(DrawTurkey), new(DrawPresent), new(DrawSnowflake), new(DrawHeart), new(DrawShamrock),
    ];

    private static readonly Lazy<Sprite> s_generic = new(DrawGeneric);

    /// <summary>The icon of a theme; the plain event icon for a value outside the six.</summary>
    public static Sprite IconFor(LiveEventThemeType type) => (int)type >= 0 && (int)type < s_icons.Length ? s_icons[(int)type].Value : GenericIcon;

    /// <summary>A gold star on a dark badge: an event whose theme is unknown.</summary>
    public static Sprite GenericIcon => s_generic.Value;

    /// <summary>The badge's main colour of a theme (light of the icon, bars and buttons of its screens).</summary>
    public static Color AccentFor(LiveEventThemeType type) => type switch
    {
        LiveEventThemeType.Halloween => ColorUtil.ColorFromHex("#F28C28", 1),
        LiveEventThemeType.Thanksgiving => ColorUtil.ColorFromHex("#C8662B", 1),
        LiveEventThemeType.Christmas => ColorUtil.ColorFromHex("#D8343A", 1),
        LiveEventThemeType.Winter => ColorUtil.ColorFromHex("#7CC8F2", 1),
        LiveEventThemeType.Valentine => ColorUtil.ColorFromHex("#E8507A", 1),
        LiveEventThemeType.StPatricks => ColorUtil.ColorFromHex("#3DAA4A", 1),
        _ => ColorUtil.ColorFromHex("#E3C255", 1),
    };

    /// <summary>
    /// Returns a painter that already holds the background: a disc of radius 60 in the rim colour,
    /// then one of radius 54 over it, leaving a 6 pixel ring. The caller adds the symbol and calls
    /// ToSprite.
    /// </summary>
    private static SpritePainter Badge(string name, string rim, string face)
    {
        var p = new SpritePainter("event-" + name, Size, Size);
        p.Fill(q => Shapes.Circle(q, Centre, 60), ColorUtil.ColorFromHex(rim, 1));
        p.Fill(q => Shapes.Circle(q, Centre, 54), ColorUtil.ColorFromHex(face, 1));
        return p;
    }

    /// <summary>
    /// An approximate signed distance to an ellipse: 0 on the edge, negative inside. Scaling by the
    /// smaller radius makes it exact along the shorter axis but too small along the longer one.
    /// With radii (22, 28), a point 44 to the right of the centre gives 22, which is right, while
    /// one 56 below also gives 22 though it lies 28 away.
    /// </summary>
    private static float Ellipse(Vector2 p, Vector2 c, Vector2 r) => (((p - c) / r).Length() - 1) * MathF.Min(r.X, r.Y);

    private static Sprite DrawPumpkin()
    {
        var p = Badge("pumpkin", "#2A1633", "#47285A");
        var dark = ColorUtil.ColorFromHex("#C25E12", 1);
        var light = ColorUtil.ColorFromHex("#F59A2E", 1);
        p.Fill(q => Shapes.Capsule(q, new Vector2(64, 42), new Vector2(70, 26), 5), ColorUtil.ColorFromHex("#4E8B2F", 1));
        p.Fill(q => Ellipse(q, new Vector2(44, 72), new Vector2(22, 28)), dark);
        p.Fill(q => Ellipse(q, new Vector2(84, 72), new Vector2(22, 28)), dark);
        // Painted after the two dark side lobes, so that it overlaps both and reads as the front
        // of the pumpkin.
        p.Fill(q => Ellipse(q, new Vector2(64, 72), new Vector2(24, 30)), light);
        var face = ColorUtil.ColorFromHex("#3A1A05", 1);
        p.Fill(q => Shapes.ConvexPolygon(q, [new Vector2(46, 68), new Vector2(56, 56), new Vector2(60, 70)]), face);
        p.Fill(q => Shapes.ConvexPolygon(q, [new Vector2(82, 68), new Vector2(72, 56), new Vector2(68, 70)]), face);
        p.Fill(q => Shapes.ConvexPolygon(q, [new Vector2(44, 80), new Vector2(84, 80), new Vector2(74, 92), new Vector2(54, 92)]), face);
        return p.ToSprite();
    }

    private static Sprite DrawTurkey()
    {
        var p = Badge("turkey", "#3B2413", "#6B4A2B");
        string[] feathers = ["#C0392B", "#E67E22", "#F1C40F", "#E67E22", "#C0392B"];
        for (int i = 0; i < feathers.Length; i++)
        {
            // The angles run from 0.15π to 0.85π, a fan symmetric about the vertical. The sine is
            // subtracted because y grows downward: feather 2 has angle π/2 and its tip at (64,
            // 34), straight above the root at (64, 78).
            float a = MathF.PI * (0.15f + 0.175f * i);
            var tip = new Vector2(64 - MathF.Cos(a) * 44, 78 - MathF.Sin(a) * 44);
            p.Fill(q => Shapes.Capsule(q, new Vector2(64, 78), tip, 10), ColorUtil.ColorFromHex(feathers[i], 1));
        }
        p.Fill(q => Ellipse(q, new Vector2(64, 84), new Vector2(20, 22)), ColorUtil.ColorFromHex("#8B5A2B", 1));
        p.Fill(q => Shapes.Circle(q, new Vector2(64, 60), 11), ColorUtil.ColorFromHex("#A0522D", 1));
        p.Fill(q => Shapes.ConvexPolygon(q, [new Vector2(60, 62), new Vector2(68, 62), new Vector2(64, 70)]), ColorUtil.ColorFromHex("#F1C40F", 1));
        p.Fill(q => Shapes.Circle(q, new Vector2(60, 57), 2.2f), Color.Black);
        p.Fill(q => Shapes.Circle(q, new Vector2(68, 57), 2.2f), Color.Black);
        return p.ToSprite();
    }

    private static Sprite DrawPresent()
    {
        var p = Badge("present", "#0E3B22", "#17603A");
        var ribbon = ColorUtil.ColorFromHex("#F4D03F", 1);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, 78), new Vector2(32, 24), 4), ColorUtil.ColorFromHex("#D8343A", 1));
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, 52), new Vector2(36, 8), 3), ColorUtil.ColorFromHex("#B0262C", 1));
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, 72), new Vector2(6, 32), 1), ribbon);
        p.Fill(q => Ellipse(q, new Vector2(52, 38), new Vector2(12, 8)), ribbon);
        p.Fill(q => Ellipse(q, new Vector2(76, 38), new Vector2(12, 8)), ribbon);
        p.Fill(q => Shapes.Circle(q, new Vector2(64, 42), 6), ColorUtil.ColorFromHex("#E2B500", 1));
        return p.ToSprite();
    }

    private static Sprite DrawSnowflake()
    {
        var p = Badge("snowflake", "#12385A", "#1E5F8C");
        var ice = ColorUtil.ColorFromHex("#EAF6FF", 1);
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI / 3 * i;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var tip = Centre + dir * 42;
            var mid = Centre + dir * 26;
            p.Fill(q => Shapes.Capsule(q, Centre, tip, 4), ice);
            // The smaller of two distances is the union of the shapes, so one fill paints both
            // twigs. They leave the arm at 45 degrees from 26 pixels out and end 36 along it and
            // 10 to either side.
            p.Fill(q => MathF.Min(Shapes.Capsule(q, mid, mid + (dir + side) * 10, 3), Shapes.Capsule(q, mid, mid + (dir - side) * 10, 3)), ice);
        }
        p.Fill(q => Shapes.Circle(q, Centre, 8), ColorUtil.ColorFromHex("#7CC8F2", 1));
        return p.ToSprite();
    }

    private static Sprite DrawHeart()
    {
        var p = Badge("heart", "#5A1330", "#8C2450");
        // A union of two discs and a triangle pointing down. The triangle's upper corners, x 29
        // and 99 at y 60, sit almost exactly on the outer edges of the discs there, so the outline
        // has no visible step; move or resize them together.
        float Heart(Vector2 q) => MathF.Min(MathF.Min(Shapes.Circle(q, new Vector2(48, 54), 20), Shapes.Circle(q, new Vector2(80, 54), 20)),
            Shapes.ConvexPolygon(q, [new Vector2(29, 60), new Vector2(99, 60), new Vector2(64, 100)]));
        p.Fill(Heart, ColorUtil.ColorFromHex("#E8507A", 1));
        p.Fill(q => Shapes.Circle(q, new Vector2(44, 50), 6), ColorUtil.ColorFromHex("#FFB3C8", 1));
        return p.ToSprite();
    }

    private static Sprite DrawShamrock()
    {
        var p = Badge("shamrock", "#0F3A17", "#1C5E27");
        var leaf = ColorUtil.ColorFromHex("#4CC35A", 1);
        p.Fill(q => Shapes.Capsule(q, new Vector2(64, 66), new Vector2(76, 104), 4), ColorUtil.ColorFromHex("#2E8B3A", 1));
        foreach (var c in new[] { new Vector2(64, 42), new Vector2(44, 66), new Vector2(84, 66) })
        {
            // The direction from the leaf to (64, 66), turned a quarter and scaled to 9, sets its
            // two lobes apart: the top leaf gets discs at x 55 and 73. A leaf centred on (64, 66)
            // itself would normalize a zero vector and yield NaN.
            var toward = Vector2.Normalize(Centre + new Vector2(0, 2) - c);
            var side = new Vector2(-toward.Y, toward.X) * 9;
            p.Fill(q => MathF.Min(Shapes.Circle(q, c + side, 13), Shapes.Circle(q, c - side, 13)), leaf);
        }
        p.Fill(q => Shapes.Circle(q, new Vector2(64, 60), 8), leaf);
        return p.ToSprite();
    }

    private static Sprite DrawGeneric()
    {
        var p = Badge("generic", "#3A2F14", "#5E4C1E");
        var gold = ColorUtil.ColorFromHex("#F4D03F", 1);
        var outer = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            // Starts at the top, as y grows downward, and steps by 72 degrees.
            float a = -MathF.PI / 2 + MathF.Tau / 5 * i;
            outer[i] = Centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 42;
        }
        for (int i = 0; i < 5; i++)
        {
            var tip = outer[i];
            // One spike of the star: its base corners lie 8.4 pixels from the centre, towards the
            // two tips opposite, so it runs past the middle. For tip 0 these are tips 2 and 3. The
            // lambda reads the shared loop variable i, so it relies on Fill evaluating it before
            // the loop moves on.
            p.Fill(q => Shapes.ConvexPolygon(q, [tip, Centre + (outer[(i + 2) % 5] - Centre) * 0.2f, Centre + (outer[(i + 3) % 5] - Centre) * 0.2f]), gold);
        }
        p.Fill(q => Shapes.Circle(q, Centre, 16), gold);
        return p.ToSprite();
    }
}
