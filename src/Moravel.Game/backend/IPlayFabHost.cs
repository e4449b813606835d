using Moravel.Game.Core.Loading;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Backend;

/// <summary>
/// What the backend client needs from the game controller: the loading screen while it exists, the character's
/// name, the e-mail link state, the purchase and ad hooks, the guild season, the coupon check and the screens.
/// The game controller implements it.
/// </summary>
public interface IPlayFabHost
{
    /// <summary>The overlay's loading screen; null once it has destroyed itself.</summary>
    LoadingScreenVC? LoadingScreen { get; }

    /// <summary>The screens' host, for the banned-account dialog; null before the overlay exists.</summary>
    IScreenHost? Screens { get; }

    /// <summary>The platform name ("google", "ios", "desktop").</summary>
    string Platform { get; }

    /// <summary>The character controller's player name.</summary>
    string PlayerName { get; set; }

    /// <summary>Whether an e-mail login is linked, and its contact address.</summary>
    void SetEmailLink(bool emailLinked, string linkedEmail);

    /// <summary>Marks the player as one who paid (never cleared by a login).</summary>
    void MarkPayingUser();

    /// <summary>The regional flag of the purchase controller.</summary>
    void SetRegion(bool region);

    /// <summary>Hands the player identifier to the ad and offer-wall SDKs.</summary>
    void SetAdUserId(string uid);

    /// <summary>The guild season of a second-backend reply.</summary>
    void SetGuildSeason(int seasonIdx, long seasonEndTs);

    /// <summary>The settings' check for coupons to redeem.</summary>
    void CheckForRedeemableCoupons();
}
