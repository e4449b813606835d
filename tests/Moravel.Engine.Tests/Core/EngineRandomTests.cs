/*
 * Checks that seeding the shared generator makes its draws repeat, in a collection that does not
 * run in parallel with others because the generator is shared state.
 */
namespace Moravel.Engine.Tests.Core;

/// <summary>The engine-wide generator, alone: other tests drawing from it at the same time would shift its sequence.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineRandomCollection
{
    public const string Name = "Engine random";
}

[Collection(EngineRandomCollection.Name)]
public sealed class EngineRandomTests
{
    [Fact]
    public void A_seed_makes_the_unseeded_draws_repeat()
    {
        // The mixed draws widen to double to fit one array. Their order matters, since each draw
        // advances the sequence.
        static double[] Draws() =>
        [
            EngineRandom.Shared.Next(0, 360), EngineRandom.Shared.NextSingle(), EngineRandom.Shared.NextDouble(),
            EngineRandom.Shared.Next(), EngineRandom.Shared.Next(7),
        ];
        EngineRandom.UseSeed(20240917);
        var first = Draws();
        EngineRandom.UseSeed(20240917);
        Assert.Equal(first, Draws());
        EngineRandom.UseSeed(1);
        Assert.NotEqual(first, Draws());
    }
}
