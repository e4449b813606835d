/*
 * Checks how a soldier's skills are put on the field and what the placed props do. Pressing the
 * skill item opens a TargetSelector, MoveTo keeps it inside a fan ahead of the squad, and Yes
 * places the prop and starts the cooldown, while No closes it. The drone skips the marker and
 * launches at the press. Later tests step the battle, sixty steps to the second, to see mine,
 * drone and turret act. The last class does the same through a real tap on the button.
 */
using System.Numerics;
using Moravel.Game.Battle;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Battle;

public sealed class SkillPlacementTests
{
    /// <summary>
    /// One soldier with a single skill, so skills[0] is the one under test, and one civilian zombie
    /// unless a horde is given.
    /// </summary>
    private static BattleFixture Battle(FriendlySoldierSkillType skill, PoiType type = PoiType.RandomEncounter, POIHordeConfig? horde = null,
        bool start = true)
    {
        var f = new BattleFixture(type, [BattleFixture.Soldier(1, attributes: 1f, skills: skill)], horde ?? BattleFixture.Horde(1, ZombieType.Civilian));
        return start ? f.Start() : f;
    }

    private static FriendlyBattleSoldier Soldier(BattleFixture f) => f.Scene.friendlySoldiers[0];

    /// <summary>
    /// Fits only skills that open a marker; the drone has none and is launched by the same press.
    /// </summary>
    private static TargetSelector Marker(BattleFixture f)
    {
        var s = Soldier(f);
        s.friendlyBattleSoldierHud!.OnSkillItemPressed();
        return f.Controller.spawnedTargetSelector!;
    }

