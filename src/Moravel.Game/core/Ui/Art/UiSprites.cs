using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Economy;

namespace Moravel.Game.Core.Ui.Art;

/// <summary>
/// The code-drawn icons and panel pieces of the screens: close cross, pencil, diamond and coin, and the soft
/// shadow under panels. Each is drawn once, on first use. White pieces are meant to be tinted.
/// </summary>
public static class UiSprites
{
    private static readonly Lazy<Sprite> s_close = new(DrawClose);
    private static readonly Lazy<Sprite> s_check = new(DrawCheck);
    private static readonly Lazy<Sprite> s_pencil = new(DrawPencil);
    private static readonly Lazy<Sprite> s_wrench = new(DrawWrench);
    private static readonly Lazy<Sprite> s_diamond = new(DrawDiamond);
    private static readonly Lazy<Sprite> s_coin = new(DrawCoin);
    private static readonly Lazy<Sprite> s_shadow = new(DrawShadow);
    private static readonly Lazy<Sprite> s_trash = new(DrawTrash);
    private static readonly Lazy<Sprite> s_crate = new(DrawCrate);
    private static readonly Lazy<Sprite> s_glow = new(DrawGlow);
    private static readonly Lazy<Sprite> s_medKit = new(DrawMedKit);
    private static readonly Lazy<Sprite> s_battery = new(DrawBattery);
    private static readonly Lazy<Sprite> s_noSignal = new(DrawNoSignal);

    /// <summary>Nine-slice border of <see cref="Shadow"/>, in its pixels.</summary>
    public const float ShadowBorder = 56;

    /// <summary>How far the shadow reaches beyond the panel it lies under, in its pixels.</summary>
    public const float ShadowSpread = 24;

    /// <summary>A white cross, for close buttons.</summary>
    public static Sprite Close => s_close.Value;

    /// <summary>A white tick, for goals reached.</summary>
    public static Sprite Check => s_check.Value;

    /// <summary>A white pencil, for text inputs.</summary>
    public static Sprite Pencil => s_pencil.Value;

    /// <summary>A wrench: the developer tools.</summary>
    public static Sprite Wrench => s_wrench.Value;

    /// <summary>A white waste bin, for delete buttons.</summary>
    public static Sprite Trash => s_trash.Value;

    /// <summary>A supply crate in its own colours: a reward not yet known.</summary>
    public static Sprite Crate => s_crate.Value;

    /// <summary>A first-aid kit in its own colours.</summary>
    public static Sprite MedKit => s_medKit.Value;

    /// <summary>A battery in its own colours.</summary>
    public static Sprite Battery => s_battery.Value;

    /// <summary>A white map pin struck through: no location, or a map that could not load.</summary>
    public static Sprite NoSignal => s_noSignal.Value;

    /// <summary>The picture of a currency; the supply crate for the markers that name none (random, none).</summary>
    public static Sprite ForCurrency(CurrencyId currency) => currency switch
    {
        CurrencyId.Coins => Coin,
        CurrencyId.Diamonds => Diamond,
        CurrencyId.CarParts => CurrencyIcons.CarParts,
        CurrencyId.Defibrillator => CurrencyIcons.Defibrillator,
        CurrencyId.Movement => CurrencyIcons.Movement,
        CurrencyId.SkillPoints => CurrencyIcons.SkillPoints,
        CurrencyId.MedKit => MedKit,
        CurrencyId.MoraleKit => CurrencyIcons.MoraleKit,
        CurrencyId.InfectionInjection => CurrencyIcons.InfectionInjection,
        CurrencyId.GuildPortal => CurrencyIcons.GuildPortal,
        CurrencyId.BuildingMaterials => CurrencyIcons.BuildingMaterials,
        CurrencyId.Crowbar => CurrencyIcons.Crowbar,
        CurrencyId.Battery => Battery,
        CurrencyId.KeyCard => CurrencyIcons.KeyCard,
        CurrencyId.FishingGear => CurrencyIcons.FishingGear,
        CurrencyId.EnergyDrink => CurrencyIcons.EnergyDrink,
        CurrencyId.AttributeBoost => CurrencyIcons.AttributeBoost,
        _ => Crate,
    };

    /// <summary>A soft white disc fading to nothing at its rim, to set off a picture.</summary>
    public static Sprite Glow => s_glow.Value;

    /// <summary>The gem (diamond) currency in its own colours.</summary>
    public static Sprite Diamond => s_diamond.Value;

    /// <summary>The coin currency in its own colours.</summary>
    public static Sprite Coin => s_coin.Value;

