using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.Resources;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;

namespace Moravel.Game.Soldiers.Screens.Art;

/// <summary>
/// The soldiers' portraits, painted in code: head and shoulders on a clear ground, with skin tone, hair style and
/// colour, eyes, brows and clothing chosen from the photo set, and greying hair, lines and beards by age band.
/// Every photo path ("Sprites/Soldiers/female/7/25") gives one picture, the same on every run; the 50 sets of
/// each sex differ in at least their skin, hair style or clothing.
/// </summary>
public static class SoldierPortraits
{
    public const string Folder = "Sprites/Soldiers/";

    /// <summary>The age bands of the photo paths, youngest first.</summary>
    public static readonly string[] AgeBands = ["18", "25", "40", "55", "75", "100"];

    public const int Width = 128;
    public const int Height = 160;

    private static readonly Color[] s_skins =
    [
        ColorUtil.ColorFromHex("#F2C9A8", 1), ColorUtil.ColorFromHex("#E0AC86", 1), ColorUtil.ColorFromHex("#C68B62", 1),
        ColorUtil.ColorFromHex("#9C6644", 1), ColorUtil.ColorFromHex("#6F4630", 1),
    ];

    private static readonly Color[] s_hair =
    [
        ColorUtil.ColorFromHex("#2A1E17", 1), ColorUtil.ColorFromHex("#5A3A22", 1), ColorUtil.ColorFromHex("#8C5A2E", 1),
        ColorUtil.ColorFromHex("#C9A15A", 1), ColorUtil.ColorFromHex("#9E3D22", 1), ColorUtil.ColorFromHex("#16161A", 1),
    ];

    // Field clothing: olive, khaki, navy, slate, desert brown, forest green.
    private static readonly Color[] s_cloth =
    [
        ColorUtil.ColorFromHex("#5E6B3A", 1), ColorUtil.ColorFromHex("#A08C5B", 1), ColorUtil.ColorFromHex("#34465E", 1),
        ColorUtil.ColorFromHex("#5B6670", 1), ColorUtil.ColorFromHex("#7A5638", 1), ColorUtil.ColorFromHex("#3D5A3E", 1),
    ];

    private static readonly Color s_grey = ColorUtil.ColorFromHex("#C9C6C0", 1);

    /// <summary>The look a photo set gives; public for tests that check the sets differ.</summary>
    public readonly record struct Look(int Skin, int HairStyle, int Variant, int Hair, int Cloth, int Headgear);

    /// <summary>The features of one photo set (0 to 49; other numbers wrap).</summary>
    public static Look LookFor(bool male, int photoSetIdx)
    {
        var set = ((photoSetIdx % SoldierGenerator.PhotoSetCount) + SoldierGenerator.PhotoSetCount) % SoldierGenerator.PhotoSetCount;
        var skin = set % 5;
        var style = set / 5 % 5;
        var variant = set / 25;
        var hair = (set * 7 + (male ? 1 : 4)) % s_hair.Length;
        var cloth = (set * 5 + variant + (male ? 0 : 3)) % s_cloth.Length;
        // One set in five wears headgear: a beret, a cap or a headband.
        var headgear = set % 7 == 3 ? 1 + set % 3 : 0;
        return new Look(skin, style, variant, hair, cloth, headgear);
    }

    /// <summary>The path of a portrait.</summary>
    public static string PathFor(bool male, int photoSetIdx, string ageBand) =>
        Folder + (male ? "male" : "female") + "/" + photoSetIdx.ToString(CultureInfo.InvariantCulture) + "/" + ageBand;

    /// <summary>The path of the grey picture shown for the dead.</summary>
    public static string GreyPathFor(string photoPath) => photoPath + "/grey";

    /// <summary>Registers every portrait path (and its grey form) as a sprite painted on first load.</summary>
    public static void Register(ResourceRegistry resources)
    {
        foreach (var male in new[] { true, false })
        for (var set = 0; set < SoldierGenerator.PhotoSetCount; set++)
        foreach (var band in AgeBands)
        {
            var m = male;
            var s = set;
            var b = band;
            var path = PathFor(m, s, b);
            resources.Register(path, () => Paint(m, s, b, grey: false));
            resources.Register(GreyPathFor(path), () => Paint(m, s, b, grey: true));
        }
    }

