using System.Threading.Channels;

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

/// <summary>
/// Delivers to this instance's sockets. Publishing only queues the message: one loop hands each to the sockets of its
/// audience in the order published, so the call that published answers without waiting for every socket's queue.
/// </summary>
public sealed class InProcessFanOut : IPubSubFanOut
{
    private readonly PubSubHub _hub;
    private readonly Channel<(PubSubAudience Audience, string Message)> _queue =
        Channel.CreateUnbounded<(PubSubAudience, string)>(new UnboundedChannelOptions { SingleReader = true });

    public InProcessFanOut(PubSubHub hub)
    {
        _hub = hub;
        _ = Task.Run(DeliverAsync);
    }

    public void Publish(PubSubAudience audience, string message) => _queue.Writer.TryWrite((audience, message));

    private async Task DeliverAsync()
    {
        await foreach (var (audience, message) in _queue.Reader.ReadAllAsync())
        {
            _hub.DeliverLocal(audience, message);
        }
    }
}
