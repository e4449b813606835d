namespace Moravel.Game.Core.Masking;

/// <summary>The offsets by which masked values shift what they hold.</summary>
/// <remarks>
/// Each numeric kind has a fixed seed: a platform generator seeded with it gives its first draw, which seeds
/// a second generator whose first draw in −1000..999 is the kind's offset. Both seeds being fixed, every
/// value of one kind carries the same offset, worked out once here. Texts draw an offset per value.
/// </remarks>
internal static class MaskOffsets
{
    private const int SafeIntSeed = 0x2F6A1C3;
    private const int SafeLongSeed = 0x51B7E09;
    private const int SafeFloatSeed = 0x13D94A7;

    /// <summary>Lowest offset (inclusive).</summary>
    public const int Min = -1000;

    /// <summary>Highest offset (exclusive).</summary>
    public const int MaxExclusive = 1000;

    public static readonly int Int = FromFixedSeed(SafeIntSeed);
    public static readonly int Long = FromFixedSeed(SafeLongSeed);
    public static readonly int Float = FromFixedSeed(SafeFloatSeed);

    /// <summary>A fresh offset for a text value, from the platform's default-seeded generator.</summary>
    public static int NextTextOffset() => Moravel.Engine.EngineRandom.Shared.Next(Min, MaxExclusive);

    private static int FromFixedSeed(int seed) => new Random(new Random(seed).Next()).Next(Min, MaxExclusive);
}
