/*
 * Measures a battle frame together with the drawing of its overlay, in a zombie or a raider
 * variant chosen by the constructor flag. Setup builds the overlay and the battle once and brings
 * the widgets into the state to be measured. Run then restores whatever a frame may have worn
 * down, steps the engine once and draws the canvases, so successive runs work on the same battle
 * under like conditions. Setup has to come first, as it fills the host and battle that Run uses.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Engine.UI;
using Moravel.Game.Battle;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Bench.Battle;

/// <summary>
/// One battle frame with its whole overlay on screen (goal rows, the four soldier cards with their skill, cooldown,
/// medkit and timed-skill widgets, the enemy and prop bars), logic and canvas drawing to a counting renderer: 4
/// soldiers and 5 placed props against 60 zombies, or against a raider squad of 4 (target under 0.6 ms).
/// </summary>
public sealed class BattleOverlayBenchmark(bool raiders) : IBenchmark
{
    private HeadlessHost _host = null!;
    private StandaloneBattle _battle = null!;
    private readonly UI.UiListBenchmark.CountingRenderer _renderer = new();
    private readonly UI.UiListBenchmark.FixedWidthMeasurer _measurer = new();
    /// <summary>
    /// Has to agree with the size given to SetScreenSize in Setup, since Run hands this one to
    /// DrawCanvases.
    /// </summary>
    private static readonly Vector2 Screen = new(1080, 1920);

    public string Name => raiders ? "battle-overlay-raiders" : "battle-overlay-zombies";

    public string Description => raiders
        ? "one battle frame with the full overlay: 4 soldiers, 5 props, 4 raiders behind cover, logic and overlay drawing (target < 0.6 ms)"
        : "one battle frame with the full overlay: 4 soldiers, 5 props, 60 zombies, logic and overlay drawing (target < 0.6 ms)";

    public void Setup()
    {
        _host = new HeadlessHost();
        _host.SetScreenSize(1080, 1920);
        var ui = _host.Engine.Ui;
        ui.TextMeasurer = _measurer;
        var overlay = _host.Scene.CreateObject("Overlay");
        overlay.AddComponent<RectTransform>().Stretch();
        overlay.AddComponent<Canvas>();
        var hud = BattleHudScreen.Create(overlay, null);
        var squad = BattleBenchScene.Squad();
        FriendlySoldierSkillType[] skills = [FriendlySoldierSkillType.Turret, FriendlySoldierSkillType.Barrier, FriendlySoldierSkillType.CriticalStrike,
            FriendlySoldierSkillType.Heal];
        // Soldier i gets skill i, so the two arrays must keep the same length; this happens before
        // Build receives the squad.
        for (int i = 0; i < squad.Length; i++) squad[i].skills.Add(new FriendlySoldierSkill(skills[i], 2));
        _battle = StandaloneBattle.Build(_host.Scene, raiders ? PoiType.Raiders : PoiType.RandomEncounter, squad, new POIHordeConfig(), hud: hud);
        _battle.Game.Balances[Moravel.Game.Economy.CurrencyId.MedKit] = 3;
        _battle.Game.Balances[Moravel.Game.Economy.CurrencyId.EnergyDrink] = 2;
        _battle.Start();
        var scene = _battle.Scene;
        if (!raiders)
        {
            var types = new[] { ZombieType.Civilian, ZombieType.Police, ZombieType.Hulk, ZombieType.Dog, ZombieType.Spitter, ZombieType.CivilianInfected };
            for (int i = 0; i < 60; i++)
            {
                // Rows of six, 0.6 apart across and 0.9 in depth, the row coming from whole-number
                // division. Enemy 13 is in column 1 of row 2, at x -0.9 and z 10.8, and is a
                // Police zombie; with six types, each column holds a single type.
                var e = scene.SpawnEnemy(types[i % types.Length], new Vector3(-1.5f + (i % 6) * 0.6f, 0, 9 + i / 6 * 0.9f), false);
                e.maxHealth = e.currentHealth = 1e9f;
            }
        }
        _host.Step(3);
        // Raiders are not spawned by this method, so they can be given their lasting health only
        // now that the battle has created them.
        foreach (var e in scene.spawnedEnemies) e.maxHealth = e.currentHealth = 1e9f;
        var soldiers = scene.friendlySoldiers;
        (FriendlySoldierSkillType Skill, Vector3 At)[] props =
        [
            (FriendlySoldierSkillType.Barrier, new(0, 0, 7.5f)), (FriendlySoldierSkillType.FakeDummyTarget, new(-1.6f, 0, 8)),
            (FriendlySoldierSkillType.Turret, new(1.4f, 0, 4.5f)), (FriendlySoldierSkillType.Mine, new(2.5f, 0, 5)),
        ];
        foreach (var (skill, at) in props) scene.SpawnSkillObject(soldiers[0], at, Vector3.UnitZ, new FriendlySoldierSkill(skill, 2));
        // The drone brings the four props above to five, and comes from another soldier.
        scene.SpawnSkillObject(soldiers[3], new Vector3(0, 0, 3), Vector3.UnitZ, new FriendlySoldierSkill(FriendlySoldierSkillType.Drone, 2));
        // Done after both spawn steps, so that the drone is covered as well.
        foreach (var p in scene.spawnedFriendlyProps) p.startHealth = p.currentHealth = 1e9f;
        // One card cools down, one is low on health with medkits to spare, and a timed skill runs.
        soldiers[1].soldierConfig!.skills[0].cooldownStartTime = _battle.Game.Clock.GetServerUnixTime();
        _battle.Controller.activeDurationSkillType = FriendlySoldierSkillType.CriticalStrike;
        _battle.Controller.activeDurationSkillSoldier = soldiers[2];
        _battle.Controller.state = BattleState.Fighting;
        _host.Step(5);
    }

    public void Run()
    {
        var bc = _battle.Controller;
        BattleBenchScene.KeepSquadUp(_battle);
        // Must follow KeepSquadUp, which has just put the whole squad back to 1e9 health; in the
        // other order this card would no longer show a wounded soldier.
        _battle.Scene.friendlySoldiers[0].soldierConfig!.health = 40;
        // Type and start time are written again before each step, so a timed skill that ended in
        // the last frame is running again in this one.
        bc.activeDurationSkillType = FriendlySoldierSkillType.CriticalStrike;
        bc.activeDurationSkillStartTime = 2f;
        // Only the drone is topped up here; the other props live on the health Setup gave them.
        foreach (var p in _battle.Scene.spawnedFriendlyProps)
            if (p is DroneProp) p.currentHealth = 1e9f;
        _host.Engine.Step(1.0 / 60);
        // Drawn after the step, so the overlay shows the state that this frame's logic left
        // behind.
        _host.Engine.DrawCanvases(_renderer, _measurer, Screen);
    }
}
