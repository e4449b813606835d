using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Operations;

/// <summary>Builds the player-profile object of login and profile replies, showing only what the profile constraints ask for; contact and login details only to the account's owner.</summary>
public static class PlayerProfiles
{
    /// <summary>Login platform name of an e-mail and password login.</summary>
    public const string EmailPlatform = "PlayFab";

    /// <summary>The profile of an account under the given constraints; the display name alone when none are given.</summary>
    public static JsonObject Build(SqliteConnection c, Account account, RequestBody constraints, bool viewerIsOwner, string continent = "")
    {
        var none = !constraints.Has("ShowDisplayName") && !constraints.Has("ShowCreated") && !constraints.Has("ShowLastLogin")
            && !constraints.Has("ShowLocations") && !constraints.Has("ShowLinkedAccounts") && !constraints.Has("ShowContactEmailAddresses")
            && !constraints.Has("ShowTotalValueToDateInUsd");
        var profile = new JsonObject { ["PlayerId"] = account.PlayerId };
        if (none || constraints.OptionalBool("ShowDisplayName"))
        {
            profile["DisplayName"] = account.DisplayName;
        }
        if (constraints.OptionalBool("ShowCreated"))
        {
            profile["Created"] = Wire.Time(account.CreatedMs);
        }
        if (constraints.OptionalBool("ShowLastLogin"))
        {
            profile["LastLogin"] = Wire.Time(account.LastLoginMs);
        }
        if (constraints.OptionalBool("ShowLocations"))
        {
            // The service knows no player's whereabouts: the one location is the continent the service is set to, if any.
            profile["Locations"] = continent.Length == 0 ? new JsonArray() : new JsonArray(new JsonObject { ["ContinentCode"] = continent });
        }
        if (viewerIsOwner && constraints.OptionalBool("ShowLinkedAccounts"))
        {
            var linked = new JsonArray();
            foreach (var kind in AccountStore.LinkKinds(c, null, account.Id))
            {
                // Device and custom ids are login secrets: only the kind of link is shown.
                linked.Add(new JsonObject { ["Platform"] = kind });
            }
            var email = AccountStore.EmailLoginOf(c, null, account.Id);
            if (email is { } e)
            {
                linked.Add(new JsonObject { ["Platform"] = EmailPlatform, ["Email"] = e.Email, ["Username"] = e.Username });
            }
            profile["LinkedAccounts"] = linked;
        }
        if (viewerIsOwner && constraints.OptionalBool("ShowContactEmailAddresses"))
        {
            var contacts = new JsonArray();
            var contact = AccountStore.ContactEmailOf(c, null, account.Id);
            if (contact is not null)
            {
                contacts.Add(new JsonObject { ["EmailAddress"] = contact, ["Name"] = "email_key", ["VerificationStatus"] = "Unverified" });
            }
            profile["ContactEmailAddresses"] = contacts;
        }
        if (viewerIsOwner && constraints.OptionalBool("ShowTotalValueToDateInUsd"))
        {
            profile["TotalValueToDateInUSD"] = account.TotalValueUsdCents;
        }
        return profile;
    }
}
