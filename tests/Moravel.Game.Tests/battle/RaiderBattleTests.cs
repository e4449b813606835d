/*
 * Checks battles against another player's squad, whose soldiers appear as BattleEnemyRaider
 * enemies behind cover. Squad makes the save data, Battle puts it on the point and starts the
 * fixture, and Raiders picks the spawned raiders out of the scene. The tests cover their placing,
 * how much of a hit they take, when they can be hit or marked, their shooting and their looks.
 * Where a raider's own choice matters, a constant random fixes it and the state is set to Fighting
 * by hand.
 */
using System.Numerics;
using Moravel.Game.Battle;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Battle;

public sealed class RaiderBattleTests
{
    /// <summary>
    /// Builds soldiers through the battle fixture and converts them to save data, the form in which
    /// a raider squad is stored. Ids start at 100, apart from the defender's id 1. Without skills
    /// the soldiers are not usable as raiders, which one test below relies on.
    /// </summary>
    private static SoldierSquadInfoSaveData Squad(int count, float vitality = 1f, bool female = false, bool withSkills = true)
    {
        var soldiers = new List<SoldierSaveData>();
        for (int i = 0; i < count; i++)
        {
            var s = BattleFixture.Soldier(100 + i, FriendlySoldierWeaponId.AssaultRifle, skills: withSkills ? [FriendlySoldierSkillType.Grenade] : []);
            s.male = !female;
            s.attributes.Find(a => a.type == FriendlySoldierAttributeType.Vitality)!.value = vitality;
            soldiers.Add(s.ToSaveData());
        }
        return new SoldierSquadInfoSaveData { owner = "Ann", ownerUid = "ann", data = new SoldiersControllerSaveData { soldiers = soldiers } };
    }

    private static BattleFixture Battle(SoldierSquadInfoSaveData squad, IUnseededRandom? random = null)
    {
        var f = new BattleFixture(PoiType.Raiders, [BattleFixture.Soldier(1)], random: random);
        // The squad goes onto the point before Start, so the raiders are already standing when
        // this helper returns.
        f.Battle.Poi.raidersConfig = squad;
        return f.Start();
    }

    private static List<BattleEnemyRaider> Raiders(BattleFixture f) => f.Scene.spawnedEnemies.OfType<BattleEnemyRaider>().ToList();

