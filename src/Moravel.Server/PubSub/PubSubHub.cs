using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Moravel.Server.PubSub;

/// <summary>The open publish/subscribe sockets of this instance, by account; each socket sends from its own bounded queue.</summary>
/// <remarks>
/// Sockets open and close seldom next to how often messages go out, so the sockets are kept as arrays replaced whole on
/// each change (under a lock): handing a message to every socket walks a plain array and allocates nothing per socket.
/// </remarks>
public sealed class PubSubHub(int maxSocketsPerAccount = PubSubHub.DefaultMaxSocketsPerAccount)
{
    /// <summary>Messages a socket may have waiting; past that the oldest are dropped (the game reloads on the next one anyway).</summary>
    public const int QueueLength = 256;

    /// <summary>Sockets one account may hold open unless configured; a further one closes the account's oldest.</summary>
    public const int DefaultMaxSocketsPerAccount = 3;

    /// <summary>Sockets one account may hold open at once.</summary>
    public int MaxSocketsPerAccount { get; } = Math.Max(1, maxSocketsPerAccount);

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

    /// <summary>
    /// Closes every open socket of the account (its sessions ended: a ban, a removal, a new password). The sockets leave
    /// the lists at once, so nothing published after this reaches them; their loops end off the caller's thread.
    /// </summary>
    public void CloseAccount(long accountId)
    {
        Connection[] closing;
        lock (_change)
        {
            if (!_byAccount.TryGetValue(accountId, out var sockets)) return;
            closing = sockets;
            var byAccount = new Dictionary<long, Connection[]>(_byAccount);
            byAccount.Remove(accountId);
            Volatile.Write(ref _byAccount, byAccount);
            Volatile.Write(ref _all, Array.FindAll(_all, c => c.AccountId != accountId));
        }
        CloseLater(closing);
    }

    /// <summary>How many sockets the account holds open.</summary>
    public int CountOf(long accountId) => Volatile.Read(ref _byAccount).TryGetValue(accountId, out var sockets) ? sockets.Length : 0;

    private void Add(Connection connection)
    {
        Connection[] replaced = [];
        lock (_change)
        {
            var byAccount = new Dictionary<long, Connection[]>(_byAccount);
            var sockets = byAccount.TryGetValue(connection.AccountId, out var open) ? [.. open, connection] : new[] { connection };
            var all = _all;
            // The account's oldest sockets past its allowance close.
            if (sockets.Length > MaxSocketsPerAccount)
            {
                replaced = sockets[..^MaxSocketsPerAccount];
                sockets = sockets[^MaxSocketsPerAccount..];
                all = Array.FindAll(all, c => Array.IndexOf(replaced, c) < 0);
            }
            byAccount[connection.AccountId] = sockets;
            Volatile.Write(ref _byAccount, byAccount);
            Volatile.Write(ref _all, [.. all, connection]);
        }
        CloseLater(replaced);
    }

    private static void CloseLater(Connection[] connections)
    {
        if (connections.Length == 0) return;
        ThreadPool.QueueUserWorkItem(static list =>
        {
            foreach (var connection in list) connection.Close();
        }, connections, preferLocal: false);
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

    /// <summary>
    /// Serves one accepted socket until it closes or <paramref name="stopping"/> fires; nothing the client sends is acted
    /// on. <paramref name="stillAdmitted"/> is asked once the socket is listed: an account banned or removed while the
    /// socket opened (its sockets closed before this one was listed) is refused here.
    /// </summary>
    public async Task RunAsync(long accountId, WebSocket socket, CancellationToken stopping, Func<bool>? stillAdmitted = null)
    {
        using var done = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        var connection = new Connection(accountId, socket, done);
        Add(connection);
        if (stillAdmitted is not null && !stillAdmitted()) connection.Close();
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

    private sealed class Connection(long accountId, WebSocket socket, CancellationTokenSource done)
    {
        public long AccountId { get; } = accountId;

        /// <summary>Ends the socket's loops; the socket is then closed (or dropped, when it no longer answers).</summary>
        public void Close()
        {
            try
            {
                done.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // It ended by itself meanwhile.
            }
        }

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
