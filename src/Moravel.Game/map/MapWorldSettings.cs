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

    /// <summary>Whether the first scene builds the map world at all (tests of the hub alone may switch it off).</summary>
    public static bool Enabled { get; set; } = true;
}
