using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Ui.Art;

namespace Moravel.Game.Battle;

/// <summary>
/// The small round badges beside an enemy's health bar, one per special mark: a dark disc with a ring in the mark's
/// colour and a white glyph (a drop of spit, a fist of strength, chevrons of speed, a shield of armour, the infection's
/// rings, the healer's cross, the raider's crosshair, the event's star, the explosive's bomb). Each is drawn once.
/// </summary>
public static class BattleEnemyIcons
{
    private const int S = 64;
    private static readonly Dictionary<EnemyMarks, Sprite> s_cache = [];
    private static readonly Color Glyph = Color.White;
    private static readonly Color Disc = new(0.1f, 0.09f, 0.09f, 0.92f);

    /// <summary>The marks in the order their badges stand, from the bar outwards.</summary>
    public static readonly EnemyMarks[] Order =
    [
        EnemyMarks.Armor, EnemyMarks.Strength, EnemyMarks.Speed, EnemyMarks.Spit, EnemyMarks.Infected, EnemyMarks.Heal,
        EnemyMarks.Explosive, EnemyMarks.Raider, EnemyMarks.LiveEvent,
    ];

    /// <summary>The badge of one mark.</summary>
    public static Sprite For(EnemyMarks mark)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(mark, out var sprite)) return sprite;
            var p = new SpritePainter("enemy-mark-" + mark, S, S);
            p.Fill(q => Shapes.Circle(q, V(32, 32), 30), RingColor(mark));
            p.Fill(q => Shapes.Circle(q, V(32, 32), 25), Disc);
            DrawGlyph(p, mark);
            sprite = p.ToSprite();
            s_cache[mark] = sprite;
            return sprite;
        }
    }

    /// <summary>The badges of a set of marks, in <see cref="Order"/>; empty for none.</summary>
    public static IReadOnlyList<Sprite> Badges(EnemyMarks marks, bool showLiveEvent = false)
    {
        var list = new List<Sprite>();
        foreach (var m in Order)
            if ((marks & m) != 0 && (m != EnemyMarks.LiveEvent || showLiveEvent)) list.Add(For(m));
        return list;
    }

    /// <summary>The ring colour of a mark.</summary>
    public static Color RingColor(EnemyMarks mark) => mark switch
    {
        EnemyMarks.Spit => new Color(0.55f, 0.85f, 0.2f),
        EnemyMarks.Strength => new Color(0.9f, 0.3f, 0.2f),
        EnemyMarks.Speed => new Color(1f, 0.78f, 0.15f),
        EnemyMarks.Armor => new Color(0.55f, 0.68f, 0.85f),
        EnemyMarks.Infected => new Color(0.3f, 0.8f, 0.35f),
        EnemyMarks.Heal => new Color(0.35f, 0.9f, 0.75f),
        EnemyMarks.Raider => new Color(0.95f, 0.55f, 0.15f),
        EnemyMarks.LiveEvent => new Color(0.75f, 0.45f, 1f),
        EnemyMarks.Explosive => new Color(1f, 0.45f, 0.1f),
        _ => Color.White,
    };

    private static Vector2 V(float x, float y) => new(x, y);

    private static void DrawGlyph(SpritePainter p, EnemyMarks mark)
    {
        switch (mark)
        {
            case EnemyMarks.Spit:
                // A falling drop.
                p.Fill(q => MathF.Min(Shapes.Circle(q, V(32, 37), 10), Shapes.ConvexPolygon(q, [V(32, 15), V(41.5f, 34), V(22.5f, 34)])), Glyph);
                p.Fill(q => Shapes.Circle(q, V(28, 38), 3), RingColor(mark));
                break;
            case EnemyMarks.Strength:
                // A raised fist: knuckles over a palm and a thumb.
                p.Fill(q => Shapes.RoundedBox(q, V(32, 36), V(12, 10), 4), Glyph);
                for (var i = 0; i < 4; i++)
                {
                    var x = 23.5f + i * 5.7f;
                    p.Fill(q => Shapes.Capsule(q, V(x, 22), V(x, 28), 3.2f), Glyph);
                }
                p.Fill(q => Shapes.Capsule(q, V(20, 34), V(28, 40), 3.2f), Glyph);
                p.Fill(q => Shapes.RoundedBox(q, V(32, 50), V(8, 4), 1.5f), Glyph);
                break;
            case EnemyMarks.Speed:
                // Two chevrons pointing ahead.
                foreach (var x in new[] { 20f, 33f })
                    p.Fill(q => MathF.Min(Shapes.Capsule(q, V(x, 20), V(x + 10, 32), 3.5f), Shapes.Capsule(q, V(x + 10, 32), V(x, 44), 3.5f)), Glyph);
                break;
            case EnemyMarks.Armor:
                // A shield.
                p.Fill(q => MathF.Min(Shapes.RoundedBox(q, V(32, 26), V(13, 9), 3),
                    Shapes.ConvexPolygon(q, [V(19, 30), V(45, 30), V(32, 50)])), Glyph);
                p.Fill(q => Shapes.Capsule(q, V(32, 21), V(32, 42), 2f), RingColor(mark));
                break;
            case EnemyMarks.Infected:
                // Three linked rings round a core.
                for (var i = 0; i < 3; i++)
                {
                    var a = -MathF.PI / 2 + i * MathF.Tau / 3;
                    var c = V(32 + MathF.Cos(a) * 8.5f, 33 + MathF.Sin(a) * 8.5f);
                    p.Fill(q => MathF.Abs(Shapes.Circle(q, c, 7.5f)) - 2.5f, Glyph);
                }
                p.Fill(q => Shapes.Circle(q, V(32, 33), 3.5f), Glyph);
                break;
            case EnemyMarks.Heal:
                p.Fill(q => MathF.Min(Shapes.RoundedBox(q, V(32, 32), V(5, 15), 2), Shapes.RoundedBox(q, V(32, 32), V(15, 5), 2)), Glyph);
                break;
            case EnemyMarks.Raider:
                // A crosshair.
                p.Fill(q => MathF.Abs(Shapes.Circle(q, V(32, 32), 12)) - 2.5f, Glyph);
                p.Fill(q => MathF.Min(MathF.Min(Shapes.Capsule(q, V(32, 14), V(32, 24), 2.2f), Shapes.Capsule(q, V(32, 40), V(32, 50), 2.2f)),
                    MathF.Min(Shapes.Capsule(q, V(14, 32), V(24, 32), 2.2f), Shapes.Capsule(q, V(40, 32), V(50, 32), 2.2f))), Glyph);
                p.Fill(q => Shapes.Circle(q, V(32, 32), 2.8f), Glyph);
                break;
            case EnemyMarks.LiveEvent:
                p.Fill(q => StarDistance(q, V(32, 33), 16, 7), Glyph);
                break;
            case EnemyMarks.Explosive:
                // A bomb with a lit fuse.
                p.Fill(q => Shapes.Circle(q, V(29, 37), 12), Glyph);
                p.Fill(q => Shapes.RoundedBox(q, V(37, 24), V(4, 3), 1), Glyph);
                p.Fill(q => Shapes.Capsule(q, V(39, 21), V(45, 15), 1.8f), Glyph);
                p.Fill(q => Shapes.Circle(q, V(47, 13), 3.5f), RingColor(mark));
                break;
        }
    }

    /// <summary>A five-pointed star as the union of its five point triangles and its core.</summary>
    private static float StarDistance(Vector2 q, Vector2 c, float outer, float inner)
    {
        var corners = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            corners[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        var d = Shapes.ConvexPolygon(q, [corners[1], corners[3], corners[5], corners[7], corners[9]]);
        for (var i = 0; i < 10; i += 2)
            d = MathF.Min(d, Shapes.ConvexPolygon(q, [corners[(i + 9) % 10], corners[i], corners[(i + 1) % 10]]));
        return d;
    }
}
