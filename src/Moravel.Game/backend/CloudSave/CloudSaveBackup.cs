using Moravel.Engine;
using Moravel.Engine.Settings;
using Moravel.Game.Core.Storage;

namespace Moravel.Game.Backend.CloudSave;

/// <summary>
/// Keeps the copy that a cloud round replaces (the local save before an adoption, the cloud copy before the device's
/// copy goes over it), encrypted under <see cref="BackupKey"/>, so that no progress is ever thrown away unseen.
/// </summary>
public static class CloudSaveBackup
{
    /// <summary>The stored-settings key of the last replaced copy; nothing deletes it.</summary>
    public const string BackupKey = SaveGameUtil.LocalKey + ".bak";

    /// <summary>Stores <paramref name="json"/> as the replaced copy; empty texts are not kept.</summary>
    public static void Keep(StoredSettings settings, string json)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (string.IsNullOrEmpty(json)) return;
        settings.SetString(BackupKey, EncryptionUtil.Encrypt(json, SaveCipherSettings.PassPhrase));
        settings.Flush();
    }

    /// <summary>The last replaced copy's JSON, or empty when none was kept or it cannot be read.</summary>
    public static string Read(StoredSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var stored = settings.GetString(BackupKey);
        if (stored.Length == 0) return "";
        try
        {
            return EncryptionUtil.Decrypt(stored, SaveCipherSettings.PassPhrase);
        }
        catch (Exception e)
        {
            Log.Warning("[CloudSave] The kept copy could not be read: " + e.Message);
            return "";
        }
    }

    /// <summary>Makes <paramref name="json"/> the local save, keeping the local copy it replaces when that differs.</summary>
    public static bool ReplaceLocalSave(StoredSettings settings, string json)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var current = SaveGameUtil.GetLocalSavegame(settings);
        if (current.Length > 0 && !string.Equals(current, json, StringComparison.Ordinal)) Keep(settings, current);
        return SaveGameUtil.SaveLocalSavegame(settings, json, false);
    }
}
