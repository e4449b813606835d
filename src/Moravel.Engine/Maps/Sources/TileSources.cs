namespace Moravel.Engine.Maps.Sources;

/// <summary>
/// The outcome of choosing the map's data from a path: the source, or, when the path cannot be used, a one-line
/// message that names the path and what is wrong with it.
/// </summary>
public sealed record TileSourceChoice(ITileSource? Source, string? Problem)
{
    public bool Ok => Source != null;
}

/// <summary>Chooses the map's tile source from a path the user gives.</summary>
public static class TileSources
{
    /// <summary>The path that asks for the generated town alone.</summary>
    public const string Generated = "generated";

    /// <summary>
    /// The source for <paramref name="path"/>: <see cref="Generated"/> for the generated town alone; a folder of
    /// single tiles ("{z}-{x}-{y}" names or "{z}/{x}/{y}" folders, as .mvt, .mvt.gz or .pbf files); or an MBTiles
    /// file. A folder or file is backed by the generated town where it has no tile. Never throws: a path that cannot
    /// be used gives no source and a problem to show.
    /// </summary>
    public static TileSourceChoice FromPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return Unusable(path, "no path given.");
        if (path == Generated) return new TileSourceChoice(new GeneratedTownSource(), null);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Unusable(path, $"not a usable path ({e.Message}).");
        }
        if (Directory.Exists(full))
        {
            var pattern = MvtDirectorySource.FindPattern(full);
            if (pattern == null)
                return Unusable(path, "the folder holds no vector tiles (files named like 16-10483-25332.mvt, .mvt.gz or .pbf, "
                    + "or 16/10483/25332.pbf in folders).");
            return Backed(new MvtDirectorySource(full, pattern));
        }
        if (!File.Exists(full)) return Unusable(path, "no such file or folder.");
        if (!full.EndsWith(".mbtiles", StringComparison.OrdinalIgnoreCase) && !LooksLikeSqlite(full))
            return Unusable(path, "not an .mbtiles file or a folder of vector tiles.");
        try
        {
            return Backed(MbTilesSource.Open(full));
        }
        catch (TileDataException e)
        {
            return Unusable(path, e.Message);
        }
    }

    private static TileSourceChoice Backed(ITileSource source) => new(new FallbackTileSource(source, new GeneratedTownSource()), null);

    private static TileSourceChoice Unusable(string path, string why) => new(null, $"Map tiles '{path}': {why}");

    private static bool LooksLikeSqlite(string file)
    {
        try
        {
            using var f = File.OpenRead(file);
            Span<byte> head = stackalloc byte[16];
            return f.Read(head) == 16 && head.SequenceEqual("SQLite format 3\0"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
