/*
 * Enters a battle from a random-encounter point, presses the battle's close button and answers the
 * dialog both ways. Yes must end the intro state and hide the battle node, and No must leave both
 * as they were.
 */
using Moravel.Game.Battle;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Map;
using Moravel.Game.Tests.Battle;

namespace Moravel.Game.Tests.Core.Spine;

[Collection(SharedRandomCollection.Name)]
public sealed class BattleLeaveDialogTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_leave_button_asks_first_and_only_yes_retreats(bool yes)
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        // The screen is destroyed and its field cleared together, so that no later code finds a
        // destroyed screen there.
        gc.hudVC!.loadingScreenVc!.SceneObject.Destroy();
        gc.hudVC.loadingScreenVc = null;
        var soldier = BattleFixture.Soldier(1);
        soldier.squadIdx = 0;
        gc.soldiersController!.soldiers.Add(soldier);
        var poi = game.Engine.Scene.CreateObject("poi").AddComponent<POI>();
        poi.Enabled = false;
        poi.poiType = PoiType.RandomEncounter;
        poi.hordeConfig = BattleFixture.Horde(1, ZombieType.Civilian);
        gc.SwitchToFightMode(poi, []);
        game.Host.Run(1.5);

        gc.battleController!.battleControllerHud!.OnCloseButtonPressed();
        game.Host.Run(0.3);
        var dialog = Assert.IsType<GeneralDialogVC>(gc.navigationController!.GetTopMostViewController());
        // The button by itself may change nothing: the battle stays in its intro while the
        // question is open.
        Assert.Equal(BattleState.Intro, gc.battleController.state);
        if (yes) dialog.OnYesPressed();
        else dialog.OnNoPressed();
        game.Host.Run(1.5);
        Assert.Equal(!yes, gc.battleController.state == BattleState.Intro);
        Assert.Equal(!yes, gc.battleNode!.ActiveSelf);
        game.FinishSaves();
    }
}
