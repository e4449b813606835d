using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Scripts;

/// <summary>The hosted functions run by name through ExecuteFunction: the account removal and the second backend's functions.</summary>
public static class HostedFunctions
{
    /// <summary>The functions by name (names are exact, letter case included): the account removal and the second backend's functions.</summary>
    public static IReadOnlyDictionary<string, ServerScript> All { get; } = Build();

    private static Dictionary<string, ServerScript> Build()
    {
        var all = new Dictionary<string, ServerScript>(Functions.SecondBackendFunctions.All, StringComparer.Ordinal)
        {
            ["ClientRemoveAccountRequest"] = RemoveAccount,
        };
        return all;
    }

    /// <summary>
    /// Deletes the calling account with all its data, sessions, links and memberships; a guild it alone led passes to the
    /// next in line first (or goes, when nobody else is in it), and its open sockets close.
    /// </summary>
    private static async ValueTask<JsonNode?> RemoveAccount(OperationContext context, RequestBody arguments)
    {
        var accountId = context.Caller.Id;
        var guildsChanged = await context.Service.Database.WriteAsync((c, tx) =>
        {
            var changed = GroupStore.HandOverBeforeRemoval(c, tx, accountId);
            AccountStore.Delete(c, tx, accountId);
            return changed;
        }, _ => context.Service.Sessions.Revoke(accountId));
        if (guildsChanged) GuildScripts.RefreshListing(context.Service.Database);
        return new JsonObject { ["success"] = true };
    }
}
