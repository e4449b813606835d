using Moravel.Engine;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core.Values;

namespace Moravel.Game.Core;

/// <summary>The game's own information pages.</summary>
public enum AppPage
{
    PrivacyPolicy,
    TermsOfService,
    Community,
    Support,
}

/// <summary>
/// Where the game's information pages live: the game's service serves them under "pages/", so they are there
/// wherever the game plays (the embedded service, or a shared one).
/// </summary>
public static class AppPages
{
    /// <summary>The page's path under the service's address.</summary>
    public static string PathOf(AppPage page) => page switch
    {
        AppPage.PrivacyPolicy => "pages/privacy",
        AppPage.TermsOfService => "pages/terms",
        AppPage.Community => "pages/community",
        _ => "pages/support",
    };

    /// <summary>The page's address on <paramref name="service"/>, with an optional mail subject for the support page.</summary>
    public static string AddressOf(Uri service, AppPage page, string? subject = null)
    {
        var address = new Uri(service, PathOf(page)).AbsoluteUri;
        return string.IsNullOrEmpty(subject) ? address : address + "?subject=" + URLEncodeUtil.EncodeString(subject);
    }

    /// <summary>Opens the page in the system's browser; false (logged) while the service's address is not known.</summary>
    public static bool Open(Moravel.Engine.Engine engine, AppPage page, string? subject = null)
    {
        var service = BackendEndpoint.For(engine).Current;
        if (service == null)
        {
            Log.Warning($"[AppPages] The {page} page cannot open: the game's service is not known yet.");
            return false;
        }
        return engine.Application.OpenUrl(AddressOf(service, page, subject));
    }
}
