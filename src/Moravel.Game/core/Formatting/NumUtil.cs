using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Game.Core.Localization;

namespace Moravel.Game.Core.Formatting;

/// <summary>
/// Short texts for amounts, durations and distances, in the current culture, with unit letters taken from
/// localized terms; also two vector-angle helpers and the string-sum seed.
/// </summary>
public static class NumUtil
{
    /// <summary>The measurement system found from the device's region, cached for the rest of the process.</summary>
    internal static bool? usesMetric;

    /// <summary>
    /// Where the device's two-letter country code comes from; null or a throwing provider means metric.
    /// Replaced by platform start-up code (and by tests).
    /// </summary>
    public static Func<string?> CountryCodeProvider { get; set; } = () => RegionInfo.CurrentRegion.TwoLetterISORegionName;

    private static CultureInfo Culture => CultureInfo.CurrentCulture;

    /// <summary>An amount with k/m/b/t abbreviations: 12345 → "12.3k", 1500000 → "1.5m", 10^15 and above → "?".</summary>
    public static string Format(double n)
    {
        if (double.IsNaN(n) || double.IsInfinity(n) || n >= 1e15) return "?";
        string text;
        if (n < 10_000)
        {
            return Math.Truncate(n).ToString("n0", Culture);
        }
        if (n < 100_000)
        {
            text = Trim((n / 1000).ToString("n1", Culture) + "k", ".0k", ",0k", "k");
        }
        else if (n < 1_000_000)
        {
            text = (n / 1000).ToString("n0", Culture) + "k";
        }
        else if (n < 1e9)
        {
            text = Large(n / 1e6, 'm');
        }
        else if (n < 1e12)
        {
            text = Large(n / 1e9, 'b');
        }
        else
        {
            text = Large(n / 1e12, 't');
        }
        return text
            .Replace('k', FirstChar(ScriptLocalization.General.NumKilo, 'k'))
            .Replace('m', FirstChar(ScriptLocalization.General.NumMillion, 'm'))
            .Replace('b', FirstChar(ScriptLocalization.General.NumBillion, 'b'))
            .Replace('t', FirstChar(ScriptLocalization.General.NumTrillion, 't'));
    }

    private static string Large(double scaled, char letter)
    {
        var l = letter.ToString();
        if (scaled < 10)
        {
            var text = Trim(scaled.ToString("n2", Culture) + l, ".00" + l, ",00" + l, l);
            if (text.Contains('.') || text.Contains(',')) text = text.Replace("0" + l, l, StringComparison.Ordinal);
            return text;
        }
        if (scaled < 100) return Trim(scaled.ToString("n1", Culture) + l, ".0" + l, ",0" + l, l);
        return scaled.ToString("n0", Culture) + l;
    }

    private static string Trim(string text, string a, string b, string with) =>
        text.Replace(a, with, StringComparison.Ordinal).Replace(b, with, StringComparison.Ordinal);

    private static char FirstChar(string text, char fallback) => string.IsNullOrEmpty(text) ? fallback : text[0];

    /// <summary>Compact time with the two largest units: 45 → "45s", 270 → "4m30s", 3725 → "1h2m"; negatives count as 0.</summary>
    public static string FormatRemainingTime(long n, bool hideZeros)
    {
        if (n < 0) n = 0;
        var d = FirstChar(ScriptLocalization.General.NumDays, 'd');
        var h = FirstChar(ScriptLocalization.General.NumHours, 'h');
        var m = FirstChar(ScriptLocalization.General.NumMinute, 'm');
        var s = FirstChar(ScriptLocalization.General.NumSeconds, 's');
        long days = n / 86400, hours = n % 86400 / 3600, minutes = n % 3600 / 60, seconds = n % 60;
        var ci = CultureInfo.InvariantCulture;
        if (n < 60) return seconds.ToString(ci) + s;
        if (n < 3600) return hideZeros && seconds == 0 ? minutes.ToString(ci) + m : minutes.ToString(ci) + m + seconds.ToString(ci) + s;
        if (n < 86400) return hideZeros && n % 3600 < 60 ? hours.ToString(ci) + h : hours.ToString(ci) + h + minutes.ToString(ci) + m;
        return hideZeros && n % 86400 < 3600 ? days.ToString(ci) + d : days.ToString(ci) + d + hours.ToString(ci) + h;
    }

    /// <summary>Clock-style time: 65 → "1:05", 3725 → "1:02:05" (hours not wrapped at days); negatives count as 0.</summary>
    public static string FormatRemainingTimeBasic(long n)
    {
        if (n < 0) n = 0;
        var ci = CultureInfo.InvariantCulture;
        if (n < 60) return string.Format(ci, "{0}", n % 60);
        if (n < 3600) return string.Format(ci, "{0}:{1:D2}", n % 3600 / 60, n % 60);
        return string.Format(ci, "{0}:{1:D2}:{2:D2}", n / 3600, n % 3600 / 60, n % 60);
    }

    /// <summary>One unit in words ("5 minutes", "2 hours"); under a minute reads as one minute in the singular.</summary>
    public static string FormatRemainingTimeRough(long n, bool lowerByOne)
    {
        var k = lowerByOne ? n - 1 : n;
        var ci = CultureInfo.InvariantCulture;
        if (k < 60) return "1 " + ScriptLocalization.General.NumMinute;
        if (k < 3600) return string.Format(ci, "{0} ", k / 60) + ScriptLocalization.General.NumMinutes;
        if (k < 86400) return string.Format(ci, "{0} ", k % 86400 / 3600) + ScriptLocalization.General.NumHours;
        return string.Format(ci, "{0} ", k / 86400) + ScriptLocalization.General.NumDays;
    }

