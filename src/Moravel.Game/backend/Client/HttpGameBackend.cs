using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Moravel.Game.Backend.Client;

/// <summary>
/// <see cref="IGameBackend"/> over HTTP: POST {address}/{operation} with a JSON body and the session ticket in
/// "X-Authorization"; the reply envelope {code, status, data} or {code, status, error, errorCode, errorMessage,
/// errorDetails} is unwrapped, and the callback is handed to <c>deliver</c> (the engine's main-thread dispatcher).
/// </summary>
/// <remarks>An empty reply, a reply that is not JSON or is larger than <see cref="MaxReplyBytes"/>, a malformed
/// error envelope, a success without a data object, a broken connection and a time-out all end in the error callback
/// with a transport code; nothing is ever reported as a success that did not carry a data object, and no reply makes
/// the client throw. A session that expired (<see cref="PlayFabErrorCode.NotAuthenticated"/> on a call that carried a
/// ticket) is renewed by repeating the last login, and the call is sent again once with the new ticket.</remarks>
public sealed class HttpGameBackend : IGameBackend, IDisposable
{
    /// <summary>The header that carries the session ticket.</summary>
    public const string TicketHeader = WireHeaders.Ticket;

    /// <summary>Largest reply body read; a bigger one is refused as unreadable.</summary>
    public const int MaxReplyBytes = 16 * 1024 * 1024;

    private readonly HttpClient _http;
    private readonly Action<Action> _deliver;
    private readonly SemaphoreSlim _renewing = new(1, 1);
    private readonly Lock _gate = new();
    private string? _ticket;
    private (string Operation, string Body)? _login;

    /// <param name="address">The service's base address, awaited within the call's time-out; null: no service.</param>
    /// <param name="deliver">Runs a callback on the main thread.</param>
    /// <param name="handler">The transport; the default opens real connections.</param>
    public HttpGameBackend(Func<CancellationToken, Task<Uri?>> address, Action<Action> deliver, HttpMessageHandler? handler = null)
    {
        _address = address ?? throw new ArgumentNullException(nameof(address));
        _deliver = deliver ?? throw new ArgumentNullException(nameof(deliver));
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    /// <summary>A backend at a fixed address.</summary>
    public HttpGameBackend(Uri? address, Action<Action> deliver, HttpMessageHandler? handler = null)
        : this(_ => Task.FromResult(address), deliver, handler)
    {
    }

    private readonly Func<CancellationToken, Task<Uri?>> _address;

    /// <summary>Counts each call as background work until its callback is posted (see <see cref="Moravel.Engine.Timing.MainThreadDispatcher.WorkInFlight"/>).</summary>
    public Moravel.Engine.Timing.MainThreadDispatcher? WorkTracker { get; init; }

    /// <summary>Time allowed for one call, reply body included.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    public bool IsLoggedIn
    {
        get
        {
            lock (_gate) return _ticket != null;
        }
    }

    /// <summary>Forgets the session (an account reset or a new login elsewhere); an expired session is then not renewed.</summary>
    public void ForgetSession()
    {
        lock (_gate)
        {
            _ticket = null;
            _login = null;
        }
    }

    public void Call(string operation, JsonObject request, Action<JsonElement> onResult, Action<PlayFabError> onError)
    {
        ArgumentNullException.ThrowIfNull(operation);
        ArgumentNullException.ThrowIfNull(onResult);
        ArgumentNullException.ThrowIfNull(onError);
        var body = (request ?? new JsonObject()).ToJsonString();
        string? ticket;
        lock (_gate) ticket = _ticket;
        var tracker = WorkTracker;
        tracker?.BeginWork();
        _ = Task.Run(async () =>
        {
            try
            {
                await CallAsync(operation, body, ticket, onResult, onError).ConfigureAwait(false);
            }
            finally
            {
                tracker?.EndWork();
            }
        });
    }

    private async Task CallAsync(string operation, string body, string? ticket, Action<JsonElement> onResult, Action<PlayFabError> onError)
    {
        var outcome = await SendAsync(operation, body, ticket).ConfigureAwait(false);
        if (IsLogin(operation) && outcome.Error == null) TakeSession(operation, body, outcome.Data);
        else if (outcome.Error?.Error == PlayFabErrorCode.NotAuthenticated && ticket != null && !IsLogin(operation)
            && await RenewSessionAsync(ticket).ConfigureAwait(false) is { } renewed)
        {
            outcome = await SendAsync(operation, body, renewed).ConfigureAwait(false);
        }
        _deliver(() =>
        {
            if (outcome.Error != null) onError(outcome.Error);
            else onResult(outcome.Data);
        });
    }

    private static bool IsLogin(string operation) => operation.Contains("/Login", StringComparison.Ordinal);

    private void TakeSession(string operation, string body, JsonElement data)
    {
        if (!data.TryGetProperty("SessionTicket", out var t) || t.ValueKind != JsonValueKind.String) return;
        lock (_gate)
        {
            _ticket = t.GetString();
            _login = (operation, body);
        }
    }

    /// <summary>
    /// Logs in again with the last login's request after <paramref name="expired"/> was refused; the new ticket, or
    /// null when there is no login to repeat or it failed. Calls refused at the same time share one renewal.
    /// </summary>
    private async Task<string?> RenewSessionAsync(string expired)
    {
        await _renewing.WaitAsync().ConfigureAwait(false);
        try
        {
            (string Operation, string Body)? login;
            lock (_gate)
            {
                if (_ticket != null && _ticket != expired) return _ticket; // another call renewed it meanwhile
                login = _login;
            }
            if (login is not { } l) return null;
            var outcome = await SendAsync(l.Operation, l.Body, null).ConfigureAwait(false);
            if (outcome.Error != null) return null;
            TakeSession(l.Operation, l.Body, outcome.Data);
            lock (_gate) return _ticket != expired ? _ticket : null;
        }
        finally
        {
            _renewing.Release();
        }
    }

    private async Task<(JsonElement Data, PlayFabError? Error)> SendAsync(string operation, string body, string? ticket)
    {
        using var cancel = new CancellationTokenSource(Timeout);
        try
        {
            var address = await _address(cancel.Token).ConfigureAwait(false);
            if (address == null)
            {
                return cancel.IsCancellationRequested
                    ? (default, Fail(operation, 0, PlayFabErrorCode.RequestTimeout, "The game-backend service did not come up in time."))
                    : (default, Fail(operation, 0, PlayFabErrorCode.ConnectionError, "No game-backend service is available."));
            }
            using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(address.ToString().TrimEnd('/') + "/" + operation.TrimStart('/')))
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            if (ticket != null) message.Headers.TryAddWithoutValidation(TicketHeader, ticket);
            using var reply = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var bytes = await ReadCappedAsync(reply.Content, cancel.Token).ConfigureAwait(false);
            if (bytes == null)
                return (default, Fail(operation, (int)reply.StatusCode, PlayFabErrorCode.JsonParseError,
                    $"The reply is larger than {MaxReplyBytes / (1024 * 1024)} MiB."));
            return Unwrap(operation, (int)reply.StatusCode, bytes);
        }
        catch (OperationCanceledException)
        {
            return (default, Fail(operation, 0, PlayFabErrorCode.RequestTimeout, $"No reply within {Timeout.TotalSeconds:0.#} s."));
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return (default, Fail(operation, 0, PlayFabErrorCode.ConnectionError, e.Message));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (default, Fail(operation, 0, PlayFabErrorCode.Unknown, $"{e.GetType().Name}: {e.Message}"));
        }
    }

