namespace Moravel.Engine.Maps.Sources;

/// <summary>Chooses the map's tile source from the configuration.</summary>
public static class TileSources
{
    /// <summary>
    /// An MBTiles file when <paramref name="mbTilesPath"/> is set and opens, else a folder of single tiles when
    /// <paramref name="tileFolder"/> exists, each backed by the generated town where it has no data; the
    /// generated town alone when neither is usable. A file or folder that cannot be used is logged, never fatal.
    /// </summary>
    public static ITileSource Create(string? mbTilesPath, string? tileFolder, string tileFolderPattern = "{z}-{x}-{y}.mvt")
    {
        var town = new GeneratedTownSource();
        if (!string.IsNullOrWhiteSpace(mbTilesPath))
        {
            try
            {
                return new FallbackTileSource(MbTilesSource.Open(mbTilesPath), town);
            }
            catch (TileDataException e)
            {
                Log.Warning($"[Tiles] {e.Message} Using other map data.");
            }
        }
        if (!string.IsNullOrWhiteSpace(tileFolder) && Directory.Exists(tileFolder))
            return new FallbackTileSource(new MvtDirectorySource(tileFolder, tileFolderPattern), town);
        return town;
    }
}
