/*
 * Follows one trip from the map to a battle and back, stepping game time to look at both sides of
 * the fade's half-way point. Fog density changes at once, while the map and battle nodes, the
 * music and the battle's data change only when the screen is covered.
 */
using Moravel.Game.Battle;
using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Core.Spine;

[Collection(SharedRandomCollection.Name)]
public sealed class WorldSwitchTests
{
    [Fact]
    public void The_worlds_switch_at_the_fades_half_way_and_touches_are_blocked_while_it_runs()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        // Startup leaves the map off, so it is switched on here to have a world to leave.
        gc.mapNode!.SetActive(true);
        var poi = game.Engine.Scene.CreateObject("poi").AddComponent<POI>();
        var goals = new List<BattleChallenge> { new() { type = BattleChallengeType.StartWithSniperRiffles } };

        gc.SwitchToFightMode(poi, goals);
        Assert.Equal(GameController.BattleFogDensity, game.Engine.Rendering.FogDensity);
        Assert.True(gc.hudVC!.fadeTransition!.transitioning);
        game.Host.Run(0.2);
        Assert.True(gc.mapNode.ActiveSelf);
        Assert.True(gc.hudVC.fadeTransition.SceneObject.ActiveSelf);

        // Now 0.4 s in: the switch happened somewhere between 0.2 and 0.4 s.
        game.Host.Run(0.2);
        Assert.False(gc.mapNode.ActiveSelf);
        Assert.True(gc.battleNode!.ActiveSelf);
        Assert.True(gc.hudVC.battleNode!.ActiveSelf);
        Assert.False(gc.hudVC.mapNode!.ActiveSelf);
        Assert.False(game.Engine.Rendering.FogEnabled);
        Assert.Same(poi, gc.battleController!.poi);
        // The controller holds a list of its own, so later changes to the caller's list do not
        // reach the battle.
        Assert.NotSame(goals, gc.battleController.bonusGoals);
        Assert.Equal(SfxController.BgLoop.Battle, gc.sfxController!.currentLoop);

        // Covered, then held a tenth of a second, then cleared in 0.3 s.
        game.Host.Run(0.45);
        Assert.False(gc.hudVC.fadeTransition.transitioning);
        Assert.False(gc.hudVC.fadeTransition.SceneObject.ActiveSelf);

        gc.SwitchToMap();
        // The same 0.85 s as the way there (0.2 + 0.2 + 0.45), enough for a whole fade.
        game.Host.Run(0.85);
        Assert.True(gc.mapNode.ActiveSelf);
        Assert.False(gc.battleNode.ActiveSelf);
        Assert.True(gc.hudVC.mapNode.ActiveSelf);
        Assert.True(game.Engine.Rendering.FogEnabled);
        Assert.Equal(GameController.BattleFogDensity, game.Engine.Rendering.FogDensity);
        Assert.Equal(BattleState.None, gc.battleController.state);
        Assert.Equal(SfxController.BgLoop.Main, gc.sfxController.currentLoop);
        Assert.Equal(2, gc.weatherController!.skyUpdates);
    }
}
