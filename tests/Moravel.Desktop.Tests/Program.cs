using Moravel.Desktop.Tests.Journeys;

namespace Moravel.Desktop.Tests;

/// <summary>
/// The test assembly as a program: run with <see cref="JourneyPeer.Verb"/> it is a journey's second player, playing
/// the game in a process of its own while the test plays the first; otherwise it does nothing (the test runner loads
/// the assembly without calling this).
/// </summary>
public static class Program
{
    public static int Main(string[] args) =>
        args.Length > 0 && args[0] == JourneyPeer.Verb ? JourneyPeer.RunPeer(args[1..]) : 0;
}
