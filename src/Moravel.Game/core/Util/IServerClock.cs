namespace Moravel.Game.Core.Util;

/// <summary>
/// The server clock as the backend client keeps it: the last server time received and the running clock
/// advanced by the frame time. <see cref="TimeUtil"/> reads it; only the backend client writes it.
/// </summary>
/// <remarks>The backend client implements this over its own fields; the game controller forwards to its
/// backend client, so the time functions can be handed either. Tests hand in a small fake.</remarks>
public interface IServerClock
{
    /// <summary>The last server time received, in Unix seconds; 0 until the first one arrives.</summary>
    long LastReceivedServerTimestamp { get; }

    /// <summary>The running server clock, in Unix seconds with a fraction.</summary>
    double RealtimeReceivedServerTimestamp { get; }
}
