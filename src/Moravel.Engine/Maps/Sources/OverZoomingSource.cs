using Moravel.Engine.Maps.Geometry;

namespace Moravel.Engine.Maps.Sources;

/// <summary>
/// Base of the vector-tile sources that store tiles by zoom, column and row: a tile missing at its own zoom
/// is cut out of the nearest lower-zoom tile that exists (over-zoom).
/// </summary>
public abstract class OverZoomingSource : ITileSource
{
    /// <summary>Lowest zoom looked at when over-zooming.</summary>
    public int MinZoom { get; init; }

    /// <summary>Highest zoom the store holds; deeper requests start from here.</summary>
    public int MaxZoom { get; init; } = WebMercator.MaxZoom;

    public abstract string Attribution { get; }

    /// <summary>What the log calls this source (its file or folder).</summary>
    public string Name { get; init; } = "map tiles";

    private int _toldUnusable;

    /// <summary>The stored bytes of one tile, or null when the store has none.</summary>
    protected abstract byte[]? ReadStored(TileId tile);

    public TileData Fetch(TileId tile, CancellationToken cancel)
    {
        if (!tile.IsValid) throw new TileDataException($"Tile {tile} is not on the map.");
        for (var z = Math.Min(tile.Zoom, MaxZoom); z >= MinZoom; z--)
        {
            cancel.ThrowIfCancellationRequested();
            var source = tile.Ancestor(z);
            if (ReadStored(source) is { } bytes) return new TileData(tile, source, bytes, this);
        }
        throw new TileDataException($"No data for tile {tile} down to zoom {MinZoom}.", missing: true);
    }

    /// <summary>
    /// Decodes the tile. The first tile whose layers the map cannot read at all is logged once for the source, naming
    /// the layers it has, since it usually means the whole source uses a schema the map does not know.
    /// </summary>
    public TileGeometry Build(TileData data, CancellationToken cancel)
    {
        var geometry = MvtTileDecoder.Decode(data.Bytes, data.SourceTile, data.Tile, cancel, out var unread);
        if (geometry.IsBare && unread.Count > 0 && Interlocked.Exchange(ref _toldUnusable, 1) == 0)
            Log.Warning($"[Tiles] {Name}: tile {data.SourceTile} gives nothing to draw; its layers ({string.Join(", ", unread.Distinct())}) "
                + "are none the map reads. The map reads the OpenMapTiles, Protomaps and Shortbread layer names.");
        return geometry;
    }
}