    /// <summary>A soft black shadow of a rounded panel, drawn nine-sliced.</summary>
    public static Sprite Shadow => s_shadow.Value;

    private static Sprite DrawCheck()
    {
        var p = new SpritePainter("ui-check", 64, 64);
        p.Fill(q => MathF.Min(
            Shapes.Capsule(q, new Vector2(14, 34), new Vector2(27, 47), 6f),
            Shapes.Capsule(q, new Vector2(27, 47), new Vector2(51, 18), 6f)), Color.White);
        return p.ToSprite();
    }

    private static Sprite DrawClose()
    {
        var p = new SpritePainter("ui-close", 64, 64);
        p.Fill(q => MathF.Min(
            Shapes.Capsule(q, new Vector2(18, 18), new Vector2(46, 46), 5.5f),
            Shapes.Capsule(q, new Vector2(46, 18), new Vector2(18, 46), 5.5f)), Color.White);
        return p.ToSprite();
    }

    private static Sprite DrawPencil()
    {
        var p = new SpritePainter("ui-pencil", 64, 64);
        // The body from the upper right to the lower left, then its point and the eraser band.
        p.Fill(q => Shapes.Capsule(q, new Vector2(48, 16), new Vector2(24, 40), 7f), Color.White);
        p.Fill(q => Shapes.ConvexPolygon(q, new[] { new Vector2(18.5f, 35.5f), new Vector2(28.5f, 45.5f), new Vector2(12, 52) }), Color.White);
        return p.ToSprite();
    }

    private static Sprite DrawWrench()
    {
        var p = new SpritePainter("ui-wrench", 64, 64);
        // The handle from the lower left to the ring, whose jaw opens to the upper right.
        p.Fill(q => Shapes.Capsule(q, new Vector2(14, 50), new Vector2(36, 28), 6.5f), Color.White);
        p.Fill(q => Shapes.Circle(q, new Vector2(42, 22), 15), Color.White);
        p.Erase(q => MathF.Min(Shapes.Circle(q, new Vector2(42, 22), 6), Shapes.Capsule(q, new Vector2(42, 22), new Vector2(62, 2), 6)));
        return p.ToSprite();
    }

