using Moravel.Engine;
using Moravel.Game.Core.Localization;

namespace Moravel.Game.Core.Startup;

/// <summary>Keeps the splash's subtitle in the player's language: it sets the text every frame, so a change of language shows at once.</summary>
public sealed class SplashVC : Component
{
    /// <summary>The splash view whose subtitle this keeps; the one on the same object unless set.</summary>
    public SplashScreen? subTitle;

    protected override void OnFrame()
    {
        var splash = subTitle ??= GetComponent<SplashScreen>();
        if (splash != null) splash.Subtitle = ScriptLocalization.Loading.SubtitleLabel;
    }
}
