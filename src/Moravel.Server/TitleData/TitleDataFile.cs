using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Moravel.Server.TitleData;

/// <summary>The title data (remote configuration) kept in an editable JSON file beside the database: written with the defaults when missing, re-read whenever the file changes.</summary>
public sealed class TitleDataFile
{
    private readonly string _path;
    private readonly ILogger _log;
    private readonly Lock _gate = new();
    private (DateTime WriteTime, long Length) _loadedStamp;
    private IReadOnlyDictionary<string, string> _values = TitleDataDefaults.Values;

    /// <summary>Uses the file at this path, creating it with the defaults when it is missing.</summary>
    public TitleDataFile(string path, ILogger log)
    {
        _path = path;
        _log = log;
        if (!File.Exists(path))
        {
            WriteDefaults(path);
        }
        Current();
    }

    /// <summary>The title data as it stands in the file now. A file that does not parse keeps the last good values (the defaults at first) and is logged, never rewritten.</summary>
    public IReadOnlyDictionary<string, string> Current()
    {
        FileInfo info;
        try
        {
            info = new FileInfo(_path);
            info.Refresh();
        }
        catch (IOException)
        {
            return _values;
        }
        var stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1L);
        lock (_gate)
        {
            if (stamp == _loadedStamp)
            {
                return _values;
            }
            _loadedStamp = stamp;
            if (!info.Exists)
            {
                _log.LogWarning("Title data file {Path} is missing; serving the last values read.", _path);
                return _values;
            }
            try
            {
                _values = Parse(File.ReadAllBytes(_path));
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException)
            {
                _log.LogWarning("Title data file {Path} could not be read ({Reason}); serving the last values read.", _path, e.Message);
            }
            return _values;
        }
    }

    /// <summary>Reads a title-data document: one JSON object whose values are texts (numbers and booleans are taken as their text, objects and arrays as their JSON).</summary>
    public static IReadOnlyDictionary<string, string> Parse(ReadOnlySpan<byte> json)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var document = JsonDocument.Parse(json.ToArray(), options);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the title data must be one JSON object");
        }
        var values = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in document.RootElement.EnumerateObject())
        {
            values[property.Name] = property.Value.ValueKind switch
            {
                JsonValueKind.String => property.Value.GetString()!,
                JsonValueKind.Null => "",
                _ => property.Value.GetRawText(),
            };
        }
        return values;
    }

    private static void WriteDefaults(string path)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in TitleDataDefaults.Values)
            {
                writer.WriteString(key, value);
            }
            writer.WriteEndObject();
        }
        buffer.Write(Encoding.UTF8.GetBytes("\n"));
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, buffer.ToArray());
        try
        {
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process wrote the file first; theirs stands.
            File.Delete(temp);
        }
    }
}
