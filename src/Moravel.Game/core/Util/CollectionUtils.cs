namespace Moravel.Game.Core.Util;

/// <summary>Membership tests, weighted picks, seeded shuffles and random enumeration values.</summary>
public static class CollectionUtils
{
    /// <summary>True when any element of <paramref name="input"/> equals <paramref name="value"/>.</summary>
    public static bool In<T>(T value, params T[] input)
    {
        var comparer = EqualityComparer<T>.Default;
        foreach (T item in input)
        {
            if (comparer.Equals(item, value)) return true;
        }
        return false;
    }

    /// <summary>
    /// A key drawn with probability proportional to its weight, from the engine-wide generator. Entries are
    /// walked in insertion order; an entry of weight 0 is never chosen while the total is above 0. When no entry
    /// can be chosen (a total of 0, or no entries) the first key is returned, or the type's default when empty.
    /// </summary>
    public static T GetRandomItem<T>(Dictionary<T, int> items) where T : notnull
    {
        long total = 0;
        foreach (int weight in items.Values) total += weight;
        int t = RandomUtil.Next((int)Math.Clamp(total, int.MinValue, int.MaxValue));
        return PickWeighted(items, t);
    }

    /// <summary>The entry that the number <paramref name="t"/> in [0, total) falls on.</summary>
    internal static T PickWeighted<T>(Dictionary<T, int> items, int t) where T : notnull
    {
        long rest = t;
        T first = default!;
        bool any = false;
        foreach (var (key, weight) in items)
        {
            if (!any)
            {
                first = key;
                any = true;
            }
            rest -= weight;
            if (rest < 0) return key;
        }
        return first;
    }

    /// <summary>
    /// Shuffles <paramref name="list"/> in place (Fisher–Yates from the end, one <see cref="MTRandom.Next(int)"/>
    /// per step) and returns it. A list of n ≥ 2 elements takes exactly n − 1 draws; shorter lists take none.
    /// </summary>
    public static IList<T> Shuffle<T>(IList<T> list, MTRandom random)
    {
        int n = list.Count;
        while (n > 1)
        {
            int j = random.Next(n);
            if (j != n - 1) (list[j], list[n - 1]) = (list[n - 1], list[j]);
            n--;
        }
        return list;
    }

    /// <summary>
    /// A value of <typeparamref name="T"/>, drawn with the engine-wide generator from its values in ascending
    /// numeric order, leaving out those in <paramref name="exclude"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Every value is excluded.</exception>
    public static T RandomEnumValue<T>(IList<T>? exclude = null) where T : struct, Enum
    {
        var values = new List<T>(Enum.GetValues<T>());
        values.Sort(Comparer<T>.Default);
        if (exclude != null) values.RemoveAll(exclude.Contains);
        return values[RandomUtil.Next(values.Count)];
    }
}
