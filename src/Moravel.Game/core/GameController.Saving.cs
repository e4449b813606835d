using System.Collections;
using Moravel.Engine;
using Moravel.Engine.Timing;
using Moravel.Game.Backend;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Json;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Save;
using Moravel.Game.Core.Storage;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Economy;

namespace Moravel.Game.Core;

public sealed partial class GameController
{
    /// <summary>Name of the routine that stores an asynchronous save.</summary>
    public const string SaveAsyncRoutineName = "SaveAsync";

    /// <summary>Seconds between retries of a save whose worker failed.</summary>
    public const double SaveRetrySeconds = 5;

    private SaveWork? _pendingSave;

    /// <summary>Turns a document into its text; replaceable so that a failing writer can be tried.</summary>
    internal Func<SaveGameData, string> SaveSerializer = SaveGameJson.Serialize;

    /// <summary>An asynchronous save waits for its worker.</summary>
    internal bool SaveInFlight => _pendingSave != null;

    /// <summary>A hub that stores nothing (a battle on its own): <see cref="Save"/> does nothing, so the player's save stays untouched.</summary>
    public bool keepsNoSave;

    /// <summary>
    /// Makes a copy kept on this device the game: the game as it stands is saved first (so the copy it becomes keeps
    /// everything), the kept copy becomes the local save, nothing of the game being left is saved over it, and the game
    /// restarts into it (logging in again; the next cloud round uploads it). A copy that cannot be read changes nothing
    /// and gives false.
    /// </summary>
    public bool RestoreKeptCopy(Backend.CloudSave.CloudSaveBackup.Backup copy)
    {
        if (!Backend.CloudSave.CloudSaveBackup.IsRestorable(copy)) return false;
        Save(false);
        if (_pendingSave != null)
        {
            _pendingSave.Dropped = true;
            _pendingSave = null;
        }
        StopRoutine(SaveAsyncRoutineName);
        if (!Backend.CloudSave.CloudSaveBackup.Restore(Engine.Settings, copy)) return false;
        keepsNoSave = true;
        analyticsController?.Track("SaveBackupRestored");
        RestartGame(true, false);
        return true;
    }

    /// <summary>Number of documents that reached the disk since this controller was made.</summary>
    internal int StoredSaveCount { get; private set; }

    private double _saveRetryAt = -1;
    private bool _saveRetryPending;

    /// <summary>The asynchronous save's work item: the snapshot and the worker's two texts.</summary>
    private sealed class SaveWork(SaveGameData document)
    {
        public readonly SaveGameData Document = document;
        public string Json = "";
        public string Encrypted = "";
        public Task? Worker;
        public Task<bool>? DiskWrite;
        public bool Dropped;
    }

    /// <summary>
    /// An earlier save failed (on its worker or at the disk) and none has reached the disk since; the game saves the
    /// newest state again shortly. Stays true until a save has landed.
    /// </summary>
    public bool SaveRetryPending => _saveRetryPending;

    /// <summary>
    /// Collects every controller's record into a new document and stores it: on a worker with
    /// <paramref name="async"/> (the newest document always wins), else at once on the main thread.
    /// </summary>
    public void Save(bool async)
    {
        if (keepsNoSave) return;
        var document = CollectSaveData();
        if (_pendingSave != null)
        {
            _pendingSave.Dropped = true;
            _pendingSave = null;
        }
        StopRoutine(SaveAsyncRoutineName);
        _saveRetryAt = -1; // this save is the retry; a failure schedules the next one

        if (!async)
        {
            try
            {
                var json = SaveSerializer(document);
                var encrypted = EncryptionUtil.Encrypt(json, SaveCipherSettings.PassPhrase);
                HandToCloud(json);
                if (SaveGameUtil.SaveLocalSavegame(Engine.Settings, encrypted, true)) SaveLanded();
                else ScheduleSaveRetry(null);
            }
            catch (Exception e)
            {
                ScheduleSaveRetry(e);
            }
            return;
        }
        if (!SceneObject.ActiveInHierarchy)
        {
            Save(false);
            return;
        }
        var work = new SaveWork(document);
        _pendingSave = work;
        StartRoutine(SaveAsync(work), SaveAsyncRoutineName);
    }

    private (string Text, SaveReadResult Read)? _startupRead;