    /// <summary>
    /// From 0.5 to 1.5 the rows fit 0.3 - 0.1 * vitality, for example 0.3 - 0.05 = 0.25. Above 1.5
    /// the share stays at 0.15, and NaN counts as a vitality of 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(1f, 0.2f)]
    [InlineData(1.5f, 0.15f)]
    [InlineData(3f, 0.15f)]
    [InlineData(float.NaN, 0.2f)]
    public void A_raider_takes_a_share_of_each_hit_by_its_vitality(float vitality, float share) =>
        Assert.Equal(share, BattleEnemyRaider.DamageFactor(vitality), 4);

    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 3)]
    public void Raiders_stand_in_their_line_each_behind_cover_about_two_units_toward_the_squad(bool female, int count)
    {
        var f = Battle(Squad(count, female: female));
        var raiders = Raiders(f);
        Assert.Equal(count, raiders.Count);
        for (int i = 0; i < count; i++)
        {
            var r = raiders[i];
            // Index i is used for both the list and the line, so raiders have to be spawned in
            // line order.
            Assert.Equal(BattleControllerScene.RaiderOffset(i, count), r.Transform.Position.X, 3);
            Assert.Equal(female ? 0.25f : 0.625f, r.Transform.LocalScale.X);
            var cover = r.SceneObject.Children.First(c => c.Name == "Cover");
            var toward = cover.Transform.Position - r.Transform.Position;
            // Height is dropped so that only the distance along the ground counts.
            toward.Y = 0;
            Assert.Equal(2.1875f, toward.Length(), 2);
            // The direction to the squad is taken as the one to the origin. A dot product above
            // 0.99 allows about eight degrees of deviation.
            Assert.True(Vector3.Dot(Vector3.Normalize(toward), Vector3.Normalize(-r.Transform.Position with { Y = 0 })) > 0.99f);
        }
    }

    [Fact]
    public void A_raider_down_behind_cover_ignores_bullets_but_not_grenades()
    {
        var f = Battle(Squad(1, vitality: 1.5f));
        var raider = Raiders(f)[0];
        var shooter = f.Scene.friendlySoldiers[0];
        // Idle is a down action, so the bullet that follows does nothing. The fourth argument of
        // OnHit marks a grenade, which still gets through: 100 * 0.15 = 15 off, leaving 85.
        raider.currentActionType = BattleEnemyRaider.RaiderActionType.Idle;
        raider.OnHit(100, 1, shooter, false, false);
        Assert.Equal(100f, raider.currentHealth);
        raider.OnHit(100, 1, shooter, true, false);
        Assert.Equal(85f, raider.currentHealth, 3);
        raider.currentActionType = BattleEnemyRaider.RaiderActionType.Shoot;
        // Undoes the 0.15 share so that exactly the remaining 85 is taken: 100 / 0.15 * 0.85 is
        // about 566.7.
        raider.OnHit(100 / 0.15f * 0.85f, 1, shooter, false, false);
        Assert.True(raider.IsDeath());
        Assert.Equal(1, f.Controller.kills);
        // The dead raider counts as a kill but stays in the list, so code that walks
        // spawnedEnemies has to check IsDeath.
        Assert.Contains(raider, f.Scene.spawnedEnemies);
    }

    [Theory]
    [InlineData(1.5f, 5)]
    [InlineData(0.5f, 3)]
    public void A_tough_raider_needs_five_hits_where_a_frail_one_needs_three(float vitality, int hits)
    {
        var f = Battle(Squad(1, vitality: vitality));
        var raider = Raiders(f)[0];
        for (int i = 1; i <= hits; i++)
        {
            Assert.False(raider.IsDeath());
            // At vitality 1.5 a hit takes 134 * 0.15 = 20.1, so four leave 19.6 and the fifth
            // kills. At 0.5 it takes 33.5, so two leave 33 and the third kills.
            raider.OnHit(134, 1, null, false, false);
        }
        Assert.True(raider.IsDeath());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_marked_raiders_ring_stands_upright_before_him_facing_the_squad_not_on_the_ground(bool female)
    {
        var f = Battle(Squad(1, female: female));
        var raider = Raiders(f)[0];
        f.Controller.MarkEnemy(raider);
        var ring = raider.SceneObject.Children.Single(c => c.Name == "FocusMarker").Transform;
        var offset = ring.Position - raider.Transform.Position;
        // Measured in world units, and the same for both bodies although their scales are 0.25 and
        // 0.625. A ring placed as a child therefore has to make up for the raider's scale.
        Assert.Equal(1f, offset.Y, 2);
        var toSquad = Vector3.Normalize(-raider.Transform.Position with { Y = 0 });
        Assert.Equal(1f, Vector3.Dot(offset with { Y = 0 }, toSquad), 2);
        // The ring's up axis is the normal of its face, so it has to point along the ground and
        // not at the sky.
        Assert.True(Vector3.Dot(ring.Up, toSquad) > 0.99f, "the ring faces the squad");
    }

    [Fact]
    public void A_marked_raider_that_goes_prone_loses_the_mark_and_cannot_be_marked()
    {
        // The constant random makes the raider choose something other than shooting, the same on
        // each run.
        var f = Battle(Squad(1), new ConstantRandom(0.5f, 1));
        var raider = Raiders(f)[0];
        f.Controller.MarkEnemy(raider);
        f.Controller.state = BattleState.Fighting;
        f.Host.Step(40);
        Assert.NotEqual(BattleEnemyRaider.RaiderActionType.Shoot, raider.currentActionType);
        // Going down clears the controller's focus by itself; nobody has to unmark him.
        Assert.Null(f.Controller.focusedEnemyTarget);
        Assert.False(raider.CanBeHit());
    }

    [Fact]
    public void A_raider_shoots_the_squad_with_three_flashes_for_a_burst()
    {
        // These constants make the raider shoot within the twenty steps, a third of a second.
        var f = Battle(Squad(1), new ConstantRandom(2f, 0));
        var raider = Raiders(f)[0];
        var soldier = f.Scene.friendlySoldiers[0];
        f.Controller.state = BattleState.Fighting;
        f.Host.Step(20);
        Assert.Equal(3, raider.muzzleFlashes);
        Assert.True(soldier.soldierConfig!.health < 100);
    }

    [Fact]
    public void A_squad_without_a_usable_soldier_gives_a_battle_without_raiders_that_is_won()
    {
        var f = Battle(Squad(2, withSkills: false));
        Assert.Empty(f.Scene.spawnedEnemies);
        // The tap ends the intro. With no enemies on the field the fight then counts as won within
        // the five allowed.
        f.Tap();
        Assert.True(f.RunToEnd(5));
        Assert.True(f.Game.Result!.Success);
    }

    /// <summary>
    /// The heads are compared as one joined string, so their order matters as well as their names.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "Beret,Scout")]
    [InlineData(true, 12, "Sniper,General")]
    [InlineData(false, 18, "Scout,General")]
    [InlineData(false, 31, "Infantry")]
    [InlineData(false, 5, "Sniper")]
    public void A_raiders_head_follows_its_photo_set(bool male, int photoSet, string heads) =>
        Assert.Equal(heads, string.Join(",", RaiderAppearance.HeadsFor(male, photoSet)));

    [Theory]
    [InlineData(FriendlySoldierWeaponId.Revolver, FriendlySoldierWeaponId.Revolver, RaiderAnimationSet.Handgun)]
    [InlineData(FriendlySoldierWeaponId.Handgun, FriendlySoldierWeaponId.Handgun, RaiderAnimationSet.Handgun)]
    [InlineData(FriendlySoldierWeaponId.None, FriendlySoldierWeaponId.AssaultRifle, RaiderAnimationSet.Infantry)]
    [InlineData(FriendlySoldierWeaponId.Crossbow, FriendlySoldierWeaponId.Crossbow, RaiderAnimationSet.Infantry)]
    public void A_raider_holds_its_weapon_and_moves_with_its_set(FriendlySoldierWeaponId weapon, FriendlySoldierWeaponId held, RaiderAnimationSet set)
    {
        // Photo set and random are the same in each row, so uniform, body and skin stay fixed, and
        // only the weapon and its animation set vary. No weapon at all falls back to an assault
        // rifle.
        var look = RaiderAppearance.Choose(new FriendlySoldierConfig { weaponId = weapon, male = true, photoSetIdx = 17 }, new ConstantRandom(0f, 1));
        Assert.Equal((held, set, RaiderUniform.Grey, RaiderBody.Engineer, true), (look.Weapon, look.Animations, look.Uniform, look.Body, look.DarkSkin));
    }
}
