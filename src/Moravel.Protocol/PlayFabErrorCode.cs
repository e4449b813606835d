namespace Moravel.Protocol;

/// <summary>
/// The error codes on the wire between the game and its backend service, numbered as the hosted game-backend
/// service numbers them. The service answers with the codes from 1000 up; the codes below 1000 are the client's own
/// (a call that never got a usable reply) and never come from the service.
/// </summary>
public enum PlayFabErrorCode
{
    /// <summary>No error (used by the loading screen's success calls).</summary>
    Success = 0,

    /// <summary>Something failed that has no code of its own.</summary>
    Unknown = 1,

    /// <summary>The service could not be reached, or the connection broke before a reply.</summary>
    ConnectionError = 2,

    /// <summary>A reply came but was empty, not JSON, too large, or lacked what the call needs.</summary>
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

    /// <summary>A spend asked for more than the balance holds; nothing was spent.</summary>
    InsufficientFunds = 1059,
    BodyTooLarge = 1068,
    InvalidRequest = 1071,

    /// <summary>The call needs a session and has none, or its session expired; logging in again renews it.</summary>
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

    /// <summary>The service's own: a purchase's receipt proves no payment of this account for this product; nothing was recorded.</summary>
    InvalidReceipt = 2100,

    /// <summary>The service's own: this server takes no payments of that kind (test payments are off); nothing was recorded or credited.</summary>
    PaymentsUnavailable = 2101,
}

/// <summary>The fixed names of the wire: headers the service reads.</summary>
public static class WireHeaders
{
    /// <summary>The header that carries the session ticket of the logged-in player.</summary>
    public const string Ticket = "X-Authorization";

    /// <summary>The header that carries the offer wall provider's key on the provider's routes.</summary>
    public const string ProviderKey = "X-ProviderKey";
}