    /// <summary>
    /// The local save's text and its reading. A copy that does not decrypt or parse (a newer version aside) is moved
    /// aside and reads as no save at all.
    /// </summary>
    private (string Text, SaveReadResult Read) ReadLocalSave()
    {
        var text = SaveGameUtil.GetLocalSavegame(Engine.Settings);
        var read = SaveGameJson.Parse(text);
        if (read.Succeeded || read.Error == SaveReadError.NewerVersion) return (text, read);
        SaveGameUtil.QuarantineLocalSavegame(Engine.Settings, $"it could not be read ({read.Error}): {read.Message}");
        return ("", SaveGameJson.Parse(""));
    }

    private static T? RecordOf<T>(SavedStateController<T>? controller) where T : class, new() => SavedStateController<T>.RecordOf(controller);

    /// <summary>The records of every controller, in the order the document is collected; a stand-in without a record gives none.</summary>
    internal SaveGameData CollectSaveData() => new()
    {
        gameController = GetSaveData(),
        weatherController = weatherController?.GetSaveData(),
        iapController = RecordOf(iapController),
        progressController = progressController?.GetSaveData(),
        mapController = mapController?.GetSaveData(),
        statsController = statsController?.GetSaveData(),
        walletController = walletController?.GetSaveData(),
        settingsController = RecordOf(settingsController),
        dailyChallengesController = dailyChallengesController?.GetSaveData(),
        monthlyChallengesController = monthlyChallengesController?.GetSaveData(),
        tutorialController = tutorialController?.GetSaveData(),
        fortuneWheelController = fortuneWheelController?.GetSaveData(),
        adController = RecordOf(adController),
        promotionsController = promotionsController?.GetSaveData(),
        liveEventsController = liveEventsController?.GetSaveData(),
        buildController = buildController?.GetSaveData(),
        guildController = guildController?.GetSaveData(),
        characterController = RecordOf(characterController),
        friendsController = friendsController?.GetSaveData(),
        referralController = referralController?.GetSaveData(),
        challengesController = challengesController?.GetSaveData(),
        dailyRewardsController = dailyRewardsController?.GetSaveData(),
        changelogController = changelogController?.GetSaveData(),
        soldiersController = soldiersController?.GetSaveData(),
        outpostController = outpostController?.GetSaveData(),
        vehiclesController = vehiclesController?.GetSaveData(),
        soldierSquadsController = soldierSquadsController?.GetSaveData(),
        azureController = azureController?.GetSaveData(),
    };

    private IEnumerator SaveAsync(SaveWork work)
    {
        var serialize = SaveSerializer;
        work.Worker = Task.Run(() =>
        {
            var json = serialize(work.Document);
            var encrypted = EncryptionUtil.Encrypt(json, SaveCipherSettings.PassPhrase);
            work.Json = json;
            work.Encrypted = encrypted;
        });
        while (!work.Worker.IsCompleted) yield return null;
        if (work.Dropped) yield break;
        if (work.Worker.IsFaulted)
        {
            _pendingSave = null;
            ScheduleSaveRetry(work.Worker.Exception?.GetBaseException());
            yield break;
        }
        HandToCloud(work.Json);
        work.DiskWrite = SaveGameUtil.SaveLocalSavegameInBackground(Engine.Settings, work.Encrypted);
        LastDiskWrite = work.DiskWrite;
        while (!work.DiskWrite.IsCompleted) yield return null;
        if (work.Dropped) yield break; // a newer save took over; it reports its own outcome
        _pendingSave = null;
        if (work.DiskWrite.IsCompletedSuccessfully && work.DiskWrite.Result) SaveLanded();
        else ScheduleSaveRetry(work.DiskWrite.Exception?.GetBaseException());
    }

    /// <summary>The cloud gets the plain text of the newest document once its encrypted copy exists.</summary>
    private void HandToCloud(string json)
    {
        if (playfabController != null) playfabController.latestSaveGame = json;
    }

    private void SaveLanded()
    {
        StoredSaveCount++;
        _saveRetryPending = false;
        _saveRetryAt = -1;
    }

    /// <summary>The settings-file write of the last asynchronous save (true when it reached the disk).</summary>
    internal Task<bool> LastDiskWrite { get; private set; } = Task.FromResult(true);

