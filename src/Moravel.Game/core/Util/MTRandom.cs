using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Moravel.Game.Core.Util;

/// <summary>
/// The 64-bit Mersenne Twister (MT19937-64) behind every piece of reproducible content: points of interest,
/// hordes, traders, recruits, bonus goals, missions, bundles and loot.
/// </summary>
/// <remarks>
/// The generator state is one per process and shared by every instance: creating any <see cref="MTRandom"/>
/// re-seeds the state the others draw from, and two live instances draw from one interleaved sequence.
/// Content that must be reproducible therefore draws all its numbers right after its generator was made.
/// Every range draw takes exactly one raw 64-bit output and maps it by an unsigned remainder (no rejection,
/// no scaling); a failed argument check takes no output, an empty range takes one and then fails.
/// Main thread only: the shared state has no lock.
/// </remarks>
public sealed class MTRandom
{
    public const int N = 312;
    public const int M = 156;
    public const ulong MATRIX_A = 0xB5026F5AA96619E9UL;
    public const ulong UPPER_MASK = 0xFFFFFFFF80000000UL;
    public const ulong LOWER_MASK = 0x7FFFFFFFUL;

    private const ulong DefaultSeed = 5489UL;
    private const ulong Unseeded = N + 1;

    private static readonly ulong[] _mt = new ulong[N];
    private static int _mti = (int)Unseeded;

    /// <summary>Seeds the shared state with <paramref name="seed"/>, which must be 0 or more.</summary>
    /// <exception cref="OverflowException">The seed is negative; the state is left as it was.</exception>
    public MTRandom(long seed)
    {
        Seed(checked((ulong)seed));
    }

    /// <summary>Seeds the shared state from the first draw of a default-seeded platform generator.</summary>
    public MTRandom()
    {
        Seed((ulong)Moravel.Engine.EngineRandom.Shared.Next());
    }

    /// <summary>Re-initialises the shared state from one seed (the reference init_genrand64).</summary>
    public void Seed(ulong seed) => SeedShared(seed);

    /// <summary>Re-initialises the shared state from a key of several words (the reference init_by_array64).</summary>
    public void SeedByArray(ReadOnlySpan<ulong> key)
    {
        SeedShared(19650218UL);
        ulong[] mt = _mt;
        int i = 1;
        int j = 0;
        int keyLength = key.Length;
        for (int k = Math.Max(N, keyLength); k > 0; k--)
        {
            ulong prev = mt[i - 1];
            mt[i] = (mt[i] ^ ((prev ^ (prev >> 62)) * 3935559000370003845UL)) + (keyLength > 0 ? key[j] : 0UL) + (ulong)j;
            i++;
            j++;
            if (i >= N)
            {
                mt[0] = mt[N - 1];
                i = 1;
            }
            if (j >= keyLength) j = 0;
        }
        for (int k = N - 1; k > 0; k--)
        {
            ulong prev = mt[i - 1];
            mt[i] = (mt[i] ^ ((prev ^ (prev >> 62)) * 2862933555777941757UL)) - (ulong)i;
            i++;
            if (i >= N)
            {
                mt[0] = mt[N - 1];
                i = 1;
            }
        }
        mt[0] = 1UL << 63;
        _mti = N;
    }

    /// <summary>The full 64-bit tempered output (the name is historical: all 64 bits are returned).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Int63() => NextRaw();

    /// <summary>The raw output modulo <paramref name="value"/>; 0 takes the draw and then fails.</summary>
    /// <exception cref="DivideByZeroException"><paramref name="value"/> is 0 (one output is consumed).</exception>
    public ulong IntN(ulong value) => NextRaw() % value;

    /// <summary>A number from 0 to 2147483646.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Next() => (int)(NextRaw() % 2147483647UL);

    /// <summary>A number from 0 to <paramref name="maxExclusive"/> − 1.</summary>
    /// <exception cref="OverflowException"><paramref name="maxExclusive"/> is negative (no output consumed).</exception>
    /// <exception cref="DivideByZeroException"><paramref name="maxExclusive"/> is 0 (one output consumed).</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Next(int maxExclusive)
    {
        if (maxExclusive < 0) ThrowInverted();
        return (int)(NextRaw() % (ulong)maxExclusive);
    }

    /// <summary><paramref name="low"/> plus the raw output modulo the width of the range.</summary>
    /// <exception cref="OverflowException">The range is inverted (no output consumed), or its width exceeds
    /// 2147483647 and the remainder does not fit a 32-bit integer.</exception>
    /// <exception cref="DivideByZeroException">The range is empty (one output consumed).</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Next(int low, int highExclusive)
    {
        long width = (long)highExclusive - low;
        if (width < 0) ThrowInverted();
        ulong rem = NextRaw() % (ulong)width;
        if (rem > int.MaxValue) ThrowRemainderTooLarge();
        return low + (int)rem;
    }

    /// <summary><paramref name="low"/> plus the raw output modulo the width of the range, in 64 bits.</summary>
    /// <exception cref="OverflowException">The range is inverted or wider than the largest 64-bit integer (no output consumed).</exception>
    /// <exception cref="DivideByZeroException">The range is empty (one output consumed).</exception>
    public long Next(long low, long highExclusive)
    {
        long width = checked(highExclusive - low);
        if (width < 0) ThrowInverted();
        return low + (long)(NextRaw() % (ulong)width);
    }

