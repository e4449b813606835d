/*
 * Gives the resource registry a template for each screen of the account flow. Register hands each
 * type to Add, which turns it into a resource path.
 */
using Moravel.Engine.Resources;
using Moravel.Game.Backend.Onboarding;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Backend.Accounts;

/// <summary>Registers the onboarding, new-game and e-mail account screens.</summary>
public static class AccountScreenTemplates
{
    public static void Register(ResourceRegistry resources)
    {
        Add<OnboardingVC>(resources);
        Add<NewGameVC>(resources);
        Add<EmailLoginVC>(resources);
        Add<EmailSignupVC>(resources);
        Add<EmailRecoverVC>(resources);
        Add<AccountVC>(resources);
        Add<SaveBackupsVC>(resources);
    }

    private static void Add<T>(ResourceRegistry resources) where T : ViewController, new()
    {
        // A path already present is left alone, so calling Register again keeps existing entries.
        if (!resources.Contains(ScreenTemplates.PathFor<T>())) ScreenTemplates.Register<T>(resources);
    }
}
