namespace Moravel.Desktop.Tests.Journeys;

/// <summary>Journeys run one at a time, apart from the other drawing tests: each owns the process's one game window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class JourneyCollection
{
    public const string Name = "Journeys";
}
