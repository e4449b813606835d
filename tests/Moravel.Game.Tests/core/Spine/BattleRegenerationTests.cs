using Moravel.Game.Battle;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;
using Moravel.Game.Tests.Battle;

namespace Moravel.Game.Tests.Core.Spine;

[Collection(SharedRandomCollection.Name)]
public sealed class BattleRegenerationTests
{
    [Fact]
    public void Time_spent_in_a_battle_never_heals_the_soldiers_once_the_battle_world_is_left()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        var pf = gc.playfabController!;
        // Soldiers regenerate only once the loading screen is gone.
        gc.hudVC!.loadingScreenVc!.SceneObject.Destroy();
        gc.hudVC.loadingScreenVc = null;
        const long t0 = 1_700_000_000;
        pf.lastReceivedServerTimestamp = t0;
        pf.realtimeReceivedServerTimestamp = t0;
        var soldier = BattleFixture.Soldier(1, health: 50);
        soldier.squadIdx = 0;
        soldier.lastHealthUpdate = soldier.lastMoraleUpdate = t0;
        gc.soldiersController!.soldiers.Add(soldier);
        var poi = game.Engine.Scene.CreateObject("poi").AddComponent<POI>();
        poi.Enabled = false;
        poi.poiType = PoiType.RandomEncounter;
        poi.hordeConfig = BattleFixture.Horde(1, ZombieType.Civilian);

        gc.SwitchToFightMode(poi, []);
        game.Host.Run(0.8);
        Assert.Equal(BattleState.Intro, gc.battleController!.state);
        Assert.True(gc.walletController!.regenNotAllowed);

        // An hour passes in the battle (its first tap never comes), then the player leaves it.
        pf.lastReceivedServerTimestamp = t0 + 3600;
        pf.realtimeReceivedServerTimestamp = t0 + 3600;
        game.Host.Run(2);
        gc.battleController.Retreat();
        game.Host.Run(1.5);
        Assert.False(gc.battleNode!.ActiveSelf);
        // The hour would have healed 15 points; only the second since leaving counts.
        Assert.InRange(soldier.health, 50f, 50.1f);

        // Out of the battle the soldier heals again, from the moment it was left.
        pf.lastReceivedServerTimestamp = t0 + 3600 + 240;
        pf.realtimeReceivedServerTimestamp = t0 + 3600 + 240;
        game.Host.Run(1.5);
        Assert.InRange(soldier.health, 50.5f, 52f);
    }
}
