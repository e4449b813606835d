using System.Text.Json.Nodes;
using Moravel.Engine;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Social;

/// <summary>
/// Referrals: the code a player redeemed (another player's account id, within the first 7 days of the account) and
/// the Diamonds both sides earn once the player concerned reaches level 5, each reward once.
/// </summary>
/// <remarks>Here "referee" is the inviter whose code this player redeemed; "referrals" are the players who redeemed this player's code.</remarks>
public sealed class ReferralController : HubLinkedController
{
    /// <summary>Days after the account's creation in which a code can be redeemed.</summary>
    public const double RedeemWindowDays = 7;

    /// <summary>The level at which a player's reward unlocks.</summary>
    public const int RewardLevel = 5;

    /// <summary>Diamonds for redeeming a code.</summary>
    public const int RefereeReward = 100;

    /// <summary>Diamonds per referred player.</summary>
    public const int ReferrerReward = 25;

    /// <summary>Longest code the redeem dialog takes.</summary>
    public const int CodeLimit = 16;

    public string? refereeId;
    public string? refereeName;
    public bool refereeBonusClaimed;
    public List<string> claimedReferralIds = new();

    private SocialCall? _call;
    private IServerClock? _clock;

    /// <summary>How the controller reaches the second backend; the hub's client unless a test sets one.</summary>
    public SocialCall Call
    {
        get => _call ?? SocialCalls.Through(gameController);
        set => _call = value;
    }

    /// <summary>The server clock the joining window is read on; the backend client's unless a test sets one.</summary>
    public IServerClock? Clock
    {
        get => _clock ?? gameController?.playfabController;
        set => _clock = value;
    }

    /// <summary>When the account was made (UTC); the backend client's unless a test sets one.</summary>
    public DateTime? AccountCreated { get; set; }

    /// <summary>Where outcomes go; the referrals screen on the stack unless a test sets one.</summary>
    public IReferralsScreen? Screen { get; set; }

    private IReferralsScreen? OpenScreen => Screen ?? gameController?.navigationController?.Find<Screens.ReferralsVC>();

    // ---- save ----

    public ReferralControllerSaveData GetSaveData() => new()
    {
        refereeId = refereeId,
        refereeName = refereeName,
        refereeBonusClaimed = refereeBonusClaimed,
        claimedReferralIds = new List<string>(claimedReferralIds),
    };

    /// <summary>Starts from no redeemed code and no claims, then applies the record (the empty record of earlier builds changes nothing).</summary>
    public void LoadSaveGame(ReferralControllerSaveData? data)
    {
        refereeId = null;
        refereeName = null;
        refereeBonusClaimed = false;
        claimedReferralIds = new List<string>();
        if (data == null) return;
        refereeId = data.refereeId;
        refereeName = data.refereeName;
        refereeBonusClaimed = data.refereeBonusClaimed;
        claimedReferralIds = data.claimedReferralIds?.Where(id => id != null).ToList() ?? new List<string>();
    }

    // ---- rules ----

    public bool IsReferrerClaimed(string? id) => id != null && claimedReferralIds.Contains(id);

    /// <summary>Whether the account is younger than 7 days by the server's clock (the device's own clock may be set anywhere).</summary>
    public bool IsWithin7DaysJoiningPeriod()
    {
        var created = AccountCreated ?? gameController?.playfabController?.dateCreated.ToUniversalTime();
        if (created == null || Clock is not { } clock) return false;
        var now = DateTimeOffset.FromUnixTimeSeconds(TimeUtil.GetServerUnixTime(clock)).UtcDateTime;
        return (now - DateTime.SpecifyKind(created.Value, DateTimeKind.Utc)).TotalDays < RedeemWindowDays;
    }

    /// <summary>The player's own level.</summary>
    public int PlayerLevel => gameController?.progressController?.Level ?? 1;

    // ---- server ----

    /// <summary>Redeems a code; a success records the inviter (its name from the reply) and saves.</summary>
    public void RedeemReferralCode(string code)
    {
        Call("RedeemReferralCode", new JsonObject { ["Code"] = code }, false, (outcome, response, problem) =>
        {
            var ok = outcome == AzureController.CallOutcome.Success && response != null;
            if (ok)
            {
                refereeId = code;
                refereeName = response!.GetFirstItem()?.player?.name ?? "";
                refereeBonusClaimed = false;
                gameController?.Save(true);
            }
            else
            {
                Log.Warning("[Referrals] Redeeming failed: " + problem);
            }
            OpenScreen?.OnReferralCodeRedeemed(ok);
        });
    }

    /// <summary>Loads the players who redeemed this player's code, with their levels as the service last saw them.</summary>
    public void LoadAllReferrals()
    {
        Call("GetAllReferrals", new JsonObject(), true, (outcome, response, problem) =>
        {
            if (outcome == AzureController.CallOutcome.Success && response != null)
            {
                OpenScreen?.OnReferralsLoaded(true, response.items?.Where(i => i != null).ToList() ?? new List<CosmosItem>());
                return;
            }
            Log.Warning("[Referrals] Loading referrals failed: " + problem);
            OpenScreen?.OnReferralsLoaded(false, new List<CosmosItem>());
        });
    }

    /// <summary>Grants the 100 Diamonds for the redeemed code, once.</summary>
    public void ClaimRefereeReward()
    {
        if (refereeBonusClaimed) return;
        refereeBonusClaimed = true;
        Grant(RefereeReward);
    }

    /// <summary>Grants the 25 Diamonds for one referred player, once per player.</summary>
    public void ClaimReferrerReward(string refId)
    {
        if (IsReferrerClaimed(refId)) return;
        claimedReferralIds.Add(refId);
        Grant(ReferrerReward);
    }

    /// <summary>Pays Diamonds through the rewards screen, which saves; without one, straight into the wallet and saves.</summary>
    private void Grant(int diamonds)
    {
        var bundle = new Bundle { bundleEntries = { new BundleEntry { objectType = ObjectType.CURRENCY, currencyId = CurrencyId.Diamonds, amount = diamonds } } };
        var gc = gameController;
        var rewards = gc?.navigationController != null ? ResourcesUtil.LoadGUI<RewardsVC>(gc) : null;
        if (rewards != null)
        {
            gc!.navigationController!.PresentViewController(rewards, true, 0);
            rewards.Setup(bundle, ScriptLocalization.Hud.ReferralsTitle, false, RewardsVC.RewardReceiveReason.Received, new MTRandom());
            return;
        }
        gc?.walletController?.Add(CurrencyId.Diamonds, diamonds, false);
        gc?.Save(true);
    }
}

/// <summary>What the referrals screen hears from the controller.</summary>
public interface IReferralsScreen
{
    void OnReferralCodeRedeemed(bool success);

    void OnReferralsLoaded(bool success, List<CosmosItem> items);
}
