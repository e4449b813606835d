using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;

namespace Moravel.Game.Economy.Screens;

/// <summary>
/// The code-drawn pictures of the rewards screen and the currency strip: goal ticks and crosses, the video mark, the
/// experience star, a soldier's bust, the premium badge, the free-movement boot and the victory laurels. Each is drawn
/// once, on first use, in the style of the shared icons.
/// </summary>
public static class RewardArt
{
    private static readonly Lazy<Sprite> s_check = new(DrawCheck);
    private static readonly Lazy<Sprite> s_cross = new(DrawCross);
    private static readonly Lazy<Sprite> s_video = new(DrawVideo);
    private static readonly Lazy<Sprite> s_star = new(DrawStar);
    private static readonly Lazy<Sprite> s_bust = new(DrawBust);
    private static readonly Lazy<Sprite> s_premium = new(DrawPremium);
    private static readonly Lazy<Sprite> s_ring = new(DrawRing);

    /// <summary>A white tick in a green disc: a completed bonus goal.</summary>
    public static Sprite Check => s_check.Value;

    /// <summary>A white cross in a red disc: a failed bonus goal.</summary>
    public static Sprite Cross => s_cross.Value;

    /// <summary>A play mark on a screen: what a rewarded video would raise.</summary>
    public static Sprite Video => s_video.Value;

    /// <summary>A gold star: the player's experience.</summary>
    public static Sprite Star => s_star.Value;

    /// <summary>A soldier's head and shoulders in white, to be tinted by rarity.</summary>
    public static Sprite Bust => s_bust.Value;

    /// <summary>A gold crown: premium time.</summary>
    public static Sprite Premium => s_premium.Value;

    /// <summary>A boot: free movement.</summary>
    public static Sprite Boot => CurrencyIcons.Movement;

    /// <summary>A white ring, nine-sliced: the highlight round a tile.</summary>
    public static Sprite Ring => s_ring.Value;

    /// <summary>The picture of a currency on the rewards screen and the strip.</summary>
    public static Sprite ForCurrency(CurrencyId id) => UiSprites.ForCurrency(id);

    private static Sprite DrawCheck()
    {
        var p = new SpritePainter("reward-check", 96, 96);
        p.Fill(q => Shapes.Circle(q, new Vector2(48, 48), 44), ColorUtil.ColorFromHex("#1F6B2A", 1));
        p.Fill(q => Shapes.Circle(q, new Vector2(48, 48), 39), ColorUtil.Green);
        p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(27, 50), new Vector2(42, 65), 6.5f),
            Shapes.Capsule(q, new Vector2(42, 65), new Vector2(70, 34), 6.5f)), Color.White);
        return p.ToSprite();
    }

    private static Sprite DrawCross()
    {
        var p = new SpritePainter("reward-cross", 96, 96);
        p.Fill(q => Shapes.Circle(q, new Vector2(48, 48), 44), ColorUtil.ColorFromHex("#6E1B17", 1));
        p.Fill(q => Shapes.Circle(q, new Vector2(48, 48), 39), ColorUtil.Red);
        p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(33, 33), new Vector2(63, 63), 6.5f),
            Shapes.Capsule(q, new Vector2(63, 33), new Vector2(33, 63), 6.5f)), Color.White);
        return p.ToSprite();
    }

    private static Sprite DrawVideo()
    {
        var p = new SpritePainter("reward-video", 96, 96);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 50), new Vector2(40, 30), 10), ColorUtil.ColorFromHex("#0B4F86", 1));
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 50), new Vector2(35, 25), 7), ColorUtil.UIBrightBlue);
        p.Fill(q => Shapes.ConvexPolygon(q, new[] { new Vector2(39, 35), new Vector2(63, 50), new Vector2(39, 65) }), Color.White);
        return p.ToSprite();
    }

    private static Vector2[] StarPoints(Vector2 c, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    private static float StarDistance(Vector2 q, Vector2[] pts)
    {
        // A five-pointed star as the union of its five points, each a triangle with the centre.
        var c = Vector2.Zero;
        foreach (var v in pts) c += v;
        c /= pts.Length;
        var d = float.MaxValue;
        for (var i = 0; i < 10; i += 2)
            d = MathF.Min(d, Shapes.ConvexPolygon(q, new[] { pts[(i + 9) % 10], pts[i], pts[(i + 1) % 10], c }));
        return MathF.Min(d, Shapes.Circle(q, c, Vector2.Distance(c, pts[1]) * 0.98f));
    }

    private static Sprite DrawStar()
    {
        var p = new SpritePainter("reward-star", 96, 96);
        var c = new Vector2(48, 51);
        var outer = StarPoints(c, 44, 20);
        var inner = StarPoints(c, 36, 16);
        p.Fill(q => StarDistance(q, outer), ColorUtil.ColorFromHex("#9A5A12", 1));
        p.Fill(q => StarDistance(q, inner), ColorUtil.PremiumYellow);
        p.Fill(q => Shapes.Capsule(q, new Vector2(38, 38), new Vector2(44, 30), 3f), new Color(1, 1, 1, 0.8f));
        return p.ToSprite();
    }

    private static Sprite DrawBust()
    {
        var p = new SpritePainter("reward-bust", 128, 128);
        // Shoulders, then the neck gap and the head with a helmet's brim.
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, 112), new Vector2(46, 28), 26), Color.White);
        p.Erase(q => Shapes.Circle(q, new Vector2(64, 58), 31));
        p.Fill(q => Shapes.Circle(q, new Vector2(64, 58), 25), Color.White);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, 38), new Vector2(30, 6), 5), Color.White);
        return p.ToSprite();
    }

    private static Sprite DrawPremium()
    {
        var p = new SpritePainter("reward-premium", 96, 96);
        Vector2[] crown = [new(14, 70), new(14, 30), new(32, 50), new(48, 22), new(64, 50), new(82, 30), new(82, 70)];
        var dark = ColorUtil.ColorFromHex("#9A5A12", 1);
        p.Fill(q => MathF.Min(MathF.Min(Shapes.ConvexPolygon(q, new[] { crown[0], crown[1], crown[2], new(32, 70) }),
            Shapes.ConvexPolygon(q, new[] { new Vector2(28, 70), crown[2], crown[3], crown[4], new(68, 70) })),
            Shapes.ConvexPolygon(q, new[] { new(64, 70), crown[4], crown[5], crown[6] })), ColorUtil.PremiumYellow);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 74), new Vector2(36, 7), 3), dark);
        foreach (var x in new[] { 14f, 48f, 82f }) p.Fill(q => Shapes.Circle(q, new Vector2(x, x == 48 ? 20 : 28), 6), ColorUtil.Orange);
        return p.ToSprite();
    }

    private static Sprite DrawRing()
    {
        var p = new SpritePainter("reward-ring", 96, 96);
        p.Fill(q => MathF.Abs(Shapes.RoundedBox(q, new Vector2(48, 48), new Vector2(44, 44), 24)) - 3f, Color.White);
        return p.ToSprite(new Vector4(32, 32, 32, 32));
    }
}
