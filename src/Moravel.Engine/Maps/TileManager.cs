using System.Numerics;
using Moravel.Engine.Maps.Geometry;
using Moravel.Engine.Maps.Location;
using Moravel.Engine.Maps.Sources;

namespace Moravel.Engine.Maps;

/// <summary>
/// Keeps the square of tiles around the current position loaded (the 3×3 at radius 1, the 5×5 at radius 2)
/// and drops tiles once they lie more than <see cref="DropMargin"/> tiles outside it. Tiles are fetched and
/// built on worker threads and handed over on the main thread through the engine's dispatcher; a tile whose
/// data is missing or broken ends in <see cref="TileStatus.Error"/> with a log line and is asked for again after a
/// back-off that doubles with each failure (see <see cref="RetryDelay"/>). Tile objects are made under this
/// component's scene object, which should stay at the world origin.
/// </summary>
public sealed class TileManager : Component
{
    private readonly Dictionary<TileId, Tile> _byId = new();
    private readonly List<Tile> _tiles = new();
    private readonly Dictionary<TileId, (int Failures, double RetryAt)> _failed = new();
    private int _zoom = WebMercator.DefaultZoom;
    private int _radius = 1;

    private ITileSource? _source;

    /// <summary>Where tiles come from; tiles are only loaded once it is set, and a new source reloads them all.</summary>
    public ITileSource? Source
    {
        get => _source;
        set
        {
            if (ReferenceEquals(_source, value)) return;
            _source = value;
            RemoveAllTiles();
        }
    }

    /// <summary>Zoom of the tiles (16 unless set before the first tile loads).</summary>
    public int Zoom
    {
        get => _zoom;
        set
        {
            if (value is < 0 or > WebMercator.MaxZoom) throw new ArgumentOutOfRangeException(nameof(value));
            if (value == _zoom) return;
            _zoom = value;
            RemoveAllTiles();
        }
    }

