using System.Reflection;

namespace Moravel.Game.Core.Localization;

/// <summary>The game's term texts per language, read from the tab-separated term table.</summary>
public sealed class TermTable
{
    /// <summary>Name of the table resource built into the game assembly.</summary>
    public const string ResourceName = "Moravel.Game.terms.tsv";

    private readonly Dictionary<string, string?[]> _texts;

    private TermTable(IReadOnlyList<string> languages, Dictionary<string, string?[]> texts)
    {
        Languages = languages;
        _texts = texts;
    }

    /// <summary>Language names in column order; the first is the fallback language.</summary>
    public IReadOnlyList<string> Languages { get; }

    /// <summary>Every key of the table.</summary>
    public IEnumerable<string> Keys => _texts.Keys;

    /// <summary>The text of a key in the language with that column index, or null when the cell is empty or the key unknown.</summary>
    public string? Get(string key, int languageIndex)
    {
        if (!_texts.TryGetValue(key, out var row)) return null;
        return languageIndex >= 0 && languageIndex < row.Length ? row[languageIndex] : null;
    }

    /// <summary>Whether the table has a row for the key.</summary>
    public bool Contains(string key) => _texts.ContainsKey(key);

    /// <summary>Index of a language column, or -1.</summary>
    public int IndexOf(string language)
    {
        for (var i = 0; i < Languages.Count; i++)
        {
            if (string.Equals(Languages[i], language, StringComparison.OrdinalIgnoreCase)) return i;
        }
        return -1;
    }

    /// <summary>
    /// Parses the table: a header "key, params, language…", then one row per term. Lines that are empty or
    /// start with '#' are skipped; "\n" in a cell stands for a line break and "\\" for a backslash.
    /// Malformed rows are skipped with a warning, so a bad row never takes the other texts with it.
    /// </summary>
    public static TermTable Parse(string tsv)
    {
        var lines = tsv.Replace("\r\n", "\n").Split('\n');
        string[]? languages = null;
        var texts = new Dictionary<string, string?[]>(StringComparer.Ordinal);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 || line[0] == '#') continue;
            var cells = line.Split('\t');
            if (languages == null)
            {
                if (cells.Length < 3) throw new FormatException("Term table header must name the key, parameter and language columns.");
                languages = cells[2..];
                continue;
            }
            if (cells.Length < 3 || cells[0].Length == 0 || texts.ContainsKey(cells[0]))
            {
                Moravel.Engine.Log.Warning($"Term table line {i + 1} skipped: malformed or duplicate row.");
                continue;
            }
            var row = new string?[languages.Length];
            for (var c = 0; c < languages.Length && c + 2 < cells.Length; c++)
            {
                row[c] = cells[c + 2].Length == 0 ? null : Unescape(cells[c + 2]);
            }
            texts[cells[0]] = row;
        }
        if (languages == null) throw new FormatException("Term table is empty.");
        return new TermTable(languages, texts);
    }

    /// <summary>Loads the table built into the game assembly.</summary>
    public static TermTable LoadBuiltIn()
    {
        using var stream = typeof(TermTable).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"Resource {ResourceName} is missing from {typeof(TermTable).Assembly.GetName().Name}.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    private static string Unescape(string cell)
    {
        if (cell.IndexOf('\\') < 0) return cell;
        var sb = new System.Text.StringBuilder(cell.Length);
        for (var i = 0; i < cell.Length; i++)
        {
            if (cell[i] == '\\' && i + 1 < cell.Length)
            {
                var next = cell[i + 1];
                if (next == 'n') { sb.Append('\n'); i++; continue; }
                if (next == '\\') { sb.Append('\\'); i++; continue; }
            }
            sb.Append(cell[i]);
        }
        return sb.ToString();
    }
}
