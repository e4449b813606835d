using System.Text.Json.Nodes;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Client;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;

namespace Moravel.Game.Social;

/// <summary>
/// The player's side of the friend features: the gifts received per gift type, the once-a-day sending of a gift to all
/// friends, each type's claim time, the boss-fight invitations and tickets, and the rules of the friend relation
/// itself (the list lives on the game-backend service and is never saved). Time tests run on the server clock.
/// </summary>
public sealed class FriendsController : HubLinkedController
{
    /// <summary>Gift types; the value is the gift type on the wire, the index of its picture and the digit in its text terms.</summary>
    public enum FriendRewardType
    {
        Gems = 0,
        Coins = 1,
        BuildingMaterials = 2,
        Potions = 3,
        Gear = 4,
    }

    /// <summary>The tags of a relation on the game-backend service.</summary>
    public static class FriendTag
    {
        /// <summary>A request this player sent, waiting for the other player.</summary>
        public const string WaitingApproval = "waiting_approval";

        /// <summary>A request the other player sent, which this player may accept.</summary>
        public const string Invited = "invited";
    }

    /// <summary>Most friend relations of a player; every relation counts, requests included.</summary>
    public const int MaxFriends = 100;

    /// <summary>Seconds between two gift sendings, a gift's lifetime and a type's claim cooldown.</summary>
    public const long GiftInterval = 86_400;

    /// <summary>Seconds an invitation to a boss fight stays live.</summary>
    public const long InviteLifetime = 10;

    /// <summary>Boss-fight tickets of a new game.</summary>
    public const int DefaultBossFightTickets = 2;

    public long lastRewardSend;
    public long lastFreeBossFightTicket;
    public long lastBossFightPushSend;
    public int bossFightTickets = DefaultBossFightTickets;

    /// <summary>One record per gift type, in type order, once a save was applied.</summary>
    public List<FriendReward> rewards = NewRewards();

    /// <summary>Invitations to boss fights, newest last.</summary>
    public List<BossFightInvite> bossFightInvites = new();

    /// <summary>The gift pictures by type.</summary>
    public List<Sprite?> rewardIcons = new();

    private IServerClock? _clock;
    private SocialCall? _call;

    /// <summary>The server clock the time tests read; the backend client's unless a test sets one.</summary>
    public IServerClock? Clock
    {
        get => _clock ?? gameController?.playfabController;
        set => _clock = value;
    }

    /// <summary>How the controller reaches the second backend; the hub's client unless a test sets one.</summary>
    public SocialCall Call
    {
        get => _call ?? SocialCalls.Through(gameController);
        set => _call = value;
    }

    private Action<Action<List<FriendInfo>?, string?>>? _friendList;

    /// <summary>Asks for the friends list (the relations, or null and the problem); the game-backend service's unless a test sets one.</summary>
    public Action<Action<List<FriendInfo>?, string?>> LoadFriendList
    {
        get => _friendList ?? (done => FriendInfo.LoadList(gameController?.playfabController, done));
        set => _friendList = value;
    }

    /// <summary>Sends a relation request ("AddFriend", "AcceptFriend", "RemoveFriend") about another player; <paramref name="done"/> hears whether the service agreed.</summary>
    public void ChangeRelation(string function, string friendPlayerId, Action<bool> done) =>
        Call(function, new JsonObject { ["FriendPlayerId"] = friendPlayerId }, false, (outcome, _, problem) =>
        {
            if (outcome != AzureController.CallOutcome.Success) Log.Warning($"[Friends] {function} failed: {problem}");
            done(outcome == AzureController.CallOutcome.Success);
        });

    /// <summary>The outcome of a gift sending, for the screen that asked (the gift selector when none is set).</summary>
    public Action<bool>? GiftSendObserver { get; set; }

    private long Remaining(long end) => Clock is { } clock ? TimeUtil.GetTimeRemaining(end, clock) : end;

    private static List<FriendReward> NewRewards() =>
        Enum.GetValues<FriendRewardType>().Select(t => new FriendReward { type = t }).ToList();

    // ---- save ----

