using Moravel.Engine;

namespace Moravel.Game.Core.Settings;

/// <summary>The terms panel's three buttons; no screen shows the panel, and each button only clicks.</summary>
public sealed class TermsVC : Component
{
    public GameController? gameController;

    public void OnTermsPressed() => gameController?.sfxController?.PlayClick();

    public void OnPrivacyPressed() => gameController?.sfxController?.PlayClick();

    public void OnContinuePressed() => gameController?.sfxController?.PlayClick();
}
