namespace Moravel.Game.Core.Loading;

/// <summary>The state of one map tile as the map reports it.</summary>
public enum MapTileStatus
{
    Created = 0,
    Downloaded = 1,
    Loaded = 2,
    Done = 3,
    Error = 4,
}

/// <summary>What the loading screen reads of the map while it loads: its tiles' states and whether their points of interest are placed.</summary>
public interface IMapTileProgress
{
    /// <summary>The number of tiles in the map's list (0 until the map has started).</summary>
    int TileCount { get; }

    /// <summary>The state of the tile at <paramref name="index"/>, in the list's order.</summary>
    MapTileStatus GetTileStatus(int index);

    /// <summary>Whether every active tile has placed all its points of interest.</summary>
    bool AllPoisPlaced { get; }

    /// <summary>Switches the map world, its controller and location manager on.</summary>
    void Activate();

    /// <summary>Empties the tile cache (the map-load dialog's second button).</summary>
    void ClearTileCache();
}

/// <summary>A map that has one tile, done as soon as it is switched on, until the real map takes its place.</summary>
public sealed class MapStandIn : IMapTileProgress
{
    private bool _active;

    public int TileCount => _active ? 1 : 0;

    public MapTileStatus GetTileStatus(int index) => MapTileStatus.Done;

    public bool AllPoisPlaced => _active;

    public void Activate() => _active = true;

    public void ClearTileCache()
    {
    }
}
