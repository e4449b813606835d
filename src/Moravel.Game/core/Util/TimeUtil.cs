namespace Moravel.Game.Core.Util;

/// <summary>Turns the device clock and the server clock into whole Unix seconds and seeds.</summary>
/// <remarks>
/// Countdowns, cooldowns, elapsed times and the current server time come from the running clock; the day,
/// hour and quarter-hour seeds come from the last server time received, so they move only when a new server
/// time arrives and are the same for every player at the same moment. Date-times are treated as UTC and
/// never converted between time zones. Before the first server time both clock values are 0, so every
/// server function answers as at 1970-01-01 00:00:00.
/// </remarks>
public static class TimeUtil
{
    private static readonly DateTime _epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The device's current UTC time in whole seconds since 1970, the fraction cut off.</summary>
    public static long GetLocalUnixTime() => GetUnixTime(DateTime.UtcNow);

    /// <summary>1970-01-01 00:00:00 plus <paramref name="secondsSinceEpoch"/> seconds.</summary>
    /// <remarks>Counts beyond the signed 32-bit range (after 2038-01-19 03:14:07) are taken as they are rather
    /// than wrapped; a count outside the calendar's range fails with <see cref="ArgumentOutOfRangeException"/>.</remarks>
    public static DateTime GetDateTime(long secondsSinceEpoch)
    {
        const long maxSeconds = long.MaxValue / TimeSpan.TicksPerSecond;
        if (secondsSinceEpoch > maxSeconds || secondsSinceEpoch < -maxSeconds)
            throw new ArgumentOutOfRangeException(nameof(secondsSinceEpoch), secondsSinceEpoch, "The time lies outside the calendar.");
        return _epoch.AddTicks(secondsSinceEpoch * TimeSpan.TicksPerSecond);
    }

    /// <summary><paramref name="dt"/> minus 1970-01-01 00:00:00 in whole seconds, truncated toward zero;
    /// the date-time's fields are used as they are, whatever its kind.</summary>
    public static long GetUnixTime(DateTime dt) => (dt.Ticks - _epoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>The running server clock with its fraction cut off.</summary>
    public static long GetServerUnixTime(IServerClock clock) => (long)clock.RealtimeReceivedServerTimestamp;

    /// <summary>Seconds until <paramref name="endTime"/> on the running clock: 0 at the very second, −1 once passed.</summary>
    public static long GetTimeRemaining(long endTime, IServerClock clock)
    {
        long d = endTime - GetServerUnixTime(clock);
        return d >= 0 ? d : -1;
    }

    /// <summary>Seconds since <paramref name="startTime"/> on the running clock; 0 for a start in the future.</summary>
    public static long GetTimeSince(long startTime, IServerClock clock)
    {
        long d = GetServerUnixTime(clock) - startTime;
        return d >= 0 ? d : 0;
    }

    /// <summary>Whole days since 1970 of the last server time received.</summary>
    public static int GetServerDaysSinceEpoch(IServerClock clock) => (int)(clock.LastReceivedServerTimestamp / 86400);

    /// <summary>Whole hours since 1970 of the last server time received.</summary>
    public static int GetServerHoursSinceEpoch(IServerClock clock) => (int)(clock.LastReceivedServerTimestamp / 3600);

    /// <summary>Whole quarter hours since 1970 (not since midnight) of the last server time received.</summary>
    public static int GetServerQuaterHoursTodaySinceEpoch(IServerClock clock) => (int)(clock.LastReceivedServerTimestamp / 900);

    /// <summary>The running server clock unchanged, fraction included.</summary>
    public static double GetRealTimeReceivedServerTimestamp(IServerClock clock) => clock.RealtimeReceivedServerTimestamp;
}
