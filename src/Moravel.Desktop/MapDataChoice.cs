using Moravel.Game.Map;

namespace Moravel.Desktop;

/// <summary>
/// The map data named by --tiles, checked before the window opens: a folder of single vector tiles, an MBTiles
/// file, or "generated" for the generated town alone. Without the option the shipped tiles are used.
/// </summary>
public sealed record MapDataChoice(string? Folder)
{
    /// <summary>File names of single vector tiles that a folder may hold.</summary>
    public static readonly string[] TileFilePatterns = ["*.mvt", "*.mvt.gz", "*.pbf"];

    /// <summary>The choice for the option's value; throws <see cref="ArgumentException"/> saying what to do when the path cannot be used.</summary>
    public static MapDataChoice From(string? option)
    {
        if (option == null) return new MapDataChoice(MapWorldSettings.TileFolder);
        if (option == "generated") return new MapDataChoice((string?)null);
        var path = Path.GetFullPath(option);
        if (Directory.Exists(path))
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 3 };
            if (!TileFilePatterns.Any(p => Directory.EnumerateFiles(path, p, options).Any()))
                throw new ArgumentException($"--tiles: the folder {path} holds no vector tiles (.mvt, .mvt.gz or .pbf files). "
                    + "Name a folder of tiles, an .mbtiles file, or \"generated\".");
            return new MapDataChoice(path);
        }
        if (File.Exists(path))
        {
            if (!path.EndsWith(".mbtiles", StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"--tiles: {path} is neither a folder of tiles nor an .mbtiles file.");
            return new MapDataChoice(path);
        }
        throw new ArgumentException($"--tiles: {path} does not exist. Name a folder of tiles, an .mbtiles file, or \"generated\".");
    }
}
