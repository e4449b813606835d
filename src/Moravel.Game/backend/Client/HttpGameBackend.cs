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
/// <remarks>An empty reply, a reply that is not JSON, a success without a data object, a broken connection
/// and a time-out all end in the error callback with a transport code; nothing is ever reported as a success
/// that did not carry a data object.</remarks>
public sealed class HttpGameBackend : IGameBackend, IDisposable
{
    /// <summary>The header that carries the session ticket.</summary>
    public const string TicketHeader = "X-Authorization";

    private readonly HttpClient _http;
    private readonly Action<Action> _deliver;
    private string? _ticket;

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

    /// <summary>Time allowed for one call, reply body included.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    public bool IsLoggedIn => _ticket != null;

    /// <summary>Forgets the session (an account reset or a new login elsewhere).</summary>
    public void ForgetSession() => _ticket = null;

    public void Call(string operation, JsonObject request, Action<JsonElement> onResult, Action<PlayFabError> onError)
    {
        ArgumentNullException.ThrowIfNull(operation);
        ArgumentNullException.ThrowIfNull(onResult);
        ArgumentNullException.ThrowIfNull(onError);
        var body = (request ?? new JsonObject()).ToJsonString();
        var ticket = _ticket;
        _ = Task.Run(async () =>
        {
            var outcome = await SendAsync(operation, body, ticket).ConfigureAwait(false);
            _deliver(() =>
            {
                if (outcome.Error != null)
                {
                    onError(outcome.Error);
                    return;
                }
                if (operation.Contains("/Login", StringComparison.Ordinal)
                    && outcome.Data.TryGetProperty("SessionTicket", out var t) && t.ValueKind == JsonValueKind.String)
                {
                    _ticket = t.GetString();
                }
                onResult(outcome.Data);
            });
        });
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
            using var reply = await _http.SendAsync(message, cancel.Token).ConfigureAwait(false);
            var bytes = await reply.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            return Unwrap(operation, (int)reply.StatusCode, bytes);
        }
        catch (OperationCanceledException)
        {
            return (default, Fail(operation, 0, PlayFabErrorCode.RequestTimeout, $"No reply within {Timeout.TotalSeconds:0.#} s."));
        }
        catch (HttpRequestException e)
        {
            return (default, Fail(operation, 0, PlayFabErrorCode.ConnectionError, e.Message));
        }
        catch (IOException e)
        {
            return (default, Fail(operation, 0, PlayFabErrorCode.ConnectionError, e.Message));
        }
    }

    /// <summary>Reads one reply envelope; public for the transport tests.</summary>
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
            var code = httpStatus is >= 200 and < 300 ? PlayFabErrorCode.JsonParseError
                : httpStatus >= 500 ? PlayFabErrorCode.ServiceUnavailable : PlayFabErrorCode.JsonParseError;
            return (default, Fail(operation, httpStatus, code, $"The reply could not be read: {e.Message}"));
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return (default, Fail(operation, httpStatus, PlayFabErrorCode.JsonParseError, "The reply is not a JSON object."));
            if (root.TryGetProperty("errorCode", out var codeElement) && codeElement.TryGetInt32(out var errorCode))
            {
                var message = root.TryGetProperty("errorMessage", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
                return (default, Fail(operation, httpStatus, (PlayFabErrorCode)errorCode, message, ReadDetails(root)));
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

    public void Dispose() => _http.Dispose();
}
