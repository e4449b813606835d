namespace Moravel.Engine.Maps.Sources;

/// <summary>
/// Vector tiles stored as single .mvt/.pbf files in a folder, named by a pattern with {z}, {x} and {y}
/// (for example "{z}-{x}-{y}.mvt" or "{z}/{x}/{y}.pbf"); files may be gzip-compressed. <see cref="FindPattern"/>
/// finds the pattern of a folder's files.
/// </summary>
public sealed class MvtDirectorySource : OverZoomingSource
{
    private readonly string _folder;
    private readonly string _pattern;

    public MvtDirectorySource(string folder, string pattern = "{z}-{x}-{y}.mvt", string attribution = OpenStreetMap.Attribution)
    {
        if (!Directory.Exists(folder)) throw new TileDataException($"Tile folder '{folder}' does not exist.");
        if (!pattern.Contains("{z}") || !pattern.Contains("{x}") || !pattern.Contains("{y}"))
            throw new ArgumentException("The pattern must contain {z}, {x} and {y}.", nameof(pattern));
        _folder = folder;
        _pattern = pattern;
        Attribution = attribution;
        Name = $"'{folder}'";
    }

    public override string Attribution { get; }

    /// <summary>The file a tile would be read from.</summary>
    public string PathOf(TileId t) =>
        Path.Combine(_folder, _pattern.Replace("{z}", t.Zoom.ToString()).Replace("{x}", t.X.ToString()).Replace("{y}", t.Y.ToString()));

    protected override byte[]? ReadStored(TileId tile)
    {
        var path = PathOf(tile);
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return null;
            if (file.Length > MvtTileDecoder.MaxTileBytes)
                throw new TileDataException($"Tile {tile}: '{path}' is larger than {MvtTileDecoder.MaxTileBytes / (1024 * 1024)} MiB.");
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TileDataException($"Tile {tile}: reading '{path}' failed: {e.Message}", e);
        }
    }

    /// <summary>The names the tiles of a folder may have, in the order they are looked for.</summary>
    public static readonly string[] Patterns =
    {
        "{z}-{x}-{y}.mvt", "{z}-{x}-{y}.mvt.gz", "{z}-{x}-{y}.pbf",
        "{z}/{x}/{y}.mvt", "{z}/{x}/{y}.mvt.gz", "{z}/{x}/{y}.pbf",
    };

    /// <summary>
    /// The pattern of the tile files in <paramref name="folder"/> (flat "{z}-{x}-{y}" names or "{z}/{x}/{y}" folders,
    /// each with .mvt, .mvt.gz or .pbf), or null when it holds none. Looks at a bounded number of entries.
    /// </summary>
    public static string? FindPattern(string folder)
    {
        const int Budget = 20000;
        var seen = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                if (++seen > Budget) break;
                var name = Path.GetFileName(file);
                foreach (var ext in Extensions)
                    if (name.EndsWith(ext, StringComparison.Ordinal) && IsFlatName(name[..^ext.Length])) return "{z}-{x}-{y}" + ext;
            }
            foreach (var z in Directory.EnumerateDirectories(folder))
            {
                if (!IsNumber(Path.GetFileName(z))) continue;
                foreach (var x in Directory.EnumerateDirectories(z))
                {
                    if (!IsNumber(Path.GetFileName(x))) continue;
                    foreach (var file in Directory.EnumerateFiles(x))
                    {
                        if (++seen > Budget) return null;
                        var name = Path.GetFileName(file);
                        foreach (var ext in Extensions)
                            if (name.EndsWith(ext, StringComparison.Ordinal) && IsNumber(name[..^ext.Length])) return "{z}/{x}/{y}" + ext;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }

    // Longest first, so "a.mvt.gz" is not taken for a ".gz" of something else.
    private static readonly string[] Extensions = { ".mvt.gz", ".mvt", ".pbf" };

    private static bool IsFlatName(string stem)
    {
        var parts = stem.Split('-');
        return parts.Length == 3 && parts.All(IsNumber);
    }

    private static bool IsNumber(string s) => s.Length is > 0 and < 10 && s.All(char.IsAsciiDigit);
}
