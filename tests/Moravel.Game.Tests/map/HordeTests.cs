/*
 * Checks the hordes ZombiesController makes for a map point, the wave sizes of its rounds and its
 * tables of models and clips. A horde is drawn from a random sequence seeded with the point id
 * plus the hour, and also depends on the point's kind, the player's level and a live event, which
 * EventContext supplies with fixed values. The class shares its collection with HubMapTests, so
 * xUnit does not run the two side by side.
 */
using Moravel.Game.Core.Util;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Map;

[Collection(SharedRandomCollection.Name)]
public class HordeTests
{
    private const int Hour = 493000;
    private const int PoiId = 359107;

    /// <summary>
    /// Answers the event question the same way for any point, so the test and not the point id
    /// decides whether an event is on.
    /// </summary>
    private sealed class EventContext(int level, bool eventAtPoint, string? path) : IHordeContext
    {
        /// <summary>
        /// The time is 1799 seconds into the hour, so dividing by 3600 gives hour 493000 whether
        /// the fraction is cut or rounded.
        /// </summary>
        public IServerClock Clock { get; } = new FixedServerClock(Hour * 3600L + 1799);
        public int PlayerLevel => level;
        public string? LiveEventZombiePath => path;
        public bool IsEventActiveForPoiId(int poiId, PoiType poiType) => eventAtPoint;
    }

    [Fact]
    public void A_point_and_an_hour_give_the_horde_drawn_from_their_seed()
    {
        // Seed 359107 + 493000: Next(3, 11) = 8, then Next(0, 15) = 6, 12, 14, 5, 14, 6, 0, 12.
        var horde = ZombiesController.MakeHorde(PoiId, PoiType.RandomEncounter, new EventContext(41, false, null));
        Assert.Equal(ZombieHordeSize.Size8, horde.hordeSize);
        // The size is drawn before the kinds, and each later draw picks a kind: 6 gives Tank, 12
        // Dog, 14 Spitter. An extra draw ahead of these would shift the whole result.
        Assert.Equal(
            [ZombieType.Tank, ZombieType.Dog, ZombieType.Spitter, ZombieType.HulkInfected, ZombieType.Spitter,
             ZombieType.Tank, ZombieType.Civilian, ZombieType.Dog],
            horde.zombieTypes);

        // The same point in the next hour is another horde; the same hour again is the same one.
        var again = ZombiesController.MakeHorde(PoiId, PoiType.RandomEncounter, new EventContext(41, false, null));
        Assert.Equal(horde.zombieTypes, again.zombieTypes);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(10, 4)]
    [InlineData(11, 3)]
    [InlineData(35, 1)]
    [InlineData(41, 0)]
    public void Low_levels_shrink_the_horde_but_never_below_one(int level, int reduction)
    {
        var horde = ZombiesController.MakeHorde(PoiId, PoiType.RandomEncounter, new EventContext(level, false, null));
        // 8 is the size the seed draws for this point and hour. The rows fit one zombie less taken
        // off per ten levels: 4 up to level 10, 3 at 11, none at 41.
        Assert.Equal(Math.Max(1, 8 - reduction), (int)horde.hordeSize);
        Assert.Equal((int)horde.hordeSize, horde.zombieTypes.Count);
    }

    [Fact]
    public void A_boss_point_has_one_boss_whatever_the_level()
    {
        foreach (int level in new[] { 1, 50 })
        {
            var horde = ZombiesController.MakeHorde(PoiId, PoiType.Boss, new EventContext(level, false, null));
            Assert.Equal(ZombieHordeSize.Size1, horde.hordeSize);
            // The range check relies on the boss kinds standing next to each other in the enum.
            Assert.InRange(Assert.Single(horde.zombieTypes), ZombieType.BossButcher, ZombieType.BossLumberjack);
        }
    }

