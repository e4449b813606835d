using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Economy;

/// <summary>
/// The ad controller, made once per process and kept across every restart. For now it holds the least the game's
/// spine needs: the kept-alive rule, the banner clean-up before a restart and its save record.
/// </summary>
public sealed class AdController : SavedStateController<AdControllerSaveData>
{
    internal static readonly KeptAliveSingleton<AdController> Singleton = new();

    /// <summary>This instance is the one the game uses.</summary>
    public bool isActiveInstance;

    /// <summary>Adopts the kept-alive instance (see <see cref="KeptAliveSingleton{T}"/>).</summary>
    public bool SetupSingleton(GameController controller)
    {
        gameController = controller;
        return Singleton.Setup(this, onFirst: () => isActiveInstance = true);
    }

    /// <summary>Hides the banner before a restart; no banner is drawn in this build.</summary>
    public void CleanUp()
    {
    }

    /// <summary>A missing record leaves the value as it was.</summary>
    public override void LoadSaveGame(AdControllerSaveData? data)
    {
        if (data != null) base.LoadSaveGame(data);
    }
}
