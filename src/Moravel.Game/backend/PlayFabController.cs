using Moravel.Engine;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Backend;

/// <summary>The client of the hosted game-backend service; for now it holds the server clock.</summary>
/// <remarks>Other subsystems read the two clock fields directly or through <see cref="TimeUtil"/>.</remarks>
public class PlayFabController : Component, IServerClock
{
    /// <summary>The last server time received, in Unix seconds; 0 until the first one arrives.</summary>
    public long lastReceivedServerTimestamp;

    /// <summary>The running server clock in Unix seconds, advanced by the frame time, at most one hour past
    /// <see cref="lastReceivedServerTimestamp"/>.</summary>
    public double realtimeReceivedServerTimestamp;

    long IServerClock.LastReceivedServerTimestamp => lastReceivedServerTimestamp;

    double IServerClock.RealtimeReceivedServerTimestamp => realtimeReceivedServerTimestamp;
}
