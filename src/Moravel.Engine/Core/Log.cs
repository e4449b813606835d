namespace Moravel.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log. Lines go to the installed sink (standard error by default); tests may install
/// their own. Never log secrets (tickets, passwords, keys) through it.
/// </summary>
public static class Log
{
    private static volatile Action<LogLevel, string> _sink = DefaultSink;

    /// <summary>Replaces the sink; returns the previous one.</summary>
    public static Action<LogLevel, string> SetSink(Action<LogLevel, string> sink)
    {
        var old = _sink;
        _sink = sink;
        return old;
    }

    public static void Info(string message) => _sink(LogLevel.Info, message);

    public static void Warning(string message) => _sink(LogLevel.Warning, message);

    public static void Error(string message) => _sink(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null) =>
        _sink(LogLevel.Error, context == null ? e.ToString() : $"{context}: {e}");

    private static void DefaultSink(LogLevel level, string message)
    {
        if (level == LogLevel.Info && !Verbose) return;
        Console.Error.WriteLine($"[{level}] {message}");
    }

    /// <summary>Whether information lines are printed by the default sink.</summary>
    public static bool Verbose { get; set; } = Environment.GetEnvironmentVariable("MORAVEL_VERBOSE") == "1";
}
