using Moravel.Engine;

namespace Moravel.Game.Map;

/// <summary>A point of interest on the map; a tap finds it on the parent of the object hit on the "POI" layer.</summary>
public sealed class POI : Component
{
    /// <summary>The point's identifier, the same for every player.</summary>
    public long poiId;
}
