/*
 * Paints item icons in code and hands them out as cached sprites. A property reads its Lazy field,
 * whose first read runs a draw method that layers fills on a SpritePainter and turns the result
 * into a sprite. Shapes are functions from a point to a signed distance, negative inside, so they
 * combine by arithmetic: the smaller of two distances joins shapes, the larger keeps their
 * overlap, and subtracting a number grows a shape. Later paint covers earlier paint, so the order
 * of calls within a draw method shapes the picture. Y grows downwards.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Core.Ui.Art;

/// <summary>
/// The pictures of the items the player collects, in their own colours and drawn like the coin and the first-aid kit:
/// a dark rim round each part, a flat fill and a small white shine. Each is drawn once, on first use.
/// </summary>
public static class CurrencyIcons
{
    /// <summary>
    /// Canvas side in pixels. The draw methods use literal coordinates laid out for 96, such as the
    /// centre (48, 48), so changing this alone resizes the canvas without scaling the art.
    /// </summary>
    private const int Size = 96;

    /// <summary>
    /// Static initialisers run in textual order, and the colours and point arrays the draw methods
    /// read are declared further down. Lazy puts the drawing off until a property is read, when
    /// those fields are set; calling a draw method directly here would find null arrays and an
    /// unset Shine. Lazy also lets one thread draw while others wait, and it keeps an exception
    /// from a failed draw and throws it again on later reads.
    /// </summary>
    private static readonly Lazy<Sprite> s_carParts = new(DrawCarParts);
    private static readonly Lazy<Sprite> s_defibrillator = new(DrawDefibrillator);
    private static readonly Lazy<Sprite> s_movement = new(DrawBoot);
    private static readonly Lazy<Sprite> s_skillPoints = new(DrawSkillPoints);
    private static readonly Lazy<Sprite> s_moraleKit = new(DrawMoraleKit);
    private static readonly Lazy<Sprite> s_injection = new(DrawInjection);
    private static readonly Lazy<Sprite> s_flare = new(DrawFlare);
    private static readonly Lazy<Sprite> s_materials = new(DrawBuildingMaterials);
    private static readonly Lazy<Sprite> s_crowbar = new(DrawCrowbar);
    private static readonly Lazy<Sprite> s_keyCard = new(DrawKeyCard);
    private static readonly Lazy<Sprite> s_fishingGear = new(DrawFishingGear);
    private static readonly Lazy<Sprite> s_energyDrink = new(DrawEnergyDrink);
    private static readonly Lazy<Sprite> s_attributeBoost = new(DrawAttributeBoost);

    /// <summary>A steel cog: spare parts for vehicles.</summary>
    public static Sprite CarParts => s_carParts.Value;

    /// <summary>An orange case with a heart struck by lightning: the defibrillator.</summary>
    public static Sprite Defibrillator => s_defibrillator.Value;

    /// <summary>A boot with speed lines: free movement.</summary>
    public static Sprite Movement => s_movement.Value;

    /// <summary>A gold medal on a blue ribbon: skill points.</summary>
    public static Sprite SkillPoints => s_skillPoints.Value;

    /// <summary>A blue shield with a chevron: the morale kit.</summary>
    public static Sprite MoraleKit => s_moraleKit.Value;

    /// <summary>A syringe of green serum: the infection cure.</summary>
    public static Sprite InfectionInjection => s_injection.Value;

    /// <summary>A lit signal flare: the guild portal.</summary>
    public static Sprite GuildPortal => s_flare.Value;

    /// <summary>A stack of nailed planks: building materials.</summary>
    public static Sprite BuildingMaterials => s_materials.Value;

    /// <summary>A red crowbar.</summary>
    public static Sprite Crowbar => s_crowbar.Value;

    /// <summary>A blue access card with a chip.</summary>
    public static Sprite KeyCard => s_keyCard.Value;

    /// <summary>A red and white float on its line and hook: fishing gear.</summary>
    public static Sprite FishingGear => s_fishingGear.Value;

    /// <summary>An orange can with a lightning bolt: the energy drink.</summary>
    public static Sprite EnergyDrink => s_energyDrink.Value;

    /// <summary>A round flask of bubbling violet serum: the attribute boost.</summary>
    public static Sprite AttributeBoost => s_attributeBoost.Value;

    private static readonly Color Shine = new(1, 1, 1, 0.8f);

    // A part with its dark rim: the rim is the part grown by three pixels.
    private static void Part(SpritePainter p, Func<Vector2, float> shape, Color rim, Color fill)
    {
        // Growing by 3.5 turns a circle of radius 25 into one of 28.5. The whole grown shape is
        // painted and the fill laid over it, so the rim also covers whatever was drawn there
        // before. A part made of several pieces has to arrive as one joined shape, or the rim of
        // one piece would cut across its neighbour.
        p.Fill(q => shape(q) - 3.5f, rim);
        p.Fill(shape, fill);
    }

    /// <summary>
    /// Rotates about the origin, so callers subtract their centre first. With y downwards a
    /// positive angle turns clockwise on screen: (1, 0) turned by a quarter becomes (0, 1), which
    /// points down.
    /// </summary>
    private static Vector2 Turn(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static Sprite DrawCarParts()
    {
        var p = new SpritePainter("item-car-parts", Size, Size);
        var c = new Vector2(48, 48);
        float Cog(Vector2 q)
        {
            // The body reaches 27 from the centre and a tooth runs from 22 to 40 (31 ± 9), so its
            // root is sunk in the body and no gap shows. With the rim the cog ends at 43.5, inside
            // the 48 available.
            var d = Shapes.Circle(q, c, 27);
            for (var i = 0; i < 8; i++)
            {
                // Turns the sampled point back by the tooth's angle instead of turning the tooth,
                // so one box on the positive x axis serves for eight teeth 45 degrees apart.
                var local = Turn(q - c, -i * MathF.PI / 4);
                d = MathF.Min(d, Shapes.RoundedBox(local, new Vector2(31, 0), new Vector2(9, 8), 3));
            }
            return d;
        }
        Part(p, Cog, ColorUtil.ColorFromHex("#3C4650", 1), ColorUtil.ColorFromHex("#9AA7B3", 1));
        p.Fill(q => Shapes.Circle(q, c, 17), ColorUtil.ColorFromHex("#7C8A99", 1));
        // A groove from radius 11 to 14: the absolute distance to the circle of 12.5, less the
        // half-width 1.5.
        p.Fill(q => MathF.Abs(Shapes.Circle(q, c, 12.5f)) - 1.5f, ColorUtil.ColorFromHex("#3C4650", 1));
        // Cuts the axle hole after the discs, because they cover the centre and would fill it
        // again.
        p.Erase(q => Shapes.Circle(q, c, 10));
        // The band from radius 19.8 to 24.2 is limited to points with both x and y at most 40,
        // which leaves an arc at the upper left.
        p.Fill(q => MathF.Max(MathF.Abs(Shapes.Circle(q, c, 22)) - 2.2f, Math.Max(q.X - 40, q.Y - 40)), Shine);
        return p.ToSprite();
    }

    /// <summary>
    /// A bolt is a zigzag and not convex, so it is kept as two triangles that are joined when
    /// drawn. They overlap between y 53 and 58, which hides the joint. The point arrays in this
    /// class run in both turning directions, so Shapes.ConvexPolygon is relied on to accept either.
    /// </summary>
    private static readonly Vector2[] BoltTop = [new(54, 38), new(40, 58), new(50, 58)];
    private static readonly Vector2[] BoltBottom = [new(46, 53), new(57, 53), new(42, 74)];

    private static float Heart(Vector2 q, Vector2 c, float r)
    {
        // The triangle's slanted sides pass about 0.98 r from the circle centres, so they leave
        // the round lobes almost as tangents. For r = 10 and c = (48, 50) the corners are (28.5,
        // 54.5), (67.5, 54.5) and the tip (48, 73).
        Vector2[] tip = [c + new Vector2(-1.95f * r, 0.45f * r), c + new Vector2(1.95f * r, 0.45f * r), c + new Vector2(0, 2.3f * r)];
        return MathF.Min(MathF.Min(Shapes.Circle(q, c + new Vector2(-r, 0), r), Shapes.Circle(q, c + new Vector2(r, 0), r)), Shapes.ConvexPolygon(q, tip));
    }

    private static Sprite DrawDefibrillator()
    {
        var p = new SpritePainter("item-defibrillator", Size, Size);
        var rim = ColorUtil.ColorFromHex("#9A5A12", 1);
        // The handle is a band along a box outline and reaches down to y 31.5. The case starts at
        // y 28 and is painted next, covering the handle's lower edge.
        p.Fill(q => MathF.Abs(Shapes.RoundedBox(q, new Vector2(48, 20), new Vector2(15, 8), 6)) - 3.5f, rim);
        Part(p, q => Shapes.RoundedBox(q, new Vector2(48, 56), new Vector2(36, 28), 9), rim, ColorUtil.Orange);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 80), new Vector2(36, 4), 2), ColorUtil.ColorFromHex("#D08A2A", 1));
        var heart = new Vector2(48, 50);
        p.Fill(q => Heart(q, heart, 10), ColorUtil.UINearlyWhite);
        p.Fill(q => MathF.Min(Shapes.ConvexPolygon(q, BoltTop), Shapes.ConvexPolygon(q, BoltBottom)), ColorUtil.Red);
        p.Fill(q => Shapes.Capsule(q, new Vector2(20, 36), new Vector2(30, 36), 2.5f), Shine);
        return p.ToSprite();
    }

    private static Sprite DrawBoot()
    {
        var p = new SpritePainter("item-movement", Size, Size);
        // Leg and foot are joined before Part sees them, so no rim line crosses the ankle.
        float Boot(Vector2 q) => MathF.Min(Shapes.RoundedBox(q, new Vector2(40, 40), new Vector2(16, 28), 6), Shapes.RoundedBox(q, new Vector2(52, 66), new Vector2(32, 14), 10));
        Part(p, Boot, ColorUtil.ColorFromHex("#4A2F18", 1), ColorUtil.ColorFromHex("#7A5230", 1));
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(52, 80), new Vector2(34, 5), 3), ColorUtil.UIDarkGrey);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(40, 16), new Vector2(17, 4), 2), ColorUtil.ColorFromHex("#5A3B1C", 1));
        p.Fill(q => Shapes.Capsule(q, new Vector2(31, 24), new Vector2(31, 46), 2.4f), Shine);
        // Speed lines behind the heel.
        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop, so each lambda holds its own height: 40, 52 and 64. The
            // rounded ends reach x 16.5, just where the rim of the foot begins (20 less 3.5).
            var y = 40 + i * 12f;
            p.Fill(q => Shapes.Capsule(q, new Vector2(4, y), new Vector2(14, y), 2.5f), ColorUtil.UILightBlue);
        }
        return p.ToSprite();
    }

    private static readonly Vector2[] RibbonLeft = [new(24, 8), new(42, 8), new(56, 42), new(38, 42)];
    private static readonly Vector2[] RibbonRight = [new(72, 8), new(54, 8), new(40, 42), new(58, 42)];

    // A five-pointed star: its five points and the pentagon between them.
    private static Vector2[][] StarParts(Vector2 c, float outer, float inner)
    {
        // Five triangles for the points and, in the last slot, the pentagon. Point i has its inner
        // corners 36 degrees to either side of its tip, which are core[i] and the core corner
        // before it, so it shares a full edge with the pentagon.
        var parts = new Vector2[6][];
        var core = new Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            // Starts at minus 90 degrees, which is straight up with y downwards, and goes on in
            // steps of 72 degrees. With centre (48, 63), outer 14 and inner 6 the first tip is
            // (48, 49) and its inner corners lie near (51.5, 58.1) and (44.5, 58.1).
            float a = -MathF.PI / 2 + i * MathF.Tau / 5;
            Vector2 At(float angle, float r) => c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
            parts[i] = [At(a, outer), At(a + MathF.PI / 5, inner), At(a - MathF.PI / 5, inner)];
            core[i] = At(a + MathF.PI / 5, inner);
        }
        parts[5] = core;
        return parts;
    }

    private static float Union(Vector2 q, Vector2[][] polygons)
    {
        // The largest float gives way to the first polygon's distance; with no polygons it stays,
        // so no point counts as inside.
        var d = float.MaxValue;
        foreach (var polygon in polygons) d = MathF.Min(d, Shapes.ConvexPolygon(q, polygon));
        return d;
    }

    private static Sprite DrawSkillPoints()
    {
        var p = new SpritePainter("item-skill-points", Size, Size);
        var blueRim = ColorUtil.ColorFromHex("#0B4F86", 1);
        Part(p, q => Shapes.ConvexPolygon(q, RibbonLeft), blueRim, ColorUtil.UIBrightBlue);
        Part(p, q => Shapes.ConvexPolygon(q, RibbonRight), blueRim, ColorUtil.ColorFromHex("#0077CC", 1));
        var c = new Vector2(48, 62);
        // Painted after the ribbons, whose crossed lower ends at y 42 disappear under the medal.
        Part(p, q => Shapes.Circle(q, c, 25), ColorUtil.ColorFromHex("#9A5A12", 1), ColorUtil.PremiumYellow);
        p.Fill(q => Shapes.Circle(q, c, 18), ColorUtil.Orange);
        // A star reaches 14 above its centre but only about 11.3 below, so the shift by one pixel
        // brings the middle of its height close to the medal's centre.
        var star = StarParts(c + new Vector2(0, 1), 14, 6);
        p.Fill(q => Union(q, star), ColorUtil.PremiumYellow);
        p.Fill(q => Shapes.Capsule(q, new Vector2(33, 54), new Vector2(38, 46), 2.5f), Shine);
        return p.ToSprite();
    }

    /// <summary>
    /// The border comes from two outlines instead of Part: 6 pixels wide at the top and sides, and
    /// 8 at the lower tip (86 against 78). Moving a corner of one outline changes that width unless
    /// the other follows.
    /// </summary>
    private static readonly Vector2[] Shield = [new(16, 14), new(80, 14), new(80, 46), new(48, 86), new(16, 46)];
    private static readonly Vector2[] ShieldInner = [new(22, 20), new(74, 20), new(74, 45), new(48, 78), new(22, 45)];

    private static Sprite DrawMoraleKit()
    {
        var p = new SpritePainter("item-morale-kit", Size, Size);
        p.Fill(q => Shapes.ConvexPolygon(q, Shield), ColorUtil.ColorFromHex("#1F4E7A", 1));
        p.Fill(q => Shapes.ConvexPolygon(q, ShieldInner), ColorUtil.MoraleColor);
        p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(32, 38), new Vector2(48, 52), 5), Shapes.Capsule(q, new Vector2(48, 52), new Vector2(64, 38), 5)),
            ColorUtil.UINearlyWhite);
        p.Fill(q => Shapes.Capsule(q, new Vector2(28, 27), new Vector2(38, 27), 2.5f), Shine);
        return p.ToSprite();
    }

    private static Sprite DrawInjection()
    {
        var p = new SpritePainter("item-infection-injection", Size, Size);
        var rim = ColorUtil.ColorFromHex("#24502A", 1);
        var steel = ColorUtil.ColorFromHex("#C9D3DC", 1);
        // The plunger, the barrel with its serum, the finger grip and the needle, along one diagonal.
        Part(p, q => Shapes.Capsule(q, new Vector2(62, 34), new Vector2(74, 22), 3), rim, ColorUtil.UIDarkGrey);
        Part(p, q => Shapes.Capsule(q, new Vector2(68, 16), new Vector2(80, 28), 4), rim, ColorUtil.UIDarkGrey);
        Part(p, q => Shapes.Capsule(q, new Vector2(30, 66), new Vector2(60, 36), 13), rim, ColorUtil.UINearlyWhite);
        // The serum ends at (50, 46) while the barrel goes on to (60, 36), so the barrel looks
        // part empty towards the plunger. Its radius of 8 inside 13 leaves a pale wall round it.
        p.Fill(q => Shapes.Capsule(q, new Vector2(34, 62), new Vector2(50, 46), 8), ColorUtil.InfectedColor);
        Part(p, q => Shapes.Capsule(q, new Vector2(56, 28), new Vector2(70, 42), 3), rim, ColorUtil.UIDarkGrey);
        Part(p, q => Shapes.Capsule(q, new Vector2(24, 72), new Vector2(12, 84), 1.8f), rim, steel);
        p.Fill(q => Shapes.Capsule(q, new Vector2(38, 48), new Vector2(48, 38), 2.2f), Shine);
        return p.ToSprite();
    }

    private static readonly Vector2[] FlameTip = [new(52, 28), new(72, 38), new(78, 9)];

    private static Sprite DrawFlare()
    {
        var p = new SpritePainter("item-guild-portal", Size, Size);
        var rim = ColorUtil.ColorFromHex("#5A1E1A", 1);
        // The flame first, so that the stick's rim frames it.
        p.Fill(q => MathF.Min(Shapes.Circle(q, new Vector2(62, 32), 16), Shapes.ConvexPolygon(q, FlameTip)) - 2, ColorUtil.UIFuelOrange);
        // The same outline without the growth of 2, so the darker orange beneath stays visible as
        // a thin edge. Change both calls together.
        p.Fill(q => MathF.Min(Shapes.Circle(q, new Vector2(62, 32), 16), Shapes.ConvexPolygon(q, FlameTip)), ColorUtil.Orange);
        p.Fill(q => Shapes.Circle(q, new Vector2(61, 33), 8), ColorUtil.LightYellow);
        Part(p, q => Shapes.Capsule(q, new Vector2(26, 78), new Vector2(47, 53), 10), rim, ColorUtil.ColorFromHex("#C8442F", 1));
        p.Fill(q => Shapes.Capsule(q, new Vector2(30, 63), new Vector2(40, 71), 3), ColorUtil.UINearlyWhite);
        Part(p, q => Shapes.Capsule(q, new Vector2(47, 53), new Vector2(50, 49), 7), rim, ColorUtil.UIDarkGrey);
        foreach (var (x, y, r) in new[] { (86f, 24f, 2.5f), (42f, 18f, 2.2f), (86f, 46f, 2f) })
            p.Fill(q => Shapes.Circle(q, new Vector2(x, y), r), ColorUtil.PremiumYellow);
        return p.ToSprite();
    }

    private static Sprite DrawBuildingMaterials()
    {
        var p = new SpritePainter("item-building-materials", Size, Size);
        var rim = ColorUtil.ColorFromHex("#5A3B1C", 1);
        var wood = ColorUtil.ColorFromHex("#B07A3E", 1);
        var grain = ColorUtil.ColorFromHex("#8A5A2B", 1);
        for (var i = 0; i < 3; i++)
        {
            // Centres are (48, 28), (53, 49) and (44, 70). A plank with its rim is 23 high and the
            // step is 21, so neighbouring rims overlap by 2 and the stack shows no gaps.
            var c = new Vector2(48 + (i == 1 ? 5 : i == 2 ? -4 : 0), 28 + i * 21f);
            Part(p, q => Shapes.RoundedBox(q, c, new Vector2(36, 8), 3), rim, wood);
            p.Fill(q => Shapes.Capsule(q, c + new Vector2(-22, -1), c + new Vector2(14, -1), 1.3f), grain);
            p.Fill(q => Shapes.Circle(q, c + new Vector2(-29, 0), 2.6f), ColorUtil.UIDarkGrey);
            p.Fill(q => Shapes.Circle(q, c + new Vector2(29, 0), 2.6f), ColorUtil.UIDarkGrey);
        }
        p.Fill(q => Shapes.Capsule(q, new Vector2(20, 24), new Vector2(34, 24), 1.6f), Shine);
        return p.ToSprite();
    }

    private static Sprite DrawCrowbar()
    {
        var p = new SpritePainter("item-crowbar", Size, Size);
        var hook = new Vector2(68, 26);
        float Bar(Vector2 q)
        {
            // The inner minimum accepts points above the hook's centre or to its right, so only
            // the lower left quarter of the ring is cut away. The curl then meets the shaft at
            // (58, 26), where both have the half-width 6.5.
            var curl = MathF.Max(MathF.Abs(Shapes.Circle(q, hook, 10)) - 6.5f, MathF.Min(q.Y - hook.Y, hook.X - q.X));
            return MathF.Min(curl, Shapes.Capsule(q, new Vector2(58, 26), new Vector2(26, 82), 6.5f));
        }
        Part(p, Bar, ColorUtil.ColorFromHex("#5E1B14", 1), ColorUtil.ColorFromHex("#C0392B", 1));
        // The split claw at the foot, in bare steel.
        Part(p, q => Shapes.Capsule(q, new Vector2(27, 82), new Vector2(12, 80), 6), ColorUtil.ColorFromHex("#3C4650", 1), ColorUtil.ColorFromHex("#9AA7B3", 1));
        // The slot starts left of the claw's rim (x 2.2 against 2.5), so it is open at the tip and
        // splits the claw in two.
        p.Erase(q => Shapes.Capsule(q, new Vector2(4, 80), new Vector2(15, 80), 1.8f));
        p.Fill(q => Shapes.Capsule(q, new Vector2(54, 34), new Vector2(40, 58), 1.6f), Shine);
        return p.ToSprite();
    }

    private static Sprite DrawKeyCard()
    {
        var p = new SpritePainter("item-key-card", Size, Size);
        var c = new Vector2(48, 54);
        Part(p, q => Shapes.RoundedBox(q, c, new Vector2(37, 26), 7), ColorUtil.ColorFromHex("#0B4F86", 1), ColorUtil.ColorFromHex("#2E86C1", 1));
        // The stripe's box is wider than the card (half-width 40 against 37); the overlap with the
        // card's own outline trims it, so it meets the edge without painting over the rim.
        p.Fill(q => MathF.Max(Shapes.RoundedBox(q, new Vector2(48, 38), new Vector2(40, 5), 0), Shapes.RoundedBox(q, c, new Vector2(37, 26), 7)),
            ColorUtil.ColorFromHex("#1F5F8F", 1));
        // Erased after card and stripe, so that the slot goes through both.
        p.Erase(q => Shapes.RoundedBox(q, new Vector2(48, 38), new Vector2(8, 2.5f), 2.5f));
        // The chip and two lines of print.
        Part(p, q => Shapes.RoundedBox(q, new Vector2(30, 60), new Vector2(9, 7), 2), ColorUtil.ColorFromHex("#9A5A12", 1), ColorUtil.PremiumYellow);
        p.Fill(q => Shapes.Capsule(q, new Vector2(24, 60), new Vector2(36, 60), 0.9f), ColorUtil.Orange);
        p.Fill(q => Shapes.Capsule(q, new Vector2(48, 56), new Vector2(72, 56), 2.5f), ColorUtil.UILightBlue);
        p.Fill(q => Shapes.Capsule(q, new Vector2(48, 66), new Vector2(64, 66), 2.5f), ColorUtil.UILightBlue);
        return p.ToSprite();
    }

    private static Sprite DrawFishingGear()
    {
        var p = new SpritePainter("item-fishing-gear", Size, Size);
        var rim = ColorUtil.ColorFromHex("#2E3A44", 1);
        var c = new Vector2(48, 44);
        // The line down to the hook, under the float.
        p.Fill(q => Shapes.Capsule(q, new Vector2(48, 62), new Vector2(48, 80), 1.4f), ColorUtil.UIDarkGrey);
        // Keeps the half of the ring below y 80. Its ends lie at x 48, under the line, and x 64,
        // where the next capsule adds the upturned point.
        p.Fill(q => MathF.Max(MathF.Abs(Shapes.Circle(q, new Vector2(56, 80), 8)) - 2.2f, -(q.Y - 80)), ColorUtil.ColorFromHex("#7C8A99", 1));
        p.Fill(q => Shapes.Capsule(q, new Vector2(64, 80), new Vector2(64, 74), 2.2f), ColorUtil.ColorFromHex("#7C8A99", 1));
        Part(p, q => Shapes.Capsule(q, new Vector2(48, 10), new Vector2(48, 24), 3), rim, ColorUtil.Red);
        // Does by hand what Part would do, 22 + 3.5, because the fill comes in two colours. The
        // upper and lower halves follow, then a dark band 5 pixels high over their seam.
        p.Fill(q => Shapes.Circle(q, c, 25.5f), rim);
        p.Fill(q => MathF.Max(Shapes.Circle(q, c, 22), q.Y - c.Y), ColorUtil.Red);
        p.Fill(q => MathF.Max(Shapes.Circle(q, c, 22), c.Y - q.Y), ColorUtil.UINearlyWhite);
        p.Fill(q => MathF.Max(Shapes.Circle(q, c, 22), MathF.Abs(q.Y - c.Y) - 2.5f), rim);
        p.Fill(q => Shapes.Capsule(q, new Vector2(36, 36), new Vector2(42, 29), 2.8f), Shine);
        return p.ToSprite();
    }

    private static readonly Vector2[] CanBoltTop = [new(54, 30), new(38, 56), new(50, 56)];
    private static readonly Vector2[] CanBoltBottom = [new(46, 50), new(58, 50), new(42, 76)];

    private static Sprite DrawEnergyDrink()
    {
        var p = new SpritePainter("item-energy-drink", Size, Size);
        var rim = ColorUtil.ColorFromHex("#9A5A12", 1);
        var c = new Vector2(48, 52);
        Part(p, q => Shapes.RoundedBox(q, c, new Vector2(22, 36), 8), rim, ColorUtil.UIFuelOrange);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 20), new Vector2(22, 5), 4), ColorUtil.ColorFromHex("#C9D3DC", 1));
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 84), new Vector2(22, 4), 4), ColorUtil.ColorFromHex("#C9D3DC", 1));
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(54, 17), new Vector2(6, 2), 2), ColorUtil.UIDarkGrey);
        // Both halves are joined before they grow by 3, so the dark edge runs round the whole bolt
        // and not through its middle.
        p.Fill(q => MathF.Min(Shapes.ConvexPolygon(q, CanBoltTop), Shapes.ConvexPolygon(q, CanBoltBottom)) - 3, rim);
        p.Fill(q => MathF.Min(Shapes.ConvexPolygon(q, CanBoltTop), Shapes.ConvexPolygon(q, CanBoltBottom)), ColorUtil.PremiumYellow);
        p.Fill(q => Shapes.Capsule(q, new Vector2(33, 32), new Vector2(33, 70), 2.4f), Shine);
        return p.ToSprite();
    }

    private static Sprite DrawAttributeBoost()
    {
        var p = new SpritePainter("item-attribute-boost", Size, Size);
        var rim = ColorUtil.ColorFromHex("#4A1F66", 1);
        var bulb = new Vector2(48, 62);
        float Flask(Vector2 q) => MathF.Min(Shapes.Circle(q, bulb, 26), Shapes.RoundedBox(q, new Vector2(48, 30), new Vector2(10, 16), 3));
        Part(p, Flask, rim, ColorUtil.ColorFromHex("#DCEFFA", 1));
        // Keeps the part of the inner circle from y 54 down, which gives the liquid a level top.
        // The next fill lightens its first 4 pixels, y 54 to 58, so a new level has to be set in
        // both.
        p.Fill(q => MathF.Max(Shapes.Circle(q, bulb, 21), 54 - q.Y), ColorUtil.ColorFromHex("#B463D8", 1));
        p.Fill(q => MathF.Max(Shapes.Circle(q, bulb, 21), MathF.Abs(q.Y - 56) - 2), ColorUtil.ColorFromHex("#D7A3F0", 1));
        Part(p, q => Shapes.RoundedBox(q, new Vector2(48, 14), new Vector2(14, 5), 3), rim, ColorUtil.ColorFromHex("#8A5A2B", 1));
        foreach (var (x, y, r) in new[] { (40f, 68f, 4f), (54f, 74f, 3f), (56f, 63f, 2.5f) })
            p.Fill(q => Shapes.Circle(q, new Vector2(x, y), r), new Color(1, 1, 1, 0.7f));
        p.Fill(q => Shapes.Capsule(q, new Vector2(43, 22), new Vector2(43, 38), 1.8f), Shine);
        return p.ToSprite();
    }
}
