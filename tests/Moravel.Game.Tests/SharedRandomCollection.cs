namespace Moravel.Game.Tests;

/// <summary>Tests that seed or draw from the process-wide <c>MTRandom</c> state run one at a time in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedRandomCollection
{
    public const string Name = "Shared MTRandom state";
}
