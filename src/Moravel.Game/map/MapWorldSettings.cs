using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Location;
using Moravel.Engine.Maps.Sources;

namespace Moravel.Game.Map;

/// <summary>
/// Where the game's map world takes its data and where it starts, set once by the host before the first scene
/// is built: the tile source (by default the San Francisco tiles shipped with the game, the generated town wherever
/// they have no data) and the start coordinate (by default one inside those tiles).
/// </summary>
public static class MapWorldSettings
{
    /// <summary>The shipped real tiles, beside the game's files.</summary>
    public static string ShippedTileFolder => Path.Combine(AppContext.BaseDirectory, "assets", "maps", "sanfrancisco");

    private static ITileSource? _tileSource;

    /// <summary>Where the map's tiles come from (see <see cref="TileSources.FromPath"/>); the shipped tiles unless set.</summary>
    public static ITileSource TileSource
    {
        get => _tileSource ??= TileSources.FromPath(ShippedTileFolder).Source ?? new GeneratedTownSource();
        set => _tileSource = value;
    }

    /// <summary>Where the desktop location service starts.</summary>
    public static GeoCoordinate Start { get; set; } = StartLocation.Default;

    /// <summary>What the in-game weather service answers (see <see cref="LocalWeatherService.TryParseSwitch"/>); normal weather when unset.</summary>
    public static string? Weather { get; set; }

    /// <summary>The desktop location signal: "good", "weak", "none", "offline" or "off"; good when unset.</summary>
    public static string? Gps { get; set; }

    /// <summary>Applies <see cref="Gps"/> to a desktop location service.</summary>
    public static void ApplyGps(DesktopLocationService service)
    {
        switch (Gps)
        {
            case "weak": service.Signal = SimulatedSignal.Weak; break;
            case "none": service.Signal = SimulatedSignal.None; break;
            case "offline": service.HasConnectivity = false; break;
            case "off": service.IsEnabledByUser = false; break;
        }
    }

    /// <summary>The in-game weather service with <see cref="Weather"/> applied.</summary>
    public static LocalWeatherService WeatherService(Moravel.Game.Core.Util.IServerClock clock)
    {
        var service = new LocalWeatherService(clock);
        if (LocalWeatherService.TryParseSwitch(Weather, out var mode, out var code))
        {
            service.Mode = mode;
            service.ForcedCode = code;
        }
        return service;
    }

    /// <summary>Whether the first scene builds the map world at all (tests of the hub alone may switch it off).</summary>
    public static bool Enabled { get; set; } = true;
}
