using System.Globalization;
using System.Text.Json.Serialization;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Map;

/// <summary>The answer of a weather request: the HTTP status (0 when nothing came back) and the body.</summary>
public readonly record struct WeatherReply(int Status, string Body);

/// <summary>
/// Where the weather comes from: a GET of a path with query keys, answered with a status and a JSON body in the
/// current-weather shape. The game ships only the in-process stand-in; a real service is reached through a
/// server-side proxy or the player's own configuration, never with a key built into the game.
/// </summary>
public interface IWeatherService
{
    Task<WeatherReply> Get(string path, IReadOnlyList<KeyValuePair<string, string>> query);
}

/// <summary>The parts of the weather answer the game reads.</summary>
public sealed class WeatherResponseData
{
    public SysData? sys;
    public List<WeatherData?>? weather;

    public sealed class SysData
    {
        public long sunrise;
        public long sunset;
    }

    public sealed class WeatherData
    {
        public int id;
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(WeatherResponseData))]
internal sealed partial class WeatherJsonContext : JsonSerializerContext;

/// <summary>What the stand-in answers: the weather of the place and hour, or one of the failures, or a forced code.</summary>
public enum WeatherStandInMode
{
    Normal,
    NoConnection,
    ServerError,
    EmptyWeather,
    InvalidJson,
}

/// <summary>
/// The in-process weather service: it answers "/data/2.5/weather?lat=..&amp;lon=.." from the server hour and a
/// one-degree cell of the position (the same weather for everyone nearby in that hour), with the sun's rise and
/// set for the day and place. Switches force a code or one of the failures.
/// </summary>
public sealed class LocalWeatherService(IServerClock clock) : IWeatherService
{
    public const string Path = "/data/2.5/weather";

    public WeatherStandInMode Mode { get; set; } = WeatherStandInMode.Normal;

    /// <summary>A code to answer with instead of the drawn one.</summary>
    public int? ForcedCode { get; set; }

    /// <summary>Requests answered.</summary>
    public int Requests { get; private set; }

    /// <summary>Reads "off", "none", "503", "empty", "invalid" or a condition code (the desktop's --weather option).</summary>
    public static bool TryParseSwitch(string? text, out WeatherStandInMode mode, out int? code)
    {
        mode = WeatherStandInMode.Normal;
        code = null;
        switch (text?.Trim().ToLowerInvariant())
        {
            case null or "" or "normal": return true;
            case "none" or "offline": mode = WeatherStandInMode.NoConnection; return true;
            case "error" or "503": mode = WeatherStandInMode.ServerError; return true;
            case "empty": mode = WeatherStandInMode.EmptyWeather; return true;
            case "invalid": mode = WeatherStandInMode.InvalidJson; return true;
            case "clear": code = 800; return true;
            case "rain": code = 501; return true;
            case "drizzle": code = 301; return true;
            case "clouds": code = 802; return true;
        }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n is >= 200 and < 1000)
        {
            code = n;
            return true;
        }
        return false;
    }

    public Task<WeatherReply> Get(string path, IReadOnlyList<KeyValuePair<string, string>> query)
    {
        Requests++;
        if (path != Path) return Task.FromResult(new WeatherReply(404, "{\"cod\":404}"));
        double lat = double.NaN, lon = double.NaN;
        foreach (var (k, v) in query)
        {
            if (k == "lat") double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out lat);
            else if (k == "lon") double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out lon);
        }
        if (!double.IsFinite(lat) || !double.IsFinite(lon) || Math.Abs(lat) > 90 || Math.Abs(lon) > 180)
            return Task.FromResult(new WeatherReply(400, "{\"cod\":400,\"message\":\"wrong latitude or longitude\"}"));
        long now = clock.LastReceivedServerTimestamp;
        var reply = Mode switch
        {
            WeatherStandInMode.NoConnection => new WeatherReply(0, ""),
            WeatherStandInMode.ServerError => new WeatherReply(503, "{\"cod\":503}"),
            WeatherStandInMode.InvalidJson => new WeatherReply(200, "<html>not weather</html>"),
            _ => new WeatherReply(200, Body(lat, lon, now)),
        };
        return Task.FromResult(reply);
    }

    private string Body(double lat, double lon, long now)
    {
        var (rise, set) = SunTimes.ForDay(DateTimeOffset.FromUnixTimeSeconds(now + (long)(lon * 240)).UtcDateTime.Date, lat, lon);
        var ci = CultureInfo.InvariantCulture;
        string weather = Mode == WeatherStandInMode.EmptyWeather ? "[]" : "[{\"id\":" + (ForcedCode ?? CodeFor(lat, lon, now)).ToString(ci) + ",\"main\":\"\"}]";
        return "{\"coord\":{\"lon\":" + lon.ToString("R", ci) + ",\"lat\":" + lat.ToString("R", ci) + "},\"weather\":" + weather +
            ",\"sys\":{\"sunrise\":" + rise.ToString(ci) + ",\"sunset\":" + set.ToString(ci) + "},\"dt\":" + now.ToString(ci) + ",\"cod\":200}";
    }

    private static readonly (int Code, int Weight)[] Table =
    [
        (800, 28), (801, 14), (802, 12), (803, 10), (804, 8), (500, 8), (501, 5), (300, 5), (701, 5), (211, 2), (600, 3),
    ];

    /// <summary>The drawn condition code of a one-degree cell in a server hour.</summary>
    public static int CodeFor(double lat, double lon, long serverTime)
    {
        long hour = serverTime / 3600;
        int cx = (int)Math.Floor(lon), cy = (int)Math.Floor(lat);
        uint h = unchecked((uint)(hour * 2654435761L) ^ (uint)(cx * 374761393) ^ (uint)(cy * 668265263));
        h = (h ^ (h >> 15)) * 2246822519u;
        h ^= h >> 13;
        int total = Table.Sum(t => t.Weight);
        int pick = (int)(h % (uint)total);
        foreach (var (code, weight) in Table)
        {
            if (pick < weight) return code;
            pick -= weight;
        }
        return 800;
    }
}

