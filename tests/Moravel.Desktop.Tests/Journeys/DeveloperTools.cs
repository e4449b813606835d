namespace Moravel.Desktop.Tests.Journeys;

/// <summary>
/// The developer tools as a developer reaches them: the account screen behind the map's level badge, its own level
/// badge tapped until the developer overlay opens (the account must be marked, see <see cref="OperatedService.MarkDeveloper"/>).
/// </summary>
public static class DeveloperTools
{
    /// <summary>Taps on the account screen's level badge that open the developer overlay (developer mode, then the overlay).</summary>
    public const int AccountTapsToDeveloperMode = 8;

    /// <summary>Opens the developer overlay from the map.</summary>
    public static Journey OpenDeveloperOverlay(this Journey j)
    {
        j.TapNamed("Level");
        for (var i = 0; i < AccountTapsToDeveloperMode; i++) j.TapNamed("LevelBadge");
        return j.WaitUntilShown("Developer");
    }

    /// <summary>One level more from the overlay: its level-up screen, continued; what follows it is left open.</summary>
    public static Journey LevelUpFromDeveloperOverlay(this Journey j)
    {
        var next = j.Game!.progressController!.Level + 1;
        return j.OpenDeveloperOverlay()
            .Tap("+100 % experience")
            .WaitUntilShown("Level up!")
            .Tap("Continue")
            .WaitUntil($"level {next}", () => j.Game?.progressController?.Level == next);
    }
}
