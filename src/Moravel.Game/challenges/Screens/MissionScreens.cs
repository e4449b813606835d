using Moravel.Engine.Resources;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Challenges.Screens;

/// <summary>The templates of the missions screens.</summary>
public static class MissionScreens
{
    /// <summary>Registers the missions and reward-track screens; a second call changes nothing.</summary>
    public static void Register(ResourceRegistry resources)
    {
        if (resources.Contains(ScreenTemplates.PathFor<QuestsVC>())) return;
        ScreenTemplates.Register<QuestsVC>(resources);
        ScreenTemplates.Register<MonthlyChallengeRewardsVC>(resources);
    }
}
