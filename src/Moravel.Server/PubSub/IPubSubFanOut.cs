namespace Moravel.Server.PubSub;

/// <summary>Who a pushed message is for: the listed accounts, or every connected player; optionally leaving one account out (the sender).</summary>
public sealed record PubSubAudience(IReadOnlyCollection<long>? AccountIds, long? Except = null)
{
    /// <summary>Every connected player but <paramref name="except"/>.</summary>
    public static PubSubAudience Everyone(long? except = null) => new(null, except);

    /// <summary>Whether <paramref name="accountId"/> is meant.</summary>
    public bool Includes(long accountId) => accountId != Except && (AccountIds is null || AccountIds.Contains(accountId));
}

/// <summary>
/// The one way functions push messages. In-process today (<see cref="InProcessFanOut"/>); several service instances
/// would share one broker's topic here, each delivering what arrives to the sockets it holds.
/// </summary>
public interface IPubSubFanOut
{
    /// <summary>Sends <paramref name="message"/> (one JSON text frame) to the sockets of the audience; never blocks on a slow socket.</summary>
    void Publish(PubSubAudience audience, string message);
}

/// <summary>Delivers straight to this instance's sockets.</summary>
public sealed class InProcessFanOut(PubSubHub hub) : IPubSubFanOut
{
    public void Publish(PubSubAudience audience, string message) => hub.DeliverLocal(audience, message);
}
