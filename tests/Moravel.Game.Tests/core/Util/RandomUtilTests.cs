/*
 * Checks RandomUtil: seeded generators from NewRandom must repeat a fixed, known sequence, and its
 * own range methods must respect their bounds. The sequence is compared with a generator written
 * out below, which fills a table from the seed and then draws from it by subtraction. A runtime
 * that changed the algorithm behind a seeded Random would fail here.
 */
using Moravel.Game.Core.Util;

namespace Moravel.Game.Tests.Core.Util;

public class RandomUtilTests
{
    /// <summary>The class library's seeded subtractive generator (Knuth), written out to check that a seeded
    /// <see cref="Random"/> is that generator on this runtime.</summary>
    private sealed class SubtractiveReference
    {
        private const int MBig = int.MaxValue;
        private const int MSeed = 161803398;
        private readonly int[] _seedArray = new int[56];
        private int _inext;
        /// <summary>
        /// Next advances both indexes before use, so the first draw subtracts slot 22 from slot 1.
        /// The distance of 21 is part of the algorithm.
        /// </summary>
        private int _inextp = 21;

        public SubtractiveReference(int seed)
        {
            // Math.Abs throws for int.MinValue, so that seed is replaced and gives the same
            // sequence as int.MaxValue.
            int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
            int mj = MSeed - subtraction;
            _seedArray[55] = mj;
            int mk = 1;
            int ii = 0;
            for (int i = 1; i < 55; i++)
            {
                // Steps of 21 modulo 55 reach each slot from 1 to 54 once, since 21 and 55 share
                // no factor. Slot 55 was filled above.
                if ((ii += 21) >= 55) ii -= 55;
                _seedArray[ii] = mk;
                mk = mj - mk;
                if (mk < 0) mk += MBig;
                mj = _seedArray[ii];
            }
            for (int k = 1; k < 5; k++)
            {
                for (int i = 1; i < 56; i++)
                {
                    // Picks the slot 31 places on, wrapping within 1 to 55: i = 1 reads slot 32
                    // and i = 25 reads slot 1.
                    int n = i + 30;
                    if (n >= 55) n -= 55;
                    _seedArray[i] -= _seedArray[1 + n];
                    if (_seedArray[i] < 0) _seedArray[i] += MBig;
                }
            }
        }

        public int Next()
        {
            if (++_inext >= 56) _inext = 1;
            if (++_inextp >= 56) _inextp = 1;
            int result = _seedArray[_inext] - _seedArray[_inextp];
            // Keeps int.MaxValue out of the results, as Random.Next promises.
            if (result == MBig) result--;
            if (result < 0) result += MBig;
            _seedArray[_inext] = result;
            return result;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(123456)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void NewRandom_is_the_seeded_subtractive_generator(int seed)
    {
        var reference = new SubtractiveReference(seed);
        var random = RandomUtil.NewRandom(seed);
        // 200 draws go round the 55-slot table more than three times, so values written back by
        // earlier draws are compared too.
        for (int i = 0; i < 200; i++) Assert.Equal(reference.Next(), random.Next());
    }

    [Fact]
    public void NewRandom_gives_the_well_known_first_draw_of_seed_0() =>
        Assert.Equal(1559595546, RandomUtil.NewRandom(0).Next());

    [Fact]
    public void Ranges_stay_within_their_bounds()
    {
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(RandomUtil.Range(-3, 4), -3, 3);
            Assert.InRange(RandomUtil.Range(1.5f, 2.5f), 1.5f, 2.5f);
            Assert.InRange(RandomUtil.Next(7), 0, 6);
            Assert.NotEqual(int.MaxValue, RandomUtil.Next());
        }
        // An empty range returns its low bound here, whereas MTRandom throws for one.
        Assert.Equal(0, RandomUtil.Next(0));
        Assert.Equal(5, RandomUtil.Range(5, 5));
    }
}
