using Moravel.Game.Map.Screens;

namespace Moravel.Game.Core;

/// <summary>The point-of-interest screens' services, made on first use.</summary>
public sealed partial class GameController
{
    private PoiScreenServices? _poiScreens;

    /// <summary>What the point screens use of the game (tests may replace its clock).</summary>
    public PoiScreenServices PoiScreens => _poiScreens ??= new PoiScreenServices(this);
}
