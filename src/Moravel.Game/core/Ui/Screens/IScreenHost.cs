using Moravel.Engine;

namespace Moravel.Game.Core.Ui.Screens;

/// <summary>
/// What screens and the screen stack need from the game controller: the overlay's dialog root, the stack,
/// screen-view analytics, the ad banner, the click sound and the gem balance. The game controller implements it.
/// </summary>
public interface IScreenHost
{
    /// <summary>The engine the screens live in.</summary>
    Moravel.Engine.Engine Engine { get; }

    /// <summary>The overlay's object under which every screen is placed; null before the overlay exists.</summary>
    SceneObject? DialogsRoot { get; }

    /// <summary>The stack of open screens.</summary>
    NavigationController? NavigationController { get; }

    /// <summary>False while the analytics controller is gone (during a scene restart); screens are not presented then.</summary>
    bool AnalyticsAvailable { get; }

    /// <summary>Reports a screen view ("Main" when no screen is open).</summary>
    void TrackScreenView(string screenName);

    /// <summary>Whether ad banners are shown at the bottom of screens.</summary>
    bool IsBannersEnabled { get; }

    void ShowBannerAd();

    void HideBannerAd();

    /// <summary>Called when the stack becomes non-empty (false) or empty (true).</summary>
    void OnNavigationStackUpdated(bool stackEmpty);

    /// <summary>The click of every button.</summary>
    void PlayClick();

    /// <summary>The wallet's balance of gems (diamonds), for priced confirmations.</summary>
    long GemBalance { get; }
}
