namespace Moravel.Engine.Maps.Sources;

/// <summary>
/// Vector tiles stored as single .mvt/.pbf files in a folder, named by a pattern with {z}, {x} and {y}
/// (for example "{z}-{x}-{y}.mvt" or "{z}/{x}/{y}.pbf"); files may be gzip-compressed.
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
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (IOException e)
        {
            throw new TileDataException($"Tile {tile}: reading '{path}' failed: {e.Message}", e);
        }
    }
}
