/*
 * Pins the exact text and numbers NumUtil gives for amounts, times, distances, weights, XP, region
 * units and angles. The results depend on static state: the thread's culture, the
 * LocalizationManager language, the region provider and the cached usesMetric answer. xUnit builds
 * a new instance for each test case, so the constructor sets a known English start and Dispose
 * puts the state back afterwards. Tests that need another language, culture or country change it
 * in their own body. The class belongs to the localization collection, so it does not run in
 * parallel with other classes there that switch the language.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Tests.Core.Localization;

namespace Moravel.Game.Tests.Core.Formatting;

/// <summary>Runs with an English culture and the English term texts (k, m, b, t; days, hours, minute, seconds).</summary>
[Collection(LocalizationStateCollection.Name)]
public sealed class NumUtilTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so both fields hold the values from
    /// before the test changes anything.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly Func<string?> _provider = NumUtil.CountryCodeProvider;

    public NumUtilTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        LocalizationManager.UseTable(null);
        // Clears the cached region answer; a value left by an earlier test would keep UsesMetric
        // from asking the provider.
        NumUtil.usesMetric = null;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        NumUtil.CountryCodeProvider = _provider;
        NumUtil.usesMetric = null;
        LocalizationManager.UseTable(null);
    }

    /// <summary>
    /// The suffix is picked before rounding: 999,999 stays in thousands and rounds to 1,000k, not
    /// 1m. Thousands keep one decimal, while millions below ten keep two (1.05m), and trailing
    /// zeros are dropped. Negative amounts are grouped but not shortened, 12.9 loses its fraction,
    /// and NaN, infinity or 1e15 give "?".
    /// </summary>
    [Theory]
    [InlineData(9_999, "9,999")]
    [InlineData(12_345, "12.3k")]
    [InlineData(12_000, "12k")]
    [InlineData(99_999, "100k")]
    [InlineData(150_000, "150k")]
    [InlineData(999_999, "1,000k")]
    [InlineData(1_000_000, "1m")]
    [InlineData(1_500_000, "1.5m")]
    [InlineData(1_050_000, "1.05m")]
    [InlineData(9_999_999, "10m")]
    [InlineData(10_500_000, "10.5m")]
    [InlineData(250_000_000, "250m")]
    [InlineData(2_000_000_000, "2b")]
    [InlineData(3_250_000_000_000, "3.25t")]
    [InlineData(-12_345, "-12,345")]
    [InlineData(12.9, "12")]
    [InlineData(1e15, "?")]
    [InlineData(double.NaN, "?")]
    [InlineData(double.PositiveInfinity, "?")]
    public void Format_abbreviates_amounts(double n, string expected) => Assert.Equal(expected, NumUtil.Format(n));

    /// <summary>
    /// Trimming has to know the culture's separator: 12,000 formats as "12,0" before the zero and
    /// the comma go.
    /// </summary>
    [Theory]
    [InlineData(1_500_000, "1,5m")]
    [InlineData(12_000, "12k")]
    [InlineData(12_345, "12,3k")]
    [InlineData(1_000_000, "1m")]
    public void Format_trims_with_a_decimal_comma(double n, string expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal(expected, NumUtil.Format(n));
    }

    /// <summary>
    /// The two units are neighbours. 88,200 s is 1 day, 0 hours and 30 minutes; with hideZeros the
    /// zero hours vanish, but the minutes do not move up, which leaves "1d". Likewise 3,659 s gives
    /// "1h" without its 59 seconds. Negative time counts as zero.
    /// </summary>
    [Theory]
    [InlineData(45, false, "45s")]
    [InlineData(270, false, "4m30s")]
    [InlineData(3725, false, "1h2m")]
    [InlineData(97_200, false, "1d3h")]
    [InlineData(180, true, "3m")]
    [InlineData(181, true, "3m1s")]
    [InlineData(88_200, true, "1d")]
    [InlineData(3600, true, "1h")]
    [InlineData(3659, true, "1h")]
    [InlineData(-5, false, "0s")]
    public void FormatRemainingTime_shows_the_two_largest_units(long n, bool hideZeros, string expected) =>
        Assert.Equal(expected, NumUtil.FormatRemainingTime(n, hideZeros));

    [Fact]
    public void Unit_letters_and_words_follow_the_language()
    {
        LocalizationManager.SetLanguage("German");
        // Words follow the language and the decimal comma follows the culture, so both are
        // switched. The culture stays German for the Spanish and French checks, which contain no
        // decimals.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1T3h", NumUtil.FormatRemainingTime(97_200, false));
        Assert.Equal("4m30s", NumUtil.FormatRemainingTime(270, false));
        Assert.Equal("5 Minuten", NumUtil.FormatRemainingTimeRough(300, false));
        Assert.Equal("1 h und 2 Minuten", NumUtil.GetTimeRemainingString(3725));
        Assert.Equal("1,9km", NumUtil.FormatDistance(1999, 1));
        Assert.Equal("12,3k", NumUtil.Format(12_345));

        LocalizationManager.SetLanguage("Spanish");
        // The spelled-out form has no singular for hours, hence "1 horas"; the rough form has one
        // for the last minute.
        Assert.Equal("1 horas y 2 minutos", NumUtil.GetTimeRemainingString(3725));
        Assert.Equal("1 minuto", NumUtil.FormatRemainingTimeRough(30, false));

        LocalizationManager.SetLanguage("French");
        Assert.Equal("1j3h", NumUtil.FormatRemainingTime(97_200, false));
        Assert.Equal("2 heures", NumUtil.FormatRemainingTimeRough(7200, false));
    }

    /// <summary>
    /// Hours do not roll over into days (90,000 s is 25 hours), and the leading unit is not
    /// zero-padded.
    /// </summary>
    [Theory]
    [InlineData(5, "5")]
    [InlineData(65, "1:05")]
    [InlineData(3725, "1:02:05")]
    [InlineData(90_000, "25:00:00")]
    [InlineData(-5, "0")]
    public void FormatRemainingTimeBasic_is_clock_style(long n, string expected) =>
        Assert.Equal(expected, NumUtil.FormatRemainingTimeBasic(n));

    /// <summary>
    /// The singular "minute" appears just when less than a full minute is left, or when lowerByOne
    /// brings 60 s down to that case. One full minute or hour still takes the plural word.
    /// </summary>
    [Theory]
    [InlineData(59, false, "1 minute")]
    [InlineData(60, true, "1 minute")]
    [InlineData(60, false, "1 minutes")]
    [InlineData(119, false, "1 minutes")]
    [InlineData(7200, false, "2 hours")]
    [InlineData(7200, true, "1 hours")]
    [InlineData(172_800, false, "2 days")]
    public void FormatRemainingTimeRough_uses_one_unit(long n, bool lowerByOne, string expected) =>
        Assert.Equal(expected, NumUtil.FormatRemainingTimeRough(n, lowerByOne));

    /// <summary>
    /// Leftover seconds are dropped: 3,725 s is 1 hour, 2 minutes and 5 seconds. 90,060 s splits
    /// into 86,400 + 3,600 + 60.
    /// </summary>
    [Theory]
    [InlineData(0, "less than a minute")]
    [InlineData(-5, "less than a minute")]
    [InlineData(59, "less than a minute")]
    [InlineData(60, "1 minutes")]
    [InlineData(3725, "1 hours and 2 minutes")]
    [InlineData(90_060, "1 days, 1 hours and 1 minutes")]
    public void GetTimeRemainingString_spells_out(int t, string expected) =>
        Assert.Equal(expected, NumUtil.GetTimeRemainingString(t));

    /// <summary>
    /// Override 1 means metric and 2 means feet and miles. Kilometres are cut, not rounded (1,999 m
    /// gives 1.9km), but miles are rounded: 16,093 m is 9.9997 miles and shows 10mi. Feet give way
    /// to miles at 1,000 ft, between 304 m (997 ft) and 305 m (1,000.7 ft).
    /// </summary>
    [Theory]
    [InlineData(999, 1, "999m")]
    [InlineData(1000, 1, "1km")]
    [InlineData(1999, 1, "1.9km")]
    [InlineData(304, 2, "997ft")]
    [InlineData(305, 2, "0.19mi")]
    [InlineData(16_093, 2, "10mi")]
    public void FormatDistance_uses_the_chosen_units(int meters, int unitOverride, string expected) =>
        Assert.Equal(expected, NumUtil.FormatDistance(meters, unitOverride));

    /// <summary>
    /// Override 0 defers to the country code, which is matched without regard to case; an empty or
    /// null code means metric. Any other override here beats the region.
    /// </summary>
    [Theory]
    [InlineData("GB", 0, false)]
    [InlineData("us", 0, false)]
    [InlineData("CA", 0, true)]
    [InlineData("", 0, true)]
    [InlineData(null, 0, true)]
    [InlineData("GB", 1, true)]
    [InlineData("CA", 2, false)]
    public void UsesMetric_follows_override_then_region(string? country, int unitOverride, bool expected)
    {
        NumUtil.CountryCodeProvider = () => country;
        Assert.Equal(expected, NumUtil.UsesMetric(unitOverride));
    }

    [Fact]
    public void UsesMetric_caches_the_region_but_not_the_override_and_failures_mean_metric()
    {
        NumUtil.CountryCodeProvider = () => "US";
        Assert.False(NumUtil.UsesMetric(0));
        NumUtil.CountryCodeProvider = () => "DE";
        // The provider now says DE, yet the cached US answer still holds.
        Assert.False(NumUtil.UsesMetric(0));
        Assert.True(NumUtil.UsesMetric(1));

        // Without this reset the cached answer would be returned and the throwing provider would
        // not be called.
        NumUtil.usesMetric = null;
        NumUtil.CountryCodeProvider = () => throw new PlatformNotSupportedException();
        Assert.True(NumUtil.UsesMetric(0));
    }

    [Theory]
    [InlineData(0.5f, ".5")]
    [InlineData(10.5f, "10.5")]
    [InlineData(2f, "2")]
    public void FormatWeight_drops_the_leading_zero_below_one(float w, string expected) =>
        Assert.Equal(expected, NumUtil.FormatWeight(w));

    /// <summary>
    /// Half away from zero would give 1.3 for 1.25 and 0.013 for 0.0125. The small values keep
    /// three decimals, those above one keep one.
    /// </summary>
    [Theory]
    [InlineData(1.25, 1.2)]
    [InlineData(1.35, 1.4)]
    [InlineData(0.12345, 0.123)]
    [InlineData(0.0125, 0.012)]
    public void FormatXP_rounds_ties_to_even(double xp, double expected) => Assert.Equal(expected, NumUtil.FormatXP(xp), 10);

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("soldier", "Soldier")]
    [InlineData("éclair", "Éclair")]
    public void FirstCharToUpper_and_Capitalize(string? s, string expected)
    {
        Assert.Equal(expected, NumUtil.FirstCharToUpper(s));
        Assert.Equal(expected, StringUtil.Capitalize(s));
    }

    /// <summary>
    /// "abc" is 97 + 98 + 99 = 294. The long string sums to 4,587,450,000, which wraps around 2^32
    /// to 292,482,704; unchecked lets the constant cast compile.
    /// </summary>
    [Fact]
    public void IntFromString_sums_code_units_and_wraps()
    {
        Assert.Equal(294, NumUtil.IntFromString("abc"));
        Assert.Equal(unchecked((int)(70_000L * 65_535L)), NumUtil.IntFromString(new string('\uFFFF', 70_000)));
        Assert.Throws<ArgumentNullException>(() => NumUtil.IntFromString(null!));
    }

    /// <summary>
    /// Measured from +Z around +Y, +X lies at 90 degrees; the clockwise flag flips the sign.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, false, 90f)]
    [InlineData(1f, 0f, 0f, true, -90f)]
    [InlineData(0f, 0f, 1f, false, 0f)]
    [InlineData(0f, 0f, -1f, false, 180f)]
    public void AngleOffAroundAxis_measures_around_the_up_axis(float x, float y, float z, bool clockwise, float expected)
    {
        var angle = NumUtil.AngleOffAroundAxis(new Vector3(x, y, z), Vector3.UnitZ, Vector3.UnitY, clockwise);
        Assert.Equal(expected, angle, 3);
    }

    [Fact]
    public void AngleDir_tells_the_side()
    {
        Assert.Equal(1f, NumUtil.AngleDir(Vector3.UnitZ, Vector3.UnitX));
        Assert.Equal(-1f, NumUtil.AngleDir(Vector3.UnitZ, -Vector3.UnitX));
    }
}
