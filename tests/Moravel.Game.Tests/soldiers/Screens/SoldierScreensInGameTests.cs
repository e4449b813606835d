/*
 * Runs the soldier screens inside the started game scene, to show that the game controller itself
 * hosts them with its own wallet and vehicles. The single test opens the roster, then goes through
 * the outpost to the bar and upgrades it. After each navigation the host runs for a moment,
 * because the next step reads the top of the stack and casts it to the expected screen.
 */
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Economy;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens;
using Moravel.Game.Tests.Core.Localization;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Soldiers.Screens;

[Collection(SharedRandomCollection.Name)]
public sealed class SoldierScreensInGameTests
{
    [Fact]
    public void In_the_game_scene_the_roster_and_the_outpost_open_and_a_room_upgrade_charges_the_wallet()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        var host = (ISoldierScreensHost)gc;
        var services = host.SoldierScreens!;
        Assert.Same(gc.walletController, services.Wallet);
        Assert.Same(gc.vehiclesController, services.Vehicles);
        gc.soldiersController!.soldiers.Add(new FriendlySoldierConfig { uniqueSoldierId = 900, name = "Vale", health = 100 });

        var roster = SoldierScreens.OpenRoster(gc)!;
        game.Host.Run(0.3);
        Assert.Contains(roster.ListedSoldiers, s => s.uniqueSoldierId == 900);
        // Empties the stack so that the outpost opens without the roster beneath it.
        gc.navigationController!.PopAllViewController();

        gc.walletController!.Add(CurrencyId.BuildingMaterials, 3, false);
        // Read after the grant, so the final check sees only the upgrade's price of 1, whatever
        // the game started with.
        var before = gc.walletController.GetBalance(CurrencyId.BuildingMaterials);
        var outpost = SoldierScreens.OpenOutpost(gc)!;
        game.Host.Run(0.3);
        outpost.OnOutpostCellPressed(outpost.cells.First(c => c.type == OutpostBuildingType.Bar));
        game.Host.Run(0.3);
        var bar = (BarVC)gc.navigationController.GetTopMostViewController()!;
        bar.OnUpgradeButtonPressed();
        game.Host.Run(0.3);
        ((Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC)gc.navigationController.GetTopMostViewController()!).OnYesPressed();
        Assert.Equal(2, gc.outpostController!.GetBuildingLevel(OutpostBuildingType.Bar));
        Assert.Equal(before - 1, gc.walletController.GetBalance(CurrencyId.BuildingMaterials));
        game.FinishSaves();
    }
}
