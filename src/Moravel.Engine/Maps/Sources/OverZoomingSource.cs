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

    public TileGeometry Build(TileData data, CancellationToken cancel) =>
        MvtTileDecoder.Decode(data.Bytes, data.SourceTile, data.Tile, cancel);
}
