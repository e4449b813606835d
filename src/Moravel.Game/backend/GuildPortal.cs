namespace Moravel.Game.Backend;

/// <summary>A guild portal (a flare) as a travel target.</summary>
public sealed class GuildPortal
{
    public string id = "";
    public double lat;
    public double lon;
}
