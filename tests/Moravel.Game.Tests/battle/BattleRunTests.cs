/*
 * Plays whole battles through BattleFixture, one won and one lost, and checks what each leaves
 * behind. A test builds a squad and a horde, starts the fixture, taps once to leave the intro and
 * lets RunToEnd carry the fight to its end. Results, cooldowns, reports and sounds are then read
 * from the fixture's Game, while the wave and shot counts come from the controller.
 */
using Moravel.Game.Battle;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Battle;

[Collection(SharedRandomCollection.Name)]
public sealed class BattleRunTests
{
    [Fact]
    public void A_three_wave_battle_runs_to_a_win_with_no_input_but_the_first_tap()
    {
        var squad = new[]
        {
            BattleFixture.Soldier(1, FriendlySoldierWeaponId.AssaultRifle), BattleFixture.Soldier(2, FriendlySoldierWeaponId.Shotgun),
            BattleFixture.Soldier(3, FriendlySoldierWeaponId.SniperRifle), BattleFixture.Soldier(4, FriendlySoldierWeaponId.Handgun),
        };
        var f = new BattleFixture(PoiType.ThreeWaves, squad, BattleFixture.Horde(2, ZombieType.Civilian, ZombieType.Police)).Start();
        Assert.Equal(BattleState.Intro, f.Controller.state);
        Assert.Equal(4, f.Scene.spawnedEnemies.Count);
        // Waiting alone must not start the fight: after three seconds it is still the intro and no
        // shot has been fired.
        f.Host.Run(3);
        Assert.Equal(BattleState.Intro, f.Controller.state);
        Assert.Equal(0, f.Controller.bulletsFired);

        f.Tap();
        Assert.Equal(BattleState.Fighting, f.Controller.state);
        bool ended = f.RunToEnd();
        Assert.True(ended, $"state {f.Controller.state} wave {f.Controller.roundIdx} kills {f.Controller.kills} shots {f.Controller.bulletsFired} enemies {f.Scene.spawnedEnemies.Count} alive {f.Scene.LivingEnemies} squad {string.Join(",", squad.Select(s => s.health + "/" + s.deathTS))} fled {f.Scene.friendlySoldiers.Count(s => s.isFleeing)}");

        var result = f.Game.Result!;
        Assert.True(result.Success);
        // The index counts from 0, so 2 is the third wave.
        Assert.Equal(2, f.Controller.roundIdx);
        // Waves grow by two enemies each, which makes 18 kills for the whole battle.
        Assert.Equal(4 + 6 + 8, result.Kills);
        Assert.Contains((4242L, MapController.GetCooldownDuration(PoiType.ThreeWaves)), f.Game.Cooldowns);
        Assert.Contains("+WinThreeRoundBattles 1", f.Game.Reports);
        Assert.True(f.Game.RegenAllowed);
        Assert.All(squad, s => Assert.Equal(1, s.GetStat(FriendlySoldierStatType.BattlesWon)!.value));
        Assert.True(f.Controller.bulletsFired > 0);
    }

    /// <summary>
    /// One soldier with very low attributes faces a horde of tanks, so the loss doesn't hang on
    /// luck.
    /// </summary>
    [Fact]
    public void A_squad_overrun_loses_resets_the_win_streak_and_sets_no_cooldown()
    {
        var squad = new[] { BattleFixture.Soldier(1, FriendlySoldierWeaponId.Handgun, attributes: 0.05f) };
        var f = new BattleFixture(PoiType.RandomEncounter, squad, BattleFixture.Horde(8, ZombieType.Tank)).Start();
        f.Tap();
        Assert.True(f.RunToEnd());

        Assert.False(f.Game.Result!.Success);
        Assert.Empty(f.Game.Cooldowns);
        Assert.Contains("reset BattlesWinStreak", f.Game.Reports);
        Assert.DoesNotContain(BattleSound.BattleWon, f.Game.Sounds);
        Assert.Contains(BattleSound.BattleLost, f.Game.Sounds);
        // The squad is the whole roster here, so the fatal hit makes the soldier flee with health
        // left instead of dying.
        Assert.True(squad[0].health > 0, "a roster of five or fewer keeps its soldier alive");
    }
}