    /// <summary>
    /// The fan reaches 12.5 degrees to either side, and the distance is kept between 3 and the
    /// reach. For (-8, 6) the distance is 10, so the marker stands at 10 * sin 12.5 = 2.1644 to the
    /// left and 10 * cos 12.5 = 9.7630 ahead.
    /// </summary>
    [Theory]
    // Dragged point (x, z), farthest distance; where the marker stands (x, z).
    [InlineData(0f, 10f, 15f, 0f, 10f)]
    [InlineData(0f, 1f, 15f, 0f, 3f)]
    [InlineData(0f, 40f, 15f, 0f, 15f)]
    [InlineData(0f, 12f, 5f, 0f, 5f)]
    [InlineData(10f, 0f, 15f, 2.1644f, 9.7630f)]   // far to the side: on the fan's right edge at the dragged distance
    [InlineData(-8f, 6f, 15f, -2.1644f, 9.7630f)]  // to the left, 10 out
    [InlineData(0f, 0f, 15f, 0f, 0f)]              // the origin itself: no direction
    public void The_marker_stays_in_the_fan_ahead_between_three_and_its_reach(float x, float z, float reach, float ex, float ez)
    {
        var (p, dir) = TargetSelector.Place(new Vector3(x, 0, z), reach);
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ez, p.Z, 3);
        Assert.Equal(TargetSelector.Lift, p.Y);
        // At the origin there is no direction to normalise, so the result is zero and the least
        // distance of 3 is not applied.
        if (x == 0 && z == 0) Assert.Equal(Vector3.Zero, dir);
        else Assert.Equal(1f, dir.Length(), 4);
    }

    [Theory]
    [InlineData(FriendlySoldierSkillType.Turret, PoiType.Raiders, 5f)]
    [InlineData(FriendlySoldierSkillType.Turret, PoiType.RandomEncounter, 15f)]
    [InlineData(FriendlySoldierSkillType.Grenade, PoiType.Raiders, 15f)]
    public void A_turret_against_raiders_stands_at_most_five_units_out(FriendlySoldierSkillType skill, PoiType type, float reach)
    {
        var f = Battle(skill, type);
        var marker = Marker(f);
        // Dragged well past either reach, so the marker's z is the reach itself.
        marker.MoveTo(new Vector3(0, 0, 30));
        Assert.Equal(reach, marker.Transform.Position.Z, 3);
    }

    [Theory]
    // Enemies spawned, all of them dead: whether a confirmed placement starts the fight.
    [InlineData(1, false, true)]
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    public void Confirming_in_the_intro_starts_the_fight_unless_every_enemy_is_already_dead(int zombies, bool allDead, bool fights)
    {
        // An empty horde config spawns nobody, which gives the row with no enemies.
        var f = Battle(FriendlySoldierSkillType.Mine, horde: zombies > 0 ? BattleFixture.Horde(1, ZombieType.Civilian) : new POIHordeConfig());
        if (allDead) foreach (var e in f.Scene.spawnedEnemies) e.currentHealth = 0;
        if (allDead) foreach (var e in f.Scene.spawnedEnemies) e.death = true;
        var marker = Marker(f);
        Assert.Equal(BattleState.Intro, f.Controller.state);
        marker.OnYesButtonPressed();
        // An empty field must not pass for one where everyone is dead, although a plain check that
        // all are dead is true for an empty list.
        Assert.Equal(fights ? BattleState.Fighting : BattleState.Intro, f.Controller.state);
        // The prop is placed and the cooldown starts in each row, also where the fight does not
        // begin.
        Assert.Single(f.Scene.spawnedFriendlyProps);
        Assert.Null(f.Controller.spawnedTargetSelector);
        Assert.NotEqual(0, Soldier(f).soldierConfig!.skills[0].cooldownStartTime);
    }

    [Fact]
    public void A_marker_whose_soldier_flees_closes_without_placing_and_without_a_cooldown()
    {
        var f = Battle(FriendlySoldierSkillType.Barrier);
        var marker = Marker(f);
        Soldier(f).isFleeing = true;
        // The marker notices the flight in its own update, so it takes a step or two to close.
        f.Host.Step(2);
        Assert.True(marker.IsDestroyed);
        Assert.Null(f.Controller.spawnedTargetSelector);
        Assert.Empty(f.Scene.spawnedFriendlyProps);
        // A start time of 0 means that the skill has not been used.
        Assert.Equal(0, Soldier(f).soldierConfig!.skills[0].cooldownStartTime);
    }

    [Fact]
    public void No_places_nothing_and_a_place_off_the_floor_is_refused()
    {
        var f = Battle(FriendlySoldierSkillType.Turret);
        var marker = Marker(f);
        // Set directly because MoveTo would pull the point back into the fan.
        marker.Transform.Position = new Vector3(500, 0.1f, 5);
        marker.OnYesButtonPressed();
        // A refused place leaves the marker open so that the player can choose another; only No
        // closes it here.
        Assert.False(marker.IsDestroyed);
        Assert.Empty(f.Scene.spawnedFriendlyProps);
        marker.OnNoButtonPressed();
        Assert.True(marker.IsDestroyed);
        Assert.Empty(f.Scene.spawnedFriendlyProps);
        Assert.Equal(0, Soldier(f).soldierConfig!.skills[0].cooldownStartTime);
    }

    /// <summary>
    /// Goes through the marker as a player would, so the point is held to the fan and at least 3
    /// units out. The placement has to succeed, or the list's last entry is missing.
    /// </summary>
    private static FriendlyBattleSoldierProp Place(BattleFixture f, Vector3 at)
    {
        var marker = Marker(f);
        marker.MoveTo(at);
        marker.OnYesButtonPressed();
        return f.Scene.spawnedFriendlyProps[^1];
    }

    [Theory]
    // Skill level 1, PerksPower 1: the start health of each kind.
    [InlineData(FriendlySoldierSkillType.Barrier, 210f, typeof(BarrierProp))]
    [InlineData(FriendlySoldierSkillType.FakeDummyTarget, 60f, typeof(FakeDummyTargetProp))]
    [InlineData(FriendlySoldierSkillType.Turret, 25f, typeof(TurretProp))]
    [InlineData(FriendlySoldierSkillType.Mine, 100f, typeof(MineProp))]
    public void Props_start_with_their_kinds_health_and_fall_to_the_last_rounded_hit(FriendlySoldierSkillType skill, float health, Type kind)
    {
        var f = Battle(skill);
        var prop = Place(f, new Vector3(0, 0, 6));
        Assert.IsType(kind, prop);
        Assert.Equal((health, health), (prop.startHealth, prop.currentHealth));
        Assert.False(prop.friendlyPropHud!.shown, "an unhurt prop shows no bar");
        // Mines take no damage, so the steps on loss of health below do not apply to them.
        if (skill == FriendlySoldierSkillType.Mine)
        {
            prop.OnHit(500, false);
            Assert.False(prop.IsDestroyed, "a mine ignores hits");
            return;
        }
        prop.OnHit(10.5f, false);
        // What is left after a hit is rounded down: a barrier goes from 210 to 199, not 199.5.
        Assert.Equal(MathF.Floor(health - 10.5f), prop.currentHealth);
        // The bar appears when the HUD advances, not at the hit itself.
        prop.friendlyPropHud.Advance(0.1f);
        Assert.True(prop.friendlyPropHud.shown);
        prop.currentHealth = 0.4f;
        prop.OnHit(0.4f, false);
        Assert.True(prop.IsDestroyed);
        Assert.Empty(f.Scene.spawnedFriendlyProps);
    }

    [Fact]
    public void A_mine_goes_off_under_an_enemy_and_hurts_what_stands_near()
    {
        var f = Battle(FriendlySoldierSkillType.Mine);
        var zombie = f.Scene.spawnedEnemies[0];
        var mine = Place(f, new Vector3(0, 0, 8));
        zombie.Transform.Position = new Vector3(0, 0, 12);
        // The spawn point moves along with the zombie, which now stands four units from the mine.
        zombie.spawnPoint = zombie.Transform.Position;
        // Confirming the placement began the fight, so the intro is put back for these steps. The
        // mine goes off in it all the same.
        f.Controller.state = BattleState.Intro;
        f.Host.Step(3);
        Assert.False(mine.IsDestroyed, "nothing near: it waits");
        float before = zombie.currentHealth;
        // About 0.22 units from the mine, which sets it off.
        zombie.Transform.Position = new Vector3(0.2f, 0, 8.1f);
        f.Host.Step(3);
        Assert.True(mine.IsDestroyed);
        Assert.True(zombie.currentHealth < before || zombie.IsDeath());
        Assert.Contains(BattleSound.Mine, f.Game.Sounds);
    }

    [Fact]
    public void A_drone_loses_five_health_a_second_from_its_launch_and_falls_after_twenty()
    {
        // No enemies, so the drone loses health by time alone.
        var f = Battle(FriendlySoldierSkillType.Drone, horde: new POIHordeConfig());
        Soldier(f).friendlyBattleSoldierHud!.OnSkillItemPressed();
        var drone = Assert.IsType<DroneProp>(Assert.Single(f.Scene.spawnedFriendlyProps));
        // Set back to the intro because an empty field would soon count as won while fighting. The
        // drone's health runs down in the intro too.
        f.Controller.state = BattleState.Intro;
        f.Host.Step(60);
        Assert.Equal(95f, drone.currentHealth, 0);
        drone.OnHit(50, false);
        // Hits do not hurt a drone; only time does, at five a second from 100.
        Assert.Equal(95f, drone.currentHealth, 0);
        // With the first sixty steps this makes 1205, just past the twenty seconds that 100 health
        // lasts.
        f.Host.Step(60 * 19 + 5);
        Assert.True(drone.IsDestroyed);
        Assert.Empty(f.Scene.spawnedFriendlyProps);
    }

    [Fact]
    public void A_turret_keeps_its_own_target_when_the_marked_enemy_is_eight_units_away()
    {
        var f = Battle(FriendlySoldierSkillType.Turret, horde: BattleFixture.Horde(2, ZombieType.Civilian));
        var turret = Assert.IsType<TurretProp>(Place(f, new Vector3(0, 0, 5)));
        var near = f.Scene.spawnedEnemies[0];
        var far = f.Scene.spawnedEnemies[1];
        // Disabled enemies do not update, so they keep the places set below: four and eight units
        // from the turret.
        foreach (var e in f.Scene.spawnedEnemies) e.Enabled = false;
        near.Transform.Position = new Vector3(0, 0, 9);
        far.Transform.Position = new Vector3(0, 0, 13);
        turret.targetEnemy = near;
        f.Controller.focusedEnemyTarget = far;
        f.Controller.state = BattleState.Fighting;
        // A second and a half, enough for the turret to fire and to change its target if it were
        // going to.
        f.Host.Step(90);
        Assert.Same(near, turret.targetEnemy);
        Assert.True(f.Game.Sounds.Contains(BattleSound.Turret), "it fired at its own target");
    }
}

