using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Moravel.Server.PubSub;

/// <summary>The open publish/subscribe sockets of this instance, by account; each socket sends from its own bounded queue.</summary>
public sealed class PubSubHub
{
    /// <summary>Messages a socket may have waiting; past that the oldest are dropped (the game reloads on the next one anyway).</summary>
    public const int QueueLength = 256;

    private readonly ConcurrentDictionary<long, ConcurrentDictionary<Connection, byte>> _byAccount = new();

    /// <summary>How many sockets are open.</summary>
    public int Count => _byAccount.Values.Sum(s => s.Count);

    /// <summary>Queues a message on every socket of the audience.</summary>
    public void DeliverLocal(PubSubAudience audience, string message)
    {
        var bytes = Encoding.UTF8.GetBytes(message);
        if (audience.AccountIds is { } ids)
        {
            foreach (var id in ids)
            {
                if (audience.Includes(id) && _byAccount.TryGetValue(id, out var sockets))
                {
                    Enqueue(sockets, bytes);
                }
            }
            return;
        }
        foreach (var (id, sockets) in _byAccount)
        {
            if (audience.Includes(id))
            {
                Enqueue(sockets, bytes);
            }
        }
    }

    // Walks the sockets without a snapshot of the keys, which would take every lock of the set on each message.
    private static void Enqueue(ConcurrentDictionary<Connection, byte> sockets, byte[] message)
    {
        foreach (var (connection, _) in sockets)
        {
            connection.Enqueue(message);
        }
    }

    /// <summary>Serves one accepted socket until it closes or <paramref name="stopping"/> fires; nothing the client sends is acted on.</summary>
    public async Task RunAsync(long accountId, WebSocket socket, CancellationToken stopping)
    {
        var connection = new Connection(socket);
        var sockets = _byAccount.GetOrAdd(accountId, _ => new ConcurrentDictionary<Connection, byte>());
        sockets[connection] = 0;
        using var done = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        var sender = connection.SendLoopAsync(done.Token);
        try
        {
            var scratch = new byte[1024];
            while (socket.State == WebSocketState.Open)
            {
                var received = await socket.ReceiveAsync(scratch, done.Token);
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                    break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The link dropped or the service stops; the client reconnects on its own.
        }
        finally
        {
            sockets.TryRemove(connection, out _);
            if (sockets.IsEmpty)
            {
                _byAccount.TryRemove(new KeyValuePair<long, ConcurrentDictionary<Connection, byte>>(accountId, sockets));
            }
            connection.Complete();
            await done.CancelAsync();
            try
            {
                await sender;
            }
            catch (OperationCanceledException)
            {
            }
            if (socket.State == WebSocketState.Open)
            {
                try
                {
                    await socket.CloseAsync(WebSocketCloseStatus.EndpointUnavailable, "service stopping", CancellationToken.None);
                }
                catch (Exception e) when (e is WebSocketException or IOException)
                {
                }
            }
        }
    }

    private sealed class Connection(WebSocket socket)
    {
        private readonly Channel<byte[]> _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueueLength)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
        });

        public void Enqueue(byte[] message) => _outbox.Writer.TryWrite(message);

        public void Complete() => _outbox.Writer.TryComplete();

        public async Task SendLoopAsync(CancellationToken cancel)
        {
            try
            {
                await foreach (var message in _outbox.Reader.ReadAllAsync(cancel))
                {
                    await socket.SendAsync(message, WebSocketMessageType.Text, true, cancel);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
            {
                // A broken socket: the receive loop notices and cleans up.
            }
        }
    }
}
