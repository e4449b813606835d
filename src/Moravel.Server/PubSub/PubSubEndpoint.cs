using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Moravel.Server.Api;
using Moravel.Server.Functions;

namespace Moravel.Server.PubSub;

/// <summary>The publish/subscribe socket at <c>/pubsub?ticket=…</c>: a ticket from "GetPubSubToken" opens it; the service only ever sends on it.</summary>
public static class PubSubEndpoint
{
    /// <summary>The socket's path.</summary>
    public const string Path = "/pubsub";

    /// <summary>Adds the web-socket middleware the socket needs.</summary>
    public static void UseWebSockets(WebApplication app) =>
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });

    /// <summary>Whether the account still exists and is not banned.</summary>
    private static bool Admitted(ServiceState state, long accountId) =>
        state.Database.Read(c => Storage.AccountStore.FindById(c, null, accountId)) is { Banned: false };

    /// <summary>Serves a request for <see cref="Path"/>: opens the socket for a valid ticket.</summary>
    public static async Task HandleAsync(HttpContext http)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            await ApiEnvelope.WriteErrorAsync(http, 400, PlayFabErrorCode.InvalidRequest, "This address takes web-socket connections only.");
            return;
        }
        var backend = http.RequestServices.GetRequiredService<SecondBackend>();
        var state = http.RequestServices.GetRequiredService<ServiceState>();
        var accountId = backend.Tickets.Redeem(http.Request.Query["ticket"], state.NowMs);
        // A ticket handed out before its account was banned or removed opens nothing.
        if (accountId is { } id && !Admitted(state, id))
        {
            accountId = null;
        }
        if (accountId is null)
        {
            await ApiEnvelope.WriteErrorAsync(http, 401, PlayFabErrorCode.NotAuthenticated, "The publish/subscribe ticket is unknown, used or expired; ask for a new one.");
            return;
        }
        using var socket = await http.WebSockets.AcceptWebSocketAsync();
        var stopping = http.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        using var both = CancellationTokenSource.CreateLinkedTokenSource(stopping, http.RequestAborted);
        await backend.Hub.RunAsync(accountId.Value, socket, both.Token, () => Admitted(state, accountId.Value));
    }
}
