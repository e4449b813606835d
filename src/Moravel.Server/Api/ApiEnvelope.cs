using System.Text.Json;
using System.Text.Json.Nodes;
using CommunityToolkit.HighPerformance.Buffers;
using Microsoft.AspNetCore.Http;

namespace Moravel.Server.Api;

/// <summary>Writes the reply envelope: {code, status, data} on success, {code, status, error, errorCode, errorMessage, errorDetails} on failure.</summary>
public static class ApiEnvelope
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false };

    /// <summary>Writes a successful reply carrying the operation's data object.</summary>
    public static Task WriteSuccessAsync(HttpContext http, JsonObject data)
    {
        var envelope = new JsonObject
        {
            ["code"] = 200,
            ["status"] = "OK",
            ["data"] = data,
        };
        return WriteAsync(http, 200, envelope);
    }

    /// <summary>Writes an error reply.</summary>
    public static Task WriteErrorAsync(HttpContext http, int httpStatus, PlayFabErrorCode code, string message, IReadOnlyDictionary<string, string[]>? details = null)
    {
        var envelope = new JsonObject
        {
            ["code"] = httpStatus,
            ["status"] = StatusText(httpStatus),
            ["error"] = code.ToString(),
            ["errorCode"] = (int)code,
            ["errorMessage"] = message,
        };
        if (details is { Count: > 0 })
        {
            var detailObject = new JsonObject();
            foreach (var (field, messages) in details)
            {
                var list = new JsonArray();
                foreach (var m in messages)
                {
                    list.Add(m);
                }
                detailObject[field] = list;
            }
            envelope["errorDetails"] = detailObject;
        }
        return WriteAsync(http, httpStatus, envelope);
    }

    private static async Task WriteAsync(HttpContext http, int status, JsonObject envelope)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        // The reply is built in pooled memory: a large one (a save, the guild listing) then allocates no fresh
        // large-object arrays, whose churn under many callers forces full collections that stall every request.
        using var buffer = new ArrayPoolBufferWriter<byte>(InitialReplyBytes);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            envelope.WriteTo(writer);
        }
        http.Response.ContentLength = buffer.WrittenCount;
        await http.Response.Body.WriteAsync(buffer.WrittenMemory, http.RequestAborted);
    }

    private const int InitialReplyBytes = 4096;

    private static string StatusText(int status) => status switch
    {
        200 => "OK",
        400 => "BadRequest",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "NotFound",
        405 => "MethodNotAllowed",
        409 => "Conflict",
        413 => "RequestEntityTooLarge",
        429 => "TooManyRequests",
        500 => "InternalServerError",
        _ => "Error",
    };
}
