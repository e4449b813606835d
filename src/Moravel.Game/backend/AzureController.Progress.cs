using Moravel.Engine;
using System.Text.Json.Nodes;
using Moravel.Game.Backend.Azure;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Masking;
using Moravel.Game.Economy;

namespace Moravel.Game.Backend;

/// <summary>
/// The guild-challenge progress queue: countable actions add up per challenge type and kind and go to the service in
/// batches. Entries leave the queue only once the service has acknowledged them; a failed batch is sent again with a
/// growing pause, and the queue is kept in the save until then.
/// </summary>
public sealed partial class AzureController
{
    /// <summary>Challenge type of collected coins.</summary>
    public const int CollectSoftCurrency = 47;

    /// <summary>Challenge type of collected diamonds.</summary>
    public const int CollectHardCurrency = 48;

    /// <summary>Challenge type of every other collected currency.</summary>
    public const int CollectItems = 49;

    /// <summary>Pause before the first retry of a failed batch; it doubles with each failure.</summary>
    public const double FirstRetryDelay = 2;

    /// <summary>Longest pause between two retries.</summary>
    public const double MaxRetryDelay = 60;

    /// <summary>Queued progress, at most one entry per type and kind, in the order each pair was first queued.</summary>
    public List<PendingGuildChallengeUpdate> pendingGuildChallengeUpdates = new();

    private List<(int Type, int Kind, int Amount)>? _batchInFlight;

    /// <summary>A sent batch the service has not acknowledged: sent again as it stands, under the same id, so the service
    /// counts it once; kept in the save, so a batch cut off by a quit goes again under its id after the next start.</summary>
    private (string Id, List<(int Type, int Kind, int Amount)> Entries)? _unacknowledged;
    private bool _sendAgain;
    private bool _sendAgainToRewards;
    private int _sendFailures;
    private double _nextRetry;

    /// <summary>A countable action was reported (type, amount, send at once).</summary>
    public event Action<ChallengeType, int, bool>? ChallengeUpdated;

    /// <summary>A currency grant was reported with its full amount, before any cap.</summary>
    public event Action<Currency, int>? CurrencyCollected;

    /// <summary>The queue was asked to go out (true: the rewards screen shows the player's rows).</summary>
    public event Action<bool>? PendingUpdatesSent;

    /// <summary>Whether a batch waits for its reply.</summary>
    public bool IsBatchInFlight => _batchInFlight != null;

    /// <summary>Failed sends in a row since the last acknowledged one.</summary>
    public int FailedSends => _sendFailures;

    /// <summary>Reports an action for the guild challenges; single actions outside a battle send at once.</summary>
    public void UpdateChallenge(ChallengeType type, int amount, bool sendInstantly)
    {
        ChallengeUpdated?.Invoke(type, amount, sendInstantly);
        if (!Flags.Guilds || GuildId.Length == 0) return;
        AddPendingGuildChallengeUpdate((int)type, 0, amount);
        if (sendInstantly) SendPendingGuildChallengeUpdates(false);
    }

    /// <summary>The wallet's grant, with its full amount: coins, diamonds or items collected.</summary>
    public void OnCurrencyCollected(Currency currency, int amount)
    {
        ArgumentNullException.ThrowIfNull(currency);
        CurrencyCollected?.Invoke(currency, amount);
        var type = currency.id switch
        {
            CurrencyId.Coins => CollectSoftCurrency,
            CurrencyId.Diamonds => CollectHardCurrency,
            _ => CollectItems,
        };
        UpdateChallenge((ChallengeType)type, amount, false);
    }

    /// <summary>
    /// Queues an amount once per type and kind. With a board cached, only for a board this client understands and only
    /// while one of its challenges of that type and kind is open; without one, the service sorts it out.
    /// </summary>
    public void AddPendingGuildChallengeUpdate(int challengeType, int challengeKind, int amount)
    {
        if (!Flags.Guilds || GuildId.Length == 0 || amount <= 0) return;
        if (latestReceivedChallengeData is { } board)
        {
            if (board.version > GuildChallenges.GetClientSaveGameVersion()) return;
            if (board.challenges != null
                && !board.challenges.Any(c => c != null && c.type == challengeType && c.kind == challengeKind && c.amount < c.goal))
                return;
        }
        AddToQueue(challengeType, challengeKind, amount);
    }

    private void AddToQueue(int type, int kind, int amount)
    {
        var entry = pendingGuildChallengeUpdates.Find(u => u.challengeType.GetValue() == type && u.challengeKind.GetValue() == kind);
        if (entry == null)
        {
            pendingGuildChallengeUpdates.Add(new PendingGuildChallengeUpdate
            {
                challengeType = new SafeInt(type),
                challengeKind = new SafeInt(kind),
                amount = new SafeInt(amount),
            });
            return;
        }
        entry.amount = new SafeInt((int)Math.Min(int.MaxValue, (long)entry.amount.GetValue() + amount));
    }

