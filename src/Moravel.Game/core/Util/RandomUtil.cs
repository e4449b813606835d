namespace Moravel.Game.Core.Util;

/// <summary>Random numbers that need no reproducibility, and new seeded generators.</summary>
/// <remarks>
/// The ranges come from the engine-wide generator (<see cref="Moravel.Engine.EngineRandom.Shared"/>), which battle mechanics,
/// critical hits, spawn positions and similar unrepeatable choices use. Content that must come out the same
/// for everyone uses <see cref="MTRandom"/> or <see cref="NewRandom"/> instead.
/// </remarks>
public static class RandomUtil
{
    /// <summary>A number from <paramref name="lowInclusive"/> up to <paramref name="highNotInclusive"/> − 1;
    /// <paramref name="lowInclusive"/> itself when the range is empty or inverted.</summary>
    public static int Range(int lowInclusive, int highNotInclusive) =>
        highNotInclusive <= lowInclusive ? lowInclusive : Moravel.Engine.EngineRandom.Shared.Next(lowInclusive, highNotInclusive);

    /// <summary>A float between the bounds; <paramref name="lowInclusive"/> when they are equal.</summary>
    public static float Range(float lowInclusive, float highNotInclusive) =>
        lowInclusive + (highNotInclusive - lowInclusive) * Moravel.Engine.EngineRandom.Shared.NextSingle();

    /// <summary>A number from −2147483648 up to 2147483646.</summary>
    public static int Next() => Moravel.Engine.EngineRandom.Shared.Next(int.MinValue, int.MaxValue);

    /// <summary>A number from 0 up to <paramref name="maxValue"/> − 1; 0 when <paramref name="maxValue"/> is 0 or less.</summary>
    public static int Next(int maxValue) => maxValue <= 0 ? 0 : Moravel.Engine.EngineRandom.Shared.Next(maxValue);

    /// <summary>
    /// A new platform generator seeded with <paramref name="seed"/>. A seeded <see cref="Random"/> runs the class
    /// library's subtractive generator (Knuth), so the same seed gives the same numbers on every installation.
    /// </summary>
    public static Random NewRandom(int seed) => new(seed);

    /// <summary>The seed of a sum such as a point's id plus the server hour: the 32-bit sum, a sum that wraps below zero
    /// taken as its unsigned value, since the generator refuses negative seeds.</summary>
    public static long SeedOfSum(int a, int b)
    {
        int s = unchecked(a + b);
        return s >= 0 ? s : (long)(uint)s;
    }

    /// <summary>A new <see cref="MTRandom"/> (which re-seeds the shared state) seeded with <paramref name="seed"/>.</summary>
    /// <exception cref="OverflowException"><paramref name="seed"/> is negative.</exception>
    public static MTRandom NewRandomMT(int seed) => new(seed);

    /// <summary>A new <see cref="MTRandom"/> (which re-seeds the shared state) seeded with <paramref name="seed"/> (0 or more).</summary>
    public static MTRandom NewRandomMT(long seed) => new(seed);
}
