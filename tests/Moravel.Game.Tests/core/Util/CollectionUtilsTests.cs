/*
 * Checks the collection helpers for membership, weighted picks, shuffling and random enum values.
 * Where a generator can be passed in, a fixed seed makes the result exact; the other random
 * helpers are called many times to show that a forbidden value does not turn up. xUnit runs the
 * tests of one collection one after another, so these do not overlap with others in the shared
 * random collection.
 */
using Moravel.Game.Core.Util;

namespace Moravel.Game.Tests.Core.Util;

[Collection(SharedRandomCollection.Name)]
public class CollectionUtilsTests
{
    /// <summary>
    /// The values have gaps and a negative, so a helper that took an index for a value would return
    /// undefined members.
    /// </summary>
    private enum Signed
    {
        Low = -5,
        Zero = 0,
        High = 7,
    }

    [Fact]
    public void In_uses_the_element_equality()
    {
        Assert.True(CollectionUtils.In("b", new[] { "a", "b" }));
        Assert.False(CollectionUtils.In(3, new[] { 1, 2 }));
        Assert.False(CollectionUtils.In(1, Array.Empty<int>()));
    }

    [Theory]
    [InlineData(0, "A")]
    [InlineData(1, "A")]
    [InlineData(2, "B")]
    [InlineData(4, "B")]
    [InlineData(5, "D")]
    public void A_weighted_pick_walks_the_entries_in_insertion_order(int t, string expected)
    {
        // The weights split 0 to 5 into A for 0–1, B for 2–4 and D for 5. C has weight zero and
        // owns no number, so 5 skips it.
        var items = new Dictionary<string, int> { ["A"] = 2, ["B"] = 3, ["C"] = 0, ["D"] = 1 };
        Assert.Equal(expected, CollectionUtils.PickWeighted(items, t));
    }

    [Fact]
    public void A_weighted_pick_never_chooses_weight_zero_and_falls_back_to_the_first_key()
    {
        var onlyB = new Dictionary<string, int> { ["A"] = 0, ["B"] = 5 };
        for (int i = 0; i < 200; i++) Assert.Equal("B", CollectionUtils.GetRandomItem(onlyB));
        Assert.Equal("A", CollectionUtils.GetRandomItem(new Dictionary<string, int> { ["A"] = 0, ["B"] = 0 }));
        Assert.Null(CollectionUtils.GetRandomItem(new Dictionary<string, int>()));
    }

    [Fact]
    public void Shuffle_of_seed_1_matches_the_check_value_and_takes_n_minus_1_draws()
    {
        // Four draws are discarded, so the fifth is what the shuffling generator must give next if
        // five elements cost exactly four draws.
        var expectedNext = new MTRandom(1);
        for (int i = 0; i < 4; i++) expectedNext.Int63();
        ulong fifth = expectedNext.Int63();

        var random = new MTRandom(1);
        var list = new List<int> { 0, 1, 2, 3, 4 };
        Assert.Same(list, CollectionUtils.Shuffle(list, random));
        Assert.Equal(new[] { 1, 4, 0, 2, 3 }, list);
        Assert.Equal(fifth, random.Int63());
    }

    [Fact]
    public void Shuffle_of_a_short_list_takes_no_draw()
    {
        // With one element or none there is nothing to swap, so the generator's first number must
        // still be unused afterwards.
        ulong first = new MTRandom(2).Int63();
        var random = new MTRandom(2);
        Assert.Equal(new[] { "x" }, CollectionUtils.Shuffle(new List<string> { "x" }, random));
        Assert.Empty(CollectionUtils.Shuffle(new List<string>(), random));
        Assert.Equal(first, random.Int63());
    }

    [Fact]
    public void RandomEnumValue_leaves_out_the_excluded_values()
    {
        for (int i = 0; i < 100; i++)
        {
            // Excluding two of the three values leaves Low as the only possible answer.
            Assert.Equal(Signed.Low, CollectionUtils.RandomEnumValue(new[] { Signed.Zero, Signed.High }));
            Assert.NotEqual(Signed.Zero, CollectionUtils.RandomEnumValue(new[] { Signed.Zero }));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => CollectionUtils.RandomEnumValue(new[] { Signed.Low, Signed.Zero, Signed.High }));
    }
}