    /// <summary>A save that did not reach the disk: logged, and the newest state is saved again after <see cref="SaveRetrySeconds"/>.</summary>
    private void ScheduleSaveRetry(Exception? error)
    {
        var why = error == null ? "the disk refused the write" : $"{error.GetType().Name}: {error.Message}";
        Log.Error($"[GameController] Saving failed ({why}); the game saves again in {SaveRetrySeconds:0} seconds.");
        _saveRetryPending = true;
        _saveRetryAt = Engine.Time.UnscaledTime + SaveRetrySeconds;
    }

    /// <summary>A restart must not lose a save that is still on its worker or waiting for a retry.</summary>
    protected override void OnDestroyed() => FinishPendingSave();

    /// <summary>Quitting must not lose it either; the stored settings are written right after this.</summary>
    protected override void OnAppQuitting() => FinishPendingSave();

    /// <summary>Waits for a save still on its worker and stores it, or saves at once when a retry is pending.</summary>
    private void FinishPendingSave()
    {
        var work = _pendingSave;
        _pendingSave = null;
        StopRoutine(SaveAsyncRoutineName);
        if (work is { Dropped: false, Worker: not null })
        {
            try
            {
                work.Worker.Wait();
                HandToCloud(work.Json);
                // Written here, in order after any write still on a worker; the newest text is the one that stays.
                if (SaveGameUtil.SaveLocalSavegame(Engine.Settings, work.Encrypted, true))
                {
                    SaveLanded();
                    return;
                }
            }
            catch (AggregateException e)
            {
                Log.Error($"[GameController] Saving failed during a restart: {e.GetBaseException().Message}");
            }
        }
        if (work != null || _saveRetryPending) Save(false);
        _saveRetryAt = -1;
    }

    protected override void OnFrame()
    {
        if (_saveRetryAt >= 0 && _pendingSave == null && Engine.Time.UnscaledTime >= _saveRetryAt) Save(true);
    }

    /// <summary>
    /// Reads the local save, refuses a document newer than this build (with the incompatible-save dialog), upgrades
    /// an older one and hands every controller its record. An unreadable local copy is moved aside and the game
    /// starts as for an empty save.
    /// </summary>
    public bool Load()
    {
        var (_, read) = _startupRead ?? ReadLocalSave();
        _startupRead = null;
        if (read.Error == SaveReadError.NewerVersion)
        {
            ShowSaveNotCompatibleDialog();
            return false;
        }
        var document = read.Document ?? new SaveGameData();
        HandOut(document);

        hudVC?.OnCurrencyUpdated(null, 0);
        hudVC?.OnExperienceUpdated(0);
        hudVC?.OnMapMissionsUpdated();
        hudVC?.OnMonthlyChallengesUpdated();
        mapController?.UpdatePlayerModel();
        mapController?.SwitchWorld(false, loadMode);
        return true;
    }

    private void HandOut(SaveGameData d)
    {
        LoadSaveGame(d.gameController);
        iapController?.LoadSaveGame(d.iapController);
        progressController?.LoadSaveGame(d.progressController);
        mapController?.LoadSaveGame(d.mapController);
        outpostController?.LoadSaveGame(d.outpostController);
        walletController?.LoadSaveGame(d.walletController);
        settingsController?.LoadSaveGame(d.settingsController);
        dailyChallengesController?.LoadSaveGame(d.dailyChallengesController);
        monthlyChallengesController?.LoadSaveGame(d.monthlyChallengesController);
        tutorialController?.LoadSaveGame(d.tutorialController);
        adController?.LoadSaveGame(d.adController);
        fortuneWheelController?.LoadSaveGame(d.fortuneWheelController);
        promotionsController?.LoadSaveGame(d.promotionsController);
        liveEventsController?.LoadSaveGame(d.liveEventsController);
        buildController?.LoadSaveGame(d.buildController);
        // After a travel to a tower the travel state points at the live tower of the reloaded list.
        if (loadMode == LoadMode.WatchTower && loadBuilding != null && buildController != null) loadBuilding = buildController.GetTower(loadBuilding);
        guildController?.LoadSaveGame(d.guildController);
        characterController?.LoadSaveGame(d.characterController);
        friendsController?.LoadSaveGame(d.friendsController);
        statsController?.LoadSaveGame(d.statsController);
        referralController?.LoadSaveGame(d.referralController);
        weatherController?.LoadSaveGame(d.weatherController);
        challengesController?.LoadSaveGame(d.challengesController);
        dailyRewardsController?.LoadSaveGame(d.dailyRewardsController);
        changelogController?.LoadSaveGame(d.changelogController);
        vehiclesController?.LoadSaveGame(d.vehiclesController);
        soldiersController?.LoadSaveGame(d.soldiersController);
        soldierSquadsController?.LoadSaveGame(d.soldierSquadsController);
        azureController?.LoadSaveGame(d.azureController);
    }

