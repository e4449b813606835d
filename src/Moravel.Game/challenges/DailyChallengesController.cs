using System.Globalization;
using Moravel.Engine;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;

namespace Moravel.Game.Challenges;

/// <summary>
/// The daily missions: six missions drawn from the server date (the same for every player of one level band),
/// counted from the game's action reports, replaced when the server day changes, and claimed on the missions screen.
/// </summary>
public sealed class DailyChallengesController : HubLinkedController
{
    public const int MissionsPerDay = 6;

    /// <summary>Below this player level the guild missions are left out of the draw.</summary>
    public const int GuildMissionsLevel = 5;

    /// <summary>The server date of the current draw as yyyyMMdd; empty before the first draw.</summary>
    public string currentDay = "";

    /// <summary>Today's missions in draw order.</summary>
    public List<DailyChallenge> activeChallenges = [];

    /// <summary>The server clock; the backend client's when not set.</summary>
    public IServerClock? clock;

    /// <summary>Raised for every action report (type, amount), after it was counted.</summary>
    public event Action<ChallengeType, int>? ChallengeUpdated;

    /// <summary>Raised for every currency grant reported (full amount, before any cap).</summary>
    public event Action<Currency, int>? CurrencyCollected;

    /// <summary>The clock the roll-over counts on.</summary>
    public IServerClock? ServerClock => clock ?? gameController?.playfabController;

    private IServerClock? Clock => ServerClock;

    protected override void OnFrame() => UpdateChallenges();

    // ---- reports ----

    /// <summary>Adds <paramref name="amount"/> to every active mission of <paramref name="type"/>; a mission reaching its target becomes claimable.</summary>
    public void UpdateChallenge(ChallengeType type, int amount)
    {
        foreach (var c in activeChallenges)
        {
            if (c.state != DailyChallengeState.Active || c.type != type) continue;
            c.amount = new SafeInt(unchecked(c.amount.GetValue() + amount));
            if (c.amount.GetValue() >= c.amountRequired)
            {
                c.state = DailyChallengeState.Completed;
                RefreshBadge();
            }
        }
        ChallengeUpdated?.Invoke(type, amount);
    }

    /// <summary>Zeroes the progress of every active mission of <paramref name="type"/> (a lost battle ends a win streak).</summary>
    public void ResetChallenge(ChallengeType type)
    {
        foreach (var c in activeChallenges)
        {
            if (c.state != DailyChallengeState.Active || c.type != type) continue;
            c.amount = new SafeInt(0);
            RefreshBadge();
        }
    }

    /// <summary>Walked metres, as the map credits them.</summary>
    public void OnMovedDistance(int distance) => UpdateChallenge(ChallengeType.WalkDistance, distance);

    /// <summary>A currency grant with its full amount, before any cap.</summary>
    public void OnCurrencyCollected(Currency currency, int amount)
    {
        var type = CollectTypeOf(currency.id);
        if (activeChallenges.Exists(c => c.state == DailyChallengeState.Active && c.type == type)) UpdateChallenge(type, amount);
        CurrencyCollected?.Invoke(currency, amount);
    }

    /// <summary>The collect mission a currency counts for.</summary>
    public static ChallengeType CollectTypeOf(CurrencyId id) => id switch
    {
        CurrencyId.Coins => ChallengeType.CollectSoftCurrency,
        CurrencyId.Diamonds => ChallengeType.CollectHardCurrency,
        _ => ChallengeType.CollectItems,
    };

    // ---- queries ----

    /// <summary>The number of missions waiting to be claimed.</summary>
    public int GetImportantChallengesCount()
    {
        var n = 0;
        foreach (var c in activeChallenges) if (c.state == DailyChallengeState.Completed) n++;
        return n;
    }

    /// <summary>All challenge types in ascending order (a new list each call).</summary>
    public List<ChallengeType> GetAllChallengeTypes() => AllTypes();

    /// <summary>All challenge types in ascending order (a new list each call).</summary>
    public static List<ChallengeType> AllTypes() => [.. Enum.GetValues<ChallengeType>().OrderBy(t => (int)t)];

    /// <summary>One seeded draw of a type's daily target.</summary>
    public int GetRandomChallengeTargetAmount(MTRandom mtRandom, ChallengeType challengeType) => ChallengeTargets.Draw(mtRandom, challengeType);

    /// <summary>The mission text of a type and amount; walked distance is shown in the player's unit.</summary>
    public string GetDailyChallengeTitle(ChallengeType challengeType, int challengeAmount) =>
        Title(challengeType, challengeAmount, gameController?.unitSystemOverride ?? 0);

    /// <summary>The mission text of a type and amount with a unit setting.</summary>
    public static string Title(ChallengeType challengeType, int challengeAmount, int unitSystemOverride)
    {
        var text = LocalizationManager.GetTranslation(TitleKey(challengeType), challengeAmount);
        var amount = challengeType == ChallengeType.WalkDistance
            ? NumUtil.FormatDistance(challengeAmount, unitSystemOverride)
            : NumUtil.Format(challengeAmount);
        return text.Replace("{@0}", amount, StringComparison.Ordinal);
    }

    /// <summary>The term key of a type's mission text ("Challenges/Mission013" for type 13).</summary>
    public static string TitleKey(ChallengeType type) => "Challenges/Mission" + ((int)type).ToString("000", CultureInfo.InvariantCulture);

    // ---- the day ----