/// <summary>
/// Opens a barrier marker in a started battle and taps its Yes button at the place where it is
/// drawn, so the camera, the layout and the tap handling are tested together.
/// </summary>
public sealed class PlacementButtonTests
{
    [Fact]
    public void The_markers_yes_button_floats_over_the_road_and_takes_a_tap_through_the_battle_camera()
    {
        var f = new BattleFixture(PoiType.RandomEncounter, [BattleFixture.Soldier(1, attributes: 1f, skills: FriendlySoldierSkillType.Barrier)],
            BattleFixture.Horde(1, ZombieType.Civilian)).Start();
        f.Host.Engine.Ui.ScreenSize = new Vector2(540, 960);
        f.Scene.friendlySoldiers[0].friendlyBattleSoldierHud!.OnSkillItemPressed();
        var marker = f.Controller.spawnedTargetSelector!;
        // The button needs a step or two before its rectangle on the screen can be read.
        f.Host.Step(2);
        var rect = Moravel.Engine.UI.RectTransform.Of(marker.yesButton!.SceneObject).ScreenRect;
        // The whole button has to lie on the 540 by 960 screen and be wider than 10, or the tap on
        // its centre would prove little.
        Assert.True(rect.Width > 10 && rect.X > 0 && rect.Y > 0 && rect.X + rect.Width < 540 && rect.Y + rect.Height < 960, $"on screen: {rect}");
        f.Tap(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        Assert.True(marker.IsDestroyed);
        Assert.IsType<BarrierProp>(Assert.Single(f.Scene.spawnedFriendlyProps));
    }
}
