using System.Globalization;

namespace Moravel.Server.Hosting;

/// <summary>
/// Reading a server time given on the command line (<c>--server-time</c>) or an offset given in the settings, so the
/// service can run its one clock from a chosen moment (dated live events lie in the past).
/// </summary>
public static class ServerTime
{
    /// <summary>The option as the usage texts show it.</summary>
    public const string UsageLine = "--server-time <UTC ISO-8601>   run the service's clock from this moment, for example 2024-10-20T12:00:00Z";

    private static readonly string[] Formats =
    [
        "yyyy-MM-dd'T'HH:mm:ssK",
        "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK",
        "yyyy-MM-dd'T'HH:mmK",
        "yyyy-MM-dd HH:mm:ssK",
        "yyyy-MM-dd",
    ];

    /// <summary>Reads an ISO-8601 date or date-time; without a zone it is taken as UTC.</summary>
    public static bool TryParse(string? text, out DateTimeOffset time)
    {
        time = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return DateTimeOffset.TryParseExact(text.Trim(), Formats, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out time);
    }

    /// <summary>Reads the value of <c>--server-time</c>; throws <see cref="FormatException"/> with a message that shows the usage.</summary>
    public static DateTimeOffset Parse(string text) =>
        TryParse(text, out var time)
            ? time
            : throw new FormatException($"--server-time takes a UTC time in ISO-8601 form such as 2024-10-20T12:00:00Z, not '{text}'.\nUsage: {UsageLine}");

    /// <summary>Reads the settings' offset: whole seconds ("-60000000") or a time span ("-694.10:00:00").</summary>
    public static bool TryParseOffset(string? text, out TimeSpan offset)
    {
        offset = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds)
            && Math.Abs(seconds) < TimeSpan.MaxValue.TotalSeconds / 2)
        {
            offset = TimeSpan.FromSeconds(seconds);
            return true;
        }
        return TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out offset);
    }

    /// <summary>Describes the offset for the log: the moment the clock shows now and its distance from the system clock.</summary>
    public static string Describe(TimeProvider clock, TimeSpan offset) =>
        string.Create(CultureInfo.InvariantCulture,
            $"The service's clock runs from {clock.GetUtcNow():yyyy-MM-dd'T'HH:mm:ss'Z'}, {offset.TotalSeconds:0} s from the system clock.");
}

/// <summary>The system clock moved by a fixed offset: every time the service tells or checks comes from it.</summary>
public sealed class ShiftedTimeProvider(TimeProvider inner, TimeSpan offset) : TimeProvider
{
    /// <summary>How far the clock stands from the one it follows.</summary>
    public TimeSpan Offset { get; } = offset;

    /// <summary>A clock that shows <paramref name="now"/> at this moment and runs on from there.</summary>
    public static ShiftedTimeProvider StartingAt(DateTimeOffset now, TimeProvider? inner = null)
    {
        inner ??= System;
        return new ShiftedTimeProvider(inner, now - inner.GetUtcNow());
    }

    public override DateTimeOffset GetUtcNow() => inner.GetUtcNow() + Offset;

    public override long GetTimestamp() => inner.GetTimestamp();

    public override long TimestampFrequency => inner.TimestampFrequency;

    public override TimeZoneInfo LocalTimeZone => inner.LocalTimeZone;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        inner.CreateTimer(callback, state, dueTime, period);
}
