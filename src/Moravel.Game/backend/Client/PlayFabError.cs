using System.Globalization;
using System.Text;

namespace Moravel.Game.Backend.Client;

/// <summary>The error codes of the game-backend service that the game tests, plus the client's own transport codes.</summary>
public enum PlayFabErrorCode
{
    /// <summary>No error (used by the loading screen's success calls).</summary>
    Success = 0,

    /// <summary>Something failed that has no code of its own.</summary>
    Unknown = 1,

    /// <summary>The service could not be reached, or the connection broke before a reply.</summary>
    ConnectionError = 2,

    /// <summary>A reply came but was empty, not JSON, or lacked what the call needs.</summary>
    JsonParseError = 3,

    /// <summary>No reply came within the allowed time.</summary>
    RequestTimeout = 4,

    InvalidParams = 1000,
    AccountNotFound = 1001,
    AccountBanned = 1002,
    InvalidEmailAddress = 1005,
    EmailAddressNotAvailable = 1006,
    InvalidUsername = 1007,
    InvalidPassword = 1008,
    UsernameNotAvailable = 1009,
    AccountAlreadyLinked = 1011,
    LinkedAccountAlreadyClaimed = 1012,
    NameNotAvailable = 1058,
    BodyTooLarge = 1068,
    InvalidRequest = 1071,
    NotAuthenticated = 1074,
    NotAuthorized = 1089,
    InternalServerError = 1110,
    ServiceUnavailable = 1123,
    ConcurrentEditError = 1133,
    InvalidEmailOrPassword = 1142,
    APIClientRequestRateLimitExceeded = 1199,
    GroupNameNotAvailable = 1368,

    /// <summary>A server script ran but reported its own failure.</summary>
    CloudScriptError = 1900,
}

/// <summary>One failed call: the HTTP status (0 without a reply), the service's error code, its message and field details.</summary>
public sealed class PlayFabError
{
    public PlayFabError(int httpCode, PlayFabErrorCode error, string errorMessage, IReadOnlyDictionary<string, string[]>? errorDetails = null)
    {
        HttpCode = httpCode;
        Error = error;
        ErrorMessage = errorMessage ?? "";
        ErrorDetails = errorDetails;
    }

    /// <summary>The HTTP status of the reply; 0 when none came.</summary>
    public int HttpCode { get; }

    /// <summary>The service's numeric error code, or one of the client's transport codes.</summary>
    public PlayFabErrorCode Error { get; }

    public string ErrorMessage { get; }

    /// <summary>Per-field messages of a refused request, when the service gave them.</summary>
    public IReadOnlyDictionary<string, string[]>? ErrorDetails { get; }

    /// <summary>The operation that failed (for the report); set by the transport.</summary>
    public string Operation { get; init; } = "";

    /// <summary>A printable report: operation, code, message and details. Never holds a ticket or a password,
    /// since it is built only from the reply's error fields.</summary>
    public string GenerateErrorReport()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{Operation}: {Error} ({(int)Error}), HTTP {HttpCode}: {ErrorMessage}");
        if (ErrorDetails != null)
        {
            foreach (var (field, messages) in ErrorDetails)
            {
                text.Append(CultureInfo.InvariantCulture, $"\n  {field}: {string.Join("; ", messages)}");
            }
        }
        return text.ToString();
    }

    public override string ToString() => GenerateErrorReport();
}
