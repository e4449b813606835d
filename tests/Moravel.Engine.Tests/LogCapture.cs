namespace Moravel.Engine.Tests;

/// <summary>Tests that replace the process-wide log sink run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCollection
{
    public const string Name = "Log";
}

/// <summary>Collects log lines while alive; use only in the <see cref="LogCollection"/>.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> _old;

    public LogCapture() => _old = Log.SetSink((level, m) => { lock (Lines) Lines.Add((level, m)); });

    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public int Count(LogLevel level)
    {
        lock (Lines) return Lines.Count(l => l.Level == level);
    }

    public void Dispose() => Log.SetSink(_old);
}
