using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Ui.Art;

namespace Moravel.Game.Social;

/// <summary>
/// The guild badges, drawn once in code: a shield (tinted with the background colour) and twenty emblems (tinted
/// with the foreground colour). Both carry a dark edge that tinting leaves dark, so an emblem stays readable on its
/// shield in any pair of colours, the same colour twice included, down to the size of a list row.
/// </summary>
public static class GuildBadgeArt
{
    private const int Size = 128;
    private const float Outline = 5f;
    private static readonly Color Edge = new(0.06f, 0.07f, 0.08f, 0.9f);

    private static readonly Lazy<Sprite> s_shield = new(() =>
    {
        var p = new SpritePainter("guild-shield", Size, Size);
        p.Fill(q => ShieldShape(q, 0) - 3, Edge);
        p.Fill(q => ShieldShape(q, 0) + 2, Color.White);
        // A faint rim inside the edge and a soft light on the upper half.
        p.Fill(q => MathF.Max(ShieldShape(q, 0) + 2, -(ShieldShape(q, 0) + 9)), new Color(0, 0, 0, 0.16f));
        p.Fill(q => MathF.Max(ShieldShape(q, 0) + 12, q.Y - 52), new Color(1, 1, 1, 0.12f));
        return p.ToSprite();
    });

    private static readonly Lazy<IReadOnlyList<Sprite>> s_pictures = new(DrawPictures);

    /// <summary>The shield behind every emblem (white, to be tinted).</summary>
    public static Sprite Shield => s_shield.Value;

    /// <summary>The emblems (white with a dark edge, to be tinted), in badge-index order.</summary>
    public static IReadOnlyList<Sprite> Pictures => s_pictures.Value;

    /// <summary>The number of emblems.</summary>
    public static int Count => Emblems.Length;

    private static IReadOnlyList<Sprite> DrawPictures() => Emblems.Select((e, i) => Emblem("guild-emblem-" + i, e)).ToList();

    private static Sprite Emblem(string name, Func<Vector2, float> shape)
    {
        var p = new SpritePainter(name, Size, Size);
        p.Fill(q => shape(q) - Outline, Edge);
        p.Fill(shape, Color.White);
        return p.ToSprite();
    }

    // A heater shield: flat top with rounded corners, sides curving to a point at the bottom.
    private static float ShieldShape(Vector2 q, float grow)
    {
        var top = Shapes.RoundedBox(q, new Vector2(64, 44), new Vector2(50, 34), 12);
        var lower = MathF.Max(Shapes.Circle(q, new Vector2(14, 30), 100), Shapes.Circle(q, new Vector2(114, 30), 100));
        lower = MathF.Max(lower, 44 - q.Y);
        return MathF.Min(top, lower) - grow;
    }

    private static float Union(params float[] d) => d.Min();

    private static float Cut(float shape, float hole) => MathF.Max(shape, -hole);

    private static Vector2 V(float x, float y) => new(x, y);

    private static float Poly(Vector2 q, params Vector2[] corners) => Shapes.ConvexPolygon(q, corners);

    private static float Star(Vector2 q, Vector2 c, float outer, float inner, int points)
    {
        // Union of the triangles from the centre to each point.
        var d = float.MaxValue;
        for (var i = 0; i < points; i++)
        {
            var a = -MathF.PI / 2 + i * 2 * MathF.PI / points;
            var h = MathF.PI / points;
            var tip = c + outer * new Vector2(MathF.Cos(a), MathF.Sin(a));
            var l = c + inner * new Vector2(MathF.Cos(a - h), MathF.Sin(a - h));
            var r = c + inner * new Vector2(MathF.Cos(a + h), MathF.Sin(a + h));
            d = MathF.Min(d, Shapes.ConvexPolygon(q, [c, l, tip, r]));
        }
        return d;
    }

