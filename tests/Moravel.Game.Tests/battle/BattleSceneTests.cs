/*
 * Runs a battle as the engine's first scene, with no map around it, through to the rewards screen
 * and on into the next battle. A HeadlessHost steps the engine, and each wait polls the scene up
 * to a step limit. The save key is checked after both stages, since such a battle must not write
 * the player's save.
 */
using Moravel.Engine.Hosting;
using Moravel.Game.Battle;
using Moravel.Game.Core.Storage;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Battle;

[Collection(SharedRandomCollection.Name)]
public sealed class BattleSceneTests
{
    [Fact]
    public void A_battle_on_its_own_ends_on_its_rewards_screen_and_touches_no_save_then_a_new_battle_begins()
    {
        var host = new HeadlessHost();
        host.SetScreenSize(540, 960);
        // The builder has to be set before LoadFirstScene, which uses it to make the scene.
        host.Engine.FirstSceneBuilder = scene => BattleScene.Build(scene, PoiType.RandomEncounter, night: false, new SeededRandom(3),
            BattleFixture.Horde(1, ZombieType.Civilian), fight: true);
        host.Engine.LoadFirstScene();
        var rewards = host.Scene.FindAll<RewardsVC>(includeInactive: false).FirstOrDefault();
        Assert.True(host.StepUntil(() => (rewards = host.Scene.FindAll<RewardsVC>(includeInactive: false).FirstOrDefault()) != null, 60 * 120),
            "the rewards screen shows");
        Assert.Equal(RewardsVC.RewardsVcMode.BattleComplete, rewards!.mode);
        Assert.NotEmpty(rewards.tiles);
        Assert.False(host.Engine.Settings.HasKey(SaveGameUtil.LocalKey), "the player's save is left alone");

        host.Step(120);
        rewards.OnContinueButtonPressed();
        // A controller in the Fighting state isn't enough, so a living enemy is required too.
        Assert.True(host.StepUntil(() => host.Scene.FindAll<BattleController>(includeInactive: false).Any(c => c.state == BattleState.Fighting
            && c.battleControllerScene?.spawnedEnemies.Any(e => !e.IsDeath()) == true), 60 * 10), "the next battle begins");
        Assert.False(host.Engine.Settings.HasKey(SaveGameUtil.LocalKey));
    }
}
