using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Engine;
using Moravel.Game.Backend.Accounts;
using Moravel.Game.Backend.Client;
using Moravel.Game.Backend.CloudSave;
using Moravel.Game.Core.Localization;

namespace Moravel.Game.Backend;

/// <summary>
/// The account calls: e-mail sign-up and login, moving this device onto the e-mail account and loading its save,
/// the recovery mail, the display name, the contact address, the account removal, withdrawing guild applications, coupons and the guild
/// score. Each sends one request and answers through its callback.
/// </summary>
public partial class PlayFabController : ICouponService
{
    /// <summary>Most attempts at storing the contact address after a sign-up (the first included).</summary>
    public const int ContactEmailAttempts = 4;

    /// <summary>Adds an e-mail login to this device's account; the contact address follows without being waited for.</summary>
    public void RegisterWithEmail(string mail, string pw, Action<bool, PlayFabErrorCode> callback)
    {
        var request = new JsonObject { ["Email"] = mail, ["Password"] = pw, ["Username"] = "MV" + uid };
        Call("Client/AddUsernamePassword", request, _ =>
        {
            RegisterContactEmail(mail, 0);
            callback(true, PlayFabErrorCode.Success);
        }, error => callback(false, error.Error));
    }

    /// <summary>Stores the contact address, trying again at once up to three more times.</summary>
    public void RegisterContactEmail(string mail, int retryCount)
    {
        Call("Client/AddOrUpdateContactEmail", new JsonObject { ["EmailAddress"] = mail }, _ => { }, _ =>
        {
            if (retryCount < ContactEmailAttempts - 1) RegisterContactEmail(mail, retryCount + 1);
        });
    }

    /// <summary>Logs into an e-mail account, then moves this device onto it and loads its save (ending in a restart).</summary>
    public void LoginWithEmail(string mail, string pw, Action<bool, PlayFabErrorCode> callback)
    {
        var request = new JsonObject { ["Email"] = mail, ["Password"] = pw, ["TitleId"] = titleId };
        Call("Client/LoginWithEmailAddress", request, result =>
        {
            var playerId = Text(result, "PlayFabId");
            var entityId = result.TryGetProperty("EntityToken", out var token) && token.ValueKind == JsonValueKind.Object
                && token.TryGetProperty("Entity", out var entity) ? Text(entity, "Id") : null;
            if (string.IsNullOrEmpty(playerId) || string.IsNullOrEmpty(entityId))
            {
                callback(false, PlayFabErrorCode.JsonParseError);
                return;
            }
            TakeDeveloperMark(result);
            SetUid(playerId, entityId);
            callback(true, PlayFabErrorCode.Success);
            AccountScreens?.OnEmailLoginSucceeded();
            LinkNativeToSocialAccount();
        }, error => callback(false, error.Error));
    }

    /// <summary>The screens told of a successful e-mail login (the login chooser closes itself).</summary>
    public IAccountScreens? AccountScreens { get; set; }

    /// <summary>Takes this device's identifier onto the logged-in e-mail account, then loads that account's save; retried behind the dialog.</summary>
    public void LinkNativeToSocialAccount()
    {
        Log.Info("Linking native to new social playfab account");
        var request = new JsonObject
        {
            ["AndroidDeviceId"] = GetDeviceIdentifier(),
            ["AndroidDevice"] = Engine.Application.DeviceModel,
            ["OS"] = Engine.Application.OperatingSystem,
            ["ForceLink"] = true,
        };
        Call("Client/LinkAndroidDeviceID", request, _ => LoadUserData(),
            _ => CloudHost?.ShowConnectionError(LinkNativeToSocialAccount));
    }

