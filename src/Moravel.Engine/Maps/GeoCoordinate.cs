using System.Globalization;

namespace Moravel.Engine.Maps;

/// <summary>A WGS84 position in degrees (latitude north, longitude east).</summary>
public readonly record struct GeoCoordinate(double Latitude, double Longitude)
{
    /// <summary>True when both values are finite numbers.</summary>
    public bool IsFinite => double.IsFinite(Latitude) && double.IsFinite(Longitude);

    /// <summary>The same place with the latitude clamped to the Mercator range and the longitude wrapped into [-180, 180).</summary>
    public GeoCoordinate Normalized() =>
        new(WebMercator.ClampLatitude(Latitude), WebMercator.WrapLongitude(Longitude));

    /// <summary>Parses "LAT,LON" (invariant culture, degrees); false with a reason for anything else.</summary>
    public static bool TryParse(string? text, out GeoCoordinate value, out string error)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "No coordinate given; expected LAT,LON.";
            return false;
        }
        var parts = text.Split(',');
        if (parts.Length != 2
            || !double.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
            || !double.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var lon))
        {
            error = $"'{text}' is not a coordinate; expected LAT,LON such as 37.7749,-122.4194.";
            return false;
        }
        if (!double.IsFinite(lat) || lat < -90 || lat > 90)
        {
            error = $"Latitude {lat.ToString(CultureInfo.InvariantCulture)} is outside -90..90.";
            return false;
        }
        if (!double.IsFinite(lon) || lon < -180 || lon > 180)
        {
            error = $"Longitude {lon.ToString(CultureInfo.InvariantCulture)} is outside -180..180.";
            return false;
        }
        value = new GeoCoordinate(lat, lon);
        error = "";
        return true;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Latitude:0.######},{Longitude:0.######}");
}
