using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Moravel.Engine.Settings;

/// <summary>
/// Small key-value settings (ints, floats and strings) kept in one JSON file. Changes live in memory until
/// <see cref="Flush"/>, which writes the file atomically: the new text goes to a temporary file that is
/// synced to disk, the previous good file is kept as a backup, and the temporary file is then renamed over
/// the main one. A crash at any point leaves either the old or the new file whole; loading falls back to
/// the backup when the main file is missing or unreadable, and to empty settings (with an error logged)
/// when both are.
/// </summary>
public sealed class StoredSettings
{
    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private readonly object _gate = new();
    private readonly object _writeGate = new(); // one write at a time, so the newest text is always written last
    private Document _doc = new();
    private bool _dirty;

    /// <summary>Opens (and loads) the settings kept at <paramref name="path"/>.</summary>
    public StoredSettings(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

    public string BackupPath => FilePath + ".bak";

    public string TempPath => FilePath + ".tmp";

    /// <summary>True when there are changes not yet written by <see cref="Flush"/>.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _dirty; }
    }

    /// <summary>Called between the steps of a write; a test hook to simulate a crash ("temp-written", "backup-kept").</summary>
    internal Action<string>? WriteStep { get; set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _doc.Ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _doc.Floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _doc.Strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>Stores an int; a key holds one kind of value, so a float or string of the same key goes.</summary>
    public void SetInt(string key, int value) => Set(key, d => d.Ints[key] = value);

    public void SetFloat(string key, float value) => Set(key, d => d.Floats[key] = value);

    public void SetString(string key, string value) => Set(key, d => d.Strings[key] = value ?? "");

    public bool HasKey(string key)
    {
        lock (_gate) return _doc.Ints.ContainsKey(key) || _doc.Floats.ContainsKey(key) || _doc.Strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (Remove(_doc, key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _doc = new Document();
            _dirty = true;
        }
    }

    /// <summary>Writes pending changes to disk; false (with an error logged) when the disk refused.</summary>
    /// <remarks>Safe to call from a worker thread; concurrent flushes run one after the other.</remarks>
    public bool Flush()
    {
        lock (_writeGate)
        {
            string text;
            lock (_gate)
            {
                if (!_dirty) return true;
                text = JsonSerializer.Serialize(_doc, Json);
                _dirty = false;
            }
            try
            {
                Write(text);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_gate) _dirty = true;
                Log.Error($"Settings not written to {Path.GetFileName(FilePath)}: {e.Message}");
                return false;
            }
        }
    }

    private void Set(string key, Action<Document> put)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        lock (_gate)
        {
            Remove(_doc, key);
            put(_doc);
            _dirty = true;
        }
    }

    private static bool Remove(Document d, string key) =>
        d.Ints.Remove(key) | d.Floats.Remove(key) | d.Strings.Remove(key);

    private void Write(string text)
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(folder);
        WriteSynced(TempPath, System.Text.Encoding.UTF8.GetBytes(text));
        WriteStep?.Invoke("temp-written");
        // The main file becomes the backup only when it is whole; a damaged main file must not replace a good backup.
        if (TryRead(FilePath, out _)) WriteSynced(BackupPath, File.ReadAllBytes(FilePath));
        WriteStep?.Invoke("backup-kept");
        File.Move(TempPath, FilePath, overwrite: true);
        // The rename itself lives in the folder: sync it too, or a power cut may bring back the old name.
        FolderSync.Flush(folder);
    }

    private static void WriteSynced(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    private void Load()
    {
        if (TryRead(FilePath, out var doc))
        {
            _doc = doc;
            return;
        }
        var mainExists = File.Exists(FilePath);
        if (TryRead(BackupPath, out doc))
        {
            if (mainExists) Log.Warning($"Settings file {Path.GetFileName(FilePath)} is damaged; using its backup.");
            _doc = doc;
            _dirty = true; // the next flush repairs the main file
            return;
        }
        _doc = new Document();
        if (mainExists)
        {
            // Nothing readable is left: keep the damaged file for a person to look at, never write over it.
            var kept = MoveAside(FilePath);
            Log.Error(kept != null
                ? $"Settings file {Path.GetFileName(FilePath)} and its backup are unreadable; the file was kept as {Path.GetFileName(kept)} and the settings start empty."
                : $"Settings file {Path.GetFileName(FilePath)} and its backup are unreadable, and the file could not be moved aside; the settings start empty.");
        }
        else if (File.Exists(BackupPath))
        {
            Log.Error($"Settings backup {Path.GetFileName(BackupPath)} is unreadable and there is no settings file; starting with empty settings.");
        }
    }

    /// <summary>Renames <paramref name="path"/> to "PATH.corrupt-UNIXTIME" (with a counter when taken); null when that fails.</summary>
    private static string? MoveAside(string path)
    {
        var stamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool TryRead(string path, out Document doc)
    {
        doc = null!;
        try
        {
            if (!File.Exists(path)) return false;
            var parsed = JsonSerializer.Deserialize<Document>(File.ReadAllText(path), Json);
            if (parsed == null || parsed.Ints == null || parsed.Floats == null || parsed.Strings == null) return false;
            foreach (var k in parsed.Strings.Where(p => p.Value == null).Select(p => p.Key).ToList())
                parsed.Strings.Remove(k);
            doc = parsed;
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The file's shape: one object per kind of value.</summary>
    private sealed class Document
    {
        [JsonPropertyName("ints")] public Dictionary<string, int> Ints { get; set; } = new();
        [JsonPropertyName("floats")] public Dictionary<string, float> Floats { get; set; } = new();
        [JsonPropertyName("strings")] public Dictionary<string, string> Strings { get; set; } = new();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"StoredSettings({FilePath})");
}
