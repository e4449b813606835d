/*
 * Registers the templates of the settings screen and the six screens reached around it, so that
 * they can be loaded later by type; a path the registry already holds is left alone, which makes a
 * repeated call harmless.
 */
using Moravel.Engine.Resources;
using Moravel.Game.Core.Changelog;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Core.Settings;

/// <summary>The templates of the screens around the settings: language, location information, privacy, change log and invitation.</summary>
public static class SettingsScreens
{
    public static void Register(ResourceRegistry resources)
    {
        RegisterOnce<SettingsVC>(resources);
        RegisterOnce<QualitySettingsVC>(resources);
        RegisterOnce<LanguageVC>(resources);
        RegisterOnce<TechInfoVC>(resources);
        RegisterOnce<ChangelogVC>(resources);
        RegisterOnce<DiscordInviteVC>(resources);
        RegisterOnce<PrivacyDataSettingsScreen>(resources);
    }

    private static void RegisterOnce<T>(ResourceRegistry resources) where T : ViewController, new()
    {
        // Contains is asked with the same path that belongs to T, so an earlier registration
        // stays.
        if (!resources.Contains(ScreenTemplates.PathFor<T>())) ScreenTemplates.Register<T>(resources);
    }
}
