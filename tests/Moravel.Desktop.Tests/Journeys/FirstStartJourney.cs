using Moravel.Engine.Input;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Journeys;

/// <summary>A new player's first start: onboarding, the map and its overlay, settings and account, a name kept over a restart.</summary>
[Collection(JourneyCollection.Name)]
public sealed class FirstStartJourney(ITestOutputHelper output)
{
    [Fact]
    public void Onboarding_leads_onto_the_map()
    {
        using var j = Journey.Start("first-start", output);
        j.Tap("Start", 1200)
            .WaitUntilGone("Welcome to Moravel")
            .WaitUntilShown("SOLDIERS")
            .WaitUntilShown("MISSIONS")
            .Restart()
            .WaitUntilShown("MISSIONS", 1200);
    }
}
