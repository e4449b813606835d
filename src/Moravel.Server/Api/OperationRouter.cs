using System.Buffers;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Moravel.Server.Security;
using Moravel.Server.Storage;

namespace Moravel.Server.Api;

/// <summary>Dispatches POST /{Api}/{Operation} to its handler: reads the size-limited JSON body, checks the caller's session and writes the envelope.</summary>
public sealed class OperationRouter(ServiceState service, IEnumerable<Operation> operations)
{
    /// <summary>Header carrying the session ticket.</summary>
    public const string TicketHeader = WireHeaders.Ticket;

    /// <summary>Header carrying the entity token.</summary>
    public const string EntityTokenHeader = "X-EntityToken";

    /// <summary>Header carrying the operator's secret key.</summary>
    public const string OperatorKeyHeader = "X-SecretKey";

    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 64 };

    private readonly Dictionary<string, Operation> _operations =
        operations.ToDictionary(o => o.Route, StringComparer.OrdinalIgnoreCase);

    /// <summary>The routes served.</summary>
    public IEnumerable<string> Routes => _operations.Keys;

    /// <summary>Handles one request.</summary>
    public async Task HandleAsync(HttpContext http)
    {
        if (!_operations.TryGetValue(http.Request.Path.Value ?? "", out var operation))
        {
            await ApiEnvelope.WriteErrorAsync(http, 404, PlayFabErrorCode.InvalidRequest, "No such operation.");
            return;
        }
        if (!HttpMethods.IsPost(http.Request.Method))
        {
            await ApiEnvelope.WriteErrorAsync(http, 405, PlayFabErrorCode.InvalidRequest, "Operations are called with POST.");
            return;
        }
        try
        {
            using var document = await ReadBodyAsync(http);
            var caller = await AuthenticateAsync(http, operation.Access);
            var body = document is null ? RequestBody.Empty : new RequestBody(document.Root);
            var data = await operation.Handler(new OperationContext(http, body, caller, service));
            await ApiEnvelope.WriteSuccessAsync(http, data);
        }
        catch (ApiException e)
        {
            await ApiEnvelope.WriteErrorAsync(http, e.HttpStatus, e.Code, e.Message, e.Details);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (e.SqliteExtendedErrorCode == 787)
        {
            // A foreign key failed: the account or group the call works on went away meanwhile (an account removal, say).
            await ApiEnvelope.WriteErrorAsync(http, 400, PlayFabErrorCode.InvalidParams, "The account or group of this call no longer exists.");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await ApiEnvelope.WriteErrorAsync(http, 413, PlayFabErrorCode.BodyTooLarge, TooLargeMessage);
        }
        catch (BadHttpRequestException)
        {
            await ApiEnvelope.WriteErrorAsync(http, 400, PlayFabErrorCode.InvalidRequest, "The request could not be read.");
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nobody is left to answer.
        }
        catch (Exception e)
        {
            service.Log.LogError("Operation {Route} failed: {Type}: {Message}", operation.Route, e.GetType().Name, e.Message);
            if (!http.Response.HasStarted)
            {
                await ApiEnvelope.WriteErrorAsync(http, 500, PlayFabErrorCode.InternalServerError, "The service could not complete the request.");
            }
        }
    }

    private string TooLargeMessage => $"The request body is larger than {service.Options.MaxRequestBodyBytes} bytes.";

    /// <summary>A parsed request over the pooled buffer it was read into; disposing it gives the buffer back.</summary>
    private sealed class RequestDocument(JsonDocument document, byte[] buffer) : IDisposable
    {
        private byte[]? _buffer = buffer;

        public JsonElement Root => document.RootElement;

        public void Dispose()
        {
            document.Dispose();
            if (Interlocked.Exchange(ref _buffer, null) is { } rented)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private async Task<RequestDocument?> ReadBodyAsync(HttpContext http)
    {
        var limit = service.Options.MaxRequestBodyBytes;
        if (http.Request.ContentLength > limit)
        {
            await DrainAsync(http);
            throw new ApiException(PlayFabErrorCode.BodyTooLarge, TooLargeMessage, 413);
        }
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(limit + 1, (int?)http.Request.ContentLength + 1 ?? 16 * 1024));
        var length = 0;
        var handedOver = false;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length > limit)
                    {
                        throw new ApiException(PlayFabErrorCode.BodyTooLarge, TooLargeMessage, 413);
                    }
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(limit + 1, buffer.Length * 2));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await http.Request.Body.ReadAsync(buffer.AsMemory(length), http.RequestAborted);
                if (read == 0)
                {
                    break;
                }
                length += read;
                if (length > limit)
                {
                    await DrainAsync(http);
                    throw new ApiException(PlayFabErrorCode.BodyTooLarge, TooLargeMessage, 413);
                }
            }
            var content = buffer.AsMemory(0, length);
            if (IsBlank(content.Span))
            {
                return null;
            }
            JsonDocument document;
            try
            {
                // The document reads the pooled buffer in place (a save is not copied again); it is given back with the document.
                document = JsonDocument.Parse(content, ParseOptions);
            }
            catch (JsonException e)
            {
                throw new ApiException(PlayFabErrorCode.InvalidRequest,
                    $"The request body is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}).");
            }
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                document.Dispose();
                throw new ApiException(PlayFabErrorCode.InvalidRequest, "The request body must be a JSON object.");
            }
            if (!HasOnlyValidText(document.RootElement))
            {
                document.Dispose();
                throw new ApiException(PlayFabErrorCode.InvalidRequest,
                    "The request body holds a text that is not valid Unicode (broken UTF-8 or a lone surrogate).");
            }
            handedOver = true;
            return new RequestDocument(document, buffer);
        }
        finally
        {
            if (!handedOver)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>Reads and drops the rest of a refused body (up to the server's hard limit), so the caller gets the error reply instead of a reset connection.</summary>
    private static async Task DrainAsync(HttpContext http)
    {
        var scratch = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (await http.Request.Body.ReadAsync(scratch, http.RequestAborted) > 0)
            {
            }
        }
        catch (BadHttpRequestException)
        {
            // Past the hard limit: the server closes the connection after the reply.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>
    /// Whether every text and member name reads as Unicode. The parser leaves invalid UTF-8 and escaped lone surrogates
    /// in strings to be found when they are read, which would fail deep inside an operation; they are refused here.
    /// The check reads the texts as they stand in the request, so a large one (a save) is not turned into a string for it.
    /// </summary>
    private static bool HasOnlyValidText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return IsWholeText(JsonMarshal.GetRawUtf8Value(element));
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
                    if (!IsWholeText(JsonMarshal.GetRawUtf8PropertyName(p)) || !HasOnlyValidText(p.Value)) return false;
                }
                return true;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (!HasOnlyValidText(item)) return false;
                }
                return true;
            default:
                return true;
        }
    }

    /// <summary>
    /// Whether a text as written in JSON (escapes not yet resolved, already checked for form by the parser) is valid UTF-8
    /// whose \u escapes pair every surrogate. Raw UTF-8 cannot carry a surrogate at all, so only escapes can break a pair.
    /// </summary>
    internal static bool IsWholeText(ReadOnlySpan<byte> raw)
    {
        if (!Utf8.IsValid(raw)) return false;
        var i = raw.IndexOf((byte)'\\');
        while (i >= 0 && i + 1 < raw.Length)
        {
            if (raw[i + 1] != (byte)'u')
            {
                i += 2;
            }
            else
            {
                var unit = Hex4(raw.Slice(i + 2, 4));
                i += 6;
                if (char.IsHighSurrogate(unit))
                {
                    if (i + 6 > raw.Length || raw[i] != (byte)'\\' || raw[i + 1] != (byte)'u' || !char.IsLowSurrogate(Hex4(raw.Slice(i + 2, 4)))) return false;
                    i += 6;
                }
                else if (char.IsLowSurrogate(unit))
                {
                    return false;
                }
            }
            var next = raw[i..].IndexOf((byte)'\\');
            if (next < 0) break;
            i += next;
        }
        return true;

        static char Hex4(ReadOnlySpan<byte> digits)
        {
            var value = 0;
            foreach (var d in digits) value = value * 16 + HexDigit(d);
            return (char)value;
        }

        static int HexDigit(byte d) => d switch
        {
            >= (byte)'0' and <= (byte)'9' => d - '0',
            >= (byte)'a' and <= (byte)'f' => d - 'a' + 10,
            _ => d - 'A' + 10,
        };
    }

    private static bool IsBlank(ReadOnlySpan<byte> content)
    {
        foreach (var b in content)
        {
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            {
                return false;
            }
        }
        return true;
    }

    private async ValueTask<Account?> AuthenticateAsync(HttpContext http, OperationAccess access)
    {
        switch (access)
        {
            case OperationAccess.Anonymous:
                return null;
            case OperationAccess.Operator:
                CheckKey(http, service.Options.AdminKey, OperatorKeyHeader, "operator");
                return null;
            case OperationAccess.Provider:
                CheckKey(http, service.Options.OfferWallKey, WireHeaders.ProviderKey, "provider");
                return null;
        }
        string? token = http.Request.Headers[TicketHeader];
        var isEntityToken = false;
        if (string.IsNullOrEmpty(token))
        {
            token = http.Request.Headers[EntityTokenHeader];
            isEntityToken = true;
        }
        if (string.IsNullOrEmpty(token))
        {
            throw new ApiException(PlayFabErrorCode.NotAuthenticated, "This operation needs a session ticket in the X-Authorization header.", 401);
        }
        if (token.Length > 512)
        {
            throw new ApiException(PlayFabErrorCode.NotAuthenticated, "The session ticket is not valid.", 401);
        }
        var now = service.NowMs;
        var key = SessionCache.Key.Of(token, isEntityToken);
        var sessions = service.Sessions;
        var kept = sessions.Find(key, now);
        if (kept is null)
        {
            var generation = sessions.Generation;
            var (found, owner) = service.Database.Read(c =>
            {
                var session = SessionStore.Find(c, key, now);
                return (session, session is null ? null : AccountStore.FindById(c, null, session.AccountId));
            });
            if (found is null || owner is null)
            {
                throw new ApiException(PlayFabErrorCode.NotAuthenticated, "The session ticket is unknown or has expired; log in again.", 401);
            }
            kept = new SessionCache.Entry(found, owner);
            if (!owner.Banned) sessions.Add(key, kept, generation);
        }
        var (session, account) = (kept.Session, kept.Account);
        if (account.Banned)
        {
            throw new ApiException(PlayFabErrorCode.AccountBanned, "The account is banned.", 403);
        }
        // A session in use stays alive: past half its lifetime, a call moves its expiry a full lifetime on.
        var lifetime = (long)service.Options.SessionLifetime.TotalMilliseconds;
        if (session.ExpiresMs - now < lifetime / 2)
        {
            await service.Database.WriteAsync((c, tx) =>
            {
                SessionStore.Extend(c, tx, session, now + lifetime);
                return 0;
            });
            sessions.Extended(key, now + lifetime);
        }
        return account;
    }

    /// <summary>
    /// A route behind a secret (the operator's key, the offer-wall provider's): unknown (404) while no secret is set; a
    /// wrong or missing one answers 401 and is logged with the caller's address, and an address that keeps failing waits
    /// longer before each next try (429, the key not even checked).
    /// </summary>
    private void CheckKey(HttpContext http, string expected, string header, string whose)
    {
        if (string.IsNullOrEmpty(expected))
        {
            throw new ApiException(PlayFabErrorCode.InvalidRequest, "No such operation.", 404);
        }
        var client = ClientAddress.Of(http);
        var backoffKey = whose + "\n" + client;
        var now = service.NowMs;
        string? given = http.Request.Headers[header];
        var same = given is not null && CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
        // While an address waits, even the right key is refused: the answers tell a guesser nothing until the wait is over.
        // The right key counts nothing, so the operator's own calls, however many at once, never make it wait.
        if (same ? service.OperatorBackoff.IsWaiting(backoffKey, now, out var wait) : !service.OperatorBackoff.TryReserve(backoffKey, now, out wait))
        {
            throw new ApiException(PlayFabErrorCode.APIClientRequestRateLimitExceeded,
                $"Too many calls with a wrong {whose} key; try again in {FailureBackoff.Describe(wait)}.", 429);
        }
        if (!same)
        {
            service.Log.LogWarning("Call {Route} from {Client} refused: the {Whose} key was {Problem}.",
                http.Request.Path.Value ?? "", client, whose, string.IsNullOrEmpty(given) ? "missing" : "wrong");
            throw new ApiException(PlayFabErrorCode.NotAuthorized, $"The {whose} key is missing or wrong.", 401);
        }
        service.OperatorBackoff.Succeeded(backoffKey);
    }
}
