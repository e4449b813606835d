namespace Moravel.Game.Map;

/// <summary>A building the player placed on the map (a watch tower), as a travel target.</summary>
public sealed class Building
{
    public double lat;
    public double lon;
}
