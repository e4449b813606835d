using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Core.Developer;

/// <summary>
/// Who may reach the developer tools (developer mode, the cheat overlay, the frame-time line, the memory test and the
/// screenshot generator). Development builds carry them for everyone; a release build is made without them (the build
/// property DeveloperTools) and opens them only to an account the game's service marked as a developer, which its login
/// reply says. Nothing the player stores or taps can grant them.
/// </summary>
public static class DeveloperTools
{
#if DEVELOPER_TOOLS
    public static readonly bool Enabled = true;
#else
    public static readonly bool Enabled = false;
#endif

    /// <summary>Whether the tools are open to the player of <paramref name="game"/>.</summary>
    public static bool IsAvailable(GameController? game) => Enabled || game?.playfabController?.isDeveloper == true;

    /// <summary>The developer overlay, its template registered on first use; null when the tools are not open to this player.</summary>
    public static COverlay? LoadOverlay(GameController? game)
    {
        if (game == null || !IsAvailable(game)) return null;
        var resources = game.Engine.Resources;
        if (!resources.Contains(ScreenTemplates.PathFor<COverlay>())) ScreenTemplates.Register<COverlay>(resources);
        return ResourcesUtil.LoadGUI<COverlay>(game);
    }

    /// <summary>Presents the overlay over whatever is shown (the battle's developer button); false when it may not open.</summary>
    public static bool PresentOverlay(GameController? game)
    {
        if (game?.cheatMode != true || LoadOverlay(game) is not { } overlay) return false;
        game.navigationController?.PresentViewController(overlay, true, 0);
        return true;
    }
}
