/*
 * Builds save documents by reflection, so that tests cover new save fields without being edited.
 * FullyPopulated creates the root record, and Fill and Value call each other down through nested
 * records and lists. One Counter is passed along the whole way, which keeps the numbers and texts
 * apart. RecordTypes walks the same type graph without creating any records.
 */
using System.Collections;
using System.Reflection;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Save;

namespace Moravel.Game.Tests.Core.Save;

/// <summary>Builds save documents with every member of every record set to a distinct non-default value.</summary>
internal static class SaveDocumentFixture
{
    public static SaveGameData FullyPopulated(int entriesPerList = 1)
    {
        var counter = new Counter();
        var document = (SaveGameData)Fill(typeof(SaveGameData), counter, entriesPerList);
        // Fill has put a counter number here, which Parse could take for an older or a newer save
        // version.
        document.gameController!.gameStateVersion = SaveGameData.MostRecentVersion;
        return document;
    }

    /// <summary>Every record type reachable from the document, with its public fields.</summary>
    public static IEnumerable<Type> RecordTypes()
    {
        var seen = new HashSet<Type>();
        var pending = new Stack<Type>(new[] { typeof(SaveGameData) });
        while (pending.Count > 0)
        {
            Type type = pending.Pop();
            // A type reached by several paths is returned once, and types that refer to each other
            // cannot loop.
            if (!seen.Add(type)) continue;
            yield return type;
            foreach (FieldInfo field in Fields(type))
            {
                Type? element = ElementType(field.FieldType);
                if (element != null && IsRecord(element)) pending.Push(element);
            }
        }
    }

    public static IEnumerable<FieldInfo> Fields(Type type) => type.GetFields(BindingFlags.Public | BindingFlags.Instance);

    private static Type? ElementType(Type type)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return type;
    }

    /// <summary>
    /// Leaves out framework types such as Dictionary, whose insides are no save records.
    /// </summary>
    private static bool IsRecord(Type type) => type.IsClass && type != typeof(string) && type.Namespace!.StartsWith("Moravel.Game", StringComparison.Ordinal);

    private sealed class Counter
    {
        /// <summary>
        /// Starts at 1, so an int field never gets its default of 0.
        /// </summary>
        private int _next = 1;

        public int Next() => _next++;
    }

    /// <summary>
    /// Expects record types that do not contain themselves, because nothing here stops the
    /// recursion.
    /// </summary>
    private static object Fill(Type type, Counter counter, int entriesPerList)
    {
        object record = Activator.CreateInstance(type)!;
        foreach (FieldInfo field in Fields(type)) field.SetValue(record, Value(field.FieldType, counter, entriesPerList));
        return record;
    }

    private static object Value(Type type, Counter counter, int entriesPerList)
    {
        // Drawn for types that don't use it too, so the numbers in a document have gaps.
        int n = counter.Next();
        if (type == typeof(int)) return n;
        // Ten billion is beyond 32 bits, so a long that is cut to an int on the way changes its
        // value.
        if (type == typeof(long)) return 10_000_000_000L + n;
        if (type == typeof(ulong)) return ulong.MaxValue - (ulong)n;
        if (type == typeof(float)) return n + 0.25f;
        if (type == typeof(double)) return n + 0.1;
        if (type == typeof(bool)) return true;
        // The quote and the é make the text pass through JSON escaping.
        if (type == typeof(string)) return $"t\"{n}é";
        if (type == typeof(SafeInt)) return new SafeInt(n);
        if (type == typeof(Dictionary<int, int>)) return new Dictionary<int, int> { [n] = n + 1, [-n] = 0 };
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            // Entries get a count of 1 for their own lists: with entriesPerList 3, an outer list
            // has three entries whose inner lists hold one each.
            for (int i = 0; i < entriesPerList; i++) list.Add(Value(type.GetGenericArguments()[0], counter, 1));
            return list;
        }
        if (IsRecord(type)) return Fill(type, counter, entriesPerList);
        // A save field of a new type fails here until a value for it is added above.
        throw new NotSupportedException($"No fixture value for {type}.");
    }
}
