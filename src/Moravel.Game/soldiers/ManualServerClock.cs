using Moravel.Game.Core.Util;

namespace Moravel.Game.Soldiers;

/// <summary>A server clock set by hand (tests, tools, and the scene until the backend clock is wired).</summary>
public sealed class ManualServerClock : IServerClock
{
    public ManualServerClock(double now = 0) => Now = now;

    /// <summary>Current server time in seconds; 0 means unknown.</summary>
    public double Now { get; set; }

    public long LastReceivedServerTimestamp => (long)Now;

    public double RealtimeReceivedServerTimestamp => Now;

    /// <summary>Moves the clock on by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds) => Now += seconds;
}