    /// <summary>A draw on the grid of thousandths between the bounds (each rounded to thousandths, ties to even).</summary>
    /// <exception cref="OverflowException">The rounded range is inverted or a bound is out of range (no output consumed).</exception>
    /// <exception cref="DivideByZeroException">The rounded range is empty (one output consumed).</exception>
    public float Next(float low, float highExclusive)
    {
        float lowScaled = low * 1000f;
        float highScaled = highExclusive * 1000f;
        long a = Convert.ToInt64(lowScaled);
        long b = Convert.ToInt64(highScaled);
        long k = DrawThousandths(a, b);
        return (float)k / 1000f;
    }

    /// <summary>A draw on the grid of thousandths between the bounds, in double precision.</summary>
    /// <exception cref="OverflowException">The rounded range is inverted or a bound is out of range (no output consumed).</exception>
    /// <exception cref="DivideByZeroException">The rounded range is empty (one output consumed).</exception>
    public double Next(double low, double highExclusive)
    {
        long a = Convert.ToInt64(low * 1000.0);
        long b = Convert.ToInt64(highExclusive * 1000.0);
        long k = DrawThousandths(a, b);
        return (double)k / 1000.0;
    }

    private static long DrawThousandths(long a, long b)
    {
        long width = checked(b - a);
        if (width < 0) ThrowInverted();
        return checked(a + (long)(NextRaw() % (ulong)width));
    }

    private static void SeedShared(ulong seed)
    {
        ulong[] mt = _mt;
        mt[0] = seed;
        for (int i = 1; i < N; i++)
        {
            ulong prev = mt[i - 1];
            mt[i] = 6364136223846793005UL * (prev ^ (prev >> 62)) + (ulong)i;
        }
        _mti = N;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong NextRaw()
    {
        int index = _mti;
        if (index >= N)
        {
            Twist();
            index = 0;
        }
        ulong y = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_mt), index);
        _mti = index + 1;
        y ^= (y >> 29) & 0x5555555555555555UL;
        y ^= (y << 17) & 0x71D67FFFEDA60000UL;
        y ^= (y << 37) & 0xFFF7EEE000000000UL;
        y ^= y >> 43;
        return y;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Twist()
    {
        // The reference generator seeds itself with 5489 when it is drawn before any seeding.
        if (_mti == (int)Unseeded) SeedShared(DefaultSeed);
        ref ulong mt = ref MemoryMarshal.GetArrayDataReference(_mt);
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Word i depends only on words i + 1 and i ± 156, so four words at a time give the same result
            // as the one-by-one loop: the words read are either untouched yet or replaced by an earlier block.
            i = TwistBlocks(ref mt, 0, N - M, M);
            i = TwistBlocks(ref mt, i, N - 1, M - N);
        }
        for (; i < N - M; i++) TwistWord(ref mt, i, i + M);
        for (; i < N - 1; i++) TwistWord(ref mt, i, i + M - N);
        ulong last = (Unsafe.Add(ref mt, N - 1) & UPPER_MASK) | (mt & LOWER_MASK);
        Unsafe.Add(ref mt, N - 1) = Unsafe.Add(ref mt, M - 1) ^ (last >> 1) ^ ((0UL - (last & 1UL)) & MATRIX_A);
        _mti = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void TwistWord(ref ulong mt, int i, int partner)
    {
        ulong x = (Unsafe.Add(ref mt, i) & UPPER_MASK) | (Unsafe.Add(ref mt, i + 1) & LOWER_MASK);
        Unsafe.Add(ref mt, i) = Unsafe.Add(ref mt, partner) ^ (x >> 1) ^ ((0UL - (x & 1UL)) & MATRIX_A);
    }

    /// <summary>Twists words from <paramref name="start"/> in blocks of four while a whole block fits below
    /// <paramref name="end"/>; returns the first word not done.</summary>
    private static int TwistBlocks(ref ulong mt, int start, int end, int partnerDistance)
    {
        var upper = Vector256.Create(UPPER_MASK);
        var lower = Vector256.Create(LOWER_MASK);
        var matrix = Vector256.Create(MATRIX_A);
        var one = Vector256<ulong>.One;
        int i = start;
        for (; i + 4 <= end; i += 4)
        {
            var x = (Vector256.LoadUnsafe(ref mt, (nuint)i) & upper) | (Vector256.LoadUnsafe(ref mt, (nuint)(i + 1)) & lower);
            var mag = (Vector256<ulong>.Zero - (x & one)) & matrix;
            var next = Vector256.LoadUnsafe(ref mt, (nuint)(i + partnerDistance)) ^ Vector256.ShiftRightLogical(x, 1) ^ mag;
            next.StoreUnsafe(ref mt, (nuint)i);
        }
        return i;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowInverted() => throw new OverflowException("The upper bound of the range lies below its lower bound.");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowRemainderTooLarge() => throw new OverflowException("The drawn offset does not fit a 32-bit integer.");
}
