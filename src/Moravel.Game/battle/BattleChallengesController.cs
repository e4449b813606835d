using System.Globalization;
using Moravel.Engine;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Util;
using Moravel.Game.Map;

namespace Moravel.Game.Battle;

/// <summary>
/// The battle bonus goals: the seeded draw of a point's three goals for the server hour, and each goal's title,
/// status and progress text. It keeps no state of its own.
/// </summary>
public sealed class BattleChallengesController : Component
{
    /// <summary>The highest goal kind; a larger value is a goal that always reads as failed.</summary>
    public const int LastType = (int)BattleChallengeType.StartWithRevolvers;

    /// <summary>The clock whose server hour seeds the draw, set by the hub.</summary>
    public IServerClock? Clock { get; set; }

    /// <summary>The point's goals for the clock's server hour.</summary>
    public List<BattleChallenge> GetBattleChallenges(POI poi, int amount, int rounds) =>
        Draw(poi.poiId, poi.poiType, Clock != null ? TimeUtil.GetServerHoursSinceEpoch(Clock) : 0, amount, rounds);

    /// <summary>The kinds a point may draw from, in value order.</summary>
    public static List<BattleChallengeType> Pool(PoiType poiType)
    {
        var pool = new List<BattleChallengeType>(LastType + 1);
        for (int t = 0; t <= LastType; t++) pool.Add((BattleChallengeType)t);
        if (poiType is PoiType.Endless or PoiType.Raiders)
        {
            pool.Remove(BattleChallengeType.NoDamageTaken);
            pool.Remove(BattleChallengeType.WithMaxSoldiers);
            pool.Remove(BattleChallengeType.NoFleeingSoldiers);
            pool.Remove(BattleChallengeType.NoInfections);
            pool.Remove(BattleChallengeType.MedKitsUsed);
            pool.Remove(BattleChallengeType.CompleteWithinTime);
        }
        if (poiType == PoiType.Raiders)
        {
            pool.Remove(BattleChallengeType.PlaceBarrier);
            pool.Remove(BattleChallengeType.UseMines);
        }
        pool.Remove(BattleChallengeType.MaxBulletsFired);
        pool.Remove(BattleChallengeType.MinBulletsFired);
        return pool;
    }

    /// <summary>
    /// The seeded draw: the pool shuffled by a generator seeded with the server hour plus the point's id, the first
    /// <paramref name="amount"/> kinds with their amounts, and a "complete two goals" goal moved to the end.
    /// </summary>
    public static List<BattleChallenge> Draw(int poiId, PoiType poiType, int serverHours, int amount, int rounds)
    {
        var random = new MTRandom(Seed(poiId, serverHours));
        var pool = Pool(poiType);
        CollectionUtils.Shuffle(pool, random);
        var goals = new List<BattleChallenge>(Math.Max(amount, 0));
        for (int i = 0; i < amount && i < pool.Count; i++)
            goals.Add(new BattleChallenge { type = pool[i], goalAmount = GetGoalAmount(pool[i], random, rounds), progress = 0 });
        int two = goals.FindIndex(g => g.type == BattleChallengeType.CompleteTwoChallenges);
        if (two >= 0 && two != goals.Count - 1)
        {
            var g = goals[two];
            goals.RemoveAt(two);
            goals.Add(g);
        }
        return goals;
    }

    /// <summary>The draw's seed: the 32-bit sum, taken unsigned when it wraps below zero.</summary>
    internal static long Seed(int poiId, int serverHours)
    {
        int s = unchecked(poiId + serverHours);
        return s >= 0 ? s : (long)(uint)s;
    }

    /// <summary>The goal amount of a kind; kinds without a draw take nothing from <paramref name="random"/>.</summary>
    public static int GetGoalAmount(BattleChallengeType type, MTRandom random, int rounds) => type switch
    {
        BattleChallengeType.UseGrenades or BattleChallengeType.UseMines or BattleChallengeType.UseTurrets
            or BattleChallengeType.UseDrones => random.Next(1, 3),
        BattleChallengeType.WithMaxSoldiers => random.Next(2, 4),
        BattleChallengeType.CriticalHits => rounds * random.Next(5, 10),
        BattleChallengeType.CompleteWithinTime => rounds * random.Next(3, 7) * 10,
        BattleChallengeType.MaxBulletsFired => rounds * random.Next(1, 11) * 100,
        BattleChallengeType.MarkEnemies => rounds * random.Next(3, 5),
        BattleChallengeType.MinBulletsFired => rounds * random.Next(1, 5) * 100,
        BattleChallengeType.CompleteTwoChallenges => 2,
        _ => 1,
    };

    private enum Rule { AtLeast, None, AtMost, Flag }

    private static Rule RuleOf(BattleChallengeType type) => type switch
    {
        BattleChallengeType.NoDamageTaken or BattleChallengeType.NoFleeingSoldiers or BattleChallengeType.NoInfections => Rule.None,
        BattleChallengeType.WithMaxSoldiers or BattleChallengeType.CompleteWithinTime or BattleChallengeType.MaxBulletsFired => Rule.AtMost,
        BattleChallengeType.StartWithFullHealth or BattleChallengeType.StartWithFullMorale => Rule.Flag,
        _ => Rule.AtLeast,
    };

    /// <summary>The goal's status now, or at the end of the battle with <paramref name="endOfBattle"/>.</summary>
    public static BattleChallengeStatus GetChallengeStatus(BattleChallenge goal, bool endOfBattle)
    {
        if ((int)goal.type < 0 || (int)goal.type > LastType) return BattleChallengeStatus.Failed;
        return RuleOf(goal.type) switch
        {
            Rule.None => goal.progress == 0 ? BattleChallengeStatus.Completed : BattleChallengeStatus.Failed,
            Rule.AtMost => goal.progress <= goal.goalAmount ? BattleChallengeStatus.Completed : BattleChallengeStatus.Failed,
            Rule.Flag => goal.progress >= 1 ? BattleChallengeStatus.Completed : BattleChallengeStatus.Failed,
            _ => goal.progress >= goal.goalAmount ? BattleChallengeStatus.Completed
                : endOfBattle ? BattleChallengeStatus.Failed : BattleChallengeStatus.InProgress,
        };
    }

    /// <summary>The goal's title in the current language, its amount filled in.</summary>
    public static string GetBattleChallengeTitle(BattleChallenge goal) =>
        LocalizationManager.GetTranslation(TermKeys.BattleBonusGoal((int)goal.type), goal.goalAmount)
            .Replace("{@0}", goal.goalAmount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>"progress/goal", the progress in general number form (a time goal shows fractions of seconds).</summary>
    public static string GetProgressText(BattleChallenge goal) =>
        goal.progress.ToString("G", CultureInfo.InvariantCulture) + "/" + goal.goalAmount.ToString(CultureInfo.InvariantCulture);
}
