namespace Moravel.Game.Soldiers;

/// <summary>The running server clock the soldier rules read (0 until a server time is known).</summary>
public interface IServerClock
{
    /// <summary>The running server clock in whole Unix seconds; 0 until a server time has been received.</summary>
    long GetServerUnixTime();

    /// <summary>The same running clock in seconds as a floating-point number.</summary>
    double GetRealTimeReceivedServerTimestamp();
}

/// <summary>Time arithmetic on an <see cref="IServerClock"/>.</summary>
public static class ServerClockExtensions
{
    /// <summary>Server time minus <paramref name="startTime"/>, never below 0.</summary>
    public static long GetTimeSince(this IServerClock clock, long startTime) =>
        Math.Max(clock.GetServerUnixTime() - startTime, 0);

    /// <summary><paramref name="endTime"/> minus the server time, or -1 when that is negative.</summary>
    public static long GetTimeRemaining(this IServerClock clock, long endTime)
    {
        long remaining = endTime - clock.GetServerUnixTime();
        return remaining < 0 ? -1 : remaining;
    }

    /// <summary>The frame-advanced server timestamp cut to whole seconds.</summary>
    public static long GetRealTimeSeconds(this IServerClock clock) =>
        (long)clock.GetRealTimeReceivedServerTimestamp();
}

/// <summary>A server clock set by hand (tests, tools, and the hub until the backend clock is wired).</summary>
public sealed class ManualServerClock : IServerClock
{
    /// <summary>Current server time in seconds; 0 means unknown.</summary>
    public double Now { get; set; }

    public ManualServerClock(double now = 0) => Now = now;

    public long GetServerUnixTime() => (long)Now;

    public double GetRealTimeReceivedServerTimestamp() => Now;

    /// <summary>Moves the clock on by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds) => Now += seconds;
}