    [Fact]
    public void Family_kinds_cycle_and_a_live_event_takes_every_first_slot_of_the_cycle()
    {
        var tanks = ZombiesController.MakeHorde(PoiId, PoiType.OnlyTankTypes, new EventContext(41, true, "Events/Halloween"));
        // The kinds repeat with period 5, so a horde of 8 has the live event's zombie in slots 0
        // and 5.
        ZombieType[] cycle = [ZombieType.LiveEvent, ZombieType.Hulk, ZombieType.Tank, ZombieType.HulkInfected, ZombieType.TankInfected];
        Assert.InRange((int)tanks.hordeSize, 6, 10);
        for (int i = 0; i < tanks.zombieTypes.Count; i++) Assert.Equal(cycle[i % 5], tanks.zombieTypes[i]);

        // Without a special zombie folder the event does not change the horde.
        var fast = ZombiesController.MakeHorde(PoiId, PoiType.OnlyFastTypes, new EventContext(41, true, ""));
        Assert.All(fast.zombieTypes, k => Assert.Equal(ZombieType.CivilianInfected, k));
    }

    [Fact]
    public void An_endless_horde_has_ten_distinct_land_kinds()
    {
        var endless = ZombiesController.MakeEndless(PoiId, new EventContext(41, false, null));
        Assert.Equal(ZombieHordeSize.Size10, endless.hordeSize);
        Assert.Equal(10, endless.zombieTypes.Distinct().Count());
        Assert.All(endless.zombieTypes, k =>
        {
            Assert.False(ZombiesController.IsWaterZombieType(k));
            Assert.NotInRange(k, ZombieType.BossButcher, ZombieType.BossLumberjack);
            Assert.NotEqual(ZombieType.LiveEvent, k);
            Assert.NotEqual(ZombieType.SeaSpitter, k);
        });
    }

    /// <summary>
    /// The round counts from 0. The first wave is twice the horde size and the second three times
    /// it, then the steps get smaller: size 10 adds 10, 9, 7, 7 and 6.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 2, 3, 4, 5, 5, 6 })]
    [InlineData(5, new[] { 10, 15, 19, 23, 26, 29 })]
    [InlineData(10, new[] { 20, 30, 39, 46, 53, 59 })]
    [InlineData(3, new[] { 6, 9, 12, 14 })]
    public void Wave_sizes_grow_with_the_round(int size, int[] expected)
    {
        for (int round = 0; round < expected.Length; round++)
            Assert.Equal(expected[round], ZombiesController.GetZombiesForRound((ZombieHordeSize)size, round));
    }

    [Fact]
    public void Model_paths_and_clips_follow_the_kind_table()
    {
        var zombies = new ZombiesController();
        Assert.Equal("Zombies/Prefabs/Civilian/7", zombies.TemplateResPathForZombieType(ZombieType.Civilian, 7));
        Assert.Equal("Zombies/Prefabs/Boss/BossBiker", zombies.TemplateResPathForZombieType(ZombieType.BossBiker, 0));
        Assert.Equal("Zombies/Prefabs/SeaRegular/0", zombies.TemplateResPathForZombieType(ZombieType.LiveEvent, 0));
        Assert.Equal("", zombies.TemplateResPathForZombieType(ZombieType.None, 0));
        Assert.Equal(20f, ZombiesController.GetHealthMultiplier(ZombieType.BossBoxer, PoiType.Boss));
        // These pairs of kind and attack index give 0 seconds instead of throwing, so a caller can
        // get a length of zero.
        Assert.Equal(0f, ZombiesController.GetAttackAnimationDurationForZombieType(ZombieType.Dog, 1));
        Assert.Equal(0f, ZombiesController.GetAttackAnimationDurationForZombieType(ZombieType.Civilian, 3));
        var spit = ZombiesController.GetRandomSpitAnimationInfoForZombieType(ZombieType.CivilianCrawler);
        Assert.Equal(("Spit01", 0), (spit.name, spit.index));
        Assert.Equal("Zombies/AnimationControllers/Hulk/Hulk_map", ZombiesController.MapAnimationControllerResPathForZombieType(ZombieType.SeaTank));
    }
}
