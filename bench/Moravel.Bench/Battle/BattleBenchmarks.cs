using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Game.Battle;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Bench.Battle;

/// <summary>Builds battles held in a steady state for measuring: soldiers that never fall, enemies that never die.</summary>
internal static class BattleBenchScene
{
    public static FriendlySoldierConfig Soldier(int id, FriendlySoldierWeaponId weapon)
    {
        var s = new FriendlySoldierConfig { uniqueSoldierId = id, name = "S" + id, health = 1e9f, morale = 100, weaponId = weapon };
        for (int i = 0; i < 9; i++) s.attributes.Add(new FriendlySoldierAttribute((FriendlySoldierAttributeType)i, 1f));
        for (int i = 0; i < 10; i++) s.stats.Add(new FriendlySoldierStat((FriendlySoldierStatType)i, 0));
        return s;
    }

    public static FriendlySoldierConfig[] Squad() =>
    [
        Soldier(1, FriendlySoldierWeaponId.AssaultRifle), Soldier(2, FriendlySoldierWeaponId.SubMachineGun),
        Soldier(3, FriendlySoldierWeaponId.Shotgun), Soldier(4, FriendlySoldierWeaponId.Handgun),
    ];

    /// <summary>The squad keeps standing and shooting whatever happened to it.</summary>
    public static void KeepSquadUp(StandaloneBattle battle)
    {
        foreach (var s in battle.Scene.friendlySoldiers)
        {
            if (s.soldierConfig != null) s.soldierConfig.health = 1e9f;
            if (!s.isFleeing && s.IsShooting) continue;
            s.isFleeing = false;
            s.StartShooting();
        }
    }
}

/// <summary>
/// One frame of a battle in full fight, logic only (the headless host; the figures' posing runs too): 4 soldiers,
/// 60 zombies, 100 bullets in flight and 20 particle systems playing (target under 0.5 ms).
/// </summary>
public sealed class BattleFrameBenchmark(bool looks = true) : IBenchmark
{
    private HeadlessHost _host = null!;
    private StandaloneBattle _battle = null!;
    private int _shot;

    public string Name => looks ? "battle-frame" : "battle-frame-rules";

    public string Description => looks
        ? "one battle frame with 4 soldiers, 60 zombies, 100 bullets and 20 particle systems, figures posed (target < 0.5 ms)"
        : "the same frame with the figures' posing switched off: the battle's rules, physics and particles alone";

    public void Setup()
    {
        _host = new HeadlessHost();
        _host.SetScreenSize(540, 960);
        _battle = StandaloneBattle.Build(_host.Scene, PoiType.RandomEncounter, BattleBenchScene.Squad(), new POIHordeConfig());
        _battle.Start();
        var scene = _battle.Scene;
        var types = new[] { ZombieType.Civilian, ZombieType.Police, ZombieType.Hulk, ZombieType.Dog, ZombieType.Spitter, ZombieType.CivilianInfected };
        for (int i = 0; i < 60; i++)
        {
            var e = scene.SpawnEnemy(types[i % types.Length], new Vector3(-1.5f + (i % 6) * 0.6f, 0, 6 + i / 6 * 0.9f), false);
            e.maxHealth = e.currentHealth = 1e9f;
        }
        _battle.Controller.state = BattleState.Fighting;
        if (!looks)
            foreach (var f in _host.Scene.FindAll<Moravel.Engine.Figures.ProceduralFigure>()) f.Enabled = false;
        _host.Step(5);
    }

    public void Run()
    {
        var scene = _battle.Scene;
        var effects = scene.effects!;
        BattleBenchScene.KeepSquadUp(_battle);
        // Bullets that miss (they fly high over the horde) keep at least a hundred in the air.
        var shooter = scene.friendlySoldiers[_shot++ % 4];
        for (int i = effects.bullets.Count; i < 100; i++)
            FriendlyProjectile.Spawn(scene, shooter, shooter.GetFriendlyProjectileSpawnPosition() + new Vector3(0, 2.5f, 0), Vector3.Normalize(new Vector3((i % 7 - 3) * 0.05f, 0.2f, 1)),
                2950, 0.075f, ShotMetal.Gold);
        for (int k = effects.LiveSystems; k < 20; k++)
            effects.Play(k % 2 == 0 ? BattleEffect.Heal : BattleEffect.Infected, new Vector3(k % 5 - 2, 0, 5 + k), 1f);
        _host.Engine.Step(1.0 / 60);
    }
}

/// <summary>
/// An endless battle held for ten simulated minutes at 300 frames a second: the living enemies must stay under the
/// spawner's cap and every frame under 1 ms.
/// </summary>
public static class EndlessBattleBench
{
    public const string Name = "battle-endless";

    public static void Run()
    {
        var host = new HeadlessHost(frameSeconds: 1.0 / 300);
        host.SetScreenSize(540, 960);
        // Ten kinds without the exploding ones, whose chained blasts would end a squad that is kept standing by hand.
        var horde = new POIHordeConfig
        {
            hordeSize = ZombieHordeSize.Size10,
            zombieTypes = [ZombieType.Civilian, ZombieType.CivilianInfected, ZombieType.Hulk, ZombieType.Tank, ZombieType.Police,
                ZombieType.Soldier, ZombieType.Priest, ZombieType.Dog, ZombieType.Spitter, ZombieType.Swat],
        };
        var battle = StandaloneBattle.Build(host.Scene, PoiType.Endless, BattleBenchScene.Squad(), horde);
        battle.Start();
        battle.Controller.state = BattleState.Fighting;
        const int frames = 300 * 600;
        var times = new double[frames];
        int maxLiving = 0;
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            BattleBenchScene.KeepSquadUp(battle);
            sw.Restart();
            host.Engine.Step(1.0 / 300);
            times[f] = sw.Elapsed.TotalMilliseconds;
            maxLiving = Math.Max(maxLiving, battle.Scene.LivingEnemies);
            if (battle.Controller.state != BattleState.Fighting)
            {
                Console.WriteLine($"{Name,-28} stopped: the battle left the fight at frame {f} ({battle.Controller.state}; squad "
                    + string.Join(", ", battle.Scene.friendlySoldiers.Select(s => $"{s.soldierConfig?.health:0} fled {s.isFleeing} dead {s.IsDeath()}")) + ")");
                return;
            }
        }
        Array.Sort(times);
        double mean = times.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name,-28} 10 min at 300 fps: frame mean {mean:F3} ms, p99 {times[(int)(frames * 0.99)]:F3} ms, max {times[^1]:F3} ms; "
            + $"living enemies at most {maxLiving} (cap {BattleControllerScene.MaxEndlessEnemies}), {battle.Controller.kills} kills, "
            + $"{battle.Scene.endlessSpawned} spawned {(maxLiving <= BattleControllerScene.MaxEndlessEnemies && times[(int)(frames * 0.99)] < 1 ? "(within targets)" : "(OVER target)")}"));
    }
}
