using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Map;

/// <summary>The overlay's shop button.</summary>
public sealed partial class Hud
{
    /// <summary>Opens the shop over the map.</summary>
    public void OnShopButtonPressed()
    {
        if (gameController != null) ShopVC.Open(gameController);
    }
}