    /// <summary>Draws the new day's missions once the server date differs from the current draw's.</summary>
    public void UpdateChallenges()
    {
        var clk = Clock;
        if (clk == null || clk.LastReceivedServerTimestamp <= 0) return;
        var day = TimeUtil.GetDateTime(clk.LastReceivedServerTimestamp).ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        if (day == currentDay) return;
        var wallet = gameController?.walletController;
        if (wallet == null) return;
        Log.Info("[DailyChallengesController] new day");
        currentDay = day;
        activeChallenges = Draw(day, gameController?.progressController?.Level ?? 1, wallet);
        RefreshBadge();
        gameController?.Save(true);
    }

    /// <summary>
    /// The six missions of a date text for a player level: for each mission in turn the type (no repeats), the
    /// target, the reward currency and its amount, all from one generator seeded by the date.
    /// </summary>
    public static List<DailyChallenge> Draw(string day, int playerLevel, WalletController wallet)
    {
        var mt = RandomUtil.NewRandomMT(ChallengeTargets.SeedOf(day));
        var pool = AllTypes();
        if (playerLevel < GuildMissionsLevel)
        {
            pool.Remove(ChallengeType.ClaimGuildBoards);
            pool.Remove(ChallengeType.ClaimGuildChallenges);
            pool.Remove(ChallengeType.UseGuildPortals);
        }
        var list = new List<DailyChallenge>(MissionsPerDay);
        for (var i = 0; i < MissionsPerDay; i++)
        {
            var index = mt.Next(0, pool.Count);
            var type = pool[index];
            pool.RemoveAt(index);
            var required = ChallengeTargets.Draw(mt, type);
            var currency = wallet.GetRandomCurrencyIdForReward(false, mt, true);
            var reward = wallet.GetRandomCurrencyAmountForReward(currency, mt);
            list.Add(new DailyChallenge
            {
                sortId = i, type = type, amountRequired = required, state = DailyChallengeState.Active,
                rewardCurrencyId = currency, rewardCurrencyAmount = reward,
            });
        }
        return list;
    }

    // ---- claims ----

    /// <summary>
    /// Marks a completed mission claimed and counts it; the caller pays its reward. False (and nothing changes) for
    /// a mission that is not this day's or not completed, so a reward is never paid twice.
    /// </summary>
    public bool MarkClaimed(DailyChallenge challenge)
    {
        if (!activeChallenges.Contains(challenge) || challenge.state != DailyChallengeState.Completed)
        {
            Log.Warning("[DailyChallengesController] A claim for a mission that is not waiting to be claimed was ignored.");
            return false;
        }
        challenge.state = DailyChallengeState.Claimed;
        gameController?.statsController?.OnChallengeCompleted();
        RefreshBadge();
        gameController?.Save(true);
        return true;
    }

    /// <summary>
    /// Whether the wallet can take a mission's whole reward under its cap. A claim is refused while it cannot, since a
    /// capped grant would drop the reward while the mission is marked claimed.
    /// </summary>
    public static bool HasRoomFor(WalletController? wallet, DailyChallenge c)
    {
        var currency = wallet?.GetCurrency(c.rewardCurrencyId);
        if (currency == null || currency.maxBalance <= 0) return true;
        return (long)currency.Balance + c.rewardCurrencyAmount <= currency.maxBalance;
    }

    /// <summary>The one-entry bundle a mission pays.</summary>
    public static Bundle RewardBundle(DailyChallenge c) => new()
    {
        bundleEntries = [new BundleEntry { objectType = ObjectType.CURRENCY, currencyId = c.rewardCurrencyId, amount = c.rewardCurrencyAmount }],
    };

    private void RefreshBadge() => gameController?.hudVC?.OnMonthlyChallengesUpdated();

    // ---- save record ----

    public DailyChallengesControllerSaveData GetSaveData() => new()
    {
        currentDay = currentDay,
        challenges = activeChallenges.Select(c => new DailyChallengeSaveData
        {
            type = (int)c.type, amountRequired = c.amountRequired, amount = c.amount.GetValue(), state = (int)c.state,
            rewardCurrencyId = (int)c.rewardCurrencyId, rewardCurrencyAmount = c.rewardCurrencyAmount, sortId = c.sortId,
        }).ToList(),
    };

    /// <summary>
    /// Takes the day and its missions from a record; a missing record changes nothing. A mission of an unknown type
    /// or state, or with no target, is logged and left out rather than kept as one that can never be finished or
    /// that completes at once.
    /// </summary>
    public void LoadSaveGame(DailyChallengesControllerSaveData? data)
    {
        if (data == null) return;
        currentDay = data.currentDay ?? "";
        activeChallenges = [];
        foreach (var r in data.challenges ?? [])
        {
            if (r == null) continue;
            if (!Enum.IsDefined((ChallengeType)r.type) || !Enum.IsDefined((DailyChallengeState)r.state) || r.amountRequired <= 0)
            {
                Log.Warning($"[DailyChallengesController] A saved mission (type {r.type}, state {r.state}, target {r.amountRequired}) is not valid and was skipped.");
                continue;
            }
            activeChallenges.Add(new DailyChallenge
            {
                sortId = r.sortId, type = (ChallengeType)r.type, amountRequired = r.amountRequired, amount = new SafeInt(r.amount),
                state = (DailyChallengeState)r.state, rewardCurrencyId = (CurrencyId)r.rewardCurrencyId, rewardCurrencyAmount = r.rewardCurrencyAmount,
            });
        }
    }
}
