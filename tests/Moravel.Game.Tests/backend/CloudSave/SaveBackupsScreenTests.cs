/*
 * Drives a started game through the restoring of a kept save: two copies are stored, the account
 * screen opens the backups screen, and a press on restore raises a yes/no dialog. Both answers run
 * against the same setup, so the local save must stay as it was up to the dialog and change only
 * after a yes. The kept copies and the local save are read back through the same engine settings
 * that the game uses.
 */
using Moravel.Game.Backend.Accounts;
using Moravel.Game.Backend.CloudSave;
using Moravel.Game.Core.Storage;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Backend.CloudSave;

[Collection(SharedRandomCollection.Name)]
public sealed class SaveBackupsScreenTests
{
    /// <summary>
    /// Level 6 and balance 1250 come back in the row's summary, the balance grouped as 1,250.
    /// </summary>
    private const string Kept = """{"gameStateVersion":23,"progressController":{"level":6},"walletController":{"currencies":[{"id":0,"balance":1250}]}}""";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_account_screen_lists_the_kept_copies_and_restores_one_only_after_a_yes(bool yes)
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        var settings = game.Engine.Settings;
        // The ages fix the row order, newest first: the broken text from one hour ago becomes
        // rows[0], this save from two hours ago rows[1].
        CloudSaveBackup.Keep(settings, Kept, DateTime.UtcNow.AddHours(-2));
        CloudSaveBackup.Keep(settings, "{broken", DateTime.UtcNow.AddHours(-1));
        var account = ResourcesUtil.LoadGUI<AccountVC>(gc)!;
        gc.navigationController!.PresentViewController(account, false, 0);
        game.Host.Step();

        account.OnBackupsButtonPressed();
        game.Host.Step(60);
        var screen = Assert.IsType<SaveBackupsVC>(gc.navigationController.GetTopMostViewController());
        Assert.Equal(2, screen.rows.Count);
        Assert.Null(screen.rows[0].Restore); // the unreadable, newer copy offers nothing
        Assert.True(screen.rows[1].Restore!.IsInteractable());
        Assert.Equal(Moravel.Engine.Color.White, screen.rows[1].Restore!.TargetGraphic!.StateTint);
        Assert.Contains("1,250", screen.rows[1].Summary.Value);
        Assert.Contains("6", screen.rows[1].Summary.Value);

        game.FinishSaves();
        // Read after FinishSaves, as the baseline for the check under the dialog and for the no
        // case.
        var before = SaveGameUtil.GetLocalSavegame(settings);
        screen.OnRestorePressed(screen.rows[1].Copy);
        game.Host.Step();
        var ask = Assert.IsType<GeneralDialogVC>(gc.navigationController.GetTopMostViewController());
        Assert.Equal(before, SaveGameUtil.GetLocalSavegame(settings)); // nothing before the answer
        if (yes) ask.OnYesPressed();
        else ask.OnNoPressed();
        game.Host.Step();

        Assert.Equal(yes ? Kept : before, SaveGameUtil.GetLocalSavegame(settings));
        if (yes)
        {
            // The game as it stood is kept among the copies, the unreadable copy too, and the game restarts into the copy.
            var copies = CloudSaveBackup.List(settings).Select(CloudSaveBackup.Read).ToList();
            Assert.Contains(copies, c => c.Contains("gameStateVersion", StringComparison.Ordinal) && c != Kept);
            // Two copies stored at the start plus the save that the restore replaced.
            Assert.Equal(3, copies.Count);
            Assert.True(gc.keepsNoSave);
        }
    }
}
