/*
 * Checks the tutorial controller inside a started SpineGame: which dialogs it shows, what it saves
 * and how its panels scale in. TriggerId answers true and opens the dialog at the first request,
 * OnContinuePressed hides it, and later requests for the same identifier are refused. That state
 * travels through the save data into the next game started on the same folder. The class joins the
 * shared random collection, so xUnit doesn't run it in parallel with other classes in that
 * collection.
 */
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Json;
using Moravel.Game.Core.Save;
using Moravel.Game.Core.Tutorial;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Tutorial;

[Collection(SharedRandomCollection.Name)]
public sealed class TutorialControllerTests
{
    [Fact]
    public void A_fresh_game_saves_every_identifier_unshown_in_ascending_order_with_defaults_left_out()
    {
        var game = new SpineGame().Start();

        var json = GameJson.Serialize(game.Game.CollectSaveData().tutorialController!);

        Assert.Equal(28, TutorialController.AllIds.Count);
        // Values equal to their default are omitted, so the unshown dialog with identifier 0
        // shrinks to an empty object, while 100 keeps its id but no state.
        Assert.StartsWith("""{"dialogs":[{},{"id":100},{"id":101},""", json);
        Assert.EndsWith("""{"id":600},{"id":700}]}""", json);
    }

    [Fact]
    public void The_first_request_shows_the_dialog_once_and_the_state_survives_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("moravel-tutorial-").FullName;
        try
        {
            var game = new SpineGame(dir).Start();
            var tutorial = game.Game.tutorialController!;

            Assert.True(tutorial.TriggerId(TutorialId.Battle));
            Assert.True(tutorial.IsVisible());
            var vc = tutorial.tutorialRoot!.GetComponent<TutorialVC>()!;
            Assert.Equal([TutorialId.Battle], vc.tutorialScreenReferences.Where(r => r.dialogRoot!.ActiveSelf).Select(r => r.id));
            Assert.Equal("Continue", vc.continueButtonLabels[0].Value);

            vc.OnContinuePressed();
            Assert.False(tutorial.IsVisible());
            Assert.False(tutorial.TriggerId(TutorialId.Battle));
            Assert.False(tutorial.IsVisible());

            // Save has to come before the second start, because the new game learns of the
            // completed dialog only through the folder both games share.
            game.Game.Save(false);
            game.Quit();
            var again = new SpineGame(dir).Start().Game.tutorialController!;
            Assert.Equal(TutorialDialogState.Completed, again.GetState(TutorialId.Battle));
            Assert.Equal(TutorialDialogState.NotCompleted, again.GetState(TutorialId.Map));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Unknown_saved_identifiers_are_dropped_and_nothing_shows_before_the_save_is_loaded()
    {
        var early = new SpineGame().Start().Game.tutorialController!;
        // Null configurations stand for the time before a save is loaded; the request must then be
        // refused without an exception.
        early.dialogConfigs = null;
        Assert.False(early.TriggerId(TutorialId.Map));
        Assert.False(early.IsVisible());

        var tutorial = new SpineGame().Start().Game.tutorialController!;
        // 999 matches no dialog and must not come back out of GetSaveData. 301 is SoldierSquads,
        // and its state 1 loads as Completed.
        tutorial.LoadSaveGame(new TutorialControllerSaveData
        {
            dialogs = [new TutorialDialogSaveData { id = 999, state = 1 }, new TutorialDialogSaveData { id = 301, state = 1 }],
        });

        Assert.DoesNotContain(tutorial.GetSaveData().dialogs!, d => d.id == 999);
        Assert.Equal(TutorialDialogState.Completed, tutorial.GetState(TutorialId.SoldierSquads));
    }

    [Fact]
    public void The_panels_grow_in_over_the_same_time_whatever_the_frame_rate()
    {
        var game = new SpineGame().Start();
        var tutorial = game.Game.tutorialController!;
        tutorial.TriggerId(TutorialId.Map);
        var panels = tutorial.tutorialRoot!.GetComponent<TutorialVC>()!.tutorialDialogs!.Transform;

        game.Host.StepSeconds(0.01);
        Assert.True(panels.LocalScale.X < 0.2f, $"{panels.LocalScale.X}");
        game.Host.Run(0.2);
        Assert.Equal(Moravel.Game.Core.Ui.Screens.ViewController.GetUIScaleMultiplier(game.Engine.Ui.ScreenSize), panels.LocalScale.X, 3);
    }
}