    private static Sprite DrawTrash()
    {
        var p = new SpritePainter("ui-trash", 64, 64);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(32, 14), new Vector2(6, 4), 2), Color.White);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(32, 19), new Vector2(18, 3), 2), Color.White);
        Vector2[] bin = [new(17, 25), new(47, 25), new(44, 54), new(20, 54)];
        p.Fill(q => Shapes.ConvexPolygon(q, bin), Color.White);
        return p.ToSprite();
    }

    private static Sprite DrawNoSignal()
    {
        var p = new SpritePainter("ui-no-signal", 96, 96);
        var head = new Vector2(48, 38);
        p.Fill(q => Shapes.Circle(q, head, 25), Color.White);
        p.Fill(q => Shapes.ConvexPolygon(q, new[] { new Vector2(26, 48), new Vector2(70, 48), new Vector2(48, 86) }), Color.White);
        p.Erase(q => Shapes.Circle(q, head, 10));
        // A gap round the stroke keeps it legible over the pin.
        p.Erase(q => Shapes.Capsule(q, new Vector2(16, 14), new Vector2(82, 84), 9));
        p.Fill(q => Shapes.Capsule(q, new Vector2(16, 14), new Vector2(82, 84), 4.5f), Color.White);
        return p.ToSprite();
    }

    private static Sprite DrawMedKit()
    {
        var p = new SpritePainter("ui-medkit", 96, 96);
        var c = new Vector2(48, 52);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 22), new Vector2(14, 8), 5), ColorUtil.ColorFromHex("#7A1F1A", 1));
        p.Fill(q => Shapes.RoundedBox(q, c, new Vector2(40, 30), 10), ColorUtil.ColorFromHex("#7A1F1A", 1));
        p.Fill(q => Shapes.RoundedBox(q, c, new Vector2(36, 26), 7), ColorUtil.UINearlyWhite);
        p.Fill(q => MathF.Min(Shapes.RoundedBox(q, c, new Vector2(6, 17), 2), Shapes.RoundedBox(q, c, new Vector2(17, 6), 2)), ColorUtil.Red);
        return p.ToSprite();
    }

    private static Sprite DrawBattery()
    {
        var p = new SpritePainter("ui-battery", 96, 96);
        var c = new Vector2(48, 52);
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 15), new Vector2(9, 6), 3), ColorUtil.UIDarkGrey);
        p.Fill(q => Shapes.RoundedBox(q, c, new Vector2(22, 36), 8), ColorUtil.UIDarkGrey);
        p.Fill(q => Shapes.RoundedBox(q, c, new Vector2(17, 31), 5), ColorUtil.ColorFromHex("#1A2126", 1));
        // Three charge bars, lit from the bottom.
        for (var i = 0; i < 3; i++)
        {
            var y = 72 - i * 19f;
            p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, y), new Vector2(13, 7), 2), i < 2 ? ColorUtil.InfectedColor : ColorUtil.SetAlpha(ColorUtil.InfectedColor, 0.3f));
        }
        return p.ToSprite();
    }

    private static Sprite DrawCrate()
    {
        var p = new SpritePainter("ui-crate", 96, 96);
        var c = new Vector2(48, 50);
        p.Fill(q => Shapes.RoundedBox(q, c, new Vector2(38, 34), 8), ColorUtil.ColorFromHex("#5A3B1C", 1));
        p.Fill(q => Shapes.RoundedBox(q, c, new Vector2(33, 29), 5), ColorUtil.ColorFromHex("#B07A3E", 1));
        // Planks, a cross brace and the lid's band.
        p.Fill(q => Shapes.Capsule(q, new Vector2(21, 27), new Vector2(75, 73), 4.5f), ColorUtil.ColorFromHex("#8A5A2B", 1));
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 30), new Vector2(33, 5), 2), ColorUtil.ColorFromHex("#8A5A2B", 1));
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 70), new Vector2(33, 5), 2), ColorUtil.ColorFromHex("#8A5A2B", 1));
        return p.ToSprite();
    }

    private static Sprite DrawDiamond()
    {
        var p = new SpritePainter("ui-diamond", 96, 96);
        Vector2[] outline = [new(10, 34), new(28, 12), new(68, 12), new(86, 34), new(48, 88)];
        var dark = ColorUtil.ColorFromHex("#0B4F86", 1);
        var top = ColorUtil.UILightBlue;
        var left = ColorUtil.UIBrightBlue;
        var right = ColorUtil.ColorFromHex("#0077CC", 1);
        p.Fill(q => Shapes.ConvexPolygon(q, outline), dark);
        Vector2[] crown = [new(16, 34), new(31, 17), new(65, 17), new(80, 34)];
        Vector2[] leftFacet = [new(16, 38), new(48, 38), new(48, 80)];
        Vector2[] rightFacet = [new(48, 38), new(80, 38), new(48, 80)];
        p.Fill(q => Shapes.ConvexPolygon(q, crown), top);
        p.Fill(q => Shapes.ConvexPolygon(q, leftFacet), left);
        p.Fill(q => Shapes.ConvexPolygon(q, rightFacet), right);
        // The table's shine.
        Vector2[] shine = [new(33, 20), new(50, 20), new(40, 31), new(24, 31)];
        p.Fill(q => Shapes.ConvexPolygon(q, shine), new Color(1, 1, 1, 0.85f));
        return p.ToSprite();
    }

    private static Sprite DrawCoin()
    {
        var p = new SpritePainter("ui-coin", 96, 96);
        var c = new Vector2(48, 48);
        p.Fill(q => Shapes.Circle(q, c, 42), ColorUtil.ColorFromHex("#9A5A12", 1));
        p.Fill(q => Shapes.Circle(q, c, 38), ColorUtil.Orange);
        p.Fill(q => Shapes.Circle(q, c, 30), ColorUtil.PremiumYellow);
        // An embossed mark in the middle and a shine at the top left.
        p.Fill(q => Shapes.RoundedBox(q, c, new Vector2(7, 16), 5), ColorUtil.Orange);
        p.Fill(q => Shapes.Capsule(q, new Vector2(30, 34), new Vector2(38, 24), 3.5f), new Color(1, 1, 1, 0.8f));
        return p.ToSprite();
    }

    private static Sprite DrawGlow()
    {
        var p = new SpritePainter("ui-glow", 128, 128);
        var c = new Vector2(64, 64);
        p.Fill(q => Shapes.Circle(q, c, 63), q =>
        {
            var t = Math.Clamp(Vector2.Distance(q, c) / 63f, 0f, 1f);
            return new Color(1, 1, 1, (1 - t) * (1 - t));
        });
        return p.ToSprite();
    }

    private static Sprite DrawShadow()
    {
        const int size = 160;
        var p = new SpritePainter("ui-shadow", size, size);
        var inner = size / 2f - ShadowSpread;
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(size / 2f), new Vector2(inner), 32), new Color(0, 0, 0, 0.55f), softness: ShadowSpread * 2);
        return p.ToSprite(new Vector4(ShadowBorder, ShadowBorder, ShadowBorder, ShadowBorder));
    }
}
