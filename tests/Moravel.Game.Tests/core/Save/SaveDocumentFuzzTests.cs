/*
 * Feeds broken and extreme texts to SaveGameJson.Parse, which has to return a result and never
 * throw. A result holds a document exactly when it succeeded, and a failure in the random test
 * also needs a message. The random inputs start from a valid serialized document or from nothing
 * at all.
 */
using System.Text;
using Moravel.Game.Core.Save;

namespace Moravel.Game.Tests.Core.Save;

public sealed class SaveDocumentFuzzTests
{
    /// <summary>
    /// JSON punctuation, digits and the letters of true, false and null. The last two characters
    /// are halves of a surrogate pair and are picked singly, so unpaired halves occur.
    /// </summary>
    private const string Alphabet = "{}[]\":,.-+eE0123456789 truefalsnul\\abcxyz\u00e9\ud83d\ude00";

    [Fact]
    public void Random_truncated_and_mutated_documents_always_end_in_a_clear_result()
    {
        // The fixed seed repeats the same inputs in each run, so a reported case number can be
        // traced again.
        var rng = new Random(4242);
        var sample = SaveGameJson.Serialize(SaveDocumentFixture.FullyPopulated(3));
        for (var i = 0; i < 4000; i++)
        {
            // Takes turns between random bytes, a cut-off sample, a mutated sample and random
            // characters, 1,000 of each. The cut is always shorter than the sample, because the
            // upper bound of Next is exclusive.
            var input = (i % 4) switch
            {
                0 => Encoding.UTF8.GetString(RandomBytes(rng, rng.Next(0, 200))),
                1 => sample[..rng.Next(0, sample.Length)],
                2 => Mutate(sample, rng),
                _ => new string(Enumerable.Range(0, rng.Next(1, 300)).Select(_ => Alphabet[rng.Next(Alphabet.Length)]).ToArray()),
            };
            var result = SaveGameJson.Parse(input);
            Assert.True(result.Succeeded == (result.Document != null), $"case {i}");
            if (!result.Succeeded) Assert.False(string.IsNullOrEmpty(result.Message), $"case {i}: {result.Error} without a message");
        }
    }

    /// <summary>
    /// Deep nesting, numbers beyond the range of int, a very long list and roots that are no
    /// object.
    /// </summary>
    public static TheoryData<string> Hostile => new()
    {
        new string('[', 100_000),
        "{\"gameController\":" + new string('{', 5000),
        "{\"gameController\":{\"gameStateVersion\":1e999999}}",
        "{\"gameController\":{\"gameStateVersion\":99999999999999999999}}",
        "{\"soldiersController\":{\"soldiers\":" + string.Concat(Enumerable.Repeat("[", 300)) + "}}",
        "{\"mapController\":{\"poiCooldowns\":[" + string.Join(",", Enumerable.Repeat("{\"poiId\":1}", 20000)) + "]}}",
        "\"just a string\"",
        "[1,2,3]",
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_documents_are_read_or_refused_without_a_crash(string input)
    {
        var result = SaveGameJson.Parse(input);
        Assert.True(result.Succeeded == (result.Document != null));
    }

    private static byte[] RandomBytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    private static string Mutate(string sample, Random rng)
    {
        var chars = sample.ToCharArray();
        // Replaces one to three characters. A pick may hit the same place twice or put back the
        // same character.
        for (var k = rng.Next(1, 4); k > 0; k--) chars[rng.Next(chars.Length)] = Alphabet[rng.Next(Alphabet.Length)];
        return new string(chars);
    }
}
