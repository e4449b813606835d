using System.Globalization;
using Moravel.Engine;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;

namespace Moravel.Game.Challenges;

/// <summary>
/// The monthly challenges and their reward track: 59 challenges drawn from the server month that unlock in ten
/// groups over the month and pay reward points, and a normal and a premium track of 20 currency rewards that
/// open as the points grow.
/// </summary>
public sealed class MonthlyChallengesController : HubLinkedController
{
    /// <summary>Challenges per unlock group, groups 0 to 9.</summary>
    public static readonly int[] ChallengesPerGroup = [10, 9, 8, 7, 6, 5, 4, 4, 3, 3];

    /// <summary>The reward points a challenge can pay.</summary>
    public static readonly int[] RewardPoints = [20, 40, 60, 80, 100];

    /// <summary>Points per track step; the last value belongs to no step.</summary>
    public static readonly int[] PointsRequired = [50, 100, 150, 250, 350, 450, 600, 750, 900, 1100, 1300, 1500, 1750, 2000, 2250, 2550, 2850, 3150, 3500, 3850, 4200];

    public const int TrackSteps = 20;

    /// <summary>The server month of the current draw as yyyyMM; empty before the first draw.</summary>
    public string currentMonth = "";

    /// <summary>Points claimed this month.</summary>
    public int totalPointsCollected;

    public List<MonthlyChallenge> activeChallenges = [];

    /// <summary>The normal track in ascending threshold order.</summary>
    public List<MonthlyChallengeReward> activeRewards = [];

    /// <summary>The premium track; entry i pairs with normal entry i.</summary>
    public List<MonthlyChallengeReward> activePremiumRewards = [];

    /// <summary>The server clock; the backend client's when not set.</summary>
    public IServerClock? clock;

    /// <summary>Raised for every action report (type, amount), after it was counted.</summary>
    public event Action<ChallengeType, int>? ChallengeUpdated;

    /// <summary>Raised for every currency grant reported (full amount, before any cap).</summary>
    public event Action<Currency, int>? CurrencyCollected;

    /// <summary>The clock the roll-over counts on.</summary>
    public IServerClock? ServerClock => clock ?? gameController?.playfabController;

    private IServerClock? Clock => ServerClock;

    private bool IsPremiumActive => gameController?.progressController?.IsPremiumActive() ?? false;

    protected override void OnFrame() => UpdateChallenges();

    // ---- reports ----

    /// <summary>Adds <paramref name="amount"/> to every active challenge of <paramref name="type"/>.</summary>
    public void UpdateChallenge(ChallengeType type, int amount)
    {
        foreach (var c in activeChallenges)
        {
            if (c.state != MonthlyChallengeState.Active || c.type != type) continue;
            c.amount = new SafeInt(unchecked(c.amount.GetValue() + amount));
            if (c.amount.GetValue() >= c.amountRequired)
            {
                c.state = MonthlyChallengeState.Completed;
                RefreshBadge();
            }
        }
        ChallengeUpdated?.Invoke(type, amount);
    }

    /// <summary>Zeroes the progress of every active challenge of <paramref name="type"/>.</summary>
    public void ResetChallenge(ChallengeType type)
    {
        foreach (var c in activeChallenges)
        {
            if (c.state != MonthlyChallengeState.Active || c.type != type) continue;
            c.amount = new SafeInt(0);
            RefreshBadge();
        }
    }

    /// <summary>Walked metres, as the map credits them.</summary>
    public void OnMovedDistance(int distance) => UpdateChallenge(ChallengeType.WalkDistance, distance);

    /// <summary>A currency grant with its full amount, before any cap; each matching challenge gains it once.</summary>
    public void OnCurrencyCollected(Currency currency, int amount)
    {
        var type = DailyChallengesController.CollectTypeOf(currency.id);
        if (activeChallenges.Exists(c => c.state == MonthlyChallengeState.Active && c.type == type)) UpdateChallenge(type, amount);
        CurrencyCollected?.Invoke(currency, amount);
    }

    // ---- queries ----