    /// <summary>Tiles loaded on each side of the centre tile.</summary>
    public int Radius
    {
        get => _radius;
        set => _radius = value is >= 0 and <= 8 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>
    /// Work on a tile's geometry that needs no scene (its meshes, say), done on the loading worker right after the
    /// geometry is built, so the main thread only takes the result from <see cref="Tile.Prepared"/>. It must not touch
    /// the scene. A failure is logged and leaves <see cref="Tile.Prepared"/> empty.
    /// </summary>
    public Func<TileGeometry, object?>? PrepareOnWorker { get; set; }

    /// <summary>How many tiles beyond the radius a tile may fall behind before it is dropped.</summary>
    public int DropMargin { get; set; } = 1;

    /// <summary>The conversion between coordinates and world positions; null until an origin is set.</summary>
    public MapProjection? Projection { get; private set; }

    /// <summary>The position tiles are loaded around; null until one is set.</summary>
    public GeoCoordinate? Centre { get; private set; }

    /// <summary>The tiles, in the order they were asked for.</summary>
    public IReadOnlyList<Tile> Tiles => _tiles;

    /// <summary>
    /// The credit lines of the data drawn now (for example "© OpenStreetMap contributors"), one per distinct
    /// line of the Done tiles, joined by " | "; "" when no drawn tile needs one.
    /// </summary>
    public string Attribution => string.Join(" | ", _tiles
        .Where(t => t.Status == TileStatus.Done && t.Attribution.Length > 0)
        .Select(t => t.Attribution)
        .Distinct());

    /// <summary>Raised on the main thread when a tile is Done.</summary>
    public event Action<Tile>? TileLoaded;

    /// <summary>Raised on the main thread when a tile ends in Error.</summary>
    public event Action<Tile>? TileFailed;

    /// <summary>Raised when a tile is dropped, before its scene object is destroyed.</summary>
    public event Action<Tile>? TileRemoved;

    /// <summary>
    /// True while a tile of the square around the centre has failed and is not yet drawn again (in Error, or loading
    /// again after an error): the map has a hole near the player.
    /// </summary>
    public bool IsMissingTiles
    {
        get
        {
            if (Centre is not { } centre) return false;
            var c = WebMercator.TileOf(centre, _zoom);
            var n = 1 << _zoom;
            foreach (var t in _tiles)
            {
                if (t.Status == TileStatus.Done || !(t.Status == TileStatus.Error || _failed.ContainsKey(t.Id))) continue;
                var dx = Math.Abs(t.Id.X - c.X);
                if (Math.Max(Math.Min(dx, n - dx), Math.Abs(t.Id.Y - c.Y)) <= _radius) return true;
            }
            return false;
        }
    }

    /// <summary>Seconds before a tile that failed <paramref name="failures"/> times is asked for again: 2, 4, 8, ... up to 60.</summary>
    public static double RetryDelay(int failures) => Math.Min(60, 2 << Math.Clamp(failures - 1, 0, 5));

    /// <summary>True when every tile asked for has finished (Done or Error).</summary>
    public bool IsSettled => _tiles.Count > 0 && _tiles.All(t => t.Status is TileStatus.Done or TileStatus.Error);

    /// <summary>Sets the world origin and centres the tiles on it. Tiles already placed are dropped and loaded again at their new places.</summary>
    public void SetOrigin(GeoCoordinate origin)
    {
        Projection = new MapProjection(origin);
        Centre = Projection.Origin;
        RemoveAllTiles();
    }

    /// <summary>Follows a location manager: its origin becomes the world origin and its location the centre.</summary>
    public void Follow(LocationManager manager)
    {
        manager.OriginSet += SetOrigin;
        manager.LocationChanged += SetCentre;
        if (manager.Origin is { } origin)
        {
            SetOrigin(origin);
            SetCentre(manager.CurrentLocation ?? origin);
        }
    }

    /// <summary>Moves the centre of the loaded square (the player's position); the first call also sets the origin.</summary>
    public void SetCentre(GeoCoordinate centre)
    {
        if (!centre.IsFinite) throw new ArgumentException("Centre is not a finite coordinate.", nameof(centre));
        if (Projection == null) SetOrigin(centre);
        Centre = centre.Normalized();
    }

    /// <summary>Forgets the tiles that failed so the next refresh asks for them again, without waiting for their back-off.</summary>
    public void RetryFailedTiles()
    {
        foreach (var t in _tiles.Where(t => t.Status == TileStatus.Error).ToList()) Remove(t);
    }

    /// <summary>Drops every tile.</summary>
    public void RemoveAllTiles()
    {
        foreach (var t in _tiles.ToList()) Remove(t);
        _failed.Clear();
    }

    /// <summary>The tile with these coordinates, or null.</summary>
    public Tile? GetTile(TileId id) => _byId.GetValueOrDefault(id.Wrapped());

    /// <summary>The Done tile whose square holds the world position, or null.</summary>
    public Tile? TileAt(Vector3 world)
    {
        foreach (var t in _tiles)
            if (t.Status == TileStatus.Done && t.ContainsWorld(world)) return t;
        return null;
    }

    /// <summary>What a ray straight down at the world position meets among the layers of the mask, or null (also off the loaded tiles).</summary>
    public MapLayer? RaycastDown(Vector3 world, MapLayerMask mask = MapLayerMask.Probed) => TileAt(world)?.RaycastDown(world, mask);

    /// <summary>True when a circle on the ground touches a shape of the layers of the mask on any Done tile.</summary>
    public bool OverlapsCircle(Vector3 world, float radius, MapLayerMask mask)
    {
        foreach (var t in _tiles)
        {
            if (t.Status != TileStatus.Done || t.Geometry == null) continue;
            var p = t.ToLocal(world);
            var reach = t.Size / 2 + radius;
            if (MathF.Abs(p.X) > reach || MathF.Abs(p.Y) > reach) continue;
            if (t.Geometry.OverlapsCircle(p, radius, mask)) return true;
        }
        return false;
    }

    protected internal override void OnFrame() => Refresh();

    protected internal override void OnDestroyed() => RemoveAllTiles();

    /// <summary>Asks for the missing tiles around the centre and drops those left behind (runs every frame).</summary>
    public void Refresh()
    {
        if (Projection == null || Centre is not { } centre || Source == null) return;
        var c = WebMercator.TileOf(centre, _zoom);
        var n = 1 << _zoom;

        foreach (var t in _tiles.ToList())
        {
            var dx = Math.Abs(t.Id.X - c.X);
            dx = Math.Min(dx, n - dx);
            var dy = Math.Abs(t.Id.Y - c.Y);
            if (Math.Max(dx, dy) > _radius + Math.Max(0, DropMargin))
            {
                Remove(t);
                _failed.Remove(t.Id);
            }
            else if (t.Status == TileStatus.Error && _failed.TryGetValue(t.Id, out var f) && Engine.Time.RealtimeSinceStartup >= f.RetryAt)
                Remove(t); // asked for again below
        }

        for (var dy = -_radius; dy <= _radius; dy++)
        {
            var row = c.Y + dy;
            if (row < 0 || row >= n) continue;
            for (var dx = -_radius; dx <= _radius; dx++)
            {
                var placement = new TileId(c.X + dx, row, _zoom);
                var id = placement.Wrapped();
                if (!_byId.ContainsKey(id)) StartLoad(id, placement);
            }
        }
    }

    private void StartLoad(TileId id, TileId placement)
    {
        var obj = SceneObject.World.CreateObject($"Tile_{id.Zoom}_{id.X}_{id.Y}", SceneObject);
        var tile = new Tile(id, placement, Projection!, obj);
        _byId[id] = tile;
        _tiles.Add(tile);
        var source = Source!;
        var prepare = PrepareOnWorker;
        var dispatcher = Engine.Dispatcher;
        var cancel = tile.Cancel.Token;
        dispatcher.BeginWork();
        _ = Task.Run(() =>
        {
            try
            {
                var data = source.Fetch(id, cancel);
                tile.Status = TileStatus.Downloaded;
                var geometry = source.Build(data, cancel);
                var prepared = Prepare(prepare, tile, geometry);
                tile.Status = TileStatus.Loaded;
                var attribution = (data.FetchedBy ?? source).Attribution;
                dispatcher.Post(() => HandOver(tile, geometry, prepared, attribution));
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                var why = e is TileDataException ? e.Message : $"{e.GetType().Name}: {e.Message}";
                dispatcher.Post(() => Fail(tile, why));
            }
            finally
            {
                dispatcher.EndWork();
            }
        }, CancellationToken.None);
    }

    private bool IsCurrent(Tile tile) => _byId.TryGetValue(tile.Id, out var t) && ReferenceEquals(t, tile);

    // The worker's share of the tile's own work; a failure leaves it to the main thread, which reports it there.
    private static object? Prepare(Func<TileGeometry, object?>? prepare, Tile tile, TileGeometry geometry)
    {
        if (prepare == null) return null;
        try
        {
            return prepare(geometry);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info($"[Tiles] {tile.Id}: preparing on the worker failed ({e.Message}); the main thread does it.");
            return null;
        }
    }

    private void HandOver(Tile tile, TileGeometry geometry, object? prepared, string attribution)
    {
        if (!IsCurrent(tile)) return;
        tile.Geometry = geometry;
        tile.Prepared = prepared;
        tile.Attribution = attribution;
        tile.Status = TileStatus.Done;
        _failed.Remove(tile.Id);
        if (geometry.DroppedFeatures > 0)
            Log.Warning($"[Tiles] {tile.Id}: {geometry.DroppedFeatures} broken feature(s) left out.");
        TileLoaded?.Invoke(tile);
    }

    private void Fail(Tile tile, string why)
    {
        if (!IsCurrent(tile)) return;
        tile.Status = TileStatus.Error;
        tile.Error = why;
        var failures = _failed.TryGetValue(tile.Id, out var f) ? f.Failures + 1 : 1;
        var delay = RetryDelay(failures);
        _failed[tile.Id] = (failures, Engine.Time.RealtimeSinceStartup + delay);
        // The first failure is told; the retries of the same tile fail quietly until it loads or is left behind.
        if (failures == 1) Log.Warning($"[Tiles] {tile.Id} failed: {why} Trying again in {delay:0} s.");
        TileFailed?.Invoke(tile);
    }

    private void Remove(Tile tile)
    {
        tile.Cancel.Cancel();
        _byId.Remove(tile.Id);
        _tiles.Remove(tile);
        TileRemoved?.Invoke(tile);
        tile.SceneObject.Destroy();
    }
}
