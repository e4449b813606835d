/*
 * Pins the combat rules by number: health, armour, blasts, placing, damage taken, death, grenades,
 * bullets and enemy marks. Plain formulas are called as static methods. The other tests start a
 * BattleFixture, act on its soldiers and enemies, and then read the controller's counters and the
 * reports the fixture recorded. Where exact positions matter, Empty gives a battle with no horde
 * kinds and the test spawns its own enemies, moving time on through Host.Step and Host.Run.
 */
using System.Numerics;
using Moravel.Game.Battle;
using Moravel.Game.Challenges;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Battle;

/// <summary>
/// xUnit doesn't run classes of one collection in parallel, so these tests never overlap the other
/// battle classes that carry the same name.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public sealed class BattleRuleTests
{
    /// <summary>
    /// The horde config names no zombie kinds, leaving the field to what a test spawns. Without
    /// arguments the squad is one default soldier, since a battle needs somebody to shoot and be
    /// hit.
    /// </summary>
    private static BattleFixture Empty(params FriendlySoldierConfig[] squad) =>
        new BattleFixture(PoiType.RandomEncounter, squad.Length > 0 ? squad : [BattleFixture.Soldier(1)], new POIHordeConfig()).Start();

    /// <summary>
    /// The results fit 75 plus the level, with the level held between 0 and 75: -4 gives 75 and 80
    /// gives 150. That base is then multiplied, by 1.5 for a Hulk (225), by 2 at a boss point
    /// (300), and by 20 in all for the BossButcher there (3000).
    /// </summary>
    [Theory]
    [InlineData(ZombieType.Civilian, PoiType.RandomEncounter, 1, 76f)]
    [InlineData(ZombieType.Civilian, PoiType.RandomEncounter, 80, 150f)]
    [InlineData(ZombieType.Civilian, PoiType.RandomEncounter, -4, 75f)]
    [InlineData(ZombieType.Hulk, PoiType.RandomEncounter, 80, 225f)]
    [InlineData(ZombieType.Civilian, PoiType.Boss, 80, 300f)]
    [InlineData(ZombieType.BossButcher, PoiType.Boss, 75, 3000f)]
    public void Health_is_level_based_times_the_kind_and_boss_factor(ZombieType type, PoiType poi, int level, float health) =>
        Assert.Equal(health, BattleEnemy.HealthFor(type, poi, level), 3);

    [Theory]
    [InlineData(ZombieType.Dog, 40f)]
    [InlineData(ZombieType.Police, 40f)]
    [InlineData(ZombieType.Hulk, 50f)]
    [InlineData(ZombieType.Explosive, 50f)]
    [InlineData(ZombieType.Swat, 60f)]
    [InlineData(ZombieType.Civilian, 100f)]
    [InlineData(ZombieType.BossBoxer, 100f)]
    public void Armour_takes_its_share_of_a_hit(ZombieType type, float taken)
    {
        var f = Empty();
        var e = f.Scene.SpawnEnemy(type, new Vector3(0, 0, 10), false);
        // Health is raised well above the hit, so the enemy survives and the loss can be read in
        // full.
        e.maxHealth = e.currentHealth = 1000;
        e.OnHit(100, 1, null, false, false);
        Assert.Equal(1000 - taken, e.currentHealth, 3);
    }

    /// <summary>
    /// The enemy dies although some health is left: 10.5 - 10 leaves 0.5 and kills, while 11 - 10
    /// leaves 1 and doesn't.
    /// </summary>
    [Theory]
    [InlineData(10.5f, true)]
    [InlineData(11f, false)]
    public void A_hit_that_leaves_half_a_point_kills(float health, bool dies)
    {
        var f = Empty();
        var e = f.Scene.SpawnEnemy(ZombieType.Civilian, new Vector3(0, 0, 10), false);
        e.currentHealth = health;
        e.OnHit(10, 1, null, false, false);
        Assert.Equal(dies, e.IsDeath());
        Assert.Equal(dies ? 1 : 0, f.Controller.kills);
    }

    [Fact]
    public void Exploding_zombies_blast_their_neighbours_through_armour_and_chain()
    {
        var f = Empty();
        var first = f.Scene.SpawnEnemy(ZombieType.Explosive, new Vector3(0, 0, 10), false);
        var near = f.Scene.SpawnEnemy(ZombieType.Explosive, new Vector3(1, 0, 10), false);
        var far = f.Scene.SpawnEnemy(ZombieType.Civilian, new Vector3(2.5f, 0, 10), false);
        f.Host.Step(2);
        float before = near.currentHealth;
        first.OnHit(10_000, 1, null, false, false);
        // At distance 1 the blast of 100 falls to two thirds, 66.7, and the Explosive kind's
        // armour lets half of that through, about 33.3.
        Assert.Equal(100f * 2 / 3 * 0.5f, before - near.currentHealth, 1);
        Assert.False(near.IsDeath());

        // Weak enough for a blast from two units away to kill it, which sets off the second
        // explosion of the chain.
        near.currentHealth = 10;
        var third = f.Scene.SpawnEnemy(ZombieType.Explosive, new Vector3(-1, 0, 10), false);
        f.Host.Step(2);
        third.OnHit(10_000, 1, null, false, false);
        Assert.True(near.IsDeath(), "the blast kills the weakened one, which blasts in turn");
        Assert.True(far.currentHealth < far.maxHealth, "the second blast reaches the civilian beside it");
        // First, third and the chained one each count once, so a death by blast is credited like a
        // death by bullet.
        Assert.Equal(3, f.Controller.kills);
        Assert.Equal(3, f.Game.Reports.Count(r => r == "+KillExplosiveZombies 1"));
    }

    /// <summary>
    /// One kill reports under four headings but adds a single kill to the controller. The second
    /// hit lands on an enemy already dead and must add nothing.
    /// </summary>
    [Fact]
    public void A_sea_infected_kill_counts_for_every_kind_it_is()
    {
        var f = Empty();
        var e = f.Scene.SpawnEnemy(ZombieType.SeaInfected, new Vector3(0, 0, 10), false);
        e.OnHit(10_000, 1, null, false, false);
        e.OnHit(10_000, 1, null, false, false);
        Assert.Equal(["+KillZombies 1", "+KillRegularZombies 1", "+KillInfectedZombies 1", "+KillWaterZombies 1"],
            f.Game.Reports.Where(r => r.StartsWith("+Kill", StringComparison.Ordinal)));
        Assert.Equal(1, f.Controller.kills);
    }

    /// <summary>
    /// The data gives the squad size first, but RowOffset takes the index first. Offsets run from
    /// left to right around 0, so a pair stands at -0.15 and 0.15.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f)]
    [InlineData(2, 0, -0.15f)]
    [InlineData(2, 1, 0.15f)]
    [InlineData(3, 1, 0f)]
    [InlineData(3, 2, 0.25f)]
    [InlineData(4, 0, -0.35f)]
    [InlineData(4, 2, 0.1f)]
    [InlineData(5, 3, 0f)]
    public void The_row_places_soldiers_by_its_size(int count, int index, float offset) =>
        Assert.Equal(offset, FriendlyBattleSoldier.RowOffset(index, count), 4);

    /// <summary>
    /// The squad slot and the place in the row are separate: the second soldier keeps grid position
    /// 2 but takes spawn position 1, so it stands at 0.15, the offset for index 1 of 2. Its shots
    /// start half a unit above its feet.
    /// </summary>
    [Fact]
    public void A_two_soldier_squad_in_slots_0_and_2_stands_as_a_pair_keeping_its_slots()
    {
        var a = BattleFixture.Soldier(1);
        var b = BattleFixture.Soldier(2);
        b.squadIdx = 2;
        a.squadIdx = 0;
        var f = Empty(a, b);
        var second = f.Scene.friendlySoldiers[1];
        Assert.Equal((2, 1), (second.gridPositionIdx, second.spawnPositionIdx));
        Assert.Equal(new Vector3(0.15f, 0, 2), second.Transform.Position);
        Assert.Equal(new Vector3(0.15f, 0.5f, 2), second.GetFriendlyProjectileSpawnPosition());
    }

    /// <summary>
    /// Four raiders start at -1.85 and follow in steps of 1.233, giving -0.617, 0.616 and 1.849. An
    /// index of 4 among five falls back to the middle.
    /// </summary>
    [Theory]
    [InlineData(4, 0, -1.85f)]
    [InlineData(4, 1, -0.617f)]
    [InlineData(4, 2, 0.616f)]
    [InlineData(4, 3, 1.849f)]
    [InlineData(3, 0, -1.65f)]
    [InlineData(2, 1, 1.5f)]
    [InlineData(5, 4, 0f)]
    public void Raiders_stand_at_their_lateral_offsets(int total, int index, float offset) =>
        Assert.Equal(offset, BattleControllerScene.RaiderOffset(index, total), 2);

    /// <summary>
    /// The numbers fit a product of factors. Vitality gives 1 + (1 - a)², so 0.9 makes 1.01 and
    /// 0.01 makes 1.9801. Morale 50 multiplies by 1.75 (10.1 becomes 17.675), and infection doubles
    /// (10.1 becomes 20.2).
    /// </summary>
    [Theory]
    [InlineData(100f, 0.9f, false, 10f, 10.1f)]
    [InlineData(50f, 0.9f, false, 10f, 17.675f)]
    [InlineData(100f, 0.9f, true, 10f, 20.2f)]
    [InlineData(100f, 0.01f, false, 10f, 19.801f)]
    public void Damage_taken_grows_with_low_morale_infection_and_low_vitality(float morale, float attributes, bool infected, float hit, float taken)
    {
        var s = BattleFixture.Soldier(1, attributes: attributes, morale: morale);
        var f = Empty(s);
        // The infection is stamped with the battle's own clock, which exists only once the fixture
        // has been built.
        if (infected) s.infectedStartTime = f.Battle.Clock.GetServerUnixTime();
        Assert.Equal(taken, f.Scene.friendlySoldiers[0].DamageTaken(hit), 2);
    }

    [Fact]
    public void A_full_shield_takes_a_hit_that_still_counts_as_one()
    {
        var s = BattleFixture.Soldier(1, skills: FriendlySoldierSkillType.Shield);
        s.skills[0].level = new(10);
        var f = Empty(s);
        var soldier = f.Scene.friendlySoldiers[0];
        // The skill counts as active through these two fields together, its type and the soldier
        // who holds it, so the test sets both in place of using the skill.
        f.Controller.activeDurationSkillType = FriendlySoldierSkillType.Shield;
        f.Controller.activeDurationSkillSoldier = soldier;
        soldier.OnHit(30, false);
        Assert.Equal(100, s.health);
        // The shield takes the damage, not the hit: both the controller and the soldier's own
        // statistic still go up by one.
        Assert.Equal(1, f.Controller.timesHit);
        Assert.Equal(1, s.GetStat(FriendlySoldierStatType.TimesHit)!.value);
    }

    /// <summary>
    /// With five in the roster the soldier flees at 50 health and stays in the roster. With six it
    /// dies, gets a death time and leaves the roster at five. Morale ends at 25 for the one who
    /// flees, half of what the dead one keeps.
    /// </summary>
    [Theory]
    [InlineData(5, false, 50f, 25f)]
    [InlineData(6, true, 0f, 50f)]
    public void A_fatal_hit_kills_only_with_more_than_five_living_soldiers(int roster, bool dies, float health, float morale)
    {
        var s = BattleFixture.Soldier(1, attributes: 1f);
        // The squad's soldier is part of the roster, so one fewer is added to reach the wanted
        // size.
        var f = new BattleFixture(PoiType.RandomEncounter, [s], new POIHordeConfig(), extraRosterSoldiers: roster - 1).Start();
        f.Scene.friendlySoldiers[0].OnHit(10_000, false);
        Assert.Equal(dies, s.deathTS > 0);
        Assert.Equal(!dies, f.Scene.friendlySoldiers[0].isFleeing);
        Assert.Equal(health, s.health);
        Assert.Equal(morale, s.morale, 3);
        Assert.Equal(dies ? roster - 1 : roster, f.Game.Soldiers.soldiers.Count);
    }

    /// <summary>
    /// Eleven living soldiers would be enough for a death elsewhere, but here the soldier flees
    /// instead. Health returns to the 80 it came with, and morale ends at half of its 90.
    /// </summary>
    [Fact]
    public void At_an_endless_point_a_fatal_hit_sends_the_soldier_back_with_its_start_values()
    {
        var s = BattleFixture.Soldier(1, attributes: 1f, health: 80, morale: 90);
        var f = new BattleFixture(PoiType.Endless, [s], new POIHordeConfig { zombieTypes = [ZombieType.Civilian] }, extraRosterSoldiers: 10).Start();
        f.Scene.friendlySoldiers[0].OnHit(10_000, false);
        Assert.True(f.Scene.friendlySoldiers[0].isFleeing);
        Assert.Equal((80f, 45f), (s.health, s.morale));
        Assert.Equal(0, s.deathTS);
    }

    [Fact]
    public void Grenades_arc_to_their_target_blast_with_falloff_and_count_once()
    {
        var thrower = BattleFixture.Soldier(1, skills: FriendlySoldierSkillType.Grenade);
        var f = Empty(thrower);
        var target = new Vector3(0, 0, 8);
        var atCentre = f.Scene.SpawnEnemy(ZombieType.Civilian, target, false);
        var atEdge = f.Scene.SpawnEnemy(ZombieType.Civilian, target + new Vector3(4, 0, 0), false);
        // Plenty of health keeps both alive, so the damage can be measured as a difference.
        foreach (var e in new[] { atCentre, atEdge }) e.maxHealth = e.currentHealth = 10_000;
        f.Host.Step(2);
        f.Scene.friendlySoldiers[0].ThrowGrenade(target);
        f.Host.Run(1.5);
        float full = CombatNumbers.GetGrenadeDamage(thrower, 0);
        Assert.Equal(full, 10_000 - atCentre.currentHealth, 1);
        // Four units from the centre is out of the blast's reach, so this enemy loses nothing.
        Assert.Equal(10_000, atEdge.currentHealth);
        Assert.Single(f.Game.Reports, r => r == "+UseGrenades 1");
        Assert.True(f.Scene.friendlySoldiers[0].IsShooting, "the thrower shoots again after the blast");

        // The path is a pure function of a fraction from 0 to 1, so it is checked here apart from
        // the scene. It ends 0.1 above the target rather than on the ground.
        var start = new Vector3(0.35f, 0.5f, 2);
        Assert.Equal(start, FriendlyBattleSoldier.GrenadeArc(start, target, 0));
        Assert.Equal(new Vector3(0, 0.1f, 8), FriendlyBattleSoldier.GrenadeArc(start, target, 1), new Vector3Comparer(1e-4f));
        // Halfway, the straight line from 0.5 to 0.1 is at 0.3, and the arc lifts it by 2 to 2.3.
        Assert.Equal(0.5f + 0.5f * (0.1f - 0.5f) + 2f, FriendlyBattleSoldier.GrenadeArc(start, target, 0.5f).Y, 4);
    }

    [Fact]
    public void A_boss_point_spawns_its_boss_ahead_and_twenty_civilians_in_two_bands()
    {
        var f = new BattleFixture(PoiType.Boss, [BattleFixture.Soldier(1)], BattleFixture.Horde(1, ZombieType.BossBiker)).Start();
        var enemies = f.Scene.spawnedEnemies;
        Assert.Equal(21, enemies.Count);
        Assert.Equal(ZombieType.BossBiker, enemies[0].zombieType);
        Assert.Equal(new Vector3(0, 0, 10), enemies[0].Transform.Position);
        Assert.All(enemies.Skip(1), e =>
        {
            var p = e.Transform.Position;
            Assert.Equal(ZombieType.Civilian, e.zombieType);
            // "and" binds tighter than "or" in a pattern, so this reads as two bands. They leave a
            // gap of one unit around the boss at z 10.
            Assert.True(p.Z is >= 5 and < 9.5f or >= 10.5f and < 15, $"z {p.Z}");
            Assert.InRange(p.X, -1.5f, 1.5f);
        });
    }

    /// <summary>
    /// Icons are compared in order, so the order of marks in each data row matters. A Civilian has
    /// no marks at all, yet its bar must still be visible in the icons-only state.
    /// </summary>
    [Theory]
    [InlineData(ZombieType.Civilian, new EnemyMarks[0])]
    [InlineData(ZombieType.Police, new[] { EnemyMarks.Armor, EnemyMarks.Strength })]
    [InlineData(ZombieType.TankInfected, new[] { EnemyMarks.Armor, EnemyMarks.Infected })]
    [InlineData(ZombieType.Spitter, new[] { EnemyMarks.Spit })]
    [InlineData(ZombieType.Dog, new[] { EnemyMarks.Speed })]
    [InlineData(ZombieType.Priest, new[] { EnemyMarks.Heal })]
    [InlineData(ZombieType.Explosive, new[] { EnemyMarks.Explosive })]
    public void Each_enemy_bar_carries_the_badges_of_its_kind_even_unhurt(ZombieType kind, EnemyMarks[] marks)
    {
        var f = new BattleFixture(PoiType.RandomEncounter, [BattleFixture.Soldier(1)], BattleFixture.Horde(1, kind)).Start();
        var bar = f.Scene.spawnedEnemies[0].SceneObject.GetComponent<Moravel.Engine.Overlays.WorldBar>()!;
        Assert.Equal(marks.Select(BattleEnemyIcons.For), bar.Icons!);
        Assert.True(bar.Visible && bar.IconsOnly, "an unhurt enemy shows its badges without the bar");
    }

    /// <summary>
    /// Kinds are taken in turn rather than drawn at random, so the fourth enemy is a Civilian
    /// again. Only the places vary, which is why they are checked as ranges.
    /// </summary>
    [Fact]
    public void A_wave_cycles_the_horde_kinds_and_spawns_in_its_band()
    {
        var f = new BattleFixture(PoiType.RandomEncounter, [BattleFixture.Soldier(1)],
            BattleFixture.Horde(3, ZombieType.Civilian, ZombieType.Dog, ZombieType.Priest)).Start();
        Assert.Equal([ZombieType.Civilian, ZombieType.Dog, ZombieType.Priest, ZombieType.Civilian, ZombieType.Dog, ZombieType.Priest],
            f.Scene.spawnedEnemies.Select(e => e.zombieType));
        Assert.All(f.Scene.spawnedEnemies, e =>
        {
            Assert.InRange(e.Transform.Position.Z, 6f, 15f);
            Assert.InRange(e.Transform.Position.X, -1.5f, 1.5f);
            Assert.Equal(0, e.Transform.Position.Y);
        });
    }

    [Fact]
    public void A_bullet_that_crosses_an_enemy_between_two_steps_hits_it()
    {
        var f = Empty(BattleFixture.Soldier(1, FriendlySoldierWeaponId.SniperRifle));
        var enemy = f.Scene.SpawnEnemy(ZombieType.Civilian, new Vector3(0, 0, 9), false);
        enemy.maxHealth = enemy.currentHealth = 10_000;
        f.Host.Step(2);
        var soldier = f.Scene.friendlySoldiers[0];
        var at = soldier.GetFriendlyProjectileSpawnPosition();
        var bullet = FriendlyProjectile.Spawn(f.Scene, soldier, at, FriendlyBattleSoldier.ShotDirection(at, FriendlyBattleSoldier.AimPoint(enemy)),
            3000, 0.2f, ShotMetal.Gold);
        // This guards the test itself: if a step covered less than 0.5 units, the bullet would
        // land inside the enemy and no longer prove that the path between two steps is tested.
        Assert.True(FriendlyProjectile.SpeedForForce(3000, f.Host.Engine.Time.FixedDeltaTime) * f.Host.Engine.Time.FixedDeltaTime > 2 * 0.25f,
            "a step is longer than the enemy is wide");
        f.Host.Run(0.5);
        Assert.True(enemy.currentHealth < 10_000);
        Assert.True(bullet.IsDestroyed);
    }

    [Fact]
    public void A_bullet_into_the_ground_shows_one_impact_there_deals_nothing_and_is_gone_after_two_seconds()
    {
        var f = Empty(BattleFixture.Soldier(1, FriendlySoldierWeaponId.SniperRifle));
        var soldier = f.Scene.friendlySoldiers[0];
        var at = soldier.GetFriendlyProjectileSpawnPosition();
        // The slope drops by the muzzle's own height over three units, so the bullet meets the
        // ground three units ahead.
        var bullet = FriendlyProjectile.Spawn(f.Scene, soldier, at, Vector3.Normalize(new Vector3(0, -at.Y, 3)), 1000, 0.2f, ShotMetal.Gold);
        f.Host.Run(1);
        Assert.True(bullet.touchedSurface);
        Assert.Equal(1, f.Scene.effects!.played.GetValueOrDefault(BattleEffect.SurfaceImpact));
        Assert.False(bullet.IsDestroyed);
        // That makes 2.1 s in all, just past the two seconds after which the bullet must be gone,
        // and the impact must not have played again.
        f.Host.Run(1.1);
        Assert.True(bullet.IsDestroyed);
        Assert.Equal(1, f.Scene.effects.played.GetValueOrDefault(BattleEffect.SurfaceImpact));
    }

    [Fact]
    public void A_marked_enemy_becomes_every_soldiers_target_and_loses_its_mark_when_it_dies()
    {
        var f = new BattleFixture(PoiType.RandomEncounter, [BattleFixture.Soldier(1), BattleFixture.Soldier(2)],
            BattleFixture.Horde(2, ZombieType.Civilian)).Start();
        var marked = f.Scene.spawnedEnemies[^1];
        f.Controller.MarkEnemy(marked);
        // Marking the same enemy again reports a second time but doesn't switch the mark off.
        f.Controller.MarkEnemy(marked);
        Assert.All(f.Scene.friendlySoldiers, s => Assert.Same(marked, s.targetEnemy));
        Assert.Equal(2, f.Game.Reports.Count(r => r == "+MarkEnemies 1"));
        Assert.True(marked.hasFocusMarker);
        marked.OnHit(10_000, 1, null, false, false);
        // Death has to clear both sides, the controller's target and the enemy's marker, or the
        // squad would go on aiming at a dead enemy.
        Assert.Null(f.Controller.focusedEnemyTarget);
        Assert.False(marked.hasFocusMarker);
    }
}

/// <summary>Compares vectors within a tolerance.</summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and equal values must share a hash code, so one
    /// constant serves for them all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
