using Moravel.Engine.Resources;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Social.Screens;

/// <summary>The guild screens' templates.</summary>
public static class GuildScreens
{
    /// <summary>
    /// Opens the info screen of a listed guild (the lobby's and the rankings' info mark): the screen that presents
    /// it, the row, and whether it comes from the rankings. Set where the info screen is registered.
    /// </summary>
    public static Action<ViewController, GuildInfo, bool>? OpenGuildInfo;

    public static void Register(ResourceRegistry resources)
    {
        if (resources.Contains(ScreenTemplates.PathFor<GuildsVC>())) return;
        ScreenTemplates.Register<GuildsVC>(resources);
        ScreenTemplates.Register<GuildChallengesOverviewVC>(resources);
        ScreenTemplates.Register<GuildCreateVC>(resources);
        ScreenTemplates.Register<GuildBadgeEditorVC>(resources);
        ScreenTemplates.Register<GuildSelectVC>(resources);
        ScreenTemplates.Register<Info.GuildInfoVC>(resources);
        ScreenTemplates.Register<Members.GuildMemberInfoVC>(resources);
        ScreenTemplates.Register<Members.GuildRoleDialogVC>(resources);
        OpenGuildInfo ??= (from, info, fromLeaderboard) =>
        {
            if (from.gameController != null) Info.GuildInfoVC.Open(from.gameController, info, fromLeaderboard);
        };
    }
}
