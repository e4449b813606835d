namespace Moravel.Engine.Maps;

/// <summary>Loading state of a map tile.</summary>
public enum TileStatus
{
    /// <summary>Asked for; nothing fetched yet.</summary>
    Created = 0,

    /// <summary>Its data has been fetched (a worker is building the geometry).</summary>
    Downloaded = 1,

    /// <summary>Its geometry is built and waits for the main thread.</summary>
    Loaded = 2,

    /// <summary>Handed over on the main thread: geometry and scene objects are in place.</summary>
    Done = 3,

    /// <summary>Its data was missing or broken; the tile stays empty.</summary>
    Error = 4,
}