    public FriendsControllerSaveData GetSaveData() => new()
    {
        lastRewardSend = lastRewardSend,
        lastFreeBossFightTicket = lastFreeBossFightTicket,
        lastBossFightPushSend = lastBossFightPushSend,
        bossFightTickets = bossFightTickets,
        friendRewards = rewards.Select(r => new FriendRewardSaveData { type = (int)r.type, lastestClaim = r.lastTypeClaim }).ToList(),
    };

    /// <summary>
    /// Starts from the new-game state, then applies the record: its four times and tickets, and each saved claim to the
    /// reward of its type (a type saved twice: the later entry wins). No record, or the empty record an earlier build
    /// wrote, is a new game.
    /// </summary>
    public void LoadSaveGame(FriendsControllerSaveData? data)
    {
        lastRewardSend = 0;
        lastFreeBossFightTicket = 0;
        lastBossFightPushSend = 0;
        bossFightTickets = DefaultBossFightTickets;
        bossFightInvites = new List<BossFightInvite>();
        rewards = NewRewards();
        if (data == null || IsEmptyRecord(data)) return;
        lastRewardSend = data.lastRewardSend;
        lastFreeBossFightTicket = data.lastFreeBossFightTicket;
        lastBossFightPushSend = data.lastBossFightPushSend;
        bossFightTickets = data.bossFightTickets;
        foreach (var saved in data.friendRewards ?? new List<FriendRewardSaveData>())
        {
            if (saved == null) continue;
            foreach (var reward in rewards)
            {
                if ((int)reward.type == saved.type) reward.lastTypeClaim = saved.lastestClaim;
            }
        }
    }

    /// <summary>True for the record the stand-in of earlier builds wrote: all zero, no claims.</summary>
    public static bool IsEmptyRecord(FriendsControllerSaveData data) =>
        data.lastRewardSend == 0 && data.lastFreeBossFightTicket == 0 && data.lastBossFightPushSend == 0 && data.bossFightTickets == 0
        && (data.friendRewards == null || data.friendRewards.Count == 0);

    // ---- time tests ----

    /// <summary>Seconds until the next gift can be sent (-1 once it can).</summary>
    public long GetDurationTillNextAvailableSendGift() => Remaining(lastRewardSend + GiftInterval);

    public bool CanSendGift() => GetDurationTillNextAvailableSendGift() <= 0;

    public long GetDurationTillNextAvailableBossFightTicket() => Remaining(lastFreeBossFightTicket + GiftInterval);

    /// <summary>Whether a gift is live: less than a day old.</summary>
    public bool IsLive(PendingGift gift) => Remaining(gift.ts + GiftInterval) > 0;

    /// <summary>Whether a gift type can be claimed: a day since its last claim.</summary>
    public bool IsClaimable(FriendReward reward) => Remaining(reward.lastTypeClaim + GiftInterval) <= 0;

    public bool HasGiftOfPlayer(string uid) =>
        rewards.Any(r => r.pendingGifts.Any(g => string.Equals(g.senderId, uid, StringComparison.Ordinal) && IsLive(g)));

    public bool HasClaimableGiftOfPlayer(string uid) =>
        rewards.Any(r => IsClaimable(r) && r.pendingGifts.Any(g => string.Equals(g.senderId, uid, StringComparison.Ordinal) && IsLive(g)));

    public bool HasClaimableGifts() => rewards.Any(r => IsClaimable(r) && r.pendingGifts.Any(IsLive));

    /// <summary>Walks the invitations from the newest: a live one answers true; expired ones met on the way are dropped.</summary>
    public bool HasBossFightInvites()
    {
        for (var i = bossFightInvites.Count - 1; i >= 0; i--)
        {
            if (Remaining(bossFightInvites[i].ts + InviteLifetime) > 0) return true;
            bossFightInvites.RemoveAt(i);
        }
        return false;
    }

    public void UpdateFriendInvitesToJoinBattle(string roomId, bool active, bool newInvite)
    {
    }

    // ---- texts and pictures ----

    public static string GetGiftTitle(int type) => LocalizationManager.GetTranslation("Hud/FriendsGift" + type + "Title");

    public static string GetGiftDescription(int type) => LocalizationManager.GetTranslation("Hud/FriendsGift" + type + "Description");