    private static readonly Func<Vector2, float>[] Emblems =
    [
        // 0 star
        q => Star(q, V(64, 66), 42, 18, 5),
        // 1 crosshair
        q => Union(MathF.Abs(Shapes.Circle(q, V(64, 64), 30)) - 6, Shapes.Capsule(q, V(64, 22), V(64, 50), 5), Shapes.Capsule(q, V(64, 78), V(64, 106), 5),
            Shapes.Capsule(q, V(22, 64), V(50, 64), 5), Shapes.Capsule(q, V(78, 64), V(106, 64), 5)),
        // 2 lightning bolt
        q => Union(Poly(q, V(72, 18), V(40, 70), V(66, 70)), Poly(q, V(62, 58), V(88, 58), V(54, 112))),
        // 3 crossed swords
        q => Union(Shapes.Capsule(q, V(34, 32), V(92, 92), 6), Shapes.Capsule(q, V(94, 32), V(36, 92), 6),
            Shapes.Capsule(q, V(76, 96), V(98, 74), 5), Shapes.Capsule(q, V(30, 74), V(52, 96), 5)),
        // 4 crown
        q => Union(Poly(q, V(30, 50), V(46, 90), V(30, 90)), Poly(q, V(64, 38), V(82, 90), V(46, 90)), Poly(q, V(98, 50), V(98, 90), V(82, 90)),
            Shapes.RoundedBox(q, V(64, 94), V(36, 8), 3)),
        // 5 radiation trefoil
        q => Union(Shapes.Circle(q, V(64, 66), 9), Cut(Cut(Shapes.Circle(q, V(64, 66), 40), Shapes.Circle(q, V(64, 66), 15)), Trefoil(q))),
        // 6 gear
        q => Cut(Union(Shapes.Circle(q, V(64, 64), 30), Teeth(q)), Shapes.Circle(q, V(64, 64), 12)),
        // 7 flame
        q => Union(Shapes.Circle(q, V(64, 80), 26), Poly(q, V(64, 18), V(88, 72), V(40, 72)), Poly(q, V(40, 40), V(50, 72), V(36, 76))),
        // 8 anchor
        q => Union(Shapes.Capsule(q, V(64, 34), V(64, 100), 6), Shapes.Capsule(q, V(46, 46), V(82, 46), 5), MathF.Abs(Shapes.Circle(q, V(64, 26), 10)) - 5,
            MathF.Max(MathF.Abs(Shapes.Circle(q, V(64, 70), 34)) - 6, 76 - q.Y)),
        // 9 rank chevrons
        q => Union(Chevron(q, 38), Chevron(q, 62), Chevron(q, 86)),
        // 10 heart
        q => Union(Shapes.Circle(q, V(48, 52), 20), Shapes.Circle(q, V(80, 52), 20), Poly(q, V(30, 60), V(98, 60), V(64, 104))),
        // 11 crescent and star
        q => Union(Cut(Shapes.Circle(q, V(58, 64), 38), Shapes.Circle(q, V(74, 56), 32)), Star(q, V(88, 70), 14, 6, 5)),
        // 12 gem
        q => Poly(q, V(40, 36), V(88, 36), V(106, 56), V(64, 106), V(22, 56)),
        // 13 arrow head up
        q => Union(Poly(q, V(64, 18), V(102, 62), V(26, 62)), Shapes.RoundedBox(q, V(64, 84), V(14, 26), 3)),
        // 14 tower
        q => Tower(q),
        // 15 skull
        q => Cut(Cut(Union(Shapes.Circle(q, V(64, 56), 34), Shapes.RoundedBox(q, V(64, 90), V(20, 14), 5)),
            MathF.Min(Shapes.Circle(q, V(50, 58), 9), Shapes.Circle(q, V(78, 58), 9))), Poly(q, V(64, 70), V(70, 82), V(58, 82))),
        // 16 axe
        q => Union(Shapes.Capsule(q, V(50, 26), V(78, 108), 5), Cut(Shapes.Circle(q, V(62, 44), 30), Shapes.Circle(q, V(30, 44), 26))),
        // 17 medic cross
        q => Union(Shapes.RoundedBox(q, V(64, 64), V(14, 40), 4), Shapes.RoundedBox(q, V(64, 64), V(40, 14), 4)),
        // 18 paw
        q => Union(Shapes.Circle(q, V(64, 80), 22), Shapes.Circle(q, V(34, 56), 10), Shapes.Circle(q, V(52, 36), 11), Shapes.Circle(q, V(76, 36), 11),
            Shapes.Circle(q, V(94, 56), 10)),
        // 19 wings
        q => Union(Shapes.Circle(q, V(64, 62), 12), Wing(q, 1), Wing(q, -1)),
    ];

    private static float Tower(Vector2 q)
    {
        var body = Union(Shapes.RoundedBox(q, V(64, 78), V(26, 30), 2), Shapes.RoundedBox(q, V(40, 42), V(8, 10), 1), Shapes.RoundedBox(q, V(64, 42), V(8, 10), 1),
            Shapes.RoundedBox(q, V(88, 42), V(8, 10), 1), Shapes.RoundedBox(q, V(64, 52), V(32, 4), 1));
        return Cut(body, MathF.Min(Shapes.RoundedBox(q, V(64, 96), V(9, 13), 4), Shapes.Circle(q, V(64, 84), 9)));
    }

    private static float Trefoil(Vector2 q)
    {
        // Three gaps between the blades: wedges at 0°, 120° and 240° measured from straight down.
        var d = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var a = MathF.PI / 2 + i * 2 * MathF.PI / 3;
            var c = V(64, 66);
            var l = c + 60 * new Vector2(MathF.Cos(a - 0.52f), MathF.Sin(a - 0.52f));
            var r = c + 60 * new Vector2(MathF.Cos(a + 0.52f), MathF.Sin(a + 0.52f));
            d = MathF.Min(d, Shapes.ConvexPolygon(q, [c, l, r]));
        }
        return d;
    }

    private static float Teeth(Vector2 q)
    {
        var d = float.MaxValue;
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            d = MathF.Min(d, Shapes.Capsule(q, V(64, 64) + dir * 28, V(64, 64) + dir * 40, 7));
        }
        return d;
    }

    private static float Chevron(Vector2 q, float y) =>
        MathF.Min(Shapes.Capsule(q, V(30, y - 4), V(64, y + 14), 6), Shapes.Capsule(q, V(98, y - 4), V(64, y + 14), 6));

    private static float Wing(Vector2 q, float side)
    {
        var m = new Vector2(64 + (q.X - 64) * side, q.Y);
        return Union(Shapes.Capsule(m, V(78, 60), V(112, 40), 7), Shapes.Capsule(m, V(78, 68), V(108, 58), 6), Shapes.Capsule(m, V(76, 76), V(100, 76), 5));
    }
}