    private void ShowSaveNotCompatibleDialog()
    {
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(this);
        if (dialog == null)
        {
            Log.Error("[GameController] The save was written by a newer version and the dialog could not be shown.");
            return;
        }
        dialog.Setup(ScriptLocalization.General.Oops, ScriptLocalization.Hud.SaveNotCompatibleDescription,
            ScriptLocalization.Hud.SaveNotCompatibleOpenStore, null, _ =>
            {
                OpenStorePage();
                Load();
            });
        navigationController?.PresentViewController(dialog, true, 0);
    }

    /// <summary>Whether the service's configuration names the game's store page.</summary>
    public bool HasStorePage => !string.IsNullOrEmpty(configController?.storePageUrl);

    /// <summary>Opens the game's store page that the service's configuration names; without one nothing opens.</summary>
    public void OpenStorePage()
    {
        if (configController?.storePageUrl is { Length: > 0 } url) Engine.Application.OpenUrl(url);
        else Log.Info("[GameController] No store page is configured; nothing opens.");
    }

    /// <summary>
    /// The outcome of a cloud save: on a conflict the local copy wins silently when both agree on level, Coins and
    /// Diamonds; otherwise the automatic cloud save stops and the save-conflict screen asks the player.
    /// </summary>
    public void OnPlayFabSaveResult(bool success, string? error, bool mergeConflict, string? conflictedSaveGame)
    {
        if (!mergeConflict) return;
        var localJson = SaveGameUtil.GetLocalSavegame(Engine.Settings);
        var cloudJson = "";
        try
        {
            cloudJson = string.IsNullOrEmpty(conflictedSaveGame) ? "" : CompressUtil.DecompressString(conflictedSaveGame);
        }
        catch (Exception e)
        {
            Log.Warning($"[GameController] The cloud copy could not be decompressed: {e.Message}");
        }
        var localDoc = TryParse(localJson);
        var cloudDoc = TryParse(cloudJson);
        if (!SaveCopiesDiffer(localDoc, cloudDoc))
        {
            // The device's copy goes over the cloud's; the cloud's is kept beside it.
            if (cloudJson.Length > 0) Backend.CloudSave.CloudSaveBackup.Keep(Engine.Settings, cloudJson);
            playfabController?.ResolveConflict(localJson, false);
            return;
        }
        playfabController?.DisableAutoSave();
        var screen = ResourcesUtil.LoadGUI<MergeConflictVC>(this);
        if (screen == null) return;
        navigationController?.PresentViewController(screen, true, 0);
        screen.Setup(localJson, localDoc, cloudJson, cloudDoc);
    }

    private static SaveGameData? TryParse(string json)
    {
        if (string.IsNullOrWhiteSpace(json) || json.Length > SaveGameJson.MaxChars) return null;
        try
        {
            return GameJson.Deserialize<SaveGameData>(json);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Two copies count as different unless both have equal levels and equal Coins and Diamonds balances.</summary>
    internal static bool SaveCopiesDiffer(SaveGameData? a, SaveGameData? b)
    {
        if (a?.progressController == null || b?.progressController == null) return true;
        if (a.progressController.level != b.progressController.level) return true;
        if (a.walletController == null || b.walletController == null) return true;
        foreach (var id in new[] { CurrencyId.Coins, CurrencyId.Diamonds })
        {
            var x = a.walletController.currencies?.FirstOrDefault(c => c.id == (int)id);
            var y = b.walletController.currencies?.FirstOrDefault(c => c.id == (int)id);
            if (x == null || y == null || x.balance != y.balance) return true;
        }
        return false;
    }
}
