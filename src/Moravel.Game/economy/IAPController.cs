using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Economy;

/// <summary>
/// The purchase controller, made once per process and kept across every restart. For now it holds the least the
/// game's spine needs: the kept-alive rule, the product list prepared by the first instance and the paying-user flag.
/// </summary>
public sealed class IAPController : SavedStateController<IAPControllerSaveData>
{
    internal static readonly KeptAliveSingleton<IAPController> Singleton = new();

    /// <summary>This instance is the one the game uses.</summary>
    public bool isActiveInstance;

    /// <summary>The store product identifiers, prepared by the first instance.</summary>
    public List<string> productIds = [];

    /// <summary>Adopts the kept-alive instance (see <see cref="KeptAliveSingleton{T}"/>).</summary>
    public bool SetupSingleton(GameController controller)
    {
        gameController = controller;
        return Singleton.Setup(this, onFirst: () =>
        {
            isActiveInstance = true;
            productIds = [];
        });
    }
}
