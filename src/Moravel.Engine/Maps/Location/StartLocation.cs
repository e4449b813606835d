namespace Moravel.Engine.Maps.Location;

/// <summary>Where the desktop's simulated player starts: the command line, then a stored setting, then a default.</summary>
public static class StartLocation
{
    /// <summary>A place inside the shipped San Francisco tiles (centre of tile 15/5238/12666).</summary>
    public static GeoCoordinate Default { get; } = WebMercator.TileCentre(new TileId(5238, 12666, 15));

    /// <summary>
    /// The start from "--location LAT,LON" (or "--location=LAT,LON"), else from <paramref name="setting"/>, else
    /// <see cref="Default"/>. A value that does not parse is skipped and explained in <paramref name="problems"/>.
    /// </summary>
    public static GeoCoordinate Resolve(IReadOnlyList<string> args, string? setting, out IReadOnlyList<string> problems)
    {
        var list = new List<string>();
        problems = list;
        for (var i = 0; i < args.Count; i++)
        {
            string? value = null;
            if (args[i] == "--location")
            {
                if (i + 1 >= args.Count)
                {
                    list.Add("--location needs a value LAT,LON.");
                    break;
                }
                value = args[++i];
            }
            else if (args[i].StartsWith("--location=", StringComparison.Ordinal))
            {
                value = args[i]["--location=".Length..];
            }
            if (value == null) continue;
            if (GeoCoordinate.TryParse(value, out var c, out var error)) return c;
            list.Add($"--location: {error}");
        }
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (GeoCoordinate.TryParse(setting, out var c, out var error)) return c;
            list.Add($"Start location setting: {error}");
        }
        return Default;
    }
}
