using System.Globalization;
using Moravel.Engine;

namespace Moravel.Game.Core.Ui;

/// <summary>
/// The game's colours: hexadecimal conversion, attribute colours, small adjustments and the named palette
/// (its hexadecimal texts also serve inside rich-text colour tags).
/// </summary>
public static class ColorUtil
{
    /// <summary>The colour returned for a text that does not parse.</summary>
    public static readonly Color Magenta = new(1f, 0f, 1f, 1f);

    public static readonly Color HealthColor = ColorFromHex("FF4747", 1);
    public static readonly Color MoraleColor = ColorFromHex("57ABF5", 1);
    public static readonly Color InfectedColor = ColorFromHex("4ECF22", 1);
    public static readonly Color Orange = ColorFromHex("F3A83B", 1);
    public static readonly Color LightGreen = ColorFromHex("55FF00", 1);
    public static readonly Color DarkBrown = ColorFromHex("4B4234", 1);

    public const string LightYellowHex = "#DDC6AB";
    public static readonly Color LightYellow = ColorFromHex(LightYellowHex, 1);
    public const string RedHex = "#CB3D35";
    public static readonly Color Red = ColorFromHex(RedHex, 1);
    public const string GreenHex = "#77DB93";
    public static readonly Color Green = ColorFromHex(GreenHex, 1);
    public const string UIDarkBlueHex = "#5081A8";
    public static readonly Color UIDarkBlue = ColorFromHex(UIDarkBlueHex, 1);
    public const string UINearlyWhiteHex = "#E6F6FF";
    public static readonly Color UINearlyWhite = ColorFromHex(UINearlyWhiteHex, 1);
    public const string UIGuildsYellowHex = "#F9E116";
    public static readonly Color UIGuildsYellow = ColorFromHex(UIGuildsYellowHex, 1);
    public const string TabDisabledHex = "#4E5962";
    public static readonly Color TabDisabled = ColorFromHex(TabDisabledHex, 1);
    public const string UILightBlueHex = "#BCE5FF";
    public static readonly Color UILightBlue = ColorFromHex(UILightBlueHex, 1);
    public const string UIFuelOrangeHex = "#ff8400";
    public static readonly Color UIFuelOrange = ColorFromHex(UIFuelOrangeHex, 1);
    public const string UIBrightBlueHex = "#0099FF";
    public static readonly Color UIBrightBlue = ColorFromHex(UIBrightBlueHex, 1);
    public const string DarkGrey = "#4E5962";
    public static readonly Color UIDarkGrey = ColorFromHex(DarkGrey, 1);
    public const string PremiumYellowHex = "#FEE055";
    public static readonly Color PremiumYellow = ColorFromHex(PremiumYellowHex, 1);

    // The screens' look, built from the palette above: dark blue-grey panels, light text, orange accent.

    /// <summary>Background of panels and dialogs.</summary>
    public static readonly Color PanelBackground = ColorFromHex("#1E2429", 0.96f);
    /// <summary>The band behind a panel's title.</summary>
    public static readonly Color PanelHeader = ChangeSaturation(UIDarkBlue, 0.55f);
    /// <summary>Rows and fields set into a panel.</summary>
    public static readonly Color PanelInset = ColorFromHex("#2A333A", 1);
    /// <summary>Frame and separator lines of panels.</summary>
    public static readonly Color PanelBorder = UIDarkGrey;
    /// <summary>The dimmed backdrop behind a screen.</summary>
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    /// <summary>A button at rest.</summary>
    public static readonly Color ButtonNormal = UIDarkBlue;
    /// <summary>A button while pressed.</summary>
    public static readonly Color ButtonPressed = ChangeSaturation(UIDarkBlue, 0.75f);
    /// <summary>A button that cannot be used.</summary>
    public static readonly Color ButtonDisabled = TabDisabled;
    /// <summary>The button of the main action of a screen.</summary>
    public static readonly Color ButtonPrimary = Orange;
    /// <summary>A deep button face, under captions in the signal colours.</summary>
    public static readonly Color ButtonDark = ChangeSaturation(UIDarkBlue, 0.42f);
    /// <summary>Text on the main action's button.</summary>
    public static readonly Color ButtonPrimaryText = DarkBrown;
    /// <summary>The darker edge under a button, its depth.</summary>
    public static Color ButtonLip(Color face) => ChangeSaturation(face, 0.62f) with { A = face.A };
    /// <summary>The highlight colour: titles, selected tabs, call-outs.</summary>
    public static readonly Color Accent = Orange;
    /// <summary>Body text on panels.</summary>
    public static readonly Color TextPrimary = UINearlyWhite;
    /// <summary>Secondary text on panels (hints, captions).</summary>
    public static readonly Color TextSecondary = LightYellow;
    /// <summary>A good state: affordable price, success, gain.</summary>
    public static readonly Color Good = Green;
    /// <summary>A bad state: unaffordable price, error, loss.</summary>
    public static readonly Color Bad = Red;

    /// <summary>
    /// Parses six hexadecimal digits, with or without "#", into a colour with the given alpha.
    /// Anything else (eight digits included) gives opaque magenta.
    /// </summary>
    public static Color ColorFromHex(string? hex, float alpha)
    {
        if (hex == null) return Magenta;
        if (!hex.StartsWith('#')) hex = "#" + hex;
        var digits = (hex + "FF").AsSpan(1);
        if (digits.Length != 8 || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return Magenta;
        }
        return new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, alpha);
    }

    /// <summary>"#RRGGBBAA" in upper case, each channel rounded to 0–255.</summary>
    public static string HexFromColor(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}");
    }

    /// <summary>A colour from 0–255 red, green and blue; the alpha (0–1) is passed through.</summary>
    public static Color ColorFromRGB(float r, float g, float b, float a) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>Scales the three colour channels alike (below 1 darkens); alpha unchanged.</summary>
    public static Color ChangeSaturation(Color c, float saturationMultiplier) =>
        new(c.R * saturationMultiplier, c.G * saturationMultiplier, c.B * saturationMultiplier, c.A);

    /// <summary>The same colour with another alpha.</summary>
    public static Color SetAlpha(Color color, float alpha) => color with { A = alpha };

    /// <summary>The colour of a soldier attribute (its number, Shooting 0 to Speed 8); white for any other value.</summary>
    public static Color GetColorForAttribute(int attributeType) => attributeType switch
    {
        0 => ColorFromHex("bcd170", 1),
        1 => ColorFromHex("d1395d", 1),
        2 => ColorFromHex("70d882", 1),
        3 => ColorFromHex("a150f8", 1),
        4 => ColorFromHex("75c5fc", 1),
        5 => ColorFromHex("d4e6f6", 1),
        6 => ColorFromHex("eec13b", 1),
        7 => ColorFromHex("dd873b", 1),
        8 => ColorFromHex("007735", 1),
        _ => Color.White,
    };

    /// <summary>The colour of a vehicle attribute (Vision 0 to Durability 4); white for any other value.</summary>
    public static Color GetColorForVehicleAttribute(int attributeType) => attributeType switch
    {
        0 => ColorFromHex("eec13b", 1),
        1 => ColorFromHex("70d882", 1),
        2 => ColorFromHex("a150f8", 1),
        3 => ColorFromHex("75c5fc", 1),
        4 => ColorFromHex("dd873b", 1),
        _ => Color.White,
    };
}
