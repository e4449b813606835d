using System.Collections.Concurrent;
using Moravel.Engine.Maps.Geometry;

namespace Moravel.Engine.Maps.Sources;

/// <summary>
/// A source that can start reading and building some tiles ahead, on worker threads, before the map asks for
/// them (the tiles around the start while the game logs in). A tile asked for later takes the prepared result once;
/// everything else, and a prepared tile that failed, goes to the inner source as usual.
/// </summary>
public sealed class PrefetchingTileSource(ITileSource inner) : ITileSource
{
    private readonly ConcurrentDictionary<TileId, Task<(TileData Data, TileGeometry Geometry)>> _ready = new();
    private readonly ConcurrentDictionary<TileData, TileGeometry> _built = new(ReferenceEqualityComparer.Instance);

    public ITileSource Inner { get; } = inner;

    public string Attribution => Inner.Attribution;

    /// <summary>
    /// More work on each prefetched tile's geometry, done on the same worker once it is built (the meshes a map makes of
    /// it, say); it must not touch the scene. A failure there is logged and leaves the geometry as it is.
    /// </summary>
    public Action<TileGeometry>? AfterBuild { get; set; }

    /// <summary>Starts preparing the square of tiles of <paramref name="radius"/> around <paramref name="centre"/> at <paramref name="zoom"/>.</summary>
    public void Prefetch(GeoCoordinate centre, int zoom = WebMercator.DefaultZoom, int radius = 1)
    {
        var middle = WebMercator.TileOf(centre, zoom);
        for (var dy = -radius; dy <= radius; dy++)
        for (var dx = -radius; dx <= radius; dx++)
        {
            var id = new TileId(middle.X + dx, middle.Y + dy, zoom).Wrapped();
            _ready.GetOrAdd(id, t => Task.Run(() =>
            {
                var data = Inner.Fetch(t, CancellationToken.None);
                var geometry = Inner.Build(data, CancellationToken.None);
                try
                {
                    AfterBuild?.Invoke(geometry);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Info($"[Tiles] {t}: the work after building failed ahead ({e.Message}); it is done again when the tile is shown.");
                }
                return (data, geometry);
            }));
        }
    }

    public TileData Fetch(TileId tile, CancellationToken cancel)
    {
        if (_ready.TryRemove(tile, out var prepared))
        {
            try
            {
                prepared.Wait(cancel);
                var (data, geometry) = prepared.Result;
                _built[data] = geometry;
                return data;
            }
            catch (AggregateException)
            {
                // Prepared ahead and failed: ask again the ordinary way, which reports the failure as it should.
            }
        }
        return Inner.Fetch(tile, cancel);
    }

    public TileGeometry Build(TileData data, CancellationToken cancel) =>
        _built.TryRemove(data, out var geometry) ? geometry : Inner.Build(data, cancel);
}
