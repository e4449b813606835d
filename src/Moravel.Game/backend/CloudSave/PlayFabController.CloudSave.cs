using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Engine;
using Moravel.Engine.Timing;
using Moravel.Game.Backend.Client;
using Moravel.Game.Backend.CloudSave;
using Moravel.Game.Core.Save;
using Moravel.Game.Core.Storage;

namespace Moravel.Game.Backend;

/// <summary>
/// The cloud copy of the save: uploaded on a timer after asking the service whether another device wrote since this
/// one last did; a newer copy from another device is adopted, a real conflict goes to the game controller.
/// </summary>
public partial class PlayFabController
{
    /// <summary>Seconds from turning the automatic cloud save on to its first round.</summary>
    public const double AutoSaveFirstDelay = 3;

    /// <summary>Seconds between two rounds of the automatic cloud save.</summary>
    public const double AutoSaveInterval = 60;

    /// <summary>Data versions further ahead than this are a conflict, not another device's newer copy.</summary>
    public const uint MaxAdoptableVersionLead = 99;

    /// <summary>The user-data key of the compressed save text.</summary>
    public const string SaveGameKey = "savegame";

    /// <summary>The user-data key of the uploading launch's token.</summary>
    public const string SessionTokenKey = "cst";

    private string _latestSaveGame = "";
    private long _saveSequence;
    private Routine? _autoSave;
    private uint? _checkedVersion;

    /// <summary>The newest save JSON waiting for upload; empty when none waits. Every hand-over counts, so an upload
    /// in flight only clears the text it sent.</summary>
    public string latestSaveGame
    {
        get => _latestSaveGame;
        set
        {
            _latestSaveGame = value ?? "";
            _saveSequence++;
        }
    }

    /// <summary>The automatic cloud save runs.</summary>
    public bool autoSaveEnabled;

    /// <summary>The data version of the cloud save this device last wrote or adopted.</summary>
    public uint saveGameDataVersion;

    /// <summary>A cloud write or its conflict check is in flight.</summary>
    public bool isSaving;

    /// <summary>What the cloud save asks of the game; the game controller unless a test sets another.</summary>
    public ICloudSaveHost? CloudHost
    {
        get => _cloudHost ?? (gameController is { } game ? _cloudHost = new GameControllerCloudHost(game) : null);
        set => _cloudHost = value;
    }

    private ICloudSaveHost? _cloudHost;

    /// <summary>Stops a running automatic cloud save and starts a new one.</summary>
    public void EnableAutoSave()
    {
        DisableAutoSave();
        autoSaveEnabled = true;
        if (IsAlive) _autoSave = InvokeRepeating(AutoSaveStep, AutoSaveFirstDelay, AutoSaveInterval);
    }

    /// <summary>Stops the automatic cloud save (the login screen or a conflict waits for the player).</summary>
    public void DisableAutoSave()
    {
        autoSaveEnabled = false;
        if (_autoSave != null) StopRoutine(_autoSave);
        _autoSave = null;
    }

    /// <summary>One round of the automatic cloud save: only logged in, with a save waiting and nothing in flight.</summary>
    public void AutoSaveStep()
    {
        if (uid.Length > 0 && latestSaveGame.Length > 0 && !isSaving) WriteSaveGameWithMergeConflictCheck();
    }

    /// <summary>Asks whether the cloud copy changed since this device last wrote it, then uploads, adopts or reports a conflict.</summary>
    public void WriteSaveGameWithMergeConflictCheck()
    {
        isSaving = true;
        var request = new JsonObject { ["IfChangedFromDataVersion"] = saveGameDataVersion };
        Call("Client/GetUserData", request, OnConflictCheckReply, error =>
        {
            Log.Warning("Playfab sync check failed! " + error.GenerateErrorReport());
            isSaving = false;
            CloudHost?.OnPlayFabSaveResult(false, null, false, null);
        });
    }

    /// <summary>What a conflict check found.</summary>
    public enum CloudDecision
    {
        /// <summary>No newer cloud copy: upload this device's save.</summary>
        Upload,

        /// <summary>The cloud copy is this device's save: take its version and upload again with this launch's token.</summary>
        SameText,

        /// <summary>Another device wrote a few times since: adopt its copy and restart.</summary>
        Adopt,

        /// <summary>Nothing to decide by the versions: the game controller compares the copies or asks the player.</summary>
        Conflict,
    }

    /// <summary>The conflict rule on a check's reply: cloud text (null when the reply holds none), the pending save
    /// (empty when none), the version this device holds and the service's current one.</summary>
    public static CloudDecision Decide(string? cloudText, string pendingCompressed, uint knownVersion, uint cloudVersion)
    {
        if (cloudText == null) return CloudDecision.Upload;
        if (pendingCompressed.Length > 0 && string.Equals(pendingCompressed, cloudText, StringComparison.Ordinal)) return CloudDecision.SameText;
        if (pendingCompressed.Length > 0 && cloudVersion > knownVersion && cloudVersion - knownVersion <= MaxAdoptableVersionLead)
            return CloudDecision.Adopt;
        return CloudDecision.Conflict;
    }

    private void OnConflictCheckReply(JsonElement reply)
    {
        if (!TryReadVersion(reply, out var version))
        {
            Log.Warning("Playfab sync check failed! The reply carries no data version.");
            isSaving = false;
            CloudHost?.OnPlayFabSaveResult(false, null, false, null);
            return;
        }
        _checkedVersion = version;
        var cloudText = CloudSaveText(reply);
        var pending = latestSaveGame.Length > 0 ? CompressUtil.CompressString(latestSaveGame) : "";
        switch (Decide(cloudText, pending, saveGameDataVersion, version))
        {
            case CloudDecision.Upload:
                WriteSaveGame();
                break;
            case CloudDecision.SameText:
                StoreDataVersion(version);
                WriteSaveGame();
                break;
            case CloudDecision.Adopt:
                Adopt(cloudText!, version);
                break;
            default:
                Log.Warning("Playfab merge conflict!");
                isSaving = false;
                CloudHost?.OnPlayFabSaveResult(false, null, true, cloudText);
                break;
        }
    }