    /// <summary>Spelled-out time: "1 days, 2 hours and 3 minutes", "5 minutes", or the less-than-a-minute text; negatives count as 0.</summary>
    public static string GetTimeRemainingString(int remainingTime)
    {
        var t = (float)Math.Max(remainingTime, 0);
        var days = (int)MathF.Floor(t / 86400f);
        var hours = (int)MathF.Floor((t - 86400f * days) / 3600f);
        var minutes = (int)MathF.Floor((t - 86400f * days - 3600f * hours) / 60f);
        var g = (Days: ScriptLocalization.General.NumDays, Hours: ScriptLocalization.General.NumHours,
            Minutes: ScriptLocalization.General.NumMinutes, And: ScriptLocalization.General.NumAnd);
        var ci = CultureInfo.InvariantCulture;
        if (days > 0)
            return $"{days.ToString(ci)} {g.Days}, {hours.ToString(ci)} {g.Hours} {g.And} {minutes.ToString(ci)} {g.Minutes}";
        if (hours > 0) return $"{hours.ToString(ci)} {g.Hours} {g.And} {minutes.ToString(ci)} {g.Minutes}";
        if (minutes > 0) return $"{minutes.ToString(ci)} {g.Minutes}";
        return ScriptLocalization.General.NumLessThanMinute;
    }

    /// <summary>
    /// A distance in metres or kilometres, or feet or miles: 999 → "999m", 1999 → "1.9km" (cut to hundreds of metres).
    /// <paramref name="unitSystemOverride"/> is the player's choice: 0 device region, 1 metric, 2 imperial.
    /// </summary>
    public static string FormatDistance(int meters, int unitSystemOverride)
    {
        if (UsesMetric(unitSystemOverride))
        {
            if (meters < 1000) return meters.ToString(CultureInfo.InvariantCulture) + ScriptLocalization.General.NumMeters;
            var km = (float)(int)(meters * 0.01f) * 0.1f;
            return km.ToString(Culture) + ScriptLocalization.General.NumKilometers;
        }
        var feet = (int)(meters * 3.281f);
        if (feet < 1000) return feet.ToString(CultureInfo.InvariantCulture) + ScriptLocalization.General.NumFeet;
        var miles = Math.Round((double)(feet / 5280f), 2, MidpointRounding.ToEven);
        return miles.ToString(Culture) + ScriptLocalization.General.NumMiles;
    }

    /// <summary>
    /// Whether distances show in metric units: the override (1 metric, 2 imperial) wins; otherwise the device's
    /// country decides once per process (imperial for US, LR, MM and GB), and any failure means metric.
    /// </summary>
    public static bool UsesMetric(int unitSystemOverride)
    {
        if (unitSystemOverride == 1) return true;
        if (unitSystemOverride == 2) return false;
        if (usesMetric is bool cached) return cached;
        try
        {
            var code = CountryCodeProvider();
            if (code == null)
            {
                Log.Info("[NumUtil] countryCode null");
                code = "NL";
            }
            code = code.ToUpperInvariant();
            var metric = code is not ("US" or "LR" or "MM" or "GB");
            Log.Info("[NumUtil] countryCode: " + code);
            usesMetric = metric;
            return metric;
        }
        catch (Exception e)
        {
            Log.Warning("[NumUtil] Country lookup failed, using metric: " + e.Message);
            usesMetric = true;
            return true;
        }
    }

    /// <summary>A weight's default text, with "0." shortened to "." below 1 (0.5 shows as ".5").</summary>
    public static string FormatWeight(float weight)
    {
        var text = weight.ToString(Culture);
        return weight < 1 ? text.Replace("0.", ".", StringComparison.Ordinal).Replace("0,", ",", StringComparison.Ordinal) : text;
    }

    /// <summary>Experience rounded for display: 1 decimal from 1 up, else 3 decimals, ties to even.</summary>
    public static double FormatXP(double xp) =>
        xp >= 1 ? Math.Round(xp, 1, MidpointRounding.ToEven) : Math.Round(xp, 3, MidpointRounding.ToEven);

    /// <summary>The text with its first UTF-16 unit upper-cased by the current culture; empty for null or empty.</summary>
    public static string FirstCharToUpper(string? s)
    {
        if (string.IsNullOrEmpty(s)) return string.Empty;
        return char.ToUpper(s[0], Culture) + s[1..];
    }

    /// <summary>Signed angle in degrees (−180..180) of <paramref name="v"/> around <paramref name="axis"/>, measured from <paramref name="forward"/>.</summary>
    public static float AngleOffAroundAxis(Vector3 v, Vector3 forward, Vector3 axis, bool clockwise)
    {
        Vector3 right, fwd;
        if (clockwise)
        {
            right = Vector3.Cross(forward, axis);
            fwd = Vector3.Cross(axis, right);
        }
        else
        {
            right = Vector3.Cross(axis, forward);
            fwd = Vector3.Cross(right, axis);
        }
        return MathF.Atan2(Vector3.Dot(v, right), Vector3.Dot(v, fwd)) * 57.29578f;
    }

    /// <summary>The vertical component of A × B (A.z·B.x − A.x·B.z); its sign tells on which side of A the vector B lies.</summary>
    public static float AngleDir(Vector3 a, Vector3 b) => a.Z * b.X - a.X * b.Z;

    /// <summary>The sum of the text's UTF-16 code units, wrapping ("abc" → 294).</summary>
    public static int IntFromString(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var sum = 0;
        foreach (var c in s) sum = unchecked(sum + c);
        return sum;
    }
}
