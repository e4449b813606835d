namespace Moravel.Server.Api;

/// <summary>A refusal of a request, turned into the error envelope by the router.</summary>
public sealed class ApiException : Exception
{
    /// <summary>Creates a refusal with its code, message, optional HTTP status and per-field details.</summary>
    public ApiException(PlayFabErrorCode code, string message, int httpStatus = 400, IReadOnlyDictionary<string, string[]>? details = null)
        : base(message)
    {
        Code = code;
        HttpStatus = httpStatus;
        Details = details;
    }

    /// <summary>The service's error code.</summary>
    public PlayFabErrorCode Code { get; }

    /// <summary>The HTTP status of the reply.</summary>
    public int HttpStatus { get; }

    /// <summary>Messages per request field, when the fault lies in particular fields.</summary>
    public IReadOnlyDictionary<string, string[]>? Details { get; }

    /// <summary>A refusal for one bad request field.</summary>
    public static ApiException InvalidField(string field, string message) =>
        new(PlayFabErrorCode.InvalidParams, "Invalid input parameters: " + message, 400, new Dictionary<string, string[]> { [field] = [message] });
}
