/*
 * Checks the time helpers, which read two values from a PlayFabController: the last server
 * timestamp received and a running clock with fractions. Day, hour and quarter-hour counts come
 * from the first, remaining and elapsed times from the second. The remaining tests convert between
 * Unix seconds and DateTime without any time zone shift.
 */
using Moravel.Game.Backend;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Tests.Core.Util;

public class TimeUtilTests
{
    /// <summary>
    /// Sets the two clocks separately, so that a test can tell which one a helper reads.
    /// </summary>
    private static PlayFabController Clock(long last, double running) =>
        new() { lastReceivedServerTimestamp = last, realtimeReceivedServerTimestamp = running };

    [Theory]
    [InlineData(0L, 0, 0, 0)]
    [InlineData(86399L, 0, 23, 95)]
    [InlineData(86400L, 1, 24, 96)]
    [InlineData(899L, 0, 0, 0)]
    [InlineData(900L, 0, 0, 1)]
    [InlineData(1_700_000_000L, 19675, 472222, 1888888)]
    public void Seeds_come_from_the_last_server_time(long last, int days, int hours, int quarters)
    {
        // The running clock lies a day ahead: the seeds must not follow it.
        var clock = Clock(last, last + 86400.5);
        // Whole units since the epoch, rounded down: 1,700,000,000 / 86400 = 19675.9 gives 19675.
        // The quarter hours also count from the epoch, not from midnight: / 900 gives 1888888.
        Assert.Equal(days, TimeUtil.GetServerDaysSinceEpoch(clock));
        Assert.Equal(hours, TimeUtil.GetServerHoursSinceEpoch(clock));
        Assert.Equal(quarters, TimeUtil.GetServerQuaterHoursTodaySinceEpoch(clock));
    }

    /// <summary>
    /// The clock is cut to whole seconds before subtracting: at …059.8 with an end of …060 the
    /// result is 60 - 59 = 1, not 0.2 cut to 0. Past the end the result stays at -1 however late it
    /// is, so 0 still means the final second.
    /// </summary>
    [Theory]
    [InlineData(1_700_000_059.8, 1_700_000_060L, 1L)]
    [InlineData(1_700_000_059.9, 1_700_000_059L, 0L)]
    [InlineData(1_700_000_060.0, 1_700_000_059L, -1L)]
    [InlineData(1_700_000_060.0, 0L, -1L)]
    [InlineData(0.0, 500L, 500L)]
    [InlineData(0.0, 0L, 0L)]
    public void Remaining_time_counts_whole_seconds_and_saturates_at_minus_one(double running, long end, long expected) =>
        Assert.Equal(expected, TimeUtil.GetTimeRemaining(end, Clock(0, running)));

    /// <summary>
    /// Uses the same truncated clock: …059.9 less …000 is 59. A start in the future gives 0, not a
    /// negative time.
    /// </summary>
    [Theory]
    [InlineData(1_700_000_059.9, 1_700_000_000L, 59L)]
    [InlineData(1_700_000_059.9, 1_700_000_059L, 0L)]
    [InlineData(1_700_000_000.0, 1_800_000_000L, 0L)]
    [InlineData(0.0, 5L, 0L)]
    public void Elapsed_time_saturates_at_zero(double running, long start, long expected) =>
        Assert.Equal(expected, TimeUtil.GetTimeSince(start, Clock(0, running)));

    [Fact]
    public void The_running_clock_is_truncated_never_rounded()
    {
        var clock = Clock(1_700_000_000, 1_700_000_059.9);
        Assert.Equal(1_700_000_059L, TimeUtil.GetServerUnixTime(clock));
        Assert.Equal(1_700_000_059.9, TimeUtil.GetRealTimeReceivedServerTimestamp(clock));
        // A controller that has received no server time reads as 0.
        Assert.Equal(0L, TimeUtil.GetServerUnixTime(new PlayFabController()));
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(86399L)]
    [InlineData(951_782_400L)]
    [InlineData(2_147_483_647L)]
    [InlineData(4_102_444_800L)]
    public void Date_times_round_trip_without_time_zones(long seconds)
    {
        DateTime dt = TimeUtil.GetDateTime(seconds);
        Assert.Equal(seconds, TimeUtil.GetUnixTime(dt));
        // The Kind is ignored: marking the value as local must not shift it by the machine's
        // offset.
        Assert.Equal(seconds, TimeUtil.GetUnixTime(DateTime.SpecifyKind(dt, DateTimeKind.Local)));
    }

    [Fact]
    public void Date_time_arithmetic_matches_the_calendar()
    {
        Assert.Equal(new DateTime(2038, 1, 19, 3, 14, 7), TimeUtil.GetDateTime(int.MaxValue));
        Assert.Equal(-1L, TimeUtil.GetUnixTime(new DateTime(1969, 12, 31, 23, 59, 59)));
        // Half a second before the epoch is cut towards zero, so it gives 0 where rounding down
        // would give -1.
        Assert.Equal(0L, TimeUtil.GetUnixTime(new DateTime(1969, 12, 31, 23, 59, 59, 500)));
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeUtil.GetDateTime(long.MaxValue));
        long local = TimeUtil.GetLocalUnixTime();
        // Only a plausibility range, from November 2023 to the start of 2100, because the value
        // follows the machine's clock.
        Assert.InRange(local, 1_700_000_000L, 4_102_444_800L);
    }
}
