/*
 * Pins the colour helpers and easing curves to worked values. Colours are compared channel by
 * channel through Near, while the curves are called by name through reflection so that one table
 * can cover them. The two classes are independent and share no state.
 */
using Moravel.Engine;
using Moravel.Game.Core.Ui;

namespace Moravel.Game.Tests.Core.Ui;

public sealed class ColorUtilTests
{
    /// <summary>
    /// Compares to four decimals, because channels that come from a division by 255 carry rounding
    /// error and exact float equality would be brittle.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    /// <summary>
    /// The leading # is optional and case doesn't matter. Any other length or a non-hex digit gives
    /// magenta, and the alpha argument is then ignored: "zzz" with 0.5 still comes back with alpha
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("#CB3D35", 0.5f, 203, 61, 53, 0.5f)]
    [InlineData("CB3D35", 0.5f, 203, 61, 53, 0.5f)]
    [InlineData("cb3d35", 1f, 203, 61, 53, 1f)]
    [InlineData("zzz", 0.5f, 255, 0, 255, 1f)]
    [InlineData("#FFFFFFFF", 1f, 255, 0, 255, 1f)]
    [InlineData("", 0.3f, 255, 0, 255, 1f)]
    [InlineData("#12345", 0.3f, 255, 0, 255, 1f)]
    public void ColorFromHex_parses_six_digits_else_magenta(string hex, float alpha, int r, int g, int b, float a) =>
        Near(new Color(r / 255f, g / 255f, b / 255f, a), ColorUtil.ColorFromHex(hex, alpha));

    [Fact]
    public void HexFromColor_writes_eight_upper_case_digits_that_do_not_parse_back()
    {
        Assert.Equal("#FFFFFFFF", ColorUtil.HexFromColor(Color.White));
        // Half alpha is 0.5 * 255 = 127.5, which is written rounded up as 80 hex (128).
        Assert.Equal("#CB3D3580", ColorUtil.HexFromColor(ColorUtil.SetAlpha(ColorUtil.Red, 0.5f)));
        Near(ColorUtil.Magenta, ColorUtil.ColorFromHex(ColorUtil.HexFromColor(Color.White), 1));
    }

    [Fact]
    public void Small_adjustments()
    {
        Near(new Color(1f, 0.5f, 0f, 0.7f), ColorUtil.ColorFromRGB(255, 127.5f, 0, 0.7f));
        // The factor multiplies red, green and blue and leaves alpha alone: 0.2 * 0.5 = 0.1, while
        // 0.9 stays 0.9.
        Near(new Color(0.5f, 0.25f, 0.1f, 0.9f), ColorUtil.ChangeSaturation(new Color(1f, 0.5f, 0.2f, 0.9f), 0.5f));
        Near(new Color(1f, 0.5f, 0.2f, 0.1f), ColorUtil.SetAlpha(new Color(1f, 0.5f, 0.2f, 0.9f), 0.1f));
    }

    [Fact]
    public void Palette_keeps_texts_as_written_and_is_opaque()
    {
        Assert.Equal("#ff8400", ColorUtil.UIFuelOrangeHex);
        Assert.Equal(ColorUtil.TabDisabled, ColorUtil.UIDarkGrey);
        Near(new Color(0xFE / 255f, 0xE0 / 255f, 0x55 / 255f), ColorUtil.PremiumYellow);
        Near(new Color(1f, 0x47 / 255f, 0x47 / 255f), ColorUtil.HealthColor);
        foreach (var c in new[] { ColorUtil.MoraleColor, ColorUtil.InfectedColor, ColorUtil.UIFuelOrange, ColorUtil.Accent })
        {
            Assert.Equal(1f, c.A);
        }
    }

    /// <summary>
    /// Types outside the table, below as well as above it, fall back to white instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "bcd170")]
    [InlineData(8, "007735")]
    [InlineData(9, "ffffff")]
    [InlineData(-1, "ffffff")]
    public void Attribute_colours(int type, string hex) => Near(ColorUtil.ColorFromHex(hex, 1), ColorUtil.GetColorForAttribute(type));

    [Theory]
    [InlineData(0, "eec13b")]
    [InlineData(4, "dd873b")]
    [InlineData(5, "ffffff")]
    public void Vehicle_attribute_colours(int type, string hex) => Near(ColorUtil.ColorFromHex(hex, 1), ColorUtil.GetColorForVehicleAttribute(type));
}

public sealed class MathUtilTests
{
    /// <summary>
    /// Columns are method name, t, clamp and expected value. SinLerp runs a full sine period over 0
    /// to 1, so 1.25 clamps to 1 and gives 0, but unclamped wraps round to the peak of 0.25.
    /// SmoothStop mirrors SmoothStart: SmoothStop4 at 0.5 is 1 - 0.5^4 = 0.9375.
    /// </summary>
    public static TheoryData<string, float, bool, float> Curves => new()
    {
        { "SinLerp", 0.25f, true, 1f },
        { "SinLerp", 0.75f, true, -1f },
        { "SinLerp", 1.25f, true, 0f },
        { "SinLerp", 1.25f, false, 1f },
        { "SmoothStart2", -1f, false, 1f },
        { "SmoothStart2", -1f, true, 0f },
        { "SmoothStart3", 0.5f, false, 0.125f },
        { "SmoothStart5", 0.5f, false, 0.03125f },
        { "SmoothStop2", 0.5f, false, 0.75f },
        { "SmoothStop4", 0.5f, false, 0.9375f },
        { "SmoothStep2", 0.25f, false, 3 * 0.0625f - 2 * 0.015625f },
        { "SmoothStep3", 0.5f, false, 0.5f },
        { "SmoothStep5", 1f, false, 1f },
        { "SmoothStep4", 0f, false, 0f },
        { "Lerp", 2f, true, 1f },
        { "Lerp", 2f, false, 2f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Curve_values(string curve, float t, bool clamp, float expected)
    {
        // The lookup relies on exactly one public method of that name; renaming a curve in
        // MathUtil breaks this test at run time, not at compile time.
        var method = typeof(MathUtil).GetMethod(curve)!;
        Assert.Equal(expected, (float)method.Invoke(null, new object[] { t, clamp })!, 5);
    }

    [Fact]
    public void Mix_ignores_t_and_Crossfade_blends()
    {
        // The third argument is the weight: 5 + (10 - 5) * 0.5 = 7.5, although t is 99. Crossfade
        // works the same way, and with clamping a weight of 3 counts as 1.
        Assert.Equal(7.5f, MathUtil.Mix(5, 10, 0.5f, 99f, true));
        Assert.Equal(8f, MathUtil.Crossfade(5, 10, 0.6f), 5);
        Assert.Equal(10f, MathUtil.Crossfade(5, 10, 3f, true), 5);
    }
}
