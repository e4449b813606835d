/*
 * Checks the 64-bit Mersenne Twister behind MTRandom, first against known raw outputs and then in
 * the way its range methods turn a raw output into a result. The generator state is shared by the
 * instances, so constructing or seeding one restarts the sequence for the others. That is why the
 * tests collect their expected outputs first and only then construct the generator under test. The
 * failure tests compare the next raw output after an exception, which shows whether the failed
 * call used up a draw.
 */
using Moravel.Game.Core.Util;

namespace Moravel.Game.Tests.Core.Util;

/// <summary>
/// The tests reseed and advance one shared state, so they must not interleave with other tests that
/// draw from it. xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public class MTRandomTests
{
    // Outputs of the standard library's std::mt19937_64 for these seeds: first three and the 1000th.
    [Theory]
    [InlineData(5489UL, 14514284786278117030UL, 4620546740167642908UL, 13109570281517897720UL, 10193180073869439881UL)]
    [InlineData(1UL, 2469588189546311528UL, 2516265689700432462UL, 8323445853463659930UL, 6281021426621908634UL)]
    [InlineData(0UL, 2947667278772165694UL, 18301848765998365067UL, 729919693006235833UL, 13588344625309223635UL)]
    [InlineData(ulong.MaxValue, 478026398904862820UL, 13243134898385798468UL, 709236020254955927UL, 10740104408641833802UL)]
    [InlineData(123456789UL, 6435547048506935310UL, 4923172384746461813UL, 2520679223035091359UL, 1063989982267566738UL)]
    public void Matches_reference_outputs_for_single_seeds(ulong seed, ulong first, ulong second, ulong third, ulong thousandth)
    {
        // The constructor seeds with 0 and Seed must then replace that state completely, so no
        // trace of the first seeding may show in the outputs.
        var random = new MTRandom(0);
        random.Seed(seed);
        // Int63 returns the whole 64-bit output whatever its name suggests: the first value for
        // seed 5489 is above 2^63.
        Assert.Equal(new[] { first, second, third }, new[] { random.Int63(), random.Int63(), random.Int63() });
        // Three outputs are already taken; i runs from 4 to 999 and discards 996 more, so the next
        // draw is the 1000th.
        for (int i = 4; i < 1000; i++) random.Int63();
        Assert.Equal(thousandth, random.Int63());
    }

    [Fact]
    public void Seed_5489_gives_the_published_ten_thousandth_output()
    {
        var random = new MTRandom(5489);
        ulong last = 0;
        for (int i = 0; i < 10000; i++) last = random.Int63();
        Assert.Equal(9981545732273789042UL, last);
    }

    [Fact]
    public void Array_seeding_matches_the_reference_output()
    {
        var random = new MTRandom(0);
        // Array seeding takes a path of its own, so matching single seeds would not prove it. The
        // four words together form the key.
        random.SeedByArray(new ulong[] { 0x12345, 0x23456, 0x34567, 0x45678 });
        Assert.Equal(7266447313870364031UL, random.Int63());
        Assert.Equal(4946485549665804864UL, random.Int63());
        Assert.Equal(16945909448695747420UL, random.Int63());
    }

    [Fact]
    public void Range_draws_of_seed_1_match_the_check_values()
    {
        // The expected values are the last digits of seed 1's raw outputs: …528 mod 100 = 28, …462
        // gives 62 and …930 gives 30.
        var ints = new MTRandom(1);
        Assert.Equal(new[] { 28, 62, 30, 46, 84 }, Enumerable.Range(0, 5).Select(_ => ints.Next(0, 100)).ToArray());

        // Constructing with the same seed restarts the shared sequence, so the fractions come from
        // the same three outputs: …528 mod 1000 = 528, divided by 1000 is 0.528.
        var floats = new MTRandom(1);
        Assert.Equal(new[] { 0.528f, 0.462f, 0.93f }, new[] { floats.Next(0f, 1f), floats.Next(0f, 1f), floats.Next(0f, 1f) });

        var doubles = new MTRandom(1);
        Assert.Equal(new[] { 0.528, 0.462, 0.93 }, new[] { doubles.Next(0.0, 1.0), doubles.Next(0.0, 1.0), doubles.Next(0.0, 1.0) });
    }

    [Fact]
    public void Every_mapping_is_one_raw_output_by_unsigned_remainder()
    {
        var raw = new MTRandom(42);
        // ToArray must finish the eight draws here. A lazy sequence would run after the next
        // constructor and take outputs from the state under test.
        ulong[] r = Enumerable.Range(0, 8).Select(_ => raw.Int63()).ToArray();

        var random = new MTRandom(42);
        // The divisor is int.MaxValue itself, so the largest possible result is 2147483646.
        Assert.Equal((int)(r[0] % 2147483647UL), random.Next());
        Assert.Equal((int)(r[1] % 1000UL), random.Next(1000));
        Assert.Equal(-10 + (int)(r[2] % 20UL), random.Next(-10, 10));
        // The width of ten billion does not fit in 32 bits, so this fails if the long overload
        // narrows its arithmetic to int.
        Assert.Equal(-5_000_000_000L + (long)(r[3] % 10_000_000_000UL), random.Next(-5_000_000_000L, 5_000_000_000L));
        Assert.Equal(r[4] % 7UL, random.IntN(7));
        Assert.Equal(r[5], random.Int63());
        // Bounds are rounded to thousandths with ties to even first: 0.5 and 1.5 thousandths become 0 and 2.
        Assert.Equal((r[6] % 2UL) / 1000f, random.Next(0.0005f, 0.0015f));
        // The bounds become -3000 and 2000 thousandths, a width of 5000, so results run from -3.0
        // to 1.999 in steps of 0.001.
        Assert.Equal((-3000L + (long)(r[7] % 5000UL)) / 1000.0, random.Next(-3.0, 2.0));
    }

    [Fact]
    public void Instances_share_one_state()
    {
        var expected = new MTRandom(9);
        ulong[] sequence = Enumerable.Range(0, 4).Select(_ => expected.Int63()).ToArray();

        var a = new MTRandom(9);
        // Constructing b reseeds the state that a also uses. The two then take turns on a single
        // sequence; with separate states each would return the first output.
        var b = new MTRandom(9);
        Assert.Equal(sequence, new[] { a.Int63(), b.Int63(), a.Int63(), b.Int63() });

        var first7 = new MTRandom(7).Int63();
        var three = new MTRandom(3);
        three.Int63();
        // The discarded instance matters only for its side effect: it reseeds the shared state
        // with 7, so the older instance built with 3 continues with seed 7's first output.
        _ = new MTRandom(7);
        Assert.Equal(first7, three.Int63());
    }

    [Fact]
    public void Next_of_a_unit_range_returns_low_and_consumes_a_draw()
    {
        var reference = new MTRandom(5);
        reference.Int63();
        ulong second = reference.Int63();

        var random = new MTRandom(5);
        // The width is 1, and a remainder by 1 is 0, so the low bound comes back. The draw is
        // still taken, and skipping it as a shortcut would shift later results.
        Assert.Equal(5, random.Next(5, 6));
        Assert.Equal(second, random.Int63());
    }

    [Fact]
    public void Next_never_returns_int_max()
    {
        var random = new MTRandom(11);
        for (int i = 0; i < 100_000; i++) Assert.InRange(random.Next(), 0, int.MaxValue - 1);
    }

    /// <summary>
    /// Calls whose width is negative or cannot be represented. The long case has a width of 2^64 -
    /// 1, too large for a signed long; 0.0025 and 0.0014 round to 2 and 1 thousandths, a width of
    /// -1; NaN has no integer value.
    /// </summary>
    public static TheoryData<string, Func<MTRandom, object>> InvertedRanges => new()
    {
        { "max below 0", r => r.Next(-1) },
        { "int high below low", r => r.Next(5, 4) },
        { "long high below low", r => r.Next(5L, 4L) },
        { "long width overflows", r => r.Next(long.MinValue, long.MaxValue) },
        { "float bounds inverted", r => r.Next(1f, 0f) },
        { "double bounds inverted after rounding", r => r.Next(0.0025, 0.0014) },
        { "float bound out of range", r => r.Next(0f, float.NaN) },
    };

    [Theory]
    [MemberData(nameof(InvertedRanges))]
    public void An_inverted_range_fails_before_drawing(string name, Func<MTRandom, object> call)
    {
        Assert.NotNull(name);
        ulong first = new MTRandom(21).Int63();
        var random = new MTRandom(21);
        Assert.Throws<OverflowException>(() => call(random));
        // Still the first output, so the width check ran before the generator was touched.
        Assert.Equal(first, random.Int63());
    }

    /// <summary>
    /// Calls whose width is 0, where the remainder itself throws. 0.0004 and 0.0001 both round to 0
    /// thousandths, so their inverted order is lost and they count as empty, not inverted.
    /// </summary>
    public static TheoryData<string, Func<MTRandom, object>> EmptyRanges => new()
    {
        { "max 0", r => r.Next(0) },
        { "int high equals low", r => r.Next(3, 3) },
        { "long high equals low", r => r.Next(3L, 3L) },
        { "float bounds equal", r => r.Next(0.5f, 0.5f) },
        { "double bounds equal after rounding", r => r.Next(0.0004, 0.0001) },
        { "IntN(0)", r => r.IntN(0) },
    };

    [Theory]
    [MemberData(nameof(EmptyRanges))]
    public void An_empty_range_takes_its_draw_then_fails(string name, Func<MTRandom, object> call)
    {
        Assert.NotNull(name);
        var reference = new MTRandom(21);
        reference.Int63();
        ulong second = reference.Int63();

        var random = new MTRandom(21);
        Assert.Throws<DivideByZeroException>(() => call(random));
        // The second output is due because the failed call had already drawn the first one before
        // dividing by zero.
        Assert.Equal(second, random.Int63());
    }

    [Fact]
    public void A_wide_32_bit_range_fails_only_when_the_remainder_does_not_fit()
    {
        // Find a seed whose first draw modulo 2^32 - 1 lies above int.MaxValue, and one whose draw fits.
        const ulong width = uint.MaxValue;
        // -1 means not found yet. The loop keeps the first seed of each kind and stops when it has
        // both.
        long tooLarge = -1, fits = -1;
        for (long seed = 0; tooLarge < 0 || fits < 0; seed++)
        {
            ulong rem = new MTRandom(seed).Int63() % width;
            if (rem > int.MaxValue) tooLarge = tooLarge < 0 ? seed : tooLarge;
            else fits = fits < 0 ? seed : fits;
        }
        // Constructing again with the found seed repeats the draw examined in the search. Its
        // remainder exceeds int.MaxValue, so the conversion to int overflows.
        Assert.Throws<OverflowException>(() => new MTRandom(tooLarge).Next(int.MinValue, int.MaxValue));
        ulong expected = new MTRandom(fits).Int63() % width;
        // A fitting remainder is at most int.MaxValue, so such a wide range only yields results
        // from int.MinValue to -1.
        Assert.Equal(int.MinValue + (int)expected, new MTRandom(fits).Next(int.MinValue, int.MaxValue));
    }

    [Fact]
    public void A_negative_seed_fails_and_leaves_the_state_alone()
    {
        ulong first = new MTRandom(8).Int63();
        var random = new MTRandom(8);
        // The seed must be rejected before any state is written; otherwise the earlier instance
        // would not continue with seed 8's first output.
        Assert.Throws<OverflowException>(() => new MTRandom(-1));
        Assert.Throws<OverflowException>(() => RandomUtil.NewRandomMT(-1));
        Assert.Equal(first, random.Int63());
    }
}