/// <summary>Sunrise and sunset (the sun's centre 0.833° below the horizon) by the NOAA solar equations.</summary>
public static class SunTimes
{
    /// <summary>
    /// Unix seconds of sunrise and sunset on the UTC date <paramref name="dayUtc"/> at a place. In a polar night
    /// both are the solar noon (no daylight); in a polar day they span the whole day around the solar noon.
    /// </summary>
    public static (long Sunrise, long Sunset) ForDay(DateTime dayUtc, double latitude, double longitude)
    {
        var day = dayUtc.Date;
        double jd = day.ToOADate() + 2415018.5 + 0.5 - longitude / 360.0; // Julian day of the local solar noon (approx.)
        double t = (jd - 2451545.0) / 36525.0;
        double l0 = Mod(280.46646 + t * (36000.76983 + t * 0.0003032), 360);
        double m = 357.52911 + t * (35999.05029 - 0.0001537 * t);
        double e = 0.016708634 - t * (0.000042037 + 0.0000001267 * t);
        double mr = Rad(m);
        double c = Math.Sin(mr) * (1.914602 - t * (0.004817 + 0.000014 * t)) + Math.Sin(2 * mr) * (0.019993 - 0.000101 * t) + Math.Sin(3 * mr) * 0.000289;
        double trueLong = l0 + c;
        double omega = 125.04 - 1934.136 * t;
        double lambda = trueLong - 0.00569 - 0.00478 * Math.Sin(Rad(omega));
        double eps0 = 23 + (26 + (21.448 - t * (46.815 + t * (0.00059 - t * 0.001813))) / 60) / 60;
        double eps = eps0 + 0.00256 * Math.Cos(Rad(omega));
        double decl = Math.Asin(Math.Sin(Rad(eps)) * Math.Sin(Rad(lambda)));
        double y = Math.Tan(Rad(eps / 2)) * Math.Tan(Rad(eps / 2));
        double l0r = Rad(l0);
        double eqTime = 4 * Deg(y * Math.Sin(2 * l0r) - 2 * e * Math.Sin(mr) + 4 * e * y * Math.Sin(mr) * Math.Cos(2 * l0r)
            - 0.5 * y * y * Math.Sin(4 * l0r) - 1.25 * e * e * Math.Sin(2 * mr));
        double noonMinutes = 720 - 4 * longitude - eqTime;
        double latr = Rad(latitude);
        double cosH = (Math.Cos(Rad(90.833)) - Math.Sin(latr) * Math.Sin(decl)) / (Math.Cos(latr) * Math.Cos(decl));
        long midnight = new DateTimeOffset(day, TimeSpan.Zero).ToUnixTimeSeconds();
        long noon = midnight + (long)Math.Round(noonMinutes * 60);
        if (cosH >= 1) return (noon, noon);
        if (cosH <= -1) return (noon - 43200, noon + 43200);
        double ha = Deg(Math.Acos(cosH));
        return (midnight + (long)Math.Round((noonMinutes - 4 * ha) * 60), midnight + (long)Math.Round((noonMinutes + 4 * ha) * 60));
    }

    private static double Rad(double d) => d * Math.PI / 180;
    private static double Deg(double r) => r * 180 / Math.PI;
    private static double Mod(double a, double b) => ((a % b) + b) % b;
}