    /// <summary>Claimable challenges plus claimable track steps: what the missions badge counts for the month.</summary>
    public int GetImportantChallengesCount()
    {
        var n = 0;
        foreach (var c in activeChallenges) if (c.state == MonthlyChallengeState.Completed) n++;
        return n + GetImportantClaimableRewardsCount();
    }

    /// <summary>Reached track steps not yet claimed; a premium step counts only while premium time runs.</summary>
    public int GetImportantClaimableRewardsCount()
    {
        var n = 0;
        var premium = IsPremiumActive;
        for (var i = 0; i < activeRewards.Count; i++)
        {
            if (totalPointsCollected < activeRewards[i].pointsRequired) continue;
            if (!activeRewards[i].claimed) n++;
            if (premium && i < activePremiumRewards.Count && !activePremiumRewards[i].claimed) n++;
        }
        return n;
    }

    public string GetMonthlyChallengeTitle(MonthlyChallenge monthlyChallenge) =>
        DailyChallengesController.Title(monthlyChallenge.type, monthlyChallenge.amountRequired, gameController?.unitSystemOverride ?? 0);

    public List<ChallengeType> GetAllMonthlyChallengeTypes() => DailyChallengesController.AllTypes();

    /// <summary>A daily target times half the days left after the unlock day (rounded up); new vehicles keep the daily target.</summary>
    public static int GetRandomMonthlyChallengeTargetAmount(MTRandom mtRandom, ChallengeType monthlyChallengeType, int daysLeft)
    {
        var daily = ChallengeTargets.Draw(mtRandom, monthlyChallengeType);
        if (monthlyChallengeType == ChallengeType.BuyNewVehicles) return daily;
        return daily * Multiplier(daysLeft);
    }

    /// <summary>The target multiplier for the days left in the month after a group's unlock day.</summary>
    public static int Multiplier(int daysLeft) => (int)Math.Ceiling(daysLeft * 0.5);

    /// <summary>Reward points of a challenge, from the engine's random generator (they differ per player).</summary>
    public static int GetRewardPoints(ChallengeType monthlyChallengeType) => RewardPoints[RandomUtil.Range(0, RewardPoints.Length)];

    /// <summary>A table threshold; past the table the last value.</summary>
    public static int GetPointsRequiredForReward(int index) => PointsRequired[Math.Clamp(index, 0, PointsRequired.Length - 1)];

    /// <summary>The day of the month a group unlocks: 3g + 1, except that February's last group unlocks on the 25th.</summary>
    public static int UnlockDay(int month, int group) => month == 2 && group == 9 ? 25 : 3 * group + 1;

    /// <summary>The step shown as next on the missions screen: the first not yet reached, else the last.</summary>
    public int NextRewardIndex()
    {
        for (var i = 0; i < activeRewards.Count; i++) if (activeRewards[i].pointsRequired > totalPointsCollected) return i;
        return activeRewards.Count - 1;
    }

    // ---- the month ----

    /// <summary>Draws a new month when the server month changes; otherwise unlocks the groups whose day has come.</summary>
    public void UpdateChallenges()
    {
        var clk = Clock;
        if (clk == null) return;
        var last = clk.LastReceivedServerTimestamp;
        var month = TimeUtil.GetDateTime(Math.Max(last, 0)).ToString("yyyyMM", CultureInfo.InvariantCulture);
        if (last <= 0 || month == currentMonth)
        {
            var now = TimeUtil.GetServerUnixTime(clk);
            var changed = false;
            foreach (var c in activeChallenges)
            {
                if (c.state != MonthlyChallengeState.Locked || c.unlockDate > now) continue;
                c.state = MonthlyChallengeState.Active;
                changed = true;
            }
            if (changed)
            {
                RefreshBadge();
                gameController?.Save(true);
            }
            return;
        }
        var wallet = gameController?.walletController;
        if (wallet == null) return;
        Log.Info("[MonthlyChallengesController] new month");
        DrawMonth(month, wallet);
        RefreshBadge();
        gameController?.Save(true);
    }

