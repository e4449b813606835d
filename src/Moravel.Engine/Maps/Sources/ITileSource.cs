using Moravel.Engine.Maps.Geometry;

namespace Moravel.Engine.Maps.Sources;

/// <summary>
/// Where tile geometry comes from. <see cref="Fetch"/> gets a tile's data (the download step) and
/// <see cref="Build"/> turns it into geometry; both run on worker threads and throw
/// <see cref="TileDataException"/> for data that cannot be used.
/// </summary>
public interface ITileSource
{
    /// <summary>The credit line the map must show while this source's data is drawn ("" when none is needed).</summary>
    string Attribution { get; }

    TileData Fetch(TileId tile, CancellationToken cancel);

    TileGeometry Build(TileData data, CancellationToken cancel);
}

/// <summary>
/// The fetched data of a tile: the requested tile, the tile whose bytes were found (a lower zoom when the
/// requested one was missing and is cut out of its ancestor), those bytes (empty for generated tiles) and
/// the source that fetched them.
/// </summary>
public sealed record TileData(TileId Tile, TileId SourceTile, byte[] Bytes, ITileSource? FetchedBy = null);

/// <summary>Tile data that is missing, malformed or cannot be decoded.</summary>
public sealed class TileDataException : Exception
{
    public TileDataException(string message, Exception? inner = null, bool missing = false) : base(message, inner) => Missing = missing;

    /// <summary>True when the source simply has no data for the tile (as opposed to broken data).</summary>
    public bool Missing { get; }
}