    /// <summary>Loads the e-mail account's cloud save as the local one (the replaced copy is kept) and restarts into it.</summary>
    public void LoadUserData()
    {
        Log.Info("Loading user data from PlayFab");
        Call("Client/GetUserData", new JsonObject { ["IfChangedFromDataVersion"] = 0 }, reply =>
        {
            if (CloudSaveText(reply) is { } text && ReadCloudCopy(text) is { } json && TryReadVersion(reply, out var version))
            {
                StoreDataVersion(version);
                CloudSaveBackup.ReplaceLocalSave(Engine.Settings, json);
            }
            CloudHost?.RestartGame(true, true);
        }, error =>
        {
            Log.Warning("User data retrieval failed! " + error.GenerateErrorReport());
            CloudHost?.ShowConnectionError(LoadUserData);
        });
    }

    /// <summary>Asks for the password-recovery mail. Every outcome answers alike, so that nobody learns which
    /// addresses have accounts; only a failure to reach the service answers false.</summary>
    public void SendAccountRecoveryMail(string mail, Action<bool> callback)
    {
        var request = new JsonObject { ["Email"] = mail, ["TitleId"] = titleId };
        Call("Client/SendAccountRecoveryEmail", request, _ => callback(true),
            error => callback(error.Error != PlayFabErrorCode.ConnectionError && error.HttpCode != 0));
    }

    /// <summary>Sets the display name; answers with a success flag and, on failure, the message to show.</summary>
    public void UpdatePlayerName(string? newName, Action<bool, string> e)
    {
        if (newName == null)
        {
            e(false, ScriptLocalization.Account.NameErrorEmptyName);
            return;
        }
        try
        {
            Call("Client/UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = newName }, _ => e(true, ""), error =>
            {
                Log.Warning(error.GenerateErrorReport());
                e(false, error.Error == PlayFabErrorCode.NameNotAvailable
                    ? ScriptLocalization.Account.NameErrorNotAvailable
                    : ScriptLocalization.Account.NameErrorCheckFailed);
            });
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Warning("Failed to sync username");
            e(false, ScriptLocalization.Account.NameErrorPlayerName);
        }
    }

    /// <summary>Removes the account on the service. Done only when the service confirms it; a failure (also one
    /// reported inside a delivered reply) answers false, and the caller keeps every setting and save.</summary>
    public void ResetCurrentAccount(Action<bool> callback)
    {
        var request = new JsonObject
        {
            ["Entity"] = new JsonObject { ["Id"] = entityUid, ["Type"] = "title_player_account" },
            ["FunctionName"] = "ClientRemoveAccountRequest",
            ["FunctionParameter"] = new JsonObject(),
            ["GeneratePlayStreamEvent"] = false,
        };
        Call("CloudScript/ExecuteFunction", request, reply =>
        {
            var confirmed = !HasScriptError(reply) && reply.TryGetProperty("FunctionResult", out var result)
                && result.ValueKind == JsonValueKind.Object && result.TryGetProperty("success", out var ok) && ok.ValueKind == JsonValueKind.True;
            if (confirmed) Log.Info("[Reset] Remove success");
            else Log.Warning("[Reset] Remove failed: the service did not confirm the removal.");
            callback(confirmed);
        }, error =>
        {
            Log.Warning("[Reset] Remove failed: " + error.GenerateErrorReport());
            callback(false);
        });
    }

    /// <summary>Withdraws every open guild application of the player; invitations stay.</summary>
    public void RemoveAllGroupApplicationsForThisUser()
    {
        var request = new JsonObject { ["Entity"] = new JsonObject { ["Id"] = entityUid, ["Type"] = "title_player_account" } };
        Call("Group/ListMembershipOpportunities", request, reply =>
        {
            if (!reply.TryGetProperty("Applications", out var applications) || applications.ValueKind != JsonValueKind.Array) return;
            foreach (var application in applications.EnumerateArray())
            {
                var guildId = application.TryGetProperty("Group", out var g) ? Text(g, "Id") : null;
                var playerId = application.TryGetProperty("Entity", out var en) && en.TryGetProperty("Key", out var key) ? Text(key, "Id") : null;
                if (guildId != null && playerId != null) RemoveApplication(guildId, playerId);
            }
        }, error => Log.Warning("Failed to remove pending invite: " + error.ErrorMessage));
    }