    public Sprite? GetGiftIcon(int type) => type >= 0 && type < rewardIcons.Count ? rewardIcons[type] : null;

    // ---- server ----

    /// <summary>
    /// Sends one gift of the type to all friends. A successful reply moves the next sending a day past the reply's
    /// server time and saves; the outcome goes to the open gift selector.
    /// </summary>
    public void GiveRewardToAllFriends(int rewardType)
    {
        var arguments = new JsonObject { ["GiftType"] = rewardType, ["DisplayName"] = gameController?.characterController?.playerName ?? "" };
        Call("GiveRewardToFriends", arguments, false, (outcome, response, problem) =>
        {
            var ok = outcome == AzureController.CallOutcome.Success && response != null;
            if (ok)
            {
                lastRewardSend = response!.ts;
                gameController?.playfabController?.UpdateStateParameters(response);
                gameController?.Save(true);
            }
            else
            {
                Log.Warning("[Friends] Sending gifts failed: " + problem);
            }
            if (GiftSendObserver is { } observer) observer(ok);
            else gameController?.navigationController?.Find<Screens.FriendGiftSelectorVC>()?.OnPlayerGiftSend(ok);
        });
    }

    private Func<IGameBackend?>? _service;

    /// <summary>The game's service the gift claims go to; the backend client's unless a test sets one.</summary>
    public Func<IGameBackend?> Service
    {
        get => _service ?? (() => gameController?.playfabController?.Backend);
        set => _service = value;
    }

    /// <summary>
    /// Claims the live gifts of a type on the service, which decides what they grant and refuses while the type's
    /// cooldown runs. A claim it answers sets the type's claim time from the answer, drops the type's gifts and saves;
    /// <paramref name="done"/> gets the answer, or null when the claim failed (nothing changed then).
    /// </summary>
    public void ClaimGifts(FriendRewardType type, Action<ClaimFriendGiftsResult?> done)
    {
        var reward = rewards.FirstOrDefault(r => r.type == type);
        if (reward == null || Service() is not { IsLoggedIn: true } service)
        {
            done(null);
            return;
        }
        service.Call(FriendRoutes.ClaimGifts, new ClaimFriendGiftsRequest((int)type),
            FriendsProtocolJson.Default.ClaimFriendGiftsRequest, FriendsProtocolJson.Default.ClaimFriendGiftsResult,
            result =>
            {
                if (result.GiftType != (int)type || result.ClaimTs <= 0)
                {
                    Log.Warning($"[Friends] The claim of gift type {type} was answered for type {result.GiftType} at {result.ClaimTs}; nothing is paid.");
                    done(null);
                    return;
                }
                reward.lastTypeClaim = result.ClaimTs;
                reward.pendingGifts = new List<PendingGift>();
                gameController?.Save(true);
                done(result);
            },
            error =>
            {
                Log.Warning($"[Friends] Claiming gift type {type} failed: {error.GenerateErrorReport()}");
                done(null);
            });
    }

    /// <summary>What a claim grants as a bundle for the rewards screen: one currency entry per grant the wallet knows, with a positive amount.</summary>
    public static Bundle BundleOf(ClaimFriendGiftsResult result) => new()
    {
        bundleEntries = [.. (result.Grants ?? []).Where(g => g != null && g.Amount > 0
                && Enum.TryParse<CurrencyId>(g.Currency, false, out var id) && id >= CurrencyId.Coins && Enum.IsDefined(id))
            .Select(g => new BundleEntry { objectType = ObjectType.CURRENCY, currencyId = Enum.Parse<CurrencyId>(g.Currency), amount = g.Amount })],
    };

    /// <summary>Refills every gift type from the refreshed profile (gifts of unknown types are not kept).</summary>
    public void OnPlayerProfileUpdated(Player? profile)
    {
        if (profile == null) return;
        foreach (var reward in rewards)
        {
            reward.pendingGifts = profile.pendingGifts?.Where(g => g != null && g.giftType == (int)reward.type).ToList() ?? new List<PendingGift>();
        }
    }

    public void OnPlayerProfileUpdated() => OnPlayerProfileUpdated(gameController?.azureController?.player);
}