    /// <summary>
    /// Replaces the month: its challenges group by group (type, then target), then the normal track (currency,
    /// threshold, amount) and the premium track (currency, doubled amount), all from one generator seeded by the
    /// month; the challenge points and the premium order come from unseeded generators, so they differ per player.
    /// </summary>
    public void DrawMonth(string month, WalletController wallet)
    {
        var mt = RandomUtil.NewRandomMT(ChallengeTargets.SeedOf(month));
        currentMonth = month;
        activeChallenges = [];
        activeRewards = [];
        activePremiumRewards = [];
        totalPointsCollected = 0;

        var year = int.Parse(month[..4], CultureInfo.InvariantCulture);
        var monthNo = int.Parse(month[4..], CultureInfo.InvariantCulture);
        var daysInMonth = DateTime.DaysInMonth(year, monthNo);
        var pool = DailyChallengesController.AllTypes();
        pool.AddRange(DailyChallengesController.AllTypes());
        var sum = 0;
        for (var g = 0; g < ChallengesPerGroup.Length; g++)
        {
            var day = UnlockDay(monthNo, g);
            var unlockDate = TimeUtil.GetUnixTime(new DateTime(year, monthNo, day, 0, 0, 0, DateTimeKind.Utc));
            var daysLeft = daysInMonth - day;
            for (var k = 0; k < ChallengesPerGroup[g]; k++)
            {
                var type = pool[mt.Next(0, pool.Count)];
                pool.Remove(type);
                var required = GetRandomMonthlyChallengeTargetAmount(mt, type, daysLeft);
                var reward = GetRewardPoints(type);
                activeChallenges.Add(new MonthlyChallenge
                {
                    sortId = activeChallenges.Count, unlockDate = unlockDate, type = type, amountRequired = required,
                    state = MonthlyChallengeState.Locked, reward = reward,
                });
                sum += reward;
            }
        }
        for (var i = 0; i < TrackSteps; i++)
        {
            var currency = wallet.GetRandomCurrencyIdForReward(true, mt, true);
            var points = Math.Min(GetPointsRequiredForReward(i), sum);
            var amount = wallet.GetRandomCurrencyAmountForReward(currency, mt);
            activeRewards.Add(new MonthlyChallengeReward { rewardCurrencyId = currency, pointsRequired = points, rewardAmount = amount });
        }
        for (var i = 0; i < TrackSteps; i++)
        {
            var currency = wallet.GetRandomCurrencyIdForReward(true, mt, true);
            var amount = 2 * wallet.GetRandomCurrencyAmountForReward(currency, mt);
            activePremiumRewards.Add(new MonthlyChallengeReward { rewardCurrencyId = currency, rewardAmount = amount });
        }
        CollectionUtils.Shuffle(activePremiumRewards, new MTRandom());
    }

    // ---- claims ----

    /// <summary>Claims a completed challenge's points; false (nothing changes) for any other challenge.</summary>
    public bool ClaimChallenge(MonthlyChallenge challenge)
    {
        if (!activeChallenges.Contains(challenge) || challenge.state != MonthlyChallengeState.Completed)
        {
            Log.Warning("[MonthlyChallengesController] A claim for a challenge that is not waiting to be claimed was ignored.");
            return false;
        }
        totalPointsCollected += challenge.reward;
        challenge.state = MonthlyChallengeState.Claimed;
        gameController?.statsController?.OnChallengeCompleted();
        RefreshBadge();
        gameController?.Save(true);
        return true;
    }

    /// <summary>Whether step <paramref name="index"/> of a track can be claimed now.</summary>
    public bool CanClaimStep(int index, bool premium)
    {
        if (index < 0 || index >= activeRewards.Count) return false;
        if (totalPointsCollected < activeRewards[index].pointsRequired) return false;
        if (!premium) return !activeRewards[index].claimed;
        return IsPremiumActive && index < activePremiumRewards.Count && !activePremiumRewards[index].claimed;
    }

    /// <summary>
    /// Marks step <paramref name="index"/> claimed and returns its one-entry bundle for the rewards screen; null
    /// (nothing changes) for a step out of range, not reached, already claimed, or premium without premium time.
    /// </summary>
    public Bundle? ClaimStep(int index, bool premium)
    {
        if (!CanClaimStep(index, premium))
        {
            Log.Warning($"[MonthlyChallengesController] A claim for track step {index} (premium {premium}) that cannot be claimed was ignored.");
            return null;
        }
        var step = premium ? activePremiumRewards[index] : activeRewards[index];
        step.claimed = true;
        RefreshBadge();
        gameController?.Save(true);
        return new Bundle
        {
            bundleEntries = [new BundleEntry { objectType = ObjectType.CURRENCY, currencyId = step.rewardCurrencyId, amount = step.rewardAmount }],
        };
    }

