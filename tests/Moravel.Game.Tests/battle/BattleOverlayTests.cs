/*
 * Checks the battle overlay: the bonus goal rows, the flash after a hit, the leave button and a
 * soldier's health card. Goal rows and the flash timer are driven by hand in chosen time steps on
 * a hud built directly, so their numbers can be worked out in advance. The leave and heal tests
 * need a started BattleFixture instead, because a press changes the controller, the soldier and
 * the balances, and its effects are read back from what the fixture's Game recorded.
 */
using Moravel.Game.Battle;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Battle;

public sealed class BattleOverlayTests
{
    private static BattleChallenge Goal(BattleChallengeType type, int amount, float progress) =>
        new() { type = type, goalAmount = amount, progress = progress };

    /// <summary>
    /// The controller gets a new list but the same BattleChallenge objects, so a test can change
    /// progress later or read what the hud wrote back. The first refresh, with false and zero
    /// seconds, fills the rows and gives later refreshes a count to differ from.
    /// </summary>
    private static BattleControllerHud Hud(params BattleChallenge[] goals)
    {
        var hud = new BattleControllerHud { battleController = new BattleController { bonusGoals = [.. goals] } };
        hud.RefreshBonusGoals(false, 0);
        return hud;
    }

    /// <summary>
    /// Grenades complete on reaching their goal, while NoDamageTaken starts complete and fails at
    /// 1. In the last data row the first goal has failed and the mines stand at 2 of 2, so one
    /// other goal is done and the third row stays in progress at 1 of 2.
    /// </summary>
    [Theory]
    // Grenades (goal 1) and mines (goal 2) reached so far; "complete the other two" follows the first two rows.
    [InlineData(BattleChallengeType.UseGrenades, 0, 0, "InProgress,InProgress,InProgress", 0)]
    [InlineData(BattleChallengeType.UseGrenades, 1, 1, "Completed,InProgress,InProgress", 1)]
    [InlineData(BattleChallengeType.UseGrenades, 1, 2, "Completed,Completed,Completed", 2)]
    [InlineData(BattleChallengeType.NoDamageTaken, 0, 2, "Completed,Completed,Completed", 2)]
    [InlineData(BattleChallengeType.NoDamageTaken, 1, 2, "Failed,Completed,InProgress", 1)]
    public void Goal_rows_show_their_states_and_count_the_two_others(BattleChallengeType firstType, float first, float mines,
        string states, float twoProgress)
    {
        // The test leaves this progress at 0, so the value asserted below was written by the
        // refresh.
        var two = Goal(BattleChallengeType.CompleteTwoChallenges, 2, 0);
        var hud = Hud(Goal(firstType, 1, first), Goal(BattleChallengeType.UseMines, 2, mines), two);
        Assert.Equal(states, string.Join(",", hud.goalRows.Select(r => r.status)));
        Assert.Equal(twoProgress, two.progress);
        Assert.Equal(3, hud.goalRowCount);
        Assert.Equal(mines + "/2", hud.goalRows[1].count);
    }

    /// <summary>
    /// Take passes on the first goals only: zero covers an empty list, and two covers a
    /// CompleteTwoChallenges goal with just one other beside it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_short_goal_list_draws_fewer_rows(int count)
    {
        var goals = new[] { Goal(BattleChallengeType.UseGrenades, 2, 0), Goal(BattleChallengeType.CompleteTwoChallenges, 2, 0) };
        var hud = Hud(goals.Take(count).ToArray());
        Assert.Equal(count, hud.goalRowCount);
    }

    [Fact]
    public void A_changed_count_swells_its_row_for_half_a_second()
    {
        var grenades = Goal(BattleChallengeType.UseGrenades, 2, 0);
        var hud = Hud(grenades, Goal(BattleChallengeType.UseMines, 2, 0), Goal(BattleChallengeType.PlaceBarrier, 1, 0));
        // Only this goal changes after the rows were filled, so its neighbour must keep emphasis 0
        // and scale 1.
        grenades.progress = 1;
        hud.RefreshBonusGoals(true, 0.1f);
        Assert.Equal(0.21f, hud.goalRows[0].emphasis, 4);
        Assert.Equal((0f, 1f), (hud.goalRows[1].emphasis, hud.goalRows[1].Scale));
        Assert.True(hud.goalRows[0].Scale > 1.05f);
        // Four more steps of 0.1 s bring the time since the change to 0.5 s, when the swell must
        // be over.
        for (int i = 0; i < 4; i++) hud.RefreshBonusGoals(true, 0.1f);
        Assert.Equal((0f, 1f), (hud.goalRows[0].emphasis, hud.goalRows[0].Scale));
        Assert.Equal("1/2", hud.goalRows[0].count);
    }

