/*
 * Supplies the soldier tests with hand-built soldiers, a wired roster and outpost, and fakes for
 * wallet, challenges and unseeded random draws. The wallet and challenge fakes write to a list
 * their creator passes in, so one shared list shows the order of calls across both. Time starts at
 * a fixed Now on a manual clock, which makes time-based results repeatable.
 */
using Moravel.Game.Challenges;
using Moravel.Game.Economy;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Soldiers;

/// <summary>Small hand-built soldiers, rosters and service fakes for the soldier tests.</summary>
internal static class SoldierFixtures
{
    public const long Now = 1_700_000_000;

    /// <summary>
    /// Builds a soldier with nine attributes at 0.5, ten statistics and the given skills at level
    /// 1. Fields not set here keep the defaults of the config class.
    /// </summary>
    public static FriendlySoldierConfig Soldier(int id, float health = 100f, float morale = 100f, int level = 1, int age = 30,
        FriendlySoldierWeaponId weapon = FriendlySoldierWeaponId.AssaultRifle, params FriendlySoldierSkillType[] skills)
    {
        var s = new FriendlySoldierConfig
        {
            uniqueSoldierId = id,
            name = "S" + id,
            health = health,
            morale = morale,
            level = new SafeInt(level),
            age = new SafeInt(age),
            weaponId = weapon,
        };
        for (int i = 0; i < 9; i++) s.attributes.Add(new FriendlySoldierAttribute((FriendlySoldierAttributeType)i, 0.5f));
        foreach (var k in skills) s.skills.Add(new FriendlySoldierSkill(k, 1));
        // Only AgeRecruited starts above zero; it mirrors the age passed in.
        for (int i = 0; i < 10; i++)
            s.stats.Add(new FriendlySoldierStat((FriendlySoldierStatType)i, i == (int)FriendlySoldierStatType.AgeRecruited ? age : 0));
        return s;
    }

    public static (SoldierRoster roster, SimpleSoldierHost host, ManualServerClock clock, OutpostModel outpost) Roster(
        params FriendlySoldierConfig[] soldiers)
    {
        var clock = new ManualServerClock(Now);
        var host = new SimpleSoldierHost { Clock = clock };
        var outpost = new OutpostModel(clock);
        // Ids handed out by the roster start at 100, clear of the small ids tests give their own
        // soldiers.
        var roster = new SoldierRoster(host) { Outpost = outpost, nextUniqueSoldierId = 100 };
        // Roster and outpost refer to each other, so the second link can be set only once both
        // exist.
        outpost.Roster = roster;
        roster.soldiers.AddRange(soldiers);
        return (roster, host, clock, outpost);
    }
}

/// <summary>A wallet with balances that logs every charge it is asked for.</summary>
internal sealed class FakeWallet(List<string> log) : ISoldierWallet
{
    public Dictionary<CurrencyId, int> Balances { get; } = [];

    public bool RegenNotAllowed { get; set; }

    /// <summary>
    /// A currency with no entry reads as 0, so a positive charge on it is refused.
    /// </summary>
    public int GetBalance(CurrencyId currencyId) => Balances.GetValueOrDefault(currencyId);

    public bool Subtract(CurrencyId currencyId, int amount, AnalyticsCurrencyReason reason)
    {
        // A refusal is logged without the reason and leaves the balance alone. A balance equal to
        // the amount is enough.
        if (GetBalance(currencyId) < amount)
        {
            log.Add($"refused {currencyId} {amount}");
            return false;
        }
        Balances[currencyId] = GetBalance(currencyId) - amount;
        log.Add($"charge {currencyId} {amount} {reason}");
        return true;
    }
}

/// <summary>Challenge sinks that log every update.</summary>
internal sealed class FakeChallenges(List<string> log) : IChallengeProgress
{
    public void UpdateDailyChallenge(ChallengeType type, int amount) => log.Add($"daily {type} {amount}");

    public void UpdateMonthlyChallenge(ChallengeType type, int amount) => log.Add($"monthly {type} {amount}");

    public void UpdateGuildChallenge(ChallengeType type, int amount, bool sendInstantly) => log.Add($"guild {type} {amount} {sendInstantly}");
}

/// <summary>Unseeded draws that hand out fixed answers.</summary>
internal sealed class FixedRandom(float floatValue, int intValue = 0) : IUnseededRandom
{
    /// <summary>
    /// Holds the fixed answer within the range: 7 for Range(0, 5) gives 4. The inner Max keeps the
    /// upper limit from falling below low, which would make Clamp throw; Range(3, 3) gives 3.
    /// </summary>
    public int Range(int low, int highExclusive) => Math.Clamp(intValue, low, Math.Max(low, highExclusive - 1));

    /// <summary>
    /// Ignores both bounds, so the test must pick a value that fits the call.
    /// </summary>
    public float Range(float low, float high) => floatValue;
}
