/*
 * Checks how soldiers regain health and morale over server time and how the dead leave the roster.
 * Setup wires a SoldierRegeneration to a roster, a fake host and a hand-moved clock. Two clocks
 * matter: the server clock decides how much is regained since each soldier's stamps, while the
 * frame time passed to Step decides when a pass runs. A test therefore moves the clock first and
 * then calls Step, and reads the result from the soldier objects it still holds.
 */
using Moravel.Game.Soldiers;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers;

public class SoldierRegenerationTests
{
    /// <summary>
    /// Stamps each soldier with Now, so the elapsed time a pass sees is exactly what the test later
    /// adds to the clock.
    /// </summary>
    private static (SoldierRegeneration regen, SoldierRoster roster, SimpleSoldierHost host, ManualServerClock clock, OutpostModel outpost) Setup(
        params FriendlySoldierConfig[] soldiers)
    {
        var (roster, host, clock, outpost) = Roster(soldiers);
        foreach (var s in soldiers)
        {
            s.lastHealthUpdate = Now;
            s.lastMoraleUpdate = Now;
        }
        return (new SoldierRegeneration(roster, new SoldierCare(roster)), roster, host, clock, outpost);
    }

    /// <summary>
    /// Health comes back at 1 point per 240 seconds, so 7200 seconds give 30 (50 to 80), while
    /// morale gains 60 and stops at 100. In the last row 600 seconds would be worth 2.5 health, yet
    /// a soldier at 0 health stays at 0 and only morale rises by 5.
    /// </summary>
    [Theory]
    // health, morale, seconds closed, health after, morale after (bar level 1: 0.5 morale a minute)
    [InlineData(50f, 50f, 7200, 80f, 100f)]
    [InlineData(10f, 10f, 1200, 15f, 20f)]
    [InlineData(99f, 0f, 86400, 100f, 100f)]
    [InlineData(0f, 0f, 600, 0f, 5f)]
    public void Time_away_is_regenerated_in_one_step(float health, float morale, long secondsAway, float healthAfter, float moraleAfter)
    {
        var s = Soldier(1, health: health, morale: morale);
        var (regen, _, _, clock, _) = Setup(s);
        clock.Advance(secondsAway);
        regen.Step(1f);
        Assert.Equal(healthAfter, s.health, 4);
        Assert.Equal(moraleAfter, s.morale, 4);
        Assert.Equal(Now + secondsAway, s.lastHealthUpdate);
        Assert.Equal(Now + secondsAway, s.lastMoraleUpdate);
    }

    [Fact]
    public void Nothing_runs_without_server_time_during_a_battle_or_under_the_loading_screen()
    {
        var s = Soldier(1, health: 50f, morale: 50f);
        var (regen, _, host, clock, _) = Setup(s);
        clock.Advance(2400);

        host.RegenNotAllowed = true;
        regen.Step(5f);
        // While regeneration is not allowed, Step does not even count the frame time. Under the
        // loading screen it does count, so the 5 seconds stay banked for later.
        Assert.Equal(0f, regen.lastHealthUpdateCheck);

        host.RegenNotAllowed = false;
        host.IsLoadingScreenShown = true;
        regen.Step(5f);
        Assert.Equal(50f, s.health);
        Assert.Equal(5f, regen.lastHealthUpdateCheck);

        host.IsLoadingScreenShown = false;
        // The banked 5 seconds already exceed one second, so a tiny frame is enough to start the
        // pass: 2400 / 240 = 10 health. The pass then sets the counter back to 0.
        regen.Step(0.01f);
        Assert.Equal(60f, s.health, 4);
        Assert.Equal(0f, regen.lastHealthUpdateCheck);

        // A server time of 0 means no time is known, and health must stay put.
        clock.Now = 0;
        regen.Step(5f);
        Assert.Equal(60f, s.health, 4);
    }

    [Fact]
    public void A_battle_between_two_restamps_is_never_regenerated()
    {
        var s = Soldier(1, health: 50f, morale: 50f);
        var (regen, roster, host, clock, _) = Setup(s);
        var care = new SoldierCare(roster);
        host.RegenNotAllowed = true;
        care.RestampRegeneration();
        clock.Advance(2400);
        regen.Step(1f);
        host.RegenNotAllowed = false;
        // This second restamp moves the stamps past the 2400 seconds of battle. Without it the
        // next pass would count them and add 10 health.
        care.RestampRegeneration();
        regen.Step(1f);
        Assert.Equal((50f, 50f), (s.health, s.morale));
        Assert.Equal(Now + 2400, s.lastHealthUpdate);
    }

