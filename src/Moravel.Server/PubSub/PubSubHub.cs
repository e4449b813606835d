using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Moravel.Server.PubSub;

/// <summary>The open publish/subscribe sockets of this instance, by account; each socket sends from its own bounded queue.</summary>
/// <remarks>
/// Sockets open and close seldom next to how often messages go out, so the sockets are kept as arrays replaced whole on
/// each change (under a lock): handing a message to every socket walks a plain array and allocates nothing per socket.
/// </remarks>
public sealed class PubSubHub
{
    /// <summary>Messages a socket may have waiting; past that the oldest are dropped (the game reloads on the next one anyway).</summary>
    public const int QueueLength = 256;

    private readonly object _change = new();
    private Dictionary<long, Connection[]> _byAccount = [];
    private Connection[] _all = [];

    /// <summary>How many sockets are open.</summary>
    public int Count => Volatile.Read(ref _all).Length;

    /// <summary>Queues a message on every socket of the audience.</summary>
    public void DeliverLocal(PubSubAudience audience, string message)
    {
        var bytes = Encoding.UTF8.GetBytes(message);
        if (audience.AccountIds is { } ids)
        {
            var byAccount = Volatile.Read(ref _byAccount);
            foreach (var id in ids)
            {
                if (audience.Includes(id) && byAccount.TryGetValue(id, out var sockets))
                {
                    foreach (var connection in sockets)
                    {
                        connection.Enqueue(bytes);
                    }
                }
            }
            return;
        }
        foreach (var connection in Volatile.Read(ref _all))
        {
            if (connection.AccountId != audience.Except)
            {
                connection.Enqueue(bytes);
            }
        }
    }

    private void Add(Connection connection)
    {
        lock (_change)
        {
            var byAccount = new Dictionary<long, Connection[]>(_byAccount);
            byAccount[connection.AccountId] = byAccount.TryGetValue(connection.AccountId, out var sockets) ? [.. sockets, connection] : [connection];
            Volatile.Write(ref _byAccount, byAccount);
            Volatile.Write(ref _all, [.. _all, connection]);
        }
    }

    private void Remove(Connection connection)
    {
        lock (_change)
        {
            var byAccount = new Dictionary<long, Connection[]>(_byAccount);
            if (byAccount.TryGetValue(connection.AccountId, out var sockets))
            {
                var left = Array.FindAll(sockets, c => c != connection);
                if (left.Length == 0)
                {
                    byAccount.Remove(connection.AccountId);
                }
                else
                {
                    byAccount[connection.AccountId] = left;
                }
            }
            Volatile.Write(ref _byAccount, byAccount);
            Volatile.Write(ref _all, Array.FindAll(_all, c => c != connection));
        }
    }

    /// <summary>Serves one accepted socket until it closes or <paramref name="stopping"/> fires; nothing the client sends is acted on.</summary>
    public async Task RunAsync(long accountId, WebSocket socket, CancellationToken stopping)
    {
        var connection = new Connection(accountId, socket);
        Add(connection);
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
            Remove(connection);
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

    private sealed class Connection(long accountId, WebSocket socket)
    {
        public long AccountId { get; } = accountId;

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
