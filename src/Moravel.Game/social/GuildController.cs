using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Social;

/// <summary>
/// The guild state, kept alive across travel restarts and made anew by the others. For now it holds the least the
/// game's spine needs: the kept-alive rule with its deleting flag and the save record.
/// </summary>
public sealed class GuildController : SavedStateController<GuildControllerSaveData>
{
    internal static readonly KeptAliveSingleton<GuildController> Singleton = new();

    /// <summary>This instance is the one the game uses.</summary>
    public bool isActiveInstance;

    /// <summary>This instance is on its way out and is no longer accepted as the singleton.</summary>
    public bool isDeleting;

    /// <summary>Adopts the kept-alive instance (see <see cref="KeptAliveSingleton{T}"/>).</summary>
    public bool SetupSingleton(GameController controller)
    {
        if (isDeleting) return false;
        gameController = controller;
        return Singleton.Setup(this, onFirst: () => isActiveInstance = true, beforeDestroy: () => isDeleting = true);
    }

    /// <summary>Drops the kept instance before a restart that makes a new one.</summary>
    internal static void DestroyKeptInstance()
    {
        if (Singleton.Clear() is not { } old) return;
        old.isDeleting = true;
        old.isActiveInstance = false;
        old.SceneObject.Destroy();
    }
}
