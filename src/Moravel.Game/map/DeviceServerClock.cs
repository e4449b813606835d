using Moravel.Game.Core.Util;

namespace Moravel.Game.Map;

/// <summary>A server clock that reads the device's clock (for the map on its own, before the backend is in).</summary>
public sealed class DeviceServerClock : IServerClock
{
    public long LastReceivedServerTimestamp => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public double RealtimeReceivedServerTimestamp => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
}

/// <summary>A server clock that stands still until it is set (tests and benchmarks).</summary>
public sealed class FixedServerClock(long unixSeconds) : IServerClock
{
    public long Now { get; set; } = unixSeconds;

    public long LastReceivedServerTimestamp => Now;

    public double RealtimeReceivedServerTimestamp => Now;
}