    /// <summary>Withdraws one application of a player to a guild.</summary>
    public void RemoveApplication(string guildId, string playerId)
    {
        var request = new JsonObject
        {
            ["Group"] = new JsonObject { ["Id"] = guildId, ["Type"] = "group" },
            ["Entity"] = new JsonObject { ["Id"] = playerId, ["Type"] = "title_player_account" },
        };
        Call("Group/RemoveGroupApplication", request, _ => Log.Info("!!! Done!"), error => Log.Warning("!!! error: " + error.ErrorMessage));
    }

    /// <summary>The coupons waiting for the player.</summary>
    public void GetPendingCoupons(Action<bool, List<CouponData>?, string> callback)
    {
        RunScript("getCouponsForPlayer", new JsonObject(), reply =>
        {
            var coupons = HasScriptError(reply) ? null : CouponData.ParseList(reply);
            if (coupons != null) callback(true, coupons, "");
            else callback(false, null, ScriptLocalization.Settings.RedeemCodeNotFound);
        }, _ => callback(false, null, ScriptLocalization.Settings.RedeemCodeNotFound));
    }

    /// <summary>
    /// Removes the pending coupon <paramref name="code"/>; success only when the service confirms that it removed that
    /// very coupon, so a coupon is granted at most once.
    /// </summary>
    public void RemovePendingCoupon(string code, Action<bool, string> callback)
    {
        RunScript("removeCouponsForPlayer", new JsonObject { ["code"] = code }, reply =>
        {
            if (!HasScriptError(reply) && RemovedCode(reply) == code) callback(true, "");
            else callback(false, ScriptLocalization.Settings.RedeemCodeNotFound);
        }, _ => callback(false, ScriptLocalization.Settings.RedeemCodeNotFound));
    }

    private static string? RemovedCode(JsonElement reply) =>
        reply.TryGetProperty("FunctionResult", out var result) && result.ValueKind == JsonValueKind.Object
        && result.TryGetProperty("removed", out var removed) && removed.ValueKind == JsonValueKind.String
            ? removed.GetString() : null;

    /// <summary>
    /// Asks for the account's contact addresses and hands the first one to <paramref name="onFound"/>; a reply
    /// without one, and any error, call nothing.
    /// </summary>
    public void GetContactEmail(Action<string> onFound)
    {
        Call<GetContactEmailsRequest, GetContactEmailsResult>("Client/GetPlayerProfile", new(uid, new(true)), reply =>
        {
            if (reply.PlayerProfile?.ContactEmailAddresses is { Count: > 0 } contacts && contacts[0].EmailAddress is { Length: > 0 } email)
                onFound(email);
        }, _ => { });
    }

    /// <summary>Reports the guild's score; result and error are not waited for.</summary>
    public void SendLeaderboardUpdate(long score, string guildId, string guildName, int badgeId, int badgeFgId, int badgeBgId)
    {
        var arguments = new JsonObject
        {
            ["guildId"] = guildId, ["guildName"] = guildName, ["score"] = score,
            ["badgeId"] = badgeId, ["badgeFgId"] = badgeFgId, ["badgeBgId"] = badgeBgId,
        };
        RunScript("updatGuildScore", arguments, _ => { }, _ => { });
    }

    private void RunScript(string name, JsonObject arguments, Action<JsonElement> onResult, Action<PlayFabError> onError)
    {
        var request = new JsonObject
        {
            ["Entity"] = entityUid.Length > 0 ? new JsonObject { ["Id"] = entityUid, ["Type"] = "title_player_account" } : null,
            ["FunctionName"] = name,
            ["FunctionParameter"] = arguments,
            ["GeneratePlayStreamEvent"] = false,
        };
        Call("CloudScript/ExecuteEntityCloudScript", request, onResult, onError);
    }

    private static bool HasScriptError(JsonElement reply) =>
        reply.ValueKind != JsonValueKind.Object
        || (reply.TryGetProperty("Error", out var error) && error.ValueKind == JsonValueKind.Object);
}
