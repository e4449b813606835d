namespace Moravel.Server.Api;

/// <summary>The numeric error codes the service reports, numbered as the hosted game-backend service numbers them.</summary>
public enum ServiceErrorCode
{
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
    ConcurrentEditError = 1133,
    InvalidEmailOrPassword = 1142,
    APIClientRequestRateLimitExceeded = 1199,
    GroupNameNotAvailable = 1368,
}
