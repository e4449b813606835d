/*
 * Turns the text of a term table into rows for the generator and a list of errors that carry
 * 1-based line numbers. Read goes through the lines once and puts each data line through a chain
 * of checks. A line that fails one of the chained checks is reported and dropped, and reading goes
 * on, so one run can report problems on many lines. The placeholder check at the end differs: it
 * reports but keeps the row, so a term can be in Terms while Errors names its line.
 */
using System.Collections.Generic;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis.CSharp;

namespace Moravel.Game.Generators;

/// <summary>One row of the term table as the generator needs it.</summary>
public sealed class TermRow
{
    public TermRow(string key, string category, string name, int parameterCount, string english)
    {
        Key = key;
        Category = category;
        Name = name;
        ParameterCount = parameterCount;
        English = english;
    }

    public string Key { get; }
    public string Category { get; }
    public string Name { get; }

    /// <summary>0 to 3; -1 for a term read only by keys put together at run time (no accessor).</summary>
    public int ParameterCount { get; }
    public string English { get; }
}

/// <summary>A problem found on one line of the term table.</summary>
public sealed class TermTableError
{
    public TermTableError(int line, string message)
    {
        Line = line;
        Message = message;
    }

    public int Line { get; }
    public string Message { get; }
}

/// <summary>Reads the tab-separated term table: key, parameter count ("-" for run-time keys), English, further languages.</summary>
public static class TermTableReader
{
    private static readonly Regex Placeholder = new(@"\{@(\d)\}", RegexOptions.CultureInvariant);

    public static (List<TermRow> Terms, List<TermTableError> Errors) Read(string text)
    {
        var terms = new List<TermRow>();
        var errors = new List<TermTableError>();
        var seen = new HashSet<string>();
        // Folding line ends first keeps a carriage return out of the last cell. Split keeps empty
        // lines, so i + 1 stays the true line number.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var headerSeen = false;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            // This skip comes before the header test, so comments and empty lines may stand above
            // the header row.
            if (line.Length == 0 || line.StartsWith("#")) continue;
            if (!headerSeen)
            {
                headerSeen = true;
                continue;
            }
            var cells = line.Split('\t');
            if (cells.Length < 3)
            {
                errors.Add(new TermTableError(i + 1, "expected key, parameters and English text"));
                continue;
            }
            var key = cells[0];
            var slash = key.IndexOf('/');
            // Exactly one slash with text on both sides: "Ui/Ok" passes with slash 2, while "Ui"
            // gives -1, "/Ok" gives 0, "Ui/" ends on the slash and "A/B/C" has two.
            if (slash <= 0 || slash != key.LastIndexOf('/') || slash == key.Length - 1)
            {
                errors.Add(new TermTableError(i + 1, $"key '{key}' must be Category/Name"));
                continue;
            }
            var category = key.Substring(0, slash);
            var name = key.Substring(slash + 1);
            int count;
            if (cells[1] == "-") count = -1;
            else if (!int.TryParse(cells[1], out count) || count < 0 || count > 3)
            {
                errors.Add(new TermTableError(i + 1, $"parameter count '{cells[1]}' must be 0 to 3 or '-'"));
                continue;
            }
            // Keys with count -1 get no accessor, so they need not be valid C# identifiers.
            if (count >= 0 && (!SyntaxFacts.IsValidIdentifier(category) || !SyntaxFacts.IsValidIdentifier(name)))
            {
                errors.Add(new TermTableError(i + 1, $"key '{key}' does not make a valid member name"));
                continue;
            }
            // C# forbids a member named like its enclosing type.
            if (count >= 0 && name == category)
            {
                errors.Add(new TermTableError(i + 1, $"key '{key}' names a member like its category class"));
                continue;
            }
            // The key is recorded before the text check, so a repeat is reported even when the
            // first row had no English text.
            if (!seen.Add(key))
            {
                errors.Add(new TermTableError(i + 1, $"key '{key}' appears twice"));
                continue;
            }
            var english = cells[2];
            if (english.Trim().Length == 0)
            {
                errors.Add(new TermTableError(i + 1, $"key '{key}' has no English text"));
                continue;
            }
            if (count >= 0)
            {
                foreach (Match m in Placeholder.Matches(english))
                {
                    if (m.Groups[1].Value[0] - '0' >= count)
                        errors.Add(new TermTableError(i + 1, $"key '{key}' uses {m.Value} but takes {count} parameters"));
                }
            }
            terms.Add(new TermRow(key, category, name, count, english));
        }
        return (terms, errors);
    }
}