    [Fact]
    public void The_pass_waits_for_a_second_of_frame_time()
    {
        var s = Soldier(1, health: 50f);
        var (regen, _, _, clock, _) = Setup(s);
        clock.Advance(240);
        regen.Step(0.5f);
        Assert.Equal(50f, s.health);
        regen.Step(0.5f);
        Assert.Equal(51f, s.health, 4);
    }

    [Fact]
    public void An_infected_soldier_loses_the_infected_time_and_regenerates_from_the_last_pass_after()
    {
        var s = Soldier(1, health: 50f, morale: 50f);
        s.infectedStartTime = Now;
        var (regen, _, _, clock, _) = Setup(s);
        clock.Advance(3599);
        regen.Step(1f);
        Assert.Equal((50f, 50f), (s.health, s.morale));
        // The stamp advances although nothing was gained, which is how the infected time gets
        // lost.
        Assert.Equal(Now + 3599, s.lastHealthUpdate);

        clock.Advance(240);
        regen.Step(1f);
        // The whole 240 seconds since the last pass count, giving exactly 1 point, even though the
        // first of them still fell within the infection.
        Assert.Equal(51f, s.health, 4);
    }

    [Fact]
    public void A_never_stamped_soldier_starts_from_now()
    {
        var s = Soldier(1, health: 50f);
        var (regen, _, _, _, _) = Setup(s);
        // A stamp of 0 taken literally would make the elapsed time enormous and fill the health to
        // 100.
        s.lastHealthUpdate = 0;
        regen.Step(1f);
        Assert.Equal(50f, s.health);
        Assert.Equal(Now, s.lastHealthUpdate);
    }

    [Fact]
    public void The_dead_are_dropped_once_the_revival_window_has_passed()
    {
        var (regen, roster, host, clock, outpost) = Setup();
        outpost.SetBuildingLevel(OutpostBuildingType.MemorialCenter, 2);
        var early = Soldier(1);
        // Exactly 43200 seconds dead is still inside the window for building level 2; one second
        // more drops the soldier. The 0.01 steps show that this check does not wait for the
        // one-second pass.
        early.deathTS = Now - 43200;
        var late = Soldier(2);
        late.deathTS = Now - 10;
        roster.diedSoldiers.AddRange([early, late]);

        regen.Step(0.01f);
        Assert.Equal(2, roster.diedSoldiers.Count);
        Assert.Equal(0, host.SaveCount);

        clock.Advance(1);
        regen.Step(0.01f);
        Assert.Equal([late], roster.diedSoldiers);
        Assert.Equal(1, host.SaveCount);

        host.RegenNotAllowed = true;
        clock.Advance(100000);
        regen.Step(0.01f);
        Assert.Single(roster.diedSoldiers);
    }

    [Fact]
    public void A_regenerating_roster_saves_at_most_once_a_second()
    {
        var soldiers = Enumerable.Range(1, 50).Select(i => Soldier(i, health: 10f, morale: 10f)).ToArray();
        var (regen, roster, host, clock, outpost) = Setup(soldiers);
        outpost.SetBuildingLevel(OutpostBuildingType.MemorialCenter, 1);
        for (int i = 0; i < 30; i++)
        {
            var dead = Soldier(100 + i);
            // Integer division makes the dead expire in pairs, one pair per second: i = 0 and 1
            // first, 28 and 29 fourteen seconds later. All fall within the 20 simulated seconds,
            // so removals and regeneration both ask for saves.
            dead.deathTS = Now - 21600 + i / 2;
            roster.diedSoldiers.Add(dead);
        }

        var saveTimes = new List<double>();
        double frameTime = 0;
        host.OnSave = _ => saveTimes.Add(frameTime);
        const double frame = 1.0 / 60.0;
        for (int f = 0; f < 60 * 20; f++)
        {
            // Advanced before Step, because OnSave reads this variable while Step is running.
            frameTime += frame;
            clock.Advance(frame);
            regen.Step((float)frame);
        }

        Assert.InRange(saveTimes.Count, 15, 21);
        for (int i = 1; i < saveTimes.Count; i++)
            Assert.True(saveTimes[i] - saveTimes[i - 1] >= 1.0 - 1e-6, $"saves {saveTimes[i - 1]} and {saveTimes[i]} are less than a second apart");
        Assert.Empty(roster.diedSoldiers);
        Assert.All(soldiers, s => Assert.True(s.health > 10f));
    }
}
