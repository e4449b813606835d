/*
 * Lists the save copies kept on this device and lets the player put one back in place of the
 * running game. OnCreated builds the panel and draws the rows, OnStarted fills in the fixed texts,
 * and RefreshDisplay can rebuild the rows at any later time from CloudSaveBackup.List. A readable
 * row's button leads through OnRestorePressed and a yes/no dialog to Restore, which hands the copy
 * to the game controller. If that is refused, an error is shown and the list is drawn again.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Backend.CloudSave;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Save;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Backend.Accounts;

/// <summary>
/// The copies of the game kept on this device (the last three that a cloud sync or a restore replaced): each row
/// shows when it was replaced, its level and coins, and restores it after a confirmation. A copy that cannot be read
/// says so and offers nothing.
/// </summary>
public sealed class SaveBackupsVC : Core.Ui.Screens.ViewController
{
    /// <summary>
    /// The 170 units under the header hold the description, which starts at 20 and is 130 high,
    /// plus a gap of 20 before the first row.
    /// </summary>
    private const float RowHeight = 150, FirstRowTop = UiKit.HeaderHeight + 170;

    public Text? titleLabel, descriptionLabel, emptyLabel;
    public Button? closeButton;

    /// <summary>The rows shown, newest copy first: the copy, its two lines and its restore button (none when unreadable).</summary>
    public readonly List<(CloudSaveBackup.Backup Copy, Text Date, Text Summary, Button? Restore)> rows = [];

    private SceneObject? _panel;

    /// <summary>
    /// Null when the controller is not a GameController; tracking is then skipped and Restore ends
    /// in its error dialog.
    /// </summary>
    private GameController? Game => gameController as GameController;

    protected override void OnCreated()
    {
        base.OnCreated();
        // Room is reserved for the full number of kept copies, however many exist, so a redraw
        // never has to resize the panel.
        var (p, title, close) = AccountForm.Panel(SceneObject, FirstRowTop + CloudSaveBackup.KeptCopies * RowHeight + 60);
        _panel = p;
        titleLabel = title;
        closeButton = close;
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        descriptionLabel = UiKit.Label(p, "Description", UiKit.HeaderHeight + 20, 130, 32, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        emptyLabel = UiKit.Label(p, "None", FirstRowTop, RowHeight, 34, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        // Must come after the panel and the empty label are set: RefreshDisplay does nothing
        // without the first and switches the second on or off.
        RefreshDisplay();
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        if (titleLabel != null) titleLabel.Value = ScriptLocalization.Account.BackupsTitle;
        if (descriptionLabel != null) descriptionLabel.Value = ScriptLocalization.Account.BackupsDescription;
        if (emptyLabel != null) emptyLabel.Value = ScriptLocalization.Account.BackupsNone;
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        // Appearing again without being newly presented is not counted as another opening.
        if (newlyPresented) Game?.analyticsController?.Track("SaveBackupsOpened");
    }

    /// <summary>One row per kept copy, newest first.</summary>
    public void RefreshDisplay()
    {
        if (_panel == null) return;
        // The list holds the labels, not the row object, so the row is reached as the date label's
        // parent; destroying it takes both texts and the button along. This has to happen before
        // the list is cleared.
        foreach (var row in rows) row.Date.SceneObject.Parent?.Destroy();
        rows.Clear();
        var copies = CloudSaveBackup.List(Engine.Settings);
        emptyLabel?.SceneObject.SetActive(copies.Count == 0);
        // Copies beyond KeptCopies are left out, as the panel has no room for them.
        for (var i = 0; i < copies.Count && i < CloudSaveBackup.KeptCopies; i++) rows.Add(Row(i, copies[i]));
    }

    /// <summary>
    /// Builds one row and parses its copy on the spot, so each redraw reads the shown copies anew.
    /// </summary>
    private (CloudSaveBackup.Backup, Text, Text, Button?) Row(int index, CloudSaveBackup.Backup copy)
    {
        var row = RectTransform.Create(_panel!, "Copy" + index.ToString(CultureInfo.InvariantCulture));
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = new Vector2(1, 1);
        row.Pivot = new Vector2(0.5f, 1);
        row.OffsetMin = new Vector2(36, 0);
        row.OffsetMax = new Vector2(-36, 0);
        // Keeps the width that the side offsets gave and sets only the height: 150 - 16 = 134,
        // which leaves a gap of 16 between rows.
        row.SizeDelta = new Vector2(row.SizeDelta.X, RowHeight - 16);
        // Negative because rows go down from the panel's top; index 2 lies 300 units below the
        // first row.
        row.AnchoredPosition = new Vector2(0, -(FirstRowTop + index * RowHeight));
        UiKit.Inset(row.SceneObject, ColorUtil.PanelHeader, 18);
        var date = UiKit.Label(row.SceneObject, "Date", 18, 50, 32, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        date.RectTransform.SetLeft(24);
        // The wide right margin keeps the text clear of the restore button.
        date.RectTransform.SetRight(250);
        date.Value = ScriptLocalization.General.Date + ": " + copy.ReplacedUtc.ToLocalTime().ToString("g", CultureInfo.CurrentCulture);
        var summary = UiKit.Label(row.SceneObject, "Summary", 70, 46, 28, ColorUtil.TextSecondary, TextAnchor.MiddleLeft);
        summary.RectTransform.SetLeft(24);
        summary.RectTransform.SetRight(250);
        var document = Read(copy);
        Button? restore = null;
        if (document == null)
        {
            summary.Value = ScriptLocalization.Account.BackupUnreadable;
        }
        else
        {
            // A document without progress data counts as level 1, and one without a wallet or coin
            // entry as 0 coins, so the row can still be restored.
            var level = document.progressController?.level ?? 1;
            var coins = document.walletController?.currencies?.Find(c => c.id == (int)Economy.CurrencyId.Coins)?.balance ?? 0;
            summary.Value = ScriptLocalization.Account.BackupSummary(level, coins.ToString("#,##0", CultureInfo.CurrentCulture));
            (restore, var caption) = UiKit.PillButton(row.SceneObject, "Restore", ButtonStyle.Primary, new Vector2(0, 12), 210);
            // Pins the button to the row's bottom right corner, 12 units in from both edges, in
            // place of the position given at creation.
            var rt = restore.SceneObject.GetComponent<RectTransform>()!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0);
            rt.Pivot = new Vector2(1, 0);
            rt.AnchoredPosition = new Vector2(-12, 12);
            caption.Value = ScriptLocalization.Account.BackupRestore;
            // Captures the copy itself rather than its index, so the button stays tied to what its
            // row shows.
            restore.OnClick.AddListener(() => OnRestorePressed(copy));
        }
        return (copy, date, summary, restore);
    }

    /// <summary>
    /// Gives null both for empty text and for text that does not parse; Row then shows the
    /// unreadable text and makes no button.
    /// </summary>
    private static SaveGameData? Read(CloudSaveBackup.Backup copy)
    {
        var json = CloudSaveBackup.Read(copy);
        if (json.Length == 0) return null;
        var read = SaveGameJson.Parse(json);
        return read.Succeeded ? read.Document : null;
    }

    /// <summary>Asks first; on Yes the copy becomes the game and the game restarts into it.</summary>
    public void OnRestorePressed(CloudSaveBackup.Backup copy)
    {
        // Tracked before the question is asked, so it counts presses and not completed restores.
        Game?.analyticsController?.Track("SaveBackupsRestorePressed");
        gameController?.PlayClick();
        if (gameController == null) return;
        var dialog = Core.Ui.Loading.ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(ScriptLocalization.Account.BackupRestoreTitle, ScriptLocalization.Account.BackupRestoreDescription,
            ScriptLocalization.General.Yes, ScriptLocalization.General.No, yes =>
            {
                if (yes) Restore(copy);
            }, false, null);
        gameController.NavigationController?.PresentViewController(dialog, true, 0);
    }

    /// <summary>Restores the copy; one that cannot be read shows why and changes nothing.</summary>
    public void Restore(CloudSaveBackup.Backup copy)
    {
        // True means the copy was taken over, and nothing more is done here; false or a missing
        // game controller falls through to the error.
        if (Game is { } game && game.RestoreKeptCopy(copy)) return;
        if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Account.BackupUnreadable, gameController);
        // Reads the copies again, so the rows match what can be read now.
        RefreshDisplay();
    }

    public override void OnCloseButtonPressed()
    {
        Game?.analyticsController?.Track("SaveBackupsClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }
}
