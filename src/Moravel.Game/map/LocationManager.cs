using Moravel.Engine;

namespace Moravel.Game.Map;

/// <summary>
/// The map package's location manager as the game's spine sees it: the current location, its change event, the
/// motion-state check and the map reload request. The device location feed is attached by the map work.
/// </summary>
public sealed class LocationManager : Component
{
    /// <summary>World units (metres) per degree of latitude.</summary>
    public const double MetresPerDegree = 111_320;

    /// <summary>Raised with the new location whenever it changes.</summary>
    public event Action<GeoPosition>? LocationChanged;

    /// <summary>The player's current location.</summary>
    public GeoPosition currentLocation;

    /// <summary>Set by the map package when the map must be built anew.</summary>
    public bool shouldReloadMap;

    /// <summary>Number of motion-state checks.</summary>
    public int motionChecks;

    /// <summary>Moves the location and raises <see cref="LocationChanged"/>.</summary>
    public void SetLocation(GeoPosition location)
    {
        currentLocation = location;
        LocationChanged?.Invoke(location);
    }

    /// <summary>Re-evaluates whether the player moves, at the current location.</summary>
    public void UpdateMotionState() => motionChecks++;
}
