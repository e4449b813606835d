using System.Text;
using System.Text.Json;

namespace Moravel.Game.Core.Analytics;

/// <summary>
/// The game's own analytics store: events as JSON lines in a file of the data folder ("analytics/events.jsonl"),
/// each with its time, name and parameters and nothing that names the player. Lines are buffered and appended on
/// <see cref="Flush"/>; a file past <see cref="MaxBytes"/> becomes "events.1.jsonl" (replacing the older one), so the
/// store never holds more than twice that. A disk that fails loses the pending lines, never the game.
/// </summary>
public sealed class AnalyticsSink(string folder)
{
    /// <summary>Size at which the file is rolled over.</summary>
    public const long MaxBytes = 512 * 1024;

    private readonly List<string> _pending = new();

    public string FilePath => Path.Combine(folder, "events.jsonl");

    public string PreviousFilePath => Path.Combine(folder, "events.1.jsonl");

    public int PendingCount => _pending.Count;

    /// <summary>Queues one event.</summary>
    public void Add(double unixSeconds, string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("t", Math.Round(unixSeconds, 3));
            w.WriteString("e", name);
            if (parameters.Count > 0)
            {
                w.WriteStartObject("p");
                foreach (var (key, value) in parameters)
                {
                    switch (value)
                    {
                        case int or long: w.WriteNumber(key, Convert.ToInt64(value)); break;
                        case float f: w.WriteNumber(key, (double)f); break;
                        case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                        case null: w.WriteNull(key); break;
                        default: w.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        _pending.Add(Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>Appends the queued lines to the file, rolling it over when it has grown too big.</summary>
    public void Flush()
    {
        if (_pending.Count == 0) return;
        var lines = string.Join('\n', _pending) + "\n";
        _pending.Clear();
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(FilePath) && new FileInfo(FilePath).Length >= MaxBytes) File.Move(FilePath, PreviousFilePath, overwrite: true);
            File.AppendAllText(FilePath, lines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Moravel.Engine.Log.Warning("[AnalyticsController] Events not stored: " + e.Message);
        }
    }
}
