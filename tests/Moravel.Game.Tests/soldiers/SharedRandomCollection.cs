namespace Moravel.Game.Tests.Soldiers;

/// <summary>Tests that seed the process-wide Mersenne-twister state run one at a time.</summary>
[CollectionDefinition("SharedRandom", DisableParallelization = true)]
public sealed class SharedRandomCollection
{
}