    /// <summary>
    /// The timer gains two units a second: 0.1 s reads 0.2, and 0.5 s reaches 1, where it returns
    /// to 0. A second hit at 0.4 leaves it running, so 0.1 s more gives 0.6. At 0.7 it drops to 1 -
    /// 0.7 = 0.3, where the sine has the same height, so the brightness doesn't jump.
    /// </summary>
    [Theory]
    // Flash timer: start, seconds later, a second hit, then seconds more; expected timer (0: over).
    [InlineData(0.1, false, 0.0, 0.2)]   // one hit: 0.2 s in
    [InlineData(0.2, true, 0.1, 0.6)]    // hit again while rising: it simply continues
    [InlineData(0.35, true, 0.0, 0.3)]   // hit again at 0.7: restarts from the mirror point 0.3
    [InlineData(0.5, false, 0.0, 0.0)]   // half a second: over
    public void Flashes_run_half_a_second_and_a_second_hit_continues_them(double firstRun, bool hitAgain, double secondRun, double expected)
    {
        var f = new BattleFixture(PoiType.RandomEncounter, [BattleFixture.Soldier(1)], BattleFixture.Horde(1, ZombieType.Civilian));
        var hud = new BattleControllerHud();
        var soldier = f.Scene.friendlySoldiers.FirstOrDefault()!;
        hud.ShowHitEffect(soldier);
        hud.hitEffectTime = Run(hud.hitEffectTime, firstRun);
        if (hitAgain)
        {
            hud.ShowHitEffect(soldier);
            hud.hitEffectTime = Run(hud.hitEffectTime, secondRun);
        }
        Assert.Equal((float)expected, hud.hitEffectTime, 2);
        Assert.Equal(MathF.Sin(MathF.PI * hud.hitEffectTime) * (hud.hitEffectTime > 0 ? 1 : 0), BattleControllerHud.FlashAlpha(hud.hitEffectTime), 4);
    }

    private static float Run(float t, double seconds)
    {
        // Rounding comes before the cast because a product such as 28.999999 would otherwise lose
        // a step of 0.01 s.
        for (int i = 0; i < (int)Math.Round(seconds * 100); i++) t = BattleControllerHud.AdvanceFlash(t, 0.01f);
        return t;
    }

    /// <summary>
    /// A press while input is disabled must leave the state, the map and the event log as they
    /// were.
    /// </summary>
    [Theory]
    [InlineData(false, BattleState.Intro)]
    [InlineData(true, BattleState.Ended)]
    public void The_leave_button_retreats_only_once_it_may_be_pressed(bool enabled, BattleState after)
    {
        var f = new BattleFixture(PoiType.RandomEncounter, [BattleFixture.Soldier(1)], BattleFixture.Horde(1, ZombieType.Civilian)).Start();
        var hud = f.Controller.battleControllerHud!;
        hud.SetInputEnabled(enabled);
        var before = f.Controller.state;
        hud.OnCloseButtonPressed();
        Assert.Equal(enabled ? after : before, f.Controller.state);
        Assert.Equal(enabled ? 1 : 0, f.Game.MapSwitches);
        Assert.Equal(enabled ? ["BattleClosePressed"] : [], f.Game.Events.Where(e => e.StartsWith("BattleClose", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The warning begins below 50, so 49 warns and 50 doesn't. It moves to -20 only when the heal
    /// button stands beside it, which takes both a hurt soldier and a medkit. Without the button a
    /// press returns false and changes nothing.
    /// </summary>
    [Theory]
    // Medkits owned, soldier's health: warning shown, its place, heal button shown; then what a press does.
    [InlineData(0, 49f, true, 0f, false, 49f)]
    [InlineData(1, 49f, true, -20f, true, 100f)]
    [InlineData(3, 50f, false, 0f, false, 50f)]
    public void A_hurt_soldier_is_healed_only_when_the_medkit_is_paid(int medKits, float health, bool warns, float warningX,
        bool healButton, float healthAfter)
    {
        var soldier = BattleFixture.Soldier(1, health: health);
        var f = new BattleFixture(PoiType.RandomEncounter, [soldier], BattleFixture.Horde(1, ZombieType.Civilian)).Start();
        f.Controller.bonusGoals = [Goal(BattleChallengeType.MedKitsUsed, 1, 0)];
        f.Game.Balances[Moravel.Game.Economy.CurrencyId.MedKit] = medKits;
        var card = new FriendlyBattleSoldierHud(f.Scene.friendlySoldiers[0]);
        Assert.Equal((warns, warningX, healButton), (card.ShowsHealthWarning, card.WarningX, card.ShowsHealButton));

        // This is the baseline, so that only a save caused by the press is counted.
        int saves = f.Game.Saves;
        bool paid = card.OnHealButtonPressed();
        Assert.Equal(healButton, paid);
        Assert.Equal(healthAfter, soldier.health);
        Assert.Equal(paid ? medKits - 1 : medKits, f.Game.Balances[Moravel.Game.Economy.CurrencyId.MedKit]);
        Assert.Equal(paid ? 1f : 0f, f.Controller.bonusGoals[0].progress);
        Assert.Equal(paid, f.Game.Reports.Contains("+MedKitsUsed 1"));
        Assert.Equal(paid ? saves + 1 : saves, f.Game.Saves);
    }

    /// <summary>
    /// The three points fit 1 + 0.075 * sin(6t): the sine is 0 at the start, 1 at π/12 and -1 at
    /// π/4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(MathF.PI / 12, 1.075f)]
    [InlineData(MathF.PI / 4, 0.925f)]
    public void The_low_health_warning_pulses(float time, float scale) =>
        Assert.Equal(scale, FriendlyBattleSoldierHud.WarningScale(time), 4);
}
