/*
 * Drives the test store's sheet in a started game, with taps and a key press in place of direct
 * calls. Each run buys a pack from the shop, waits for the sheet, gives one answer and waits for
 * the purchase to close. It then checks the screen on top, the diamonds and that the busy overlay
 * is hidden.
 */
using Moravel.Engine.Input;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Tests.Core.Loading;

namespace Moravel.Game.Tests.Economy;

/// <summary>The test store's sheet in the started game, answered by taps and keys where a player gives them.</summary>
[Collection(StartupCollection.Name)]
public sealed class StoreSheetTapTests
{
    public enum Answer { Buy, Cancel, Fail, BackKey }

    [Theory]
    [InlineData(Answer.Buy)]
    [InlineData(Answer.Cancel)]
    [InlineData(Answer.Fail)]
    [InlineData(Answer.BackKey)]
    public async Task A_shop_pack_bought_from_the_sheet_is_answered_by_taps_and_leaves_no_busy_overlay(Answer answer)
    {
        await using var game = await ServedGame.StartAsync();
        Assert.True(game.StartNewGame());
        var gc = game.Hub;
        var busy = gc.hudVC!.simpleLoadingScreenVc!;
        var diamonds = gc.walletController!.GetBalance(CurrencyId.Diamonds);
        var shop = ShopVC.Open(gc, 4)!;
        game.Host.Step(30);
        // Takes the first pack whose buy button is active and lies between 100 and 860 on the
        // screen, since a tap on a button scrolled out of that band could miss it.
        var cell = shop.cells.First(c => c.buyIAPButton is { } b && b.SceneObject.ActiveInHierarchy
            && RectTransform.Of(b.SceneObject).ScreenRect is { Top: > 100, Bottom: < 860 });
        game.Tap(cell.buyIAPButton!.SceneObject);

        Assert.True(game.RunUntil(() => gc.navigationController!.GetTopMostViewController() is StoreSheetVC));
        var sheet = (StoreSheetVC)gc.navigationController!.GetTopMostViewController()!;
        game.Host.Step(30);
        Assert.False(busy.SceneObject.ActiveSelf, "the busy overlay lies over the store's sheet");
        switch (answer)
        {
            case Answer.Buy: game.Tap(sheet.buyButton!.SceneObject); break;
            case Answer.Cancel: game.Tap(sheet.cancelButton!.SceneObject); break;
            case Answer.Fail: game.Tap(sheet.failButton!.SceneObject); break;
            default: game.Press(Key.Escape); break;
        }

        // Waits for the purchase to end and for the sheet to leave, because the screen that
        // follows can be judged only when both are done.
        Assert.True(game.RunUntil(() => !gc.iapController!.IsPurchaseOpen && gc.navigationController.Find<StoreSheetVC>() == null));
        game.Host.Step(30);
        Assert.False(busy.SceneObject.ActiveSelf);
        var top = gc.navigationController.GetTopMostViewController();
        if (answer == Answer.Buy)
        {
            var rewards = Assert.IsType<RewardsVC>(top);
            game.Tap(rewards.continueButton!.SceneObject);
            // The diamonds are waited for after the tap on continue, so they need not be in the
            // wallet while the rewards screen is open.
            Assert.True(game.RunUntil(() => gc.walletController.GetBalance(CurrencyId.Diamonds) > diamonds));
        }
        else
        {
            var failed = Assert.IsType<GeneralDialogVC>(top);
            // The header tells the failure dialog from the quit question, which the Escape key
            // could have opened as well.
            Assert.NotEqual(Moravel.Game.Core.Localization.ScriptLocalization.Hud.QuitTitle, failed.headerText!.Value);
            Assert.Equal(diamonds, gc.walletController.GetBalance(CurrencyId.Diamonds));
        }
    }
}
