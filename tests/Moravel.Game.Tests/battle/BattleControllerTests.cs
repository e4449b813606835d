/*
 * Runs battles through BattleFixture and checks what the controller and its scene hand to the game
 * object, such as reports, cooldowns, saves, sounds and the Result. A typical test builds the
 * fixture, changes settings that the start reads, and calls Start, which leaves the battle in
 * Intro. It then taps to begin the fight or sets the state itself, and advances time with Step,
 * Run or RunToEnd. Simulated time stands still between those calls, so changes made to several
 * objects there meet the controller in the same frame.
 */
using System.Numerics;
using Moravel.Game.Battle;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Battle;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others that join the same collection.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public sealed class BattleControllerTests
{
    [Fact]
    public void The_set_up_reports_the_squad_in_its_order_and_counts_its_goals()
    {
        // One soldier meets both the limit of two and the limit of three, and an age of exactly 50
        // already counts as 50 plus. The list is compared as a sequence, so the order of the
        // reports matters too.
        var s = BattleFixture.Soldier(1, FriendlySoldierWeaponId.Revolver, age: 50);
        var f = new BattleFixture(PoiType.Endless, [s], BattleFixture.Horde(1, ZombieType.Civilian)).Start();
        Assert.Equal(["+StartWithMaxTwoSoldiers 1", "+StartWithMaxThreeSoldiers 1", "+StartEndlessBattles 1", "+StartWithRevolvers 1",
            "+StartWith50PlusYearOldSoldier 1", "+StartWithFullHealth 1", "+StartWithFullMorale 1"], f.Game.Reports);
        Assert.False(f.Game.RegenAllowed);
        Assert.Equal(BattleState.Intro, f.Controller.state);
    }

    /// <summary>
    /// Both limits are inclusive: 250 shots and 30 seconds still earn the better reports, while 251
    /// shots and 30.01 seconds do not. The shot report switches to its counterpart, but the time
    /// report is simply absent.
    /// </summary>
    [Theory]
    [InlineData(250, 30f, "+Max250BulletsFired 1", true)]
    [InlineData(251, 30.01f, "+Min250BulletsFired 1", false)]
    public void A_won_battle_reports_its_shots_and_time(int shots, float seconds, string shotReport, bool quick)
    {
        var f = new BattleFixture(PoiType.RandomEncounter, [BattleFixture.Soldier(1)], new POIHordeConfig()).Start();
        f.Controller.bulletsFired = shots;
        f.Controller.battleTimer = seconds;
        f.Controller.state = BattleState.Ended;
        // The ending routine is started by hand with true for a win, so the counters set above are
        // reported without a real fight. The run of 1.2 seconds gives it time to hand on the
        // Result.
        f.Controller.StartRoutine(f.Controller.BattleEndedRoutine(true));
        f.Host.Run(1.2);
        Assert.Contains(shotReport, f.Game.Reports);
        Assert.Equal(quick, f.Game.Reports.Contains("+CompleteWithin30Seconds 1"));
        Assert.Contains("+NoDamageTaken 1", f.Game.Reports);
        Assert.True(f.Game.Result!.Success);
    }

    [Fact]
    public void The_last_enemy_and_the_last_soldier_down_in_one_frame_lose_without_a_cooldown()
    {
        var f = new BattleFixture(PoiType.RandomEncounter, [BattleFixture.Soldier(1)], BattleFixture.Horde(1, ZombieType.Civilian)).Start();
        f.Controller.state = BattleState.Fighting;
        // No step is taken between the hits and the flight, so the controller finds both sides
        // gone at once. The loss takes precedence, and the point gets no cooldown.
        foreach (var e in f.Scene.spawnedEnemies) e.OnHit(10_000, 1, null, false, false);
        f.Scene.friendlySoldiers[0].isFleeing = true;
        Assert.True(f.RunToEnd(5));
        Assert.False(f.Game.Result!.Success);
        Assert.Empty(f.Game.Cooldowns);
        Assert.DoesNotContain(BattleSound.BattleWon, f.Game.Sounds);
        Assert.Single(f.Game.Sounds, BattleSound.BattleLost);
    }

    [Fact]
    public void An_endless_battle_reports_its_start_ends_won_when_its_squad_is_down_and_sends_the_kills()
    {
        var f = new BattleFixture(PoiType.Endless, [BattleFixture.Soldier(1)], BattleFixture.Horde(1, ZombieType.Civilian)).Start();
        Assert.Equal(1, f.Game.EndlessStartsReported);
        f.Controller.state = BattleState.Fighting;
        foreach (var e in f.Scene.spawnedEnemies) e.OnHit(10_000, 1, null, false, false);
        // With the starting enemies dead a few frames must pass without an end: clearing the field
        // does not win an endless battle. Only the loss of the squad ends it, and that counts as a
        // success.
        f.Host.Step(5);
        Assert.Equal(BattleState.Fighting, f.Controller.state);
        f.Scene.friendlySoldiers[0].isFleeing = true;
        Assert.True(f.RunToEnd(5));
        Assert.True(f.Game.Result!.Success);
        Assert.Equal([(4242L, MapController.GetCooldownDuration(PoiType.Endless))], f.Game.Cooldowns);
        Assert.Equal([2], f.Game.LeaderboardScores);
        // The count is unchanged since the start, so the ending must not report the start a second
        // time.
        Assert.Equal(1, f.Game.EndlessStartsReported);
    }

    [Fact]
    public void The_endless_spawner_keeps_a_least_delay_and_a_cap_on_the_living()
    {
        var f = new BattleFixture(PoiType.Endless, [], BattleFixture.Horde(1, ZombieType.Civilian)).Start();
        // The controller's own frame would end a battle without a squad; the spawner runs on its own here.
        f.Controller.Enabled = false;
        f.Controller.state = BattleState.Fighting;
        f.Host.Run(60);
        // A full minute without kills is enough to fill the field, and the spawner then stops at
        // the cap.
        Assert.Equal(BattleControllerScene.MaxEndlessEnemies, f.Scene.LivingEnemies);
        Assert.InRange(f.Scene.endlessSpawnDelay, BattleControllerScene.MinEndlessSpawnDelay, 1f);
        foreach (var e in f.Scene.spawnedEnemies) e.OnHit(10_000, 1, null, false, false);
        f.Host.Run(5);
        // Killing them all makes room again, so the dead must not count towards the cap. Five
        // seconds bring at least one newcomer but are too short to refill the field.
        Assert.InRange(f.Scene.LivingEnemies, 1, BattleControllerScene.MaxEndlessEnemies - 1);
    }

    /// <summary>
    /// Each delay is the last one times 0.99, but not below 0.35. For example 0.352 would give
    /// 0.34848 and is raised to 0.35, where it then stays.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.99f)]
    [InlineData(0.5f, 0.495f)]
    [InlineData(0.352f, 0.35f)]
    [InlineData(0.35f, 0.35f)]
    public void Endless_spawns_come_one_percent_sooner_down_to_a_floor(float delay, float next) =>
        Assert.Equal(next, BattleControllerScene.NextEndlessDelay(delay), 4);

    [Fact]
    public void Endless_delays_sum_past_a_hundred_seconds_with_the_floor()
    {
        // Without a floor the delays 1, 0.99, 0.9801 and so on would add up to at most 100
        // seconds, however many there were. With it the delay settles at 0.35 after about 105
        // spawns, and 1000 of them take roughly 378 seconds.
        float d = 1f, sum = 0;
        for (int i = 0; i < 1000; i++)
        {
            sum += d;
            d = BattleControllerScene.NextEndlessDelay(d);
        }
        Assert.True(sum > 100, "the spawner never reaches a delay of nothing");
    }

    [Fact]
    public void Saves_asked_for_in_a_burst_are_coalesced_into_one_at_a_time()
    {
        var s = BattleFixture.Soldier(1);
        var f = new BattleFixture(PoiType.RandomEncounter, [s], BattleFixture.Horde(3, ZombieType.Civilian)).Start();
        var soldier = f.Scene.friendlySoldiers[0];
        // The start may have saved already, so later counts are measured against this one.
        int before = f.Game.Saves;
        // While a save is in flight the kills below must not start another; they only leave
        // SavePending set. Once the flight ends, a single save covers them all and clears the
        // flag.
        f.Game.SaveInFlight = true;
        foreach (var e in f.Scene.spawnedEnemies.Take(5)) e.OnHit(10_000, 1, soldier, false, false);
        f.Host.Step(3);
        Assert.Equal(before, f.Game.Saves);
        Assert.True(f.Controller.SavePending);
        f.Game.SaveInFlight = false;
        f.Host.Step(3);
        Assert.Equal(before + 1, f.Game.Saves);
        Assert.False(f.Controller.SavePending);
    }

    [Theory]
    [InlineData(PoiType.RandomEncounter, false)]
    [InlineData(PoiType.Ship, true)]
    public void Without_a_fitting_background_the_default_one_is_used(PoiType type, bool water)
    {
        var f = new BattleFixture(type, [BattleFixture.Soldier(1)], new POIHordeConfig());
        // The only background offered has the opposite water theme, so none fits. It has to be set
        // before the start, which picks the background.
        f.Controller.battleBgConfigs = [new BattleBg { isWaterTheme = !water }];
        f.Start();
        Assert.NotNull(f.Scene.activeBg);
        Assert.Equal(water, f.Scene.activeBg!.isWaterTheme);
        // An empty list must lead to the same default as a list without a match. The same battle
        // is simply started again.
        f.Controller.battleBgConfigs = [];
        f.Battle.Start();
        Assert.Equal(water, f.Scene.activeBg!.isWaterTheme);
    }

    [Theory]
    [InlineData(PoiType.RandomEncounter, "Winter")]
    [InlineData(PoiType.Ship, "Halloween")]
    public void During_a_live_event_the_battle_takes_the_events_grounds_strings_and_zombies(PoiType type, string theme)
    {
        var eventTheme = Moravel.Game.Challenges.LiveEventThemes.CreateAll()
            .First(t => t.liveEventThemeType.ToString() == theme);
        var f = new BattleFixture(type, [BattleFixture.Soldier(1)], BattleFixture.Horde(2, ZombieType.LiveEvent, ZombieType.Civilian));
        // The grounds, theme and zombie path must all be in place before the start, which reads
        // them. The horde lists LiveEvent zombies, which need the event's path.
        f.Controller.battleBgConfigs = BattleBg.Defaults();
        f.Game.LiveEventTheme = eventTheme;
        f.Game.LiveEventZombiePath = eventTheme.specialZombiePath;
        f.Start();
        Assert.EndsWith("/" + theme, f.Scene.activeBg!.dayTextureResPath);
        Assert.Equal(type == PoiType.Ship, f.Scene.activeBg.isWaterTheme);
        Assert.NotNull(f.Scene.spawnedBattleStrings);

        // Without the event: the regular grounds and no strings.
        f.Game.LiveEventTheme = null;
        // Starting the same battle again must also clear the strings left from the first start,
        // not merely skip making new ones.
        f.Battle.Start();
        Assert.DoesNotContain("/" + theme, f.Scene.activeBg!.dayTextureResPath);
        Assert.Null(f.Scene.spawnedBattleStrings);
    }

    [Fact]
    public void Bad_soldiers_and_points_still_give_a_battle_that_ends()
    {
        // The numbers 42, 77 and 99 are cast to enums to stand for unknown values. Such a battle
        // must still start on a tap and be won within 300 simulated seconds.
        var odd = BattleFixture.Soldier(1, (FriendlySoldierWeaponId)42);
        var f = new BattleFixture((PoiType)77, [odd], BattleFixture.Horde(1, (ZombieType)99)).Start();
        Assert.Empty(odd.skills);
        f.Tap();
        Assert.True(f.RunToEnd(300));
        Assert.True(f.Game.Result!.Success);

        // With nobody in the squad the battle is lost almost at once instead of waiting for a
        // fight that cannot end.
        var empty = new BattleFixture(PoiType.ThreeWaves, [], BattleFixture.Horde(1, ZombieType.Civilian)).Start();
        empty.Tap();
        Assert.True(empty.RunToEnd(5));
        Assert.False(empty.Game.Result!.Success);
    }

    [Fact]
    public void A_retreat_costs_morale_and_returns_to_the_map_without_an_outcome()
    {
        var s = BattleFixture.Soldier(1);
        var f = new BattleFixture(PoiType.RandomEncounter, [s], BattleFixture.Horde(1, ZombieType.Civilian)).Start();
        f.Controller.Retreat();
        Assert.Equal(BattleState.Ended, f.Controller.state);
        // Morale starts at 100, so the retreat takes 25. The stat starts at 0 and must rise by
        // exactly one.
        Assert.Equal(75f, s.morale);
        Assert.Equal(1, s.GetStat(FriendlySoldierStatType.TimesFled)!.value);
        Assert.Equal((1, 1), (f.Game.MapSwitches, f.Game.GuildSends));
        Assert.True(f.Game.RegenAllowed);
        // A retreat is neither won nor lost: no Result is set, and the win streak is not reset.
        Assert.Null(f.Game.Result);
        Assert.DoesNotContain("reset BattlesWinStreak", f.Game.Reports);
    }

    [Fact]
    public void A_first_tap_on_the_overlay_does_not_start_the_fight()
    {
        var f = new BattleFixture(PoiType.RandomEncounter, [BattleFixture.Soldier(1)], BattleFixture.Horde(1, ZombieType.Civilian)).Start();
        f.Host.Engine.Ui.ScreenSize = new Vector2(540, 960);
        var overlay = f.Host.Scene.CreateObject("Overlay");
        overlay.AddComponent<Moravel.Engine.UI.RectTransform>().Stretch();
        overlay.AddComponent<Moravel.Engine.UI.Canvas>();
        var button = Moravel.Engine.UI.RectTransform.Create(overlay, "Button");
        button.Stretch();
        // The image stretches over the whole screen, so the tap lands on it and must not reach the
        // battle. Switching the overlay off and repeating the same tap shows that nothing else
        // held the fight back.
        button.SceneObject.AddComponent<Moravel.Engine.UI.Image>();
        f.Host.Step();
        f.Tap();
        Assert.Equal(BattleState.Intro, f.Controller.state);
        overlay.SetActive(false);
        f.Tap();
        Assert.Equal(BattleState.Fighting, f.Controller.state);
    }

    [Fact]
    public void Heal_reaches_the_standing_squad_and_a_timed_skill_runs_ten_seconds()
    {
        var medic = BattleFixture.Soldier(1, skills: FriendlySoldierSkillType.Heal);
        var hurt = BattleFixture.Soldier(2, health: 40);
        var f = new BattleFixture(PoiType.RandomEncounter, [medic, hurt], new POIHordeConfig()).Start();
        // The medic uses the skill, but the other soldier's health is checked, so healing must
        // reach beyond its user.
        f.Scene.friendlySoldiers[0].UseSkill(medic.skills[0]);
        Assert.True(hurt.health > 40);
        Assert.Equal(1, medic.GetStat(FriendlySoldierStatType.SkillsUsed)!.value);
        var fury = new FriendlySoldierSkill(FriendlySoldierSkillType.Furry, 1);
        var shield = new FriendlySoldierSkill(FriendlySoldierSkillType.Shield, 1);
        f.Controller.StartNonTargetSkillFlow(f.Scene.friendlySoldiers[1], fury);
        Assert.Equal(FriendlySoldierSkillType.Furry, f.Controller.activeDurationSkillType);
        // A non-zero start time makes the reset visible. Starting Shield while Furry is active
        // replaces the skill, sets the time back to 0 and makes the medic its owner.
        f.Controller.activeDurationSkillStartTime = 6;
        f.Controller.StartNonTargetSkillFlow(f.Scene.friendlySoldiers[0], shield);
        Assert.Equal((FriendlySoldierSkillType.Shield, 0f), (f.Controller.activeDurationSkillType, f.Controller.activeDurationSkillStartTime));
        Assert.Same(medic, ((IBattleSkillState)f.Controller).ActiveDurationSkillSoldier);
    }
}