    /// <summary>Paints one portrait.</summary>
    public static Sprite Paint(bool male, int photoSetIdx, string ageBand, bool grey)
    {
        var look = LookFor(male, photoSetIdx);
        var age = Array.IndexOf(AgeBands, ageBand);
        if (age < 0) age = 1;
        var p = new SpritePainter("portrait-" + (male ? "m" : "f") + photoSetIdx + "-" + ageBand, Width, Height);

        var skin = s_skins[look.Skin];
        var shade = Mul(skin, 0.82f);
        var hair = s_hair[look.Hair];
        // Hair greys with age: a touch at 55, mostly at 75, white at 100.
        var greyness = age switch { 3 => 0.35f, 4 => 0.75f, 5 => 0.95f, _ => 0f };
        hair = Lerp(hair, s_grey, greyness);
        var cloth = s_cloth[look.Cloth];
        var clothDark = Mul(cloth, 0.72f);

        var headC = new Vector2(64, 66);
        var headR = male ? new Vector2(30, 36) : new Vector2(28, 35);
        var longHair = !male && look.HairStyle is 0 or 1 or 3;

        // Long hair falls behind the shoulders.
        if (longHair)
        {
            var length = look.HairStyle == 3 ? 128f : 112f;
            p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, (48 + length) / 2), new Vector2(38, (length - 48) / 2), 26), Mul(hair, 0.85f));
        }

        // Shoulders and chest, lit from the upper left.
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, 150), new Vector2(male ? 58 : 52, 34), 30),
            q => Lerp(cloth, clothDark, Math.Clamp((q.X - 20) / 110f, 0, 1)));
        // Straps of the field vest, or a scarf for the second variant.
        if (look.Variant == 0)
        {
            var strap = Mul(cloth, 0.55f);
            p.Fill(q => Shapes.Capsule(q, new Vector2(40, 124), new Vector2(46, 160), 4.5f), strap);
            p.Fill(q => Shapes.Capsule(q, new Vector2(88, 124), new Vector2(82, 160), 4.5f), strap);
        }
        // The neck and the collar's opening.
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, 106), new Vector2(male ? 14 : 11, 16), 6), shade);
        p.Fill(q => Shapes.ConvexPolygon(q, new[] { new Vector2(48, 118), new Vector2(80, 118), new Vector2(64, 136) }), shade);
        if (look.Variant == 1)
        {
            var scarf = Lerp(clothDark, ColorUtil.ColorFromHex("#B5A27A", 1), 0.5f);
            p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, 122), new Vector2(30, 7), 7), scarf);
        }
        else
        {
            p.Fill(q => Shapes.Capsule(q, new Vector2(44, 118), new Vector2(62, 134), 4), clothDark);
            p.Fill(q => Shapes.Capsule(q, new Vector2(84, 118), new Vector2(66, 134), 4), clothDark);
        }

        // Ears, then the head.
        p.Fill(q => Ellipse(q, new Vector2(headC.X - headR.X, 70), new Vector2(6, 9)), shade);
        p.Fill(q => Ellipse(q, new Vector2(headC.X + headR.X, 70), new Vector2(6, 9)), shade);
        p.Fill(q => Ellipse(q, headC, headR), q => Lerp(skin, shade, Math.Clamp((q.X - 44) / 60f, 0, 0.6f)));
        // A jaw a little wider for men.
        if (male) p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, 86), new Vector2(22, 13), 12), q => Lerp(skin, shade, Math.Clamp((q.X - 44) / 60f, 0, 0.6f)));

        // Beards by set, for men over 25.
        if (male && age >= 2 && look.HairStyle is 1 or 4)
        {
            var beard = Mul(hair, 0.95f);
            p.Fill(q => MathF.Max(Ellipse(q, new Vector2(64, 84), new Vector2(27, 21)), -Ellipse(q, new Vector2(64, 74), new Vector2(22, 12))), beard);
        }

        // Hair on top, by style.
        PaintHair(p, look, male, headC, headR, hair);

        // Eyes, brows, nose and mouth.
        var eyeY = 66f;
        var white = ColorUtil.ColorFromHex("#F4F1EA", 1);
        var iris = look.Hair % 3 == 0 ? ColorUtil.ColorFromHex("#3B6E8F", 1) : ColorUtil.ColorFromHex("#3A2A1E", 1);
        foreach (var dx in new[] { -12f, 12f })
        {
            var c = new Vector2(64 + dx, eyeY);
            p.Fill(q => Ellipse(q, c, new Vector2(6, 3.6f)), white);
            p.Fill(q => Shapes.Circle(q, c + new Vector2(0.5f, 0.3f), 3f), iris);
            p.Fill(q => Shapes.Circle(q, c + new Vector2(1.2f, -1f), 0.9f), white);
            var brow = Lerp(hair, ColorUtil.ColorFromHex("#2A1E17", 1), 0.3f);
            var tilt = (look.HairStyle + look.Skin) % 3 - 1;
            p.Fill(q => Shapes.Capsule(q, c + new Vector2(-6, -8 + (dx < 0 ? tilt : -tilt)), c + new Vector2(6, -9), male ? 2f : 1.4f), brow);
            if (!male) p.Fill(q => Shapes.Capsule(q, c + new Vector2(-6, -3.5f), c + new Vector2(6, -3.8f), 0.8f), ColorUtil.ColorFromHex("#2A1E17", 1));
        }
        p.Fill(q => Shapes.Capsule(q, new Vector2(64, 70), new Vector2(62, 80), 2.4f), Mul(skin, 0.72f));
        var lips = male ? Mul(shade, 0.78f) : ColorUtil.ColorFromHex("#B45A5A", 1);
        var smile = (photoSetIdx % 3) * 0.8f;
        p.Fill(q => Shapes.Capsule(q, new Vector2(56, 88 - smile), new Vector2(64, 89.5f), 2.1f), lips);
        p.Fill(q => Shapes.Capsule(q, new Vector2(64, 89.5f), new Vector2(72, 88 - smile), 2.1f), lips);
        if (!male) foreach (var dx in new[] { -17f, 17f })
            p.Fill(q => Shapes.Circle(q, new Vector2(64 + dx, 80), 5.5f), new Color(0.92f, 0.45f, 0.45f, 0.22f), softness: 6);

        // Lines of age: crow's feet at 55, forehead and cheeks from 75.
        if (age >= 3)
        {
            var line = new Color(Mul(shade, 0.8f).R, Mul(shade, 0.8f).G, Mul(shade, 0.8f).B, 0.7f);
            p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(44, 67), new Vector2(41, 70), 0.8f), Shapes.Capsule(q, new Vector2(84, 67), new Vector2(87, 70), 0.8f)), line);
            if (age >= 4)
            {
                p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(52, 46), new Vector2(76, 46), 0.9f), Shapes.Capsule(q, new Vector2(55, 51), new Vector2(73, 51), 0.9f)), line);
                p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(52, 80), new Vector2(55, 88), 0.9f), Shapes.Capsule(q, new Vector2(76, 80), new Vector2(73, 88), 0.9f)), line);
            }
        }

        PaintHeadgear(p, look, headC, headR, cloth);

        var sprite = p.ToSprite();
        if (grey) Desaturate(sprite.Texture);
        return sprite;
    }

    private static void PaintHair(SpritePainter p, Look look, bool male, Vector2 headC, Vector2 headR, Color hair)
    {
        var top = headC.Y - headR.Y;
        var cap = (Func<Vector2, float>)(q => MathF.Max(Ellipse(q, headC + new Vector2(0, -3), headR + new Vector2(3, 3)), q.Y - (top + 22)));
        switch (male ? look.HairStyle : look.HairStyle + 5)
        {
            case 0: // Short crop with a side part.
                p.Fill(cap, hair);
                p.Fill(q => Shapes.Capsule(q, new Vector2(44, top + 16), new Vector2(60, top + 10), 6), hair);
                break;
            case 1: // Buzz cut: a thin shadow of hair.
                p.Fill(q => MathF.Max(Ellipse(q, headC + new Vector2(0, -2), headR + new Vector2(1, 1)), q.Y - (top + 16)), hair with { A = 0.85f });
                break;
            case 2: // Swept quiff.
                p.Fill(cap, hair);
                p.Fill(q => Ellipse(q, new Vector2(56, top + 6), new Vector2(22, 11)), hair);
                break;
            case 3: // Bald with a ring of short hair above the ears.
                p.Fill(q => MathF.Max(MathF.Max(Ellipse(q, headC, headR + new Vector2(2, 2)), -Ellipse(q, headC, headR - new Vector2(4, 4))),
                    MathF.Max(22 - MathF.Abs(q.X - 64), MathF.Max(top + 30 - q.Y, q.Y - 74))), hair with { A = 0.9f });
                break;
            case 4: // Side-shaved with a flat top.
                p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, top + 8), new Vector2(24, 10), 6), hair);
                p.Fill(q => MathF.Max(Ellipse(q, headC + new Vector2(0, -2), headR + new Vector2(1, 1)), q.Y - (top + 20)), hair with { A = 0.55f });
                break;
            case 5: // Long, parted in the middle.
            case 6: // Long with a fringe.
                p.Fill(cap, hair);
                if (look.HairStyle == 1) p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, top + 20), new Vector2(24, 7), 6), hair);
                else p.Fill(q => Shapes.Capsule(q, new Vector2(64, top + 2), new Vector2(64, top + 16), 1.2f), Mul(hair, 0.75f));
                p.Fill(q => Shapes.RoundedBox(q, new Vector2(headC.X - headR.X + 2, 76), new Vector2(7, 30), 7), hair);
                p.Fill(q => Shapes.RoundedBox(q, new Vector2(headC.X + headR.X - 2, 76), new Vector2(7, 30), 7), hair);
                break;
            case 7: // Bun on top.
                p.Fill(cap, hair);
                p.Fill(q => Shapes.Circle(q, new Vector2(64, top - 4), 13), hair);
                break;
            case 8: // Shoulder-length bob.
                p.Fill(cap, hair);
                p.Fill(q => Shapes.RoundedBox(q, new Vector2(headC.X - headR.X + 3, 80), new Vector2(8, 22), 8), hair);
                p.Fill(q => Shapes.RoundedBox(q, new Vector2(headC.X + headR.X - 3, 80), new Vector2(8, 22), 8), hair);
                p.Fill(q => Shapes.Capsule(q, new Vector2(42, top + 18), new Vector2(70, top + 10), 7), hair);
                break;
            default: // Ponytail: tight on the head, a tail at the side.
                p.Fill(cap, hair);
                p.Fill(q => Shapes.Capsule(q, new Vector2(92, 50), new Vector2(100, 96), 7), hair);
                break;
        }
    }

    private static void PaintHeadgear(SpritePainter p, Look look, Vector2 headC, Vector2 headR, Color cloth)
    {
        var top = headC.Y - headR.Y;
        switch (look.Headgear)
        {
            case 1: // A beret tilted to the side.
                var beret = ColorUtil.ColorFromHex(look.Variant == 0 ? "#7A2430" : "#2F4A6B", 1);
                p.Fill(q => Ellipse(q, new Vector2(58, top + 6), new Vector2(36, 13)), beret);
                p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, top + 16), new Vector2(30, 4), 3), Mul(beret, 0.7f));
                break;
            case 2: // A field cap with a peak.
                p.Fill(q => MathF.Max(Ellipse(q, headC + new Vector2(0, -4), headR + new Vector2(3, 2)), q.Y - (top + 18)), cloth);
                p.Fill(q => Ellipse(q, new Vector2(64, top + 19), new Vector2(33, 5)), Mul(cloth, 0.6f));
                break;
            case 3: // A headband.
                p.Fill(q => Shapes.RoundedBox(q, new Vector2(64, top + 20), new Vector2(headR.X + 1, 4), 3), ColorUtil.ColorFromHex("#8E2B22", 1));
                break;
        }
    }

    private static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        return (q.Length() - 1) * MathF.Min(r.X, r.Y);
    }

    private static Color Mul(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static void Desaturate(Texture texture)
    {
        var px = texture.Pixels;
        for (var i = 0; i < px.Length; i += 4)
        {
            var l = (byte)Math.Clamp(px[i] * 0.3f + px[i + 1] * 0.59f + px[i + 2] * 0.11f, 0, 255);
            px[i] = px[i + 1] = px[i + 2] = l;
        }
        texture.MarkChanged();
    }
}
