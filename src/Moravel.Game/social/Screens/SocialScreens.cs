using Moravel.Engine.Resources;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Social.Screens;

/// <summary>The templates of the friends, chat, referral and leaderboard screens.</summary>
public static class SocialScreens
{
    /// <summary>Registers them; a second call changes nothing.</summary>
    public static void Register(ResourceRegistry resources)
    {
        if (resources.Contains(ScreenTemplates.PathFor<FriendsVC>())) return;
        ScreenTemplates.Register<FriendsVC>(resources);
        ScreenTemplates.Register<FriendSearchVC>(resources);
        ScreenTemplates.Register<FriendGiftsVC>(resources);
        ScreenTemplates.Register<FriendGiftSelectorVC>(resources);
        ScreenTemplates.Register<ReferralsVC>(resources);
        ScreenTemplates.Register<GlobalChatVC>(resources);
        ScreenTemplates.Register<LeaderboardVC>(resources);
    }
}
