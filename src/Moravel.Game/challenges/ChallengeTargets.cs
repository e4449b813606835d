using Moravel.Game.Core.Util;

namespace Moravel.Game.Challenges;

/// <summary>The daily target range of every challenge type, and one seeded draw from it.</summary>
public static class ChallengeTargets
{
    /// <summary>Inclusive low bounds, indexed by type 0..69.</summary>
    public static readonly int[] Low =
    [
        1000, 5, 5, 5, 5, 5, 3, 3, 3, 3, 3, 3, 3, 25, 25, 25, 25, 25, 25, 25,
        25, 25, 25, 25, 3, 3, 3, 3, 3, 3, 5, 5, 5, 5, 3, 3, 3, 3, 3, 3,
        1, 1, 1, 1, 1, 1, 1, 100, 10, 3, 1, 1, 1, 1, 3, 1, 1, 1, 1, 3,
        5, 5, 1, 1, 3, 3, 1, 1, 25, 25,
    ];

    /// <summary>Exclusive high bounds, indexed by type 0..69.</summary>
    public static readonly int[] High =
    [
        2501, 11, 11, 11, 11, 11, 7, 7, 7, 7, 7, 7, 7, 51, 51, 51, 51, 51, 51, 51,
        51, 51, 51, 51, 7, 7, 7, 7, 7, 7, 11, 11, 11, 11, 7, 7, 7, 7, 7, 7,
        4, 4, 4, 4, 4, 4, 4, 1001, 26, 7, 4, 4, 2, 4, 7, 2, 3, 3, 3, 7,
        11, 11, 4, 4, 7, 7, 4, 4, 51, 51,
    ];

    /// <summary>
    /// One draw of a type's target: for types in the tables a draw from its range, beyond them a draw of 1..1 (always
    /// 1, but the draw is made so the generator advances the same way for every type).
    /// </summary>
    public static int Draw(MTRandom mtRandom, ChallengeType type)
    {
        var t = (int)type;
        if (t >= 0 && t < Low.Length) return mtRandom.Next(Low[t], High[t]);
        return mtRandom.Next(1, 2);
    }

    /// <summary>
    /// The seed of a calendar period: the sum of the character codes of its date text ("yyyyMMdd" or "yyyyMM").
    /// </summary>
    /// <remarks>
    /// A weak seed: the sum ignores digit order, so days such as the 16th and the 25th of one month share their
    /// missions. Peers and stored draws rely on it, so it stays as it is.
    /// </remarks>
    public static int SeedOf(string dateText)
    {
        var sum = 0;
        foreach (var c in dateText) sum += c;
        return sum;
    }
}