    /// <summary>The body, or null when it is longer than <see cref="MaxReplyBytes"/> (read no further than that).</summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > MaxReplyBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxReplyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Reads one reply envelope; public for the transport tests. Never throws: anything unreadable is an error value.</summary>
    public static (JsonElement Data, PlayFabError? Error) Unwrap(string operation, int httpStatus, byte[] bytes)
    {
        JsonDocument document;
        try
        {
            if (bytes.Length == 0) throw new JsonException("The reply was empty.");
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            var code = httpStatus >= 500 ? PlayFabErrorCode.ServiceUnavailable : PlayFabErrorCode.JsonParseError;
            return (default, Fail(operation, httpStatus, code, $"The reply could not be read: {e.Message}"));
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return (default, Fail(operation, httpStatus, PlayFabErrorCode.JsonParseError, "The reply is not a JSON object."));
            if (root.TryGetProperty("errorCode", out var codeElement) && codeElement.ValueKind != JsonValueKind.Null)
            {
                var message = root.TryGetProperty("errorMessage", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
                if (codeElement.ValueKind == JsonValueKind.Number && codeElement.TryGetInt32(out var errorCode) && errorCode >= 1000)
                    return (default, Fail(operation, httpStatus, (PlayFabErrorCode)errorCode, message, ReadDetails(root)));
                return (default, Fail(operation, httpStatus, PlayFabErrorCode.JsonParseError,
                    $"The reply's error code is not a service error code ({codeElement.GetRawText()}): {message}"));
            }
            if (httpStatus is < 200 or >= 300)
            {
                var code = httpStatus >= 500 ? PlayFabErrorCode.ServiceUnavailable : PlayFabErrorCode.Unknown;
                return (default, Fail(operation, httpStatus, code, $"The service answered with HTTP {httpStatus}."));
            }
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                return (default, Fail(operation, httpStatus, PlayFabErrorCode.JsonParseError, "The reply carries no data object."));
            return (data.Clone(), null);
        }
    }

    private static Dictionary<string, string[]>? ReadDetails(JsonElement root)
    {
        if (!root.TryGetProperty("errorDetails", out var details) || details.ValueKind != JsonValueKind.Object) return null;
        var result = new Dictionary<string, string[]>();
        foreach (var field in details.EnumerateObject())
        {
            result[field.Name] = field.Value.ValueKind == JsonValueKind.Array
                ? field.Value.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText()).ToArray()
                : [field.Value.ToString()];
        }
        return result;
    }

    private static PlayFabError Fail(string operation, int status, PlayFabErrorCode code, string message,
        IReadOnlyDictionary<string, string[]>? details = null) =>
        new(status, code, message, details) { Operation = operation };

    public void Dispose()
    {
        _http.Dispose();
        _renewing.Dispose();
    }
}