    /// <summary>
    /// Sends the queue in one batch. Only one batch is out at a time; a send asked for meanwhile follows its reply.
    /// Nothing leaves the queue here: the service's acknowledgement takes the sent amounts off.
    /// </summary>
    public void SendPendingGuildChallengeUpdates(bool sendPlayerUpdatesToRewardsVC)
    {
        PendingUpdatesSent?.Invoke(sendPlayerUpdatesToRewardsVC);
        if (!Flags.Guilds || GuildId.Length == 0) return;
        if (_batchInFlight != null)
        {
            _sendAgain = true;
            _sendAgainToRewards |= sendPlayerUpdatesToRewardsVC;
            return;
        }
        if (pendingGuildChallengeUpdates.Count == 0) return;
        var board = latestReceivedChallengeData;
        if (board == null) return; // kept until a board is there to name

        var (batchId, batch) = _unacknowledged ?? (Guid.NewGuid().ToString("N"), pendingGuildChallengeUpdates
            .Select(u => (Type: u.challengeType.GetValue(), Kind: u.challengeKind.GetValue(), Amount: u.amount.GetValue())).ToList());
        if (_unacknowledged == null)
        {
            _unacknowledged = (batchId, batch);
            Host?.Save(); // the id goes into the save with its batch before the batch goes out
        }
        var challenges = new JsonArray();
        foreach (var (type, kind, amount) in batch)
        {
            challenges.Add(new JsonObject { ["ChallengeType"] = type, ["ChallengeKind"] = kind, ["Amount"] = amount });
        }
        var arguments = new JsonObject
        {
            ["Challenges"] = challenges,
            ["GuildId"] = GuildId,
            ["BoardIdx"] = board.boardIdx,
            ["ContributorName"] = PlayerName,
            ["Cst"] = Host?.PlayFab?.currentSessionToken ?? "",
            ["BatchId"] = batchId,
        };
        _batchInFlight = batch;
        var guildId = GuildId;
        CallFunction("AddGuildChallengeBatchedProgress", arguments, compressed: true, (outcome, response, problem) =>
        {
            _batchInFlight = null;
            OnBatchReply(outcome, response, problem, batch, guildId, sendPlayerUpdatesToRewardsVC);
            if (_sendAgain && _sendFailures == 0)
            {
                var toRewards = _sendAgainToRewards;
                _sendAgain = _sendAgainToRewards = false;
                SendPendingGuildChallengeUpdates(toRewards);
            }
        });
    }

    private void OnBatchReply(CallOutcome outcome, DefaultResponse? response, string problem,
        List<(int Type, int Kind, int Amount)> batch, string guildId, bool toRewards)
    {
        if (outcome == CallOutcome.Success)
        {
            _sendFailures = 0;
            Acknowledge(batch);
            Host?.PlayFab?.UpdateStateParameters(response!);
            if (guildId != GuildId) return; // the player left that guild meanwhile: its board is not ours
            var board = response!.GetItem(CosmosItemType.GuildChallenges)?.guildChallenges;
            var additions = response.GetItem(CosmosItemType.GuildChallengeAdditions)?.guildChallenges;
            if (board == null || additions == null) return;
            CheckForEndOfSeason(board);
            latestReceivedChallengeData = board;
            if (toRewards) Host?.ShowGuildPlayerChallengeUpdates(additions);
            return;
        }
        if (outcome == CallOutcome.FailedReply && response != null && !response.success)
        {
            Log.Error("Errortype: " + response.errorType);
            if (response.errorType == (int)ErrorType.SessionExpired)
            {
                // Another launch saved since this one started: keep the queue in the save and log in again.
                Host?.Save();
                Host?.RestartForNewSession();
                return;
            }
            if (response.errorType is (int)ErrorType.InvalidParameters or (int)ErrorType.GuildProgressLimitExceeded)
            {
                // The service will never take this batch (or the rest of it) as it stands; dropping it keeps the queue from
                // blocking for good. A board that came with the refusal is the one now current.
                Acknowledge(batch);
                if (guildId == GuildId && response.GetItem(CosmosItemType.GuildChallenges)?.guildChallenges is { } current)
                {
                    CheckForEndOfSeason(current);
                    latestReceivedChallengeData = current;
                }
                Host?.Save();
                return;
            }
        }
        else
        {
            Log.Error("ErrorMessage: " + problem);
        }
        _sendFailures++;
        _sendAgainToRewards |= toRewards; // the retry still shows the rows when the rewards screen is open then
        _nextRetry = Realtime + Math.Min(MaxRetryDelay, FirstRetryDelay * Math.Pow(2, _sendFailures - 1));
        Host?.Save();
    }

    /// <summary>Takes the sent amounts off the queue; what was added meanwhile stays.</summary>
    private void Acknowledge(List<(int Type, int Kind, int Amount)> batch)
    {
        _unacknowledged = null;
        foreach (var (type, kind, amount) in batch)
        {
            var entry = pendingGuildChallengeUpdates.Find(u => u.challengeType.GetValue() == type && u.challengeKind.GetValue() == kind);
            if (entry == null) continue;
            var left = entry.amount.GetValue() - amount;
            if (left > 0) entry.amount = new SafeInt(left);
            else pendingGuildChallengeUpdates.Remove(entry);
        }
    }

    /// <summary>Sends again after a failure once the pause is over.</summary>
    private void RetryPendingGuildChallengeUpdates()
    {
        if (_sendFailures == 0 || _batchInFlight != null || Realtime < _nextRetry) return;
        var toRewards = _sendAgainToRewards;
        _sendAgain = _sendAgainToRewards = false;
        SendPendingGuildChallengeUpdates(toRewards);
    }
}
