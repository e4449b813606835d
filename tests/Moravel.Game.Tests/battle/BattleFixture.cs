/*
 * Gives battle tests a ready set-up: a HeadlessHost, a StandaloneBattle built in its scene, and
 * short ways to make soldiers and hordes. After construction a test may still change the
 * controller or game; Start then begins the battle, and Tap and RunToEnd drive it by stepping the
 * host. The two random sources below implement IUnseededRandom, so that draws can be repeated or
 * fixed.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Game.Battle;
using Moravel.Game.Core.Masking;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Battle;

/// <summary>A battle without the map in a headless engine, with hand-made soldiers and hordes.</summary>
internal sealed class BattleFixture
{
    public BattleFixture(PoiType type, IReadOnlyList<FriendlySoldierConfig>? squad = null, POIHordeConfig? horde = null,
        int extraRosterSoldiers = 0, IUnseededRandom? random = null)
    {
        Host = new HeadlessHost();
        Host.SetScreenSize(540, 960);
        // Without a source of its own a test gets seed 7, so its draws come out in the same order
        // on each run.
        Battle = StandaloneBattle.Build(Host.Scene, type, squad, horde, random: random ?? new SeededRandom(7),
            extraRosterSoldiers: extraRosterSoldiers);
    }

    public HeadlessHost Host { get; }
    public StandaloneBattle Battle { get; }
    public BattleController Controller => Battle.Controller;
    public StandaloneBattleGame Game => Battle.Game;
    public BattleControllerScene Scene => Battle.Scene;

    public BattleFixture Start()
    {
        Battle.Start();
        // Two frames let the freshly started objects run before the test looks at them.
        Host.Step(2);
        return this;
    }

    /// <summary>A tap in the middle of the screen, pressed and released over two physics steps.</summary>
    public void Tap(Vector2? at = null)
    {
        var p = at ?? new Vector2(270, 600);
        Host.Engine.Input.OnPointer(p, true);
        Host.Step(3);
        Host.Engine.Input.OnPointer(p, false);
        Host.Step(3);
    }

    /// <summary>Runs until the battle has handed on its outcome (or the time runs out).</summary>
    public bool RunToEnd(double maxSeconds = 600) =>
        Host.StepUntil(() => Game.Result != null, (int)(maxSeconds * 60));

    public static FriendlySoldierConfig Soldier(int id, FriendlySoldierWeaponId weapon = FriendlySoldierWeaponId.AssaultRifle,
        float attributes = 0.9f, float health = 100, float morale = 100, int age = 30, params FriendlySoldierSkillType[] skills)
    {
        var s = new FriendlySoldierConfig
        {
            uniqueSoldierId = id,
            name = "S" + id,
            health = health,
            morale = morale,
            age = new SafeInt(age),
            weaponId = weapon,
        };
        // Attributes 0 to 8 share one value, and stats 0 to 9 below start at 0, so a test can look
        // up a stat such as TimesFled and find an entry.
        for (int i = 0; i < 9; i++) s.attributes.Add(new FriendlySoldierAttribute((FriendlySoldierAttributeType)i, attributes));
        foreach (var k in skills) s.skills.Add(new FriendlySoldierSkill(k, 1));
        for (int i = 0; i < 10; i++) s.stats.Add(new FriendlySoldierStat((FriendlySoldierStatType)i, 0));
        return s;
    }

    public static POIHordeConfig Horde(int size, params ZombieType[] types) =>
        new() { hordeSize = (ZombieHordeSize)size, zombieTypes = [.. types] };
}

/// <summary>Repeatable "engine" draws for battles under test.</summary>
internal sealed class SeededRandom(int seed) : IUnseededRandom
{
    private readonly Random _random = new(seed);

    /// <summary>
    /// An empty or reversed range gives low, since Random.Next throws when low is above high.
    /// Range(5, 3) is 5.
    /// </summary>
    public int Range(int low, int highExclusive) => highExclusive <= low ? low : _random.Next(low, highExclusive);

    public float Range(float low, float high) => low + (float)_random.NextDouble() * (high - low);
}

/// <summary>Draws that always give the same answers.</summary>
internal sealed class ConstantRandom(float value, int intValue = 1) : IUnseededRandom
{
    /// <summary>
    /// Math.Clamp throws if its lower bound exceeds the upper, so the upper one is kept at low or
    /// more. With the value 1, Range(0, 3) gives 1 and Range(2, 10) gives 2.
    /// </summary>
    public int Range(int low, int highExclusive) => Math.Clamp(intValue, low, Math.Max(low, highExclusive - 1));

    /// <summary>
    /// Ordering the bounds first lets a reversed range work as well.
    /// </summary>
    public float Range(float low, float high) => Math.Clamp(value, Math.Min(low, high), Math.Max(low, high));
}
