namespace Moravel.Game.Map;

/// <summary>A latitude and longitude in degrees, as the map package gives positions.</summary>
public readonly record struct GeoPosition(double lat, double lon);
