using Moravel.Game.Core.Util;

namespace Moravel.Game.Soldiers;

/// <summary>The server-clock reads of the soldier rules, over the shared time functions.</summary>
public static class ServerClockExtensions
{
    /// <summary>The running server clock in whole Unix seconds; 0 until a server time has been received.</summary>
    public static long GetServerUnixTime(this IServerClock clock) => TimeUtil.GetServerUnixTime(clock);

    /// <summary>The running server clock in seconds, fraction included.</summary>
    public static double GetRealTimeReceivedServerTimestamp(this IServerClock clock) => TimeUtil.GetRealTimeReceivedServerTimestamp(clock);

    /// <summary>The frame-advanced server timestamp cut to whole seconds.</summary>
    public static long GetRealTimeSeconds(this IServerClock clock) => (long)TimeUtil.GetRealTimeReceivedServerTimestamp(clock);

    /// <summary>Server time minus <paramref name="startTime"/>, never below 0.</summary>
    public static long GetTimeSince(this IServerClock clock, long startTime) => TimeUtil.GetTimeSince(startTime, clock);

    /// <summary><paramref name="endTime"/> minus the server time, or -1 once it has passed.</summary>
    public static long GetTimeRemaining(this IServerClock clock, long endTime) => TimeUtil.GetTimeRemaining(endTime, clock);
}