    /// <summary>Makes another device's newer copy the local save and restarts into it. A copy that does not
    /// decompress or parse counts as no copy: it is reported and this device's save goes up in its place.</summary>
    private void Adopt(string cloudText, uint version)
    {
        var json = ReadCloudCopy(cloudText);
        if (json == null)
        {
            WriteSaveGame();
            return;
        }
        StoreDataVersion(version);
        CloudSaveBackup.ReplaceLocalSave(Engine.Settings, json);
        Log.Info("Adopted the newer cloud save of another device; restarting into it.");
        CloudHost?.RestartGame(true, false);
    }

    /// <summary>The JSON of a compressed cloud copy, or null (logged) when it does not decompress or is no save document.</summary>
    public static string? ReadCloudCopy(string cloudText)
    {
        string json;
        try
        {
            json = CompressUtil.DecompressString(cloudText);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or ArgumentException or OverflowException)
        {
            Log.Error("[CloudSave] The cloud save could not be decompressed and is treated as absent: " + e.Message);
            return null;
        }
        var read = SaveGameJson.Parse(json);
        if (!read.Succeeded)
        {
            Log.Error($"[CloudSave] The cloud save is not a readable save ({read.Error}) and is treated as absent.");
            return null;
        }
        return json;
    }

    /// <summary>Uploads <see cref="latestSaveGame"/> with this launch's token; a text handed over meanwhile stays waiting.</summary>
    public void WriteSaveGame()
    {
        if (latestSaveGame.Length == 0)
        {
            Log.Info("latestSaveGame is null, ignoring save");
            isSaving = false;
            return;
        }
        isSaving = true;
        var sent = _saveSequence;
        var compressed = CompressUtil.CompressString(latestSaveGame);
        Log.Info("Compressed savegame size: " + compressed.Length);
        var request = UploadRequest(compressed);
        if (_checkedVersion is { } expected) request["ExpectedDataVersion"] = expected;
        _checkedVersion = null;
        Call("Client/UpdateUserData", request, reply =>
        {
            Log.Info("Playfab save success!");
            if (TryReadVersion(reply, out var version)) StoreDataVersion(version);
            if (_saveSequence == sent) _latestSaveGame = "";
            isSaving = false;
            CloudHost?.OnPlayFabSaveResult(true, null, false, null);
        }, error =>
        {
            // Also when another device wrote between the check and this upload: the next round sees its copy.
            Log.Warning("Playfab save failed! " + error.GenerateErrorReport());
            isSaving = false;
            CloudHost?.OnPlayFabSaveResult(false, error.ErrorMessage, false, null);
        });
    }

    /// <summary>Uploads the chosen copy of a conflict and makes it the local save; a failed upload asks to retry until it lands.</summary>
    public virtual void ResolveConflict(string json, bool requiresRestart)
    {
        latestSaveGame = "";
        isSaving = false;
        _checkedVersion = null;
        var handedOver = _saveSequence;
        Call("Client/UpdateUserData", UploadRequest(CompressUtil.CompressString(json)), reply =>
        {
            Log.Info("User data merge success!");
            if (TryReadVersion(reply, out var version)) StoreDataVersion(version);
            // A save the running game made while the choice went up is newer than the choice and grew from it: it stays
            // the local save and waits for the next round. A restart into the choice leaves the running game behind.
            bool savedMeanwhile = _saveSequence != handedOver && _latestSaveGame.Length > 0;
            if (requiresRestart || !savedMeanwhile) CloudSaveBackup.ReplaceLocalSave(Engine.Settings, json);
            var host = CloudHost;
            if (host?.GameContinued == true)
            {
                if (requiresRestart) host.RestartGame(true, false);
                EnableAutoSave();
            }
            else
            {
                host?.ContinueToGame();
            }
            if (requiresRestart || !savedMeanwhile) _latestSaveGame = "";
        }, error =>
        {
            Log.Warning("User data merge failed! " + error.GenerateErrorReport());
            var host = CloudHost;
            if (host == null) return;
            host.ShowConnectionError(() => ResolveConflict(json, requiresRestart));
        });
    }

    private JsonObject UploadRequest(string compressed) => new()
    {
        ["Data"] = new JsonObject { [SaveGameKey] = compressed, [SessionTokenKey] = currentSessionToken },
    };

    private void StoreDataVersion(uint version)
    {
        saveGameDataVersion = version;
        if (!IsAlive) return;
        Engine.Settings.SetInt(SaveGameDataVersionSetting, unchecked((int)version));
        Engine.Settings.Flush();
    }

    /// <summary>The "savegame" entry's text of a user-data reply, or null when it holds none.</summary>
    internal static string? CloudSaveText(JsonElement reply) =>
        reply.TryGetProperty("Data", out var data) && data.ValueKind == JsonValueKind.Object
            && data.TryGetProperty(SaveGameKey, out var entry) && entry.ValueKind == JsonValueKind.Object
            && entry.TryGetProperty("Value", out var value) && value.ValueKind == JsonValueKind.String
                ? value.GetString() : null;

    internal static bool TryReadVersion(JsonElement reply, out uint version)
    {
        version = 0;
        return reply.ValueKind == JsonValueKind.Object && reply.TryGetProperty("DataVersion", out var v)
            && v.ValueKind == JsonValueKind.Number && v.TryGetUInt32(out version);
    }
}
