using System.Net.WebSockets;
using System.Text;

namespace Moravel.Game.Backend.Azure;

/// <summary>The state of a <see cref="PubSubSocket"/> as the main thread sees it.</summary>
public enum PubSubSocketState
{
    Connecting,
    Open,
    Closed,
}

/// <summary>
/// A web-socket client for the publish/subscribe channel: connects, keeps the link alive with pings, and reports
/// open, closed, error and each message through <c>deliver</c> (the engine's main-thread dispatcher). Nothing is sent.
/// </summary>
public sealed class PubSubSocket : IDisposable
{
    /// <summary>Largest message read; a longer one closes the socket as an error.</summary>
    public const int MaxMessageBytes = 1024 * 1024;

    private readonly Uri _address;
    private readonly Action<Action> _deliver;
    private readonly CancellationTokenSource _stop = new();
    private ClientWebSocket? _socket;

    public PubSubSocket(Uri address, Action<Action> deliver)
    {
        _address = address ?? throw new ArgumentNullException(nameof(address));
        _deliver = deliver ?? throw new ArgumentNullException(nameof(deliver));
    }

    /// <summary>The address it connects to.</summary>
    public Uri Address => _address;

    /// <summary>Connecting until the open event, Open until the closed or error event (or <see cref="Close"/>).</summary>
    public PubSubSocketState State { get; private set; } = PubSubSocketState.Connecting;

    public event Action<PubSubSocket>? Opened;
    public event Action<PubSubSocket, int, string>? Closed;
    public event Action<PubSubSocket, string>? Failed;
    public event Action<PubSubSocket, string>? MessageReceived;
    public event Action<PubSubSocket, byte[]>? BinaryMessageReceived;

    /// <summary>Starts connecting; the events follow on the main thread.</summary>
    public void Open() => _ = Task.Run(RunAsync);

    /// <summary>Closes the socket; no further events are delivered.</summary>
    public void Close()
    {
        State = PubSubSocketState.Closed;
        _stop.Cancel();
    }

    private async Task RunAsync()
    {
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(20);
        _socket = socket;
        try
        {
            using (var connect = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                connect.CancelAfter(TimeSpan.FromSeconds(15));
                await socket.ConnectAsync(_address, connect.Token).ConfigureAwait(false);
            }
            Deliver(() =>
            {
                State = PubSubSocketState.Open;
                Opened?.Invoke(this);
            });
            var buffer = new byte[16 * 1024];
            using var message = new MemoryStream();
            while (!_stop.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(buffer, _stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    var code = (int)(result.CloseStatus ?? WebSocketCloseStatus.Empty);
                    var reason = result.CloseStatusDescription ?? "";
                    Deliver(() => Finish(() => Closed?.Invoke(this, code, reason)));
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (message.Length > MaxMessageBytes) throw new WebSocketException($"A message is longer than {MaxMessageBytes} bytes.");
                if (!result.EndOfMessage) continue;
                var bytes = message.ToArray();
                message.SetLength(0);
                if (result.MessageType == WebSocketMessageType.Text)
                {
                    var text = Encoding.UTF8.GetString(bytes);
                    Deliver(() => MessageReceived?.Invoke(this, text));
                }
                else
                {
                    Deliver(() => BinaryMessageReceived?.Invoke(this, bytes));
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or HttpRequestException)
        {
            var text = e.Message;
            Deliver(() => Finish(() => Failed?.Invoke(this, text)));
        }
        finally
        {
            socket.Abort();
            socket.Dispose();
        }
    }

    private void Finish(Action report)
    {
        State = PubSubSocketState.Closed;
        report();
    }

    private void Deliver(Action action) => _deliver(() =>
    {
        if (!_stop.IsCancellationRequested) action();
    });

    public void Dispose()
    {
        Close();
        _stop.Dispose();
    }
}
