namespace Moravel.Engine.Maps.Location;

/// <summary>Where the desktop's simulated player starts: the place the host was given, then a stored setting, then a default.</summary>
public static class StartLocation
{
    /// <summary>A place inside the shipped San Francisco tiles (centre of tile 15/5238/12666).</summary>
    public static GeoCoordinate Default { get; } = WebMercator.TileCentre(new TileId(5238, 12666, 15));

    /// <summary>
    /// <paramref name="given"/> when set, else the "LAT,LON" of <paramref name="setting"/>, else <see cref="Default"/>.
    /// A setting that does not parse is skipped and explained in <paramref name="problem"/>.
    /// </summary>
    public static GeoCoordinate Resolve(GeoCoordinate? given, string? setting, out string? problem)
    {
        problem = null;
        if (given is { } chosen) return chosen;
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (GeoCoordinate.TryParse(setting, out var c, out var error)) return c;
            problem = $"Start location setting: {error}";
        }
        return Default;
    }
}