    private void RefreshBadge() => gameController?.hudVC?.OnMonthlyChallengesUpdated();

    // ---- save record ----

    public MonthlyChallengesControllerSaveData GetSaveData() => new()
    {
        currentMonth = currentMonth,
        totalPointsCollected = totalPointsCollected,
        challenges = activeChallenges.Select(c => new MonthlyChallengeSaveData
        {
            type = (int)c.type, amountRequired = c.amountRequired, amount = c.amount.GetValue(), state = (int)c.state,
            unlockDate = c.unlockDate, reward = c.reward, sortId = c.sortId,
        }).ToList(),
        rewards = activeRewards.Select(ToRecord).ToList(),
        premiumRewards = activePremiumRewards.Select(ToRecord).ToList(),
    };

    private static MonthlyChallengeRewardSaveData ToRecord(MonthlyChallengeReward r) => new()
    {
        rewardCurrencyId = (int)r.rewardCurrencyId, pointsRequired = r.pointsRequired, claimed = r.claimed, rewardAmount = r.rewardAmount,
    };

    private static MonthlyChallengeReward FromRecord(MonthlyChallengeRewardSaveData r) => new()
    {
        rewardCurrencyId = (CurrencyId)r.rewardCurrencyId, pointsRequired = r.pointsRequired, claimed = r.claimed, rewardAmount = r.rewardAmount,
    };

    /// <summary>
    /// Takes the month from a record; a missing record changes nothing, a record missing one of its lists leaves the
    /// month empty until the next one. A challenge of an unknown type or state, or with no target, is logged and
    /// left out. A premium track longer than the normal one is cut to its length; a shorter one is filled with
    /// steps that are already claimed, so no premium reward is paid for a step the record did not hold.
    /// </summary>
    public void LoadSaveGame(MonthlyChallengesControllerSaveData? data)
    {
        if (data == null) return;
        totalPointsCollected = data.totalPointsCollected;
        currentMonth = data.currentMonth ?? "";
        activeChallenges = [];
        activeRewards = [];
        activePremiumRewards = [];
        if (data.challenges == null || data.rewards == null || data.premiumRewards == null) return;
        foreach (var r in data.challenges)
        {
            if (r == null) continue;
            if (!Enum.IsDefined((ChallengeType)r.type) || !Enum.IsDefined((MonthlyChallengeState)r.state) || r.amountRequired <= 0)
            {
                Log.Warning($"[MonthlyChallengesController] A saved challenge (type {r.type}, state {r.state}, target {r.amountRequired}) is not valid and was skipped.");
                continue;
            }
            activeChallenges.Add(new MonthlyChallenge
            {
                sortId = r.sortId, unlockDate = r.unlockDate, type = (ChallengeType)r.type, amountRequired = r.amountRequired,
                state = (MonthlyChallengeState)r.state, amount = new SafeInt(r.amount), reward = r.reward,
            });
        }
        activeRewards = [.. data.rewards.Where(r => r != null).Select(FromRecord)];
        activePremiumRewards = [.. data.premiumRewards.Where(r => r != null).Select(FromRecord)];
        if (activePremiumRewards.Count != activeRewards.Count)
        {
            Log.Warning($"[MonthlyChallengesController] The saved premium track has {activePremiumRewards.Count} steps for {activeRewards.Count} normal ones; it was fitted.");
            if (activePremiumRewards.Count > activeRewards.Count) activePremiumRewards.RemoveRange(activeRewards.Count, activePremiumRewards.Count - activeRewards.Count);
            while (activePremiumRewards.Count < activeRewards.Count) activePremiumRewards.Add(new MonthlyChallengeReward { claimed = true, rewardCurrencyId = CurrencyId.Coins });
        }
    }
}
