using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Map;

/// <summary>A look of the map world: sky and fog colours (the tiles keep their own materials).</summary>
public sealed class MapThemeConfig
{
    public Color bottomSkyColor = MapPalette.Hex(0xbfe6ef);
    public Color upperSkyColor = MapPalette.Hex(0x7cc3df);
    public Color fogColor = MapPalette.Hex(0xe6eef2, 1f);
}

/// <summary>How the scene was started: at home, or after a travel to a watch tower or through a guild portal.</summary>
public enum MapLoadMode
{
    Default = 1,
    WatchTower = 2,
    GuildPortal = 3,
}
