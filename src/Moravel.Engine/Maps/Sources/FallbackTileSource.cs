using Moravel.Engine.Maps.Geometry;

namespace Moravel.Engine.Maps.Sources;

/// <summary>
/// Takes tiles from a primary source and, where it has no data at all, from a fallback (the generated
/// town), so the map goes on past the edge of a file's coverage. Broken primary data stays an error.
/// </summary>
public sealed class FallbackTileSource : ITileSource
{
    private readonly ITileSource _primary;
    private readonly ITileSource _fallback;

    public FallbackTileSource(ITileSource primary, ITileSource fallback)
    {
        _primary = primary;
        _fallback = fallback;
    }

    public string Attribution => _primary.Attribution;

    public TileData Fetch(TileId tile, CancellationToken cancel)
    {
        try
        {
            return _primary.Fetch(tile, cancel);
        }
        catch (TileDataException e) when (e.Missing)
        {
            return _fallback.Fetch(tile, cancel) with { FetchedBy = _fallback };
        }
    }

    public TileGeometry Build(TileData data, CancellationToken cancel) =>
        ReferenceEquals(data.FetchedBy, _fallback) ? _fallback.Build(data, cancel) : _primary.Build(data, cancel);
}
