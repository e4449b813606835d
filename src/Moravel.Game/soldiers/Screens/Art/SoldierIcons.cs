/*
 * Draws small white glyphs in code and hands them out as sprites, one drawing per key, kept for
 * the life of the process. A property or lookup method passes Cached a key and a drawing lambda,
 * and the lambda runs only when the key is not stored yet. The shapes are signed distances,
 * negative inside, so Min joins two shapes, Max keeps their overlap, Max with a negated shape cuts
 * it out, and Abs(d) - w leaves a band of half-width w along an edge. Fill and Erase calls build
 * on one another, so their order is part of the picture. Attribute and Room mostly pick from
 * existing glyphs or add their own keys.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Ui.Art;

namespace Moravel.Game.Soldiers.Screens.Art;

/// <summary>
/// The white glyphs of the soldier and outpost screens, meant to be tinted: weapons, skills, attributes, the state
/// icons (health, morale, infection, death), stars, the favourite heart, sort and filter marks and the rooms.
/// Each is drawn once, on first use.
/// </summary>
public static class SoldierIcons
{
    /// <summary>
    /// The coordinates in the drawings are literals for a 64 by 64 canvas with y growing downwards,
    /// so changing this number alone does not scale them.
    /// </summary>
    private const int S = 64;
    /// <summary>
    /// Filled and read only inside Cached, under its lock. Entries are never removed, so callers
    /// asking for the same key share one Sprite instance, and a change made to it shows wherever
    /// that glyph is used.
    /// </summary>
    private static readonly Dictionary<string, Sprite> s_cache = new();

    /// <summary>
    /// The key alone decides what comes back: on a hit, draw is ignored. Two drawings under one key
    /// would therefore both show whichever was asked for first, so a new glyph needs a name of its
    /// own.
    /// </summary>
    private static Sprite Cached(string name, Action<SpritePainter> draw)
    {
        // The lock is held while drawing too, so two threads asking for a new glyph cannot both
        // paint it; the second waits and then finds it stored.
        lock (s_cache)
        {
            if (s_cache.TryGetValue(name, out var sprite)) return sprite;
            var p = new SpritePainter("icon-" + name, S, S);
            draw(p);
            sprite = p.ToSprite();
            // Stored only after drawing has succeeded. If draw throws, the key stays absent and
            // the next request tries again.
            s_cache[name] = sprite;
            return sprite;
        }
    }

    private static Vector2 V(float x, float y) => new(x, y);
    private static readonly Color W = Color.White;

    /// <summary>
    /// The star is a pentagon plus five triangles standing on its sides. Both helpers are used with
    /// their defaults, which share the centre (32, 35) and the inner radius 11, so the pieces meet.
    /// </summary>
    public static Sprite Star => Cached("star", p => p.Fill(q => Shapes.ConvexPolygon(q, StarCore()), W).Fill(q => StarPoints(q), W));
    public static Sprite StarOutline => Cached("star-outline", p =>
    {
        p.Fill(q => Shapes.ConvexPolygon(q, StarCore()), W).Fill(q => StarPoints(q), W);
        // The hole is a circle, not a smaller star. The pentagon's sides lie 11 * cos 36° = 8.9
        // from the centre, so a radius of 9 just empties the core and leaves the five points
        // solid.
        p.Erase(q => Shapes.Circle(q, V(32, 35), 9));
    });

    public static Sprite Heart => Cached("heart", p => p.Fill(HeartShape, W));
    public static Sprite HeartOutline => Cached("heart-outline", p =>
    {
        p.Fill(HeartShape, W);
        // Multiplying the sample point's offset from (32, 34) by 1.55 shrinks the erased heart by
        // that factor: its tip moves from y 56 to 34 + 22 / 1.55, about 48. The distance is
        // stretched by 1.55 as well, so the + 1 pulls the hole in by only about 0.65 of a pixel.
        p.Erase(q => HeartShape((q - V(32, 34)) * 1.55f + V(32, 34)) + 1);
    });

    /// <summary>Morale: a raised fist stand-in, a rounded flag on a pole.</summary>
    public static Sprite Morale => Cached("morale", p =>
    {
        p.Fill(q => Shapes.Capsule(q, V(18, 10), V(18, 56), 3.5f), W);
        p.Fill(q => Shapes.ConvexPolygon(q, new[] { V(20, 10), V(54, 16), V(46, 26), V(54, 36), V(20, 34) }), W);
    });

    /// <summary>Infection: three linked rings round a core.</summary>
    public static Sprite Infection => Cached("infection", p =>
    {
        for (var i = 0; i < 3; i++)
        {
            // Starts straight up and steps by 120 degrees, giving ring centres at (32, 21), (43.3,
            // 40.5) and (20.7, 40.5). They are 22.5 apart while a ring reaches 14.5 outwards, so
            // neighbouring rings cross.
            var a = -MathF.PI / 2 + i * MathF.Tau / 3;
            var c = V(32 + MathF.Cos(a) * 13, 34 + MathF.Sin(a) * 13);
            p.Fill(q => MathF.Abs(Shapes.Circle(q, c, 11)) - 3.5f, W);
        }
        p.Fill(q => Shapes.Circle(q, V(32, 34), 6), W);
    });

    public static Sprite Skull => Cached("skull", p =>
    {
        p.Fill(q => Shapes.Circle(q, V(32, 28), 20), W);
        p.Fill(q => Shapes.RoundedBox(q, V(32, 46), V(12, 9), 3), W);
        // The holes come after both fills, since a later fill would paint over them.
        p.Erase(q => Shapes.Circle(q, V(24, 29), 6));
        p.Erase(q => Shapes.Circle(q, V(40, 29), 6));
        p.Erase(q => Shapes.ConvexPolygon(q, new[] { V(32, 35), V(36, 42), V(28, 42) }));
        for (var i = 0; i < 3; i++)
        {
            // Gaps between the teeth at x 26, 32 and 38. The jaw ends at y 55 and the cuts reach
            // 56.2, so they open through its lower edge.
            var x = 26 + i * 6f;
            p.Erase(q => Shapes.Capsule(q, V(x, 50), V(x, 55), 1.2f));
        }
    });

    public static Sprite Plus => Cached("plus", p => p.Fill(q => MathF.Min(Shapes.RoundedBox(q, V(32, 32), V(6, 22), 3), Shapes.RoundedBox(q, V(32, 32), V(22, 6), 3)), W));

    public static Sprite Lock => Cached("lock", p =>
    {
        // The shackle's arch: a ring of radius 13 and half-width 4, with the part below y 30 cut
        // off by the second term of Max.
        p.Fill(q => MathF.Max(MathF.Abs(Shapes.Circle(q, V(32, 26), 13)) - 4, q.Y - 30), W);
        // The legs stand at x 32 - 13 and 32 + 13 with the ring's half-width as their radius, so
        // they continue the arch. They run to y 32, past the body's top edge at y 29, which leaves
        // no gap.
        p.Fill(q => Shapes.Capsule(q, V(19, 26), V(19, 32), 4), W);
        p.Fill(q => Shapes.Capsule(q, V(45, 26), V(45, 32), 4), W);
        p.Fill(q => Shapes.RoundedBox(q, V(32, 44), V(20, 15), 5), W);
        p.Erase(q => Shapes.Capsule(q, V(32, 40), V(32, 48), 3));
    });

    public static Sprite Info => Cached("info", p =>
    {
        p.Fill(q => Shapes.Circle(q, V(32, 16), 6), W);
        p.Fill(q => Shapes.RoundedBox(q, V(32, 40), V(6, 16), 3), W);
    });

    /// <summary>
    /// The spout starts at y 29, above the funnel's lower edge at y 34, so the two overlap and read
    /// as one shape.
    /// </summary>
    public static Sprite Filter => Cached("filter", p => p.Fill(q => MathF.Min(
        Shapes.ConvexPolygon(q, new[] { V(8, 12), V(56, 12), V(37, 34), V(27, 34) }),
        Shapes.RoundedBox(q, V(32, 42), V(5, 13), 2)), W));

    public static Sprite Sort => Cached("sort", p =>
    {
        for (var i = 0; i < 3; i++)
        {
            var y = 16 + i * 16f;
            // The bars get shorter downwards: 26, 19 and 12 long at y 16, 32 and 48. The round end
            // takes the longest to x 37.5, just short of the arrow head that starts at x 38.
            var w = 26 - i * 7f;
            p.Fill(q => Shapes.Capsule(q, V(8, y), V(8 + w, y), 3.5f), W);
        }
        p.Fill(q => Shapes.Capsule(q, V(48, 12), V(48, 48), 3.5f), W);
        p.Fill(q => Shapes.ConvexPolygon(q, new[] { V(38, 44), V(58, 44), V(48, 56) }), W);
    });

    /// <summary>
    /// Two strokes sharing the end point (20, 32); their equal round ends make a smooth corner. The
    /// other arrows and the check mark are built the same way, so both copies of the shared point
    /// must move together.
    /// </summary>
    public static Sprite ArrowLeft => Cached("arrow-left", p => p.Fill(q => MathF.Min(
        Shapes.Capsule(q, V(40, 12), V(20, 32), 5.5f), Shapes.Capsule(q, V(20, 32), V(40, 52), 5.5f)), W));

    public static Sprite ArrowRight => Cached("arrow-right", p => p.Fill(q => MathF.Min(
        Shapes.Capsule(q, V(24, 12), V(44, 32), 5.5f), Shapes.Capsule(q, V(44, 32), V(24, 52), 5.5f)), W));

    public static Sprite ArrowUp => Cached("arrow-up", p => p.Fill(q => MathF.Min(
        Shapes.Capsule(q, V(12, 40), V(32, 20), 5.5f), Shapes.Capsule(q, V(32, 20), V(52, 40), 5.5f)), W));

    public static Sprite ArrowDown => Cached("arrow-down", p => p.Fill(q => MathF.Min(
        Shapes.Capsule(q, V(12, 24), V(32, 44), 5.5f), Shapes.Capsule(q, V(32, 44), V(52, 24), 5.5f)), W));

    public static Sprite Check => Cached("check", p => p.Fill(q => MathF.Min(
        Shapes.Capsule(q, V(14, 34), V(27, 47), 5), Shapes.Capsule(q, V(27, 47), V(50, 18), 5)), W));

    public static Sprite Squads => Cached("squads", p =>
    {
        // Two soldiers behind a third, head and shoulders.
        foreach (var (x, y, r) in new[] { (18f, 22f, 8f), (46f, 22f, 8f), (32f, 26f, 10f) })
        {
            // Erasing a copy 3 larger before filling leaves a clear rim round this figure where it
            // covers an earlier one. That is why the front soldier must come last in the list.
            p.Erase(q => Shapes.Circle(q, V(x, y), r + 3));
            p.Erase(q => MathF.Max(Shapes.Circle(q, V(x, y + r + 22), r * 1.9f + 3), y + r + 4 - q.Y));
            p.Fill(q => Shapes.Circle(q, V(x, y), r), W);
            // The shoulders are the part of a large circle below a level line. For the front
            // figure (y 26, r 10) the circle is centred at y 58 with radius 19 and cut at y 43,
            // which leaves 7 between it and the head's lower edge at y 36.
            p.Fill(q => MathF.Max(Shapes.Circle(q, V(x, y + r + 22), r * 1.9f), y + r + 7 - q.Y), W);
        }
    });

    public static Sprite Trophy => Cached("trophy", p =>
    {
        // The bowl is the lower half of a disc. Above y 16 the second term is positive and puts
        // the point outside; from 16 down it is -1, so the circle alone decides where the edge
        // lies.
        p.Fill(q => MathF.Max(Shapes.Circle(q, V(32, 16), 18), q.Y - 0 < 16 ? 16 - q.Y : -1), W);
        p.Fill(q => Shapes.RoundedBox(q, V(32, 12), V(18, 6), 2), W);
        p.Fill(q => MathF.Abs(Shapes.Circle(q, V(13, 18), 7)) - 2.5f, W);
        p.Fill(q => MathF.Abs(Shapes.Circle(q, V(51, 18), 7)) - 2.5f, W);
        p.Fill(q => Shapes.RoundedBox(q, V(32, 40), V(4, 8), 1), W);
        p.Fill(q => Shapes.RoundedBox(q, V(32, 52), V(14, 5), 2), W);
    });

    public static Sprite Upgrade => Cached("upgrade", p =>
    {
        p.Fill(q => Shapes.ConvexPolygon(q, new[] { V(32, 8), V(54, 32), V(10, 32) }), W);
        p.Fill(q => Shapes.RoundedBox(q, V(32, 44), V(10, 14), 2), W);
    });

    /// <summary>Building materials: a stack of three planks.</summary>
    public static Sprite Planks => Cached("planks", p =>
    {
        for (var i = 0; i < 3; i++)
        {
            // Planks are 10 high and 13 apart, which leaves gaps of 3. The x centres 29, 32 and 35
            // stagger the stack.
            var y = 20 + i * 13f;
            p.Fill(q => Shapes.RoundedBox(q, V(32 + (i - 1) * 3, y), V(24, 5), 2), W);
        }
    });

    /// <summary>The glyph of a weapon, drawn pointing right.</summary>
    public static Sprite Weapon(FriendlySoldierWeaponId id) => Cached("weapon-" + (int)id, p =>
    {
        // Runs once per id, as the number is part of the key. Ids without a case of their own take
        // the long gun, each stored separately.
        switch (id)
        {
            case FriendlySoldierWeaponId.Handgun:
            case FriendlySoldierWeaponId.Revolver:
                p.Fill(q => Shapes.RoundedBox(q, V(34, 24), V(20, 6), 2), W);
                p.Fill(q => Shapes.ConvexPolygon(q, new[] { V(14, 26), V(28, 26), V(24, 50), V(12, 50) }), W);
                if (id == FriendlySoldierWeaponId.Revolver) p.Fill(q => Shapes.Circle(q, V(30, 30), 7), W);
                // Follows the drum because the hole spans y 33 to 39 and the revolver's drum
                // reaches y 37; the other order would fill part of it again.
                p.Erase(q => Shapes.Circle(q, V(30, 36), 3));
                break;
            case FriendlySoldierWeaponId.Crossbow:
                p.Fill(q => Shapes.Capsule(q, V(8, 34), V(56, 34), 3), W);
                // The bow is the top arc of a ring round (32, 50), kept only above y 40, where it
                // ends about 24 to either side of the middle.
                p.Fill(q => MathF.Max(MathF.Abs(Shapes.Circle(q, V(32, 50), 26)) - 2.5f, q.Y - 40), W);
                p.Fill(q => Shapes.RoundedBox(q, V(18, 40), V(8, 5), 2), W);
                p.Fill(q => Shapes.ConvexPolygon(q, new[] { V(56, 29), V(62, 34), V(56, 39) }), W);
                break;
            default:
                // Long guns: a stock, the body and a barrel whose length and extras set them apart.
                var barrel = id switch { FriendlySoldierWeaponId.SniperRifle => 62f, FriendlySoldierWeaponId.SubMachineGun => 46f, FriendlySoldierWeaponId.Shotgun => 58f, _ => 56f };
                p.Fill(q => Shapes.ConvexPolygon(q, new[] { V(2, 30), V(14, 27), V(14, 38), V(4, 42) }), W);
                p.Fill(q => Shapes.RoundedBox(q, V(24, 30), V(12, 6), 2), W);
                // The value in barrel is the x of the muzzle's centre, and the round end adds the
                // radius. The sniper rifle reaches 62 + 2.2 = 64.2, the edge of the canvas, so a
                // longer barrel would be cut off.
                p.Fill(q => Shapes.Capsule(q, V(30, 28), V(barrel, 28), id == FriendlySoldierWeaponId.Shotgun ? 3.5f : 2.2f), W);
                p.Fill(q => Shapes.ConvexPolygon(q, new[] { V(22, 35), V(29, 35), V(27, 46), V(20, 46) }), W);
                // The assault rifle and submachine gun share this magazine and differ only in
                // barrel length, 56 against 46.
                if (id == FriendlySoldierWeaponId.AssaultRifle || id == FriendlySoldierWeaponId.SubMachineGun)
                    p.Fill(q => Shapes.ConvexPolygon(q, new[] { V(32, 34), V(38, 34), V(42, 46), V(35, 47) }), W);
                if (id == FriendlySoldierWeaponId.SniperRifle) p.Fill(q => Shapes.RoundedBox(q, V(28, 20), V(9, 3), 2), W);
                if (id == FriendlySoldierWeaponId.Shotgun) p.Fill(q => Shapes.RoundedBox(q, V(40, 34), V(7, 3), 1.5f), W);
                break;
        }
    });

    /// <summary>The glyph of a skill.</summary>
    public static Sprite Skill(FriendlySoldierSkillType type) => Cached("skill-" + (int)type, p =>
    {
        // The key holds the skill's number, so skills that share a case, such as Heal and Medic,
        // look alike but are separate Sprite instances.
        var c = V(32, 32);
        switch (type)
        {
            case FriendlySoldierSkillType.Grenade:
                p.Fill(q => Shapes.Circle(q, V(32, 38), 17), W);
                p.Fill(q => Shapes.RoundedBox(q, V(32, 17), V(7, 5), 2), W);
                p.Fill(q => MathF.Abs(Shapes.Circle(q, V(44, 12), 6)) - 1.8f, W);
                break;
            case FriendlySoldierSkillType.Heal:
            case FriendlySoldierSkillType.Medic:
                p.Fill(q => MathF.Min(Shapes.RoundedBox(q, c, V(8, 22), 3), Shapes.RoundedBox(q, c, V(22, 8), 3)), W);
                break;
            case FriendlySoldierSkillType.Mine:
                // A dome: the disc's upper half, cut level at y 44. The plate below starts at y 43
                // and overlaps it by 1, which hides the seam.
                p.Fill(q => MathF.Max(Shapes.Circle(q, V(32, 44), 20), q.Y - 44), W);
                p.Fill(q => Shapes.RoundedBox(q, V(32, 47), V(24, 4), 2), W);
                p.Fill(q => Shapes.Capsule(q, V(32, 24), V(32, 14), 2.5f), W);
                break;
            case FriendlySoldierSkillType.CriticalStrike:
            case FriendlySoldierSkillType.ExtraRange:
                p.Fill(q => MathF.Abs(Shapes.Circle(q, c, 19)) - 3, W);
                p.Fill(q => MathF.Min(Shapes.Capsule(q, V(32, 4), V(32, 22), 2.5f), Shapes.Capsule(q, V(32, 42), V(32, 60), 2.5f)), W);
                p.Fill(q => MathF.Min(Shapes.Capsule(q, V(4, 32), V(22, 32), 2.5f), Shapes.Capsule(q, V(42, 32), V(60, 32), 2.5f)), W);
                break;
            case FriendlySoldierSkillType.FakeDummyTarget:
                p.Fill(q => Shapes.Circle(q, V(32, 14), 8), W);
                p.Fill(q => Shapes.RoundedBox(q, V(32, 34), V(11, 12), 4), W);
                p.Fill(q => Shapes.Capsule(q, V(14, 28), V(50, 28), 3), W);
                p.Fill(q => Shapes.Capsule(q, V(32, 44), V(32, 60), 3), W);
                break;
            case FriendlySoldierSkillType.Turret:
                p.Fill(q => Shapes.RoundedBox(q, V(28, 30), V(13, 10), 4), W);
                p.Fill(q => Shapes.Capsule(q, V(36, 27), V(58, 27), 3.5f), W);
                p.Fill(q => MathF.Min(Shapes.Capsule(q, V(28, 40), V(14, 58), 3), Shapes.Capsule(q, V(28, 40), V(42, 58), 3)), W);
                break;
            case FriendlySoldierSkillType.Barrier:
                for (var row = 0; row < 3; row++)
                for (var col = 0; col < 3; col++)
                {
                    // The middle row moves half a brick to the left, to x 2, 22 and 42 against 12,
                    // 32 and 52, so the joints do not line up.
                    var x = 12 + col * 20f + (row % 2 == 1 ? -10 : 0);
                    var y = 18 + row * 14f;
                    // The second term of Max keeps only x 6 to 58, so bricks that stick out are
                    // trimmed to a straight wall edge. The middle row's first brick shows from 6
                    // to 10.5.
                    p.Fill(q => MathF.Max(Shapes.RoundedBox(q, V(x, y), V(8.5f, 5.5f), 1.5f), MathF.Abs(q.X - 32) - 26), W);
                }
                break;
            case FriendlySoldierSkillType.Shield:
            case FriendlySoldierSkillType.ExtraHealth:
                p.Fill(q => Shapes.ConvexPolygon(q, new[] { V(32, 6), V(54, 14), V(52, 36), V(32, 58), V(12, 36), V(10, 14) }), W);
                // ExtraHealth is the shield with a plus cut out of it, so this has to follow the
                // fill.
                if (type == FriendlySoldierSkillType.ExtraHealth) p.Erase(q => MathF.Min(Shapes.RoundedBox(q, V(32, 30), V(4, 12), 1), Shapes.RoundedBox(q, V(32, 30), V(12, 4), 1)));
                break;
            case FriendlySoldierSkillType.Drone:
                foreach (var (x, y) in new[] { (14f, 14f), (50f, 14f), (14f, 50f), (50f, 50f) })
                    p.Fill(q => MathF.Abs(Shapes.Circle(q, V(x, y), 8)) - 2.2f, W);
                p.Fill(q => MathF.Min(Shapes.Capsule(q, V(18, 18), V(46, 46), 3), Shapes.Capsule(q, V(46, 18), V(18, 46), 3)), W);
                p.Fill(q => Shapes.Circle(q, c, 8), W);
                break;
            case FriendlySoldierSkillType.Furry:
                // This glyph also stands for the PerksPower attribute and for energy drinks in
                // CurrencyGlyphs, so a new drawing changes those too.
                p.Fill(q => Shapes.ConvexPolygon(q, new[] { V(36, 4), V(16, 36), V(30, 36) }), W);
                p.Fill(q => Shapes.ConvexPolygon(q, new[] { V(34, 28), V(48, 28), V(26, 60) }), W);
                break;
            case FriendlySoldierSkillType.ExtraWeaponDamage:
                p.Fill(q => Shapes.RoundedBox(q, V(32, 36), V(7, 16), 3), W);
                p.Fill(q => Shapes.ConvexPolygon(q, new[] { V(25, 22), V(32, 6), V(39, 22) }), W);
                p.Fill(q => Shapes.RoundedBox(q, V(32, 55), V(10, 3), 1), W);
                break;
            case FriendlySoldierSkillType.ExtraExplosionDamage:
                // The helpers take their numbers in different orders: StarCore wants centre y then
                // radius, StarPoints wants inner radius, centre y, outer radius. Centre 32 and
                // inner radius 12 must agree in both calls, or the points come away from the core;
                // being floats, swapped values still compile.
                p.Fill(q => Shapes.ConvexPolygon(q, StarCore(32, 12)), W);
                p.Fill(q => StarPoints(q, 12, 32, 28), W);
                break;
            case FriendlySoldierSkillType.ExtraXp:
                p.Fill(q => MathF.Min(Shapes.Capsule(q, V(12, 40), V(32, 20), 5), Shapes.Capsule(q, V(32, 20), V(52, 40), 5)), W);
                p.Fill(q => MathF.Min(Shapes.Capsule(q, V(12, 54), V(32, 34), 5), Shapes.Capsule(q, V(32, 34), V(52, 54), 5)), W);
                break;
            case FriendlySoldierSkillType.ExtraCoins:
                p.Fill(q => MathF.Abs(Shapes.Circle(q, c, 20)) - 4, W);
                p.Fill(q => Shapes.RoundedBox(q, c, V(4, 10), 2), W);
                break;
            case FriendlySoldierSkillType.Survivor:
                p.Fill(HeartShape, W);
                p.Erase(q => Shapes.Capsule(q, V(16, 32), V(26, 32), 2) );
                break;
            case FriendlySoldierSkillType.Mechanic:
                p.Fill(q => Shapes.Capsule(q, V(18, 46), V(40, 24), 5), W);
                // The wrench's jaw: a disc minus a box at its upper right, the negated distance
                // doing the cutting. Car parts and crowbars in CurrencyGlyphs both use this glyph
                // and differ only in disc colour.
                p.Fill(q => MathF.Max(Shapes.Circle(q, V(44, 20), 12), -Shapes.RoundedBox(q, V(50, 14), V(5, 5), 1)), W);
                break;
            default: // Leader: a chevron of rank under a star.
                // A skill type added without a case of its own lands here and shows the leader's
                // mark. The star is the usual one, smaller and higher: centre y 20, inner radius
                // 7, tips at 17.
                p.Fill(q => Shapes.ConvexPolygon(q, StarCore(20, 7)), W);
                p.Fill(q => StarPoints(q, 7, 20, 17), W);
                p.Fill(q => MathF.Min(Shapes.Capsule(q, V(12, 42), V(32, 54), 4), Shapes.Capsule(q, V(32, 54), V(52, 42), 4)), W);
                break;
        }
    });

    /// <summary>The glyph of an attribute.</summary>
    public static Sprite Attribute(FriendlySoldierAttributeType type) => type switch
    {
        FriendlySoldierAttributeType.Shooting => Skill(FriendlySoldierSkillType.CriticalStrike),
        FriendlySoldierAttributeType.Vitality => Heart,
        FriendlySoldierAttributeType.PerksPower => Skill(FriendlySoldierSkillType.Furry),
        FriendlySoldierAttributeType.Intelligence => Cached("attr-intelligence", p =>
        {
            p.Fill(q => Shapes.Circle(q, V(32, 26), 18), W);
            p.Fill(q => Shapes.RoundedBox(q, V(32, 48), V(9, 8), 3), W);
            // The slit runs from x 22.5 to 41.5, slightly wider than the base (23 to 41), so it
            // parts the bulb from the base completely.
            p.Erase(q => Shapes.Capsule(q, V(24, 46), V(40, 46), 1.5f));
        }),
        FriendlySoldierAttributeType.Bravery => Skill(FriendlySoldierSkillType.Shield),
        FriendlySoldierAttributeType.Determination => Morale,
        FriendlySoldierAttributeType.Luck => Cached("attr-luck", p =>
        {
            foreach (var a in new[] { 0f, 1f, 2f, 3f })
            {
                // Leaf centres sit on the diagonals, 11 from (32, 28). With a radius of 10
                // neighbours overlap, but none covers the middle point; the stem, starting at y 30
                // with radius 3, does.
                var ang = a * MathF.PI / 2 + MathF.PI / 4;
                p.Fill(q => Shapes.Circle(q, V(32 + MathF.Cos(ang) * 11, 28 + MathF.Sin(ang) * 11), 10), W);
            }
            p.Fill(q => Shapes.Capsule(q, V(32, 30), V(40, 58), 3), W);
        }),
        FriendlySoldierAttributeType.LootFinding => Cached("attr-loot", p =>
        {
            p.Fill(q => MathF.Abs(Shapes.Circle(q, V(27, 27), 16)) - 4.5f, W);
            // The handle starts about 17 from the lens centre, within the rim's band of 11.5 to
            // 20.5, so it joins without showing much inside the lens.
            p.Fill(q => Shapes.Capsule(q, V(39, 39), V(54, 54), 6), W);
        }),
        _ => Cached("attr-speed", p =>
        {
            for (var i = 0; i < 3; i++)
            {
                // Chevrons start at x 14, 28 and 42. The strokes are 10 thick and their centre
                // lines about 11 apart, so only a thin gap separates them; a larger radius would
                // soon merge them. Attributes not named above share this one sprite.
                var x = 14 + i * 14f;
                p.Fill(q => MathF.Min(Shapes.Capsule(q, V(x, 14), V(x + 14, 32), 5), Shapes.Capsule(q, V(x + 14, 32), V(x, 50), 5)), W);
            }
        }),
    };

    /// <summary>The glyph of an outpost room.</summary>
    public static Sprite Room(OutpostBuildingType type) => type switch
    {
        OutpostBuildingType.MedBay => Skill(FriendlySoldierSkillType.Heal),
        OutpostBuildingType.TrainingRoom => Cached("room-training", p =>
        {
            p.Fill(q => Shapes.Capsule(q, V(16, 32), V(48, 32), 3.5f), W);
            foreach (var x in new[] { 12f, 52f }) p.Fill(q => Shapes.RoundedBox(q, V(x, 32), V(5, 15), 2), W);
            foreach (var x in new[] { 20f, 44f }) p.Fill(q => Shapes.RoundedBox(q, V(x, 32), V(4, 10), 2), W);
        }),
        OutpostBuildingType.RecruitmentCenter => Squads,
        OutpostBuildingType.Garage => Cached("room-garage", p =>
        {
            p.Fill(q => Shapes.ConvexPolygon(q, new[] { V(32, 6), V(60, 24), V(4, 24) }), W);
            p.Fill(q => Shapes.RoundedBox(q, V(32, 40), V(24, 16), 2), W);
            // Slats at y 32, 40 and 48 are cut after the wall is filled, and stop 7 short of its
            // sides so that a frame remains.
            for (var i = 0; i < 3; i++) p.Erase(q => Shapes.RoundedBox(q, V(32, 32 + i * 8f), V(17, 2), 1));
        }),
        OutpostBuildingType.MemorialCenter => Cached("room-memorial", p =>
        {
            // Circle and box have the same half-width, 16, and overlap from y 22, which gives a
            // slab with a round top and straight sides.
            p.Fill(q => MathF.Min(Shapes.Circle(q, V(32, 24), 16), Shapes.RoundedBox(q, V(32, 38), V(16, 16), 1)), W);
            p.Fill(q => Shapes.RoundedBox(q, V(32, 56), V(24, 4), 2), W);
            p.Erase(q => MathF.Min(Shapes.RoundedBox(q, V(32, 30), V(2.5f, 11), 1), Shapes.RoundedBox(q, V(32, 26), V(8, 2.5f), 1)));
        }),
        OutpostBuildingType.Barrack => Cached("room-barrack", p =>
        {
            p.Fill(q => Shapes.RoundedBox(q, V(32, 24), V(24, 4), 2), W);
            p.Fill(q => Shapes.RoundedBox(q, V(32, 44), V(24, 4), 2), W);
            foreach (var x in new[] { 10f, 54f }) p.Fill(q => Shapes.RoundedBox(q, V(x, 36), V(3, 22), 1), W);
            p.Fill(q => Shapes.RoundedBox(q, V(18, 19), V(6, 3), 2), W);
            p.Fill(q => Shapes.RoundedBox(q, V(18, 39), V(6, 3), 2), W);
        }),
        OutpostBuildingType.StorageRoom => Cached("room-storage", p =>
        {
            p.Fill(q => Shapes.RoundedBox(q, V(20, 42), V(13, 13), 2), W);
            p.Fill(q => Shapes.RoundedBox(q, V(44, 42), V(13, 13), 2), W);
            p.Fill(q => Shapes.RoundedBox(q, V(32, 17), V(13, 11), 2), W);
            p.Erase(q => MathF.Min(Shapes.Capsule(q, V(12, 34), V(28, 50), 1.5f), Shapes.Capsule(q, V(36, 34), V(52, 50), 1.5f)));
        }),
        OutpostBuildingType.TreasuryRoom => Cached("room-treasury", p =>
        {
            p.Fill(q => Shapes.RoundedBox(q, V(32, 36), V(24, 20), 4), W);
            p.Erase(q => MathF.Abs(Shapes.Circle(q, V(32, 36), 9)) - 2);
            // The erased ring leaves a solid dial of radius 7. This slot is 6 long each way from
            // the centre, so it stays inside the dial.
            p.Erase(q => Shapes.RoundedBox(q, V(32, 36), V(1.5f, 6), 1));
        }),
        _ => Cached("room-bar", p =>
        {
            p.Fill(q => Shapes.ConvexPolygon(q, new[] { V(14, 14), V(42, 14), V(40, 54), V(16, 54) }), W);
            // Abs turns the rounded box into its outline, a handle with an open middle. Its left
            // stroke lies over the glass's right edge, which attaches it. Room types not named
            // above share this sprite.
            p.Fill(q => MathF.Abs(Shapes.RoundedBox(q, V(46, 32), V(6, 9), 5)) - 2.5f, W);
            p.Erase(q => Shapes.RoundedBox(q, V(28, 20), V(10, 3), 1));
        }),
    };

    /// <summary>
    /// Two circles for the lobes and a triangle for the point. The triangle's upper corners lie
    /// almost exactly on the circles (12.97 from the centre against a radius of 13), so the outline
    /// runs on without a step; move or resize the parts together.
    /// </summary>
    private static float HeartShape(Vector2 q) => MathF.Min(
        MathF.Min(Shapes.Circle(q, V(21, 24), 13), Shapes.Circle(q, V(43, 24), 13)),
        Shapes.ConvexPolygon(q, new[] { V(9.5f, 30), V(54.5f, 30), V(32, 56) }));

    private static Vector2[] StarCore(float cy = 35, float r = 11, float cx = 32)
    {
        var pts = new Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            // The extra 36 degrees turns the pentagon so that its corners fall between the star's
            // tips. With the defaults the first corner is at -54 degrees, about (38.5, 26.1), the
            // same point StarPoints uses as a base corner.
            var a = -MathF.PI / 2 + i * MathF.Tau / 5 + MathF.PI / 5;
            pts[i] = V(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>
    /// These numbers have to match StarCore's defaults, radius 11 and centre y 35.
    /// </summary>
    private static float StarPoints(Vector2 q) => StarPoints(q, 11, 35, 27);

    private static float StarPoints(Vector2 q, float inner, float cy, float outer, float cx = 32)
    {
        // Starts at the largest float so that the first triangle always replaces it; the Min over
        // the five triangles is then the distance to their union.
        var d = float.MaxValue;
        for (var i = 0; i < 5; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.Tau / 5;
            var a0 = a - MathF.PI / 5;
            var a1 = a + MathF.PI / 5;
            // Each triangle has its tip on the outer radius and its base corners 36 degrees to
            // either side on the inner one. The pentagon between the bases is not covered, so
            // callers fill StarCore as well.
            var tri = new[]
            {
                V(cx + MathF.Cos(a) * outer, cy + MathF.Sin(a) * outer),
                V(cx + MathF.Cos(a1) * inner, cy + MathF.Sin(a1) * inner),
                V(cx + MathF.Cos(a0) * inner, cy + MathF.Sin(a0) * inner),
            };
            d = MathF.Min(d, Shapes.ConvexPolygon(q, tri));
        }
        return d;
    }
}
