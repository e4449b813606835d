using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Moravel.Server.Api;
using Moravel.Server.Mail;
using Moravel.Server.Security;
using Moravel.Server.Storage;

namespace Moravel.Server.Operations;

/// <summary>
/// Password recovery: the recovery mail, written to the service's mail outbox with a random token that is stored only
/// as a hash, is good once and expires; and the new password set with that token. Known and unknown addresses get the
/// same answer, and neither the address nor the token ever reaches the log.
/// </summary>
public static class RecoveryOperations
{
    /// <summary>Route of setting a new password with a recovery token.</summary>
    public const string ResetRoute = "/Client/ResetPasswordWithToken";

    /// <summary>The recovery operations.</summary>
    public static IEnumerable<Operation> All() =>
    [
        new("/Client/SendAccountRecoveryEmail", OperationAccess.Anonymous, SendAccountRecoveryEmail),
        new(ResetRoute, OperationAccess.Anonymous, ResetPasswordWithToken),
    ];

    private static async ValueTask<JsonObject> SendAccountRecoveryEmail(OperationContext context)
    {
        var email = context.Body.OptionalString("Email", 1024);
        if (!AccountRules.IsEmail(email))
        {
            throw new ApiException(PlayFabErrorCode.InvalidEmailAddress, "The e-mail address is not valid.");
        }
        var service = context.Service;
        var now = service.NowMs;
        if (!service.RecoveryThrottle.TryReserve(email!, ClientOf(context.Http), now))
        {
            throw new ApiException(PlayFabErrorCode.APIClientRequestRateLimitExceeded,
                "Too many recovery mails were asked for; wait a while and try again.", 429);
        }
        var login = service.Database.Read(c => AccountStore.FindEmailLogin(c, null, email!));
        if (login is { AccountId: var accountId })
        {
            var token = SessionTokens.NewToken();
            var expires = now + (long)service.Options.RecoveryTokenLifetime.TotalMilliseconds;
            await service.Database.WriteAsync((c, tx) =>
            {
                RecoveryTokenStore.Add(c, tx, accountId, SessionTokens.Hash(token), expires, now);
                return 0;
            });
            var link = BaseUrl(context) + PasswordResetPage.Path + "#" + token;
            service.Outbox.Write(email!, RecoveryMail.Subject, RecoveryMail.Body(link, token, service.Options.RecoveryTokenLifetime));
        }
        // The same answer whether or not the address has an account.
        return [];
    }

    private static async ValueTask<JsonObject> ResetPasswordWithToken(OperationContext context)
    {
        var token = context.Body.RequiredString("Token", 256);
        var password = context.Body.OptionalString("Password", 1024);
        if (!AccountRules.IsPassword(password))
        {
            throw new ApiException(PlayFabErrorCode.InvalidPassword,
                $"Passwords are {AccountRules.MinPassword} to {AccountRules.MaxPassword} characters.");
        }
        var hash = PasswordHashing.Hash(password!);
        var now = context.Service.NowMs;
        // A new password ends every session of the account: whoever held an older ticket must log in with it.
        var sessions = context.Service.Sessions;
        var changed = await context.Service.Database.WriteAsync((c, tx) =>
        {
            if (RecoveryTokenStore.Consume(c, tx, SessionTokens.Hash(token), now) is not { } accountId || !AccountStore.SetPasswordHash(c, tx, accountId, hash)) return (long?)null;
            SessionStore.EndAll(c, tx, accountId);
            return accountId;
        }, accountId =>
        {
            if (accountId is { } id) sessions.Revoke(id);
        }) is not null;
        if (!changed)
        {
            throw ApiException.InvalidField("Token", "This recovery link was used already or has expired; ask for a new recovery mail.");
        }
        return [];
    }

    /// <summary>The address the links in mail point to: the configured public address, else the local address the request
    /// arrived at (never the Host header, which the caller chooses).</summary>
    private static string BaseUrl(OperationContext context)
    {
        if (context.Service.Options.PublicUrl.Length > 0) return context.Service.Options.PublicUrl;
        var connection = context.Http.Connection;
        var ip = connection.LocalIpAddress ?? IPAddress.Loopback;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        var host = ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + ip + "]" : ip.ToString();
        return (context.Http.Request.IsHttps ? "https://" : "http://") + host + ":" + connection.LocalPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string ClientOf(HttpContext http) => ClientAddress.Of(http);
}
