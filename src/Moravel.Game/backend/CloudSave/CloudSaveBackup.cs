using System.Globalization;
using Moravel.Engine;
using Moravel.Engine.Settings;
using Moravel.Game.Core.Storage;

namespace Moravel.Game.Backend.CloudSave;

/// <summary>
/// Keeps the copies that a cloud round or a restore replaces (the local save before an adoption, the cloud copy
/// before the device's copy goes over it), so that no progress is ever thrown away unseen: the last
/// <see cref="KeptCopies"/> of them, each encrypted like the local save in a dated file of the data folder's
/// "save-backups" folder, apart from the stored settings (an account reset, which wipes those, keeps them). The
/// account screen lists them and restores one. A copy kept by earlier builds in the settings' one slot is moved
/// there the first time the copies are looked at; a copy that cannot be read is listed as such and never restored.
/// </summary>
public static class CloudSaveBackup
{
    /// <summary>The stored-settings key of the one slot earlier builds kept.</summary>
    public const string BackupKey = SaveGameUtil.LocalKey + ".bak";

    /// <summary>How many replaced copies are kept; the oldest goes beyond them.</summary>
    public const int KeptCopies = 3;

    /// <summary>The folder in the data folder, and how its files are named: the save's key, the UTC time, ".bak".</summary>
    public const string FolderName = "save-backups";
    private const string Prefix = SaveGameUtil.LocalKey + "-";
    private const string Extension = ".bak";
    private const string TimeFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    /// <summary>One kept copy: its file and when it was replaced.</summary>
    public sealed record Backup(string FilePath, DateTime ReplacedUtc);

    /// <summary>The folder of the copies, beside the stored settings.</summary>
    public static string Folder(StoredSettings settings) =>
        Path.Combine(Path.GetDirectoryName(settings.FilePath) ?? ".", FolderName);

    /// <summary>Keeps <paramref name="json"/> as the newest replaced copy (empty texts are not kept) and lets the oldest beyond three go.</summary>
    public static void Keep(StoredSettings settings, string json, DateTime? replacedUtc = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (string.IsNullOrEmpty(json)) return;
        MoveEarlierSlot(settings);
        Write(settings, EncryptionUtil.Encrypt(json, SaveCipherSettings.PassPhrase), replacedUtc ?? DateTime.UtcNow);
        Prune(settings);
    }

    /// <summary>The kept copies, newest first.</summary>
    public static IReadOnlyList<Backup> List(StoredSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        MoveEarlierSlot(settings);
        var folder = Folder(settings);
        if (!Directory.Exists(folder)) return [];
        try
        {
            return Directory.EnumerateFiles(folder, Prefix + "*" + Extension)
                .Select(f => DateTime.TryParseExact(Path.GetFileName(f)[Prefix.Length..^Extension.Length], TimeFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at) ? new Backup(f, at) : null)
                .OfType<Backup>()
                .OrderByDescending(b => b.ReplacedUtc)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[CloudSave] The kept copies could not be listed: " + e.Message);
            return [];
        }
    }

    /// <summary>The JSON of a kept copy, or empty (logged) when it is gone or cannot be read.</summary>
    public static string Read(Backup backup)
    {
        ArgumentNullException.ThrowIfNull(backup);
        try
        {
            return EncryptionUtil.Decrypt(File.ReadAllText(backup.FilePath), SaveCipherSettings.PassPhrase);
        }
        catch (Exception e)
        {
            Log.Warning("[CloudSave] The kept copy " + Path.GetFileName(backup.FilePath) + " could not be read: " + e.Message);
            return "";
        }
    }

    /// <summary>The newest replaced copy's JSON, or empty when none was kept or it cannot be read.</summary>
    public static string Read(StoredSettings settings) => List(settings) is [var newest, ..] ? Read(newest) : "";

    /// <summary>Makes <paramref name="json"/> the local save, keeping the local copy it replaces when that differs.</summary>
    public static bool ReplaceLocalSave(StoredSettings settings, string json)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var current = SaveGameUtil.GetLocalSavegame(settings);
        if (current.Length > 0 && !string.Equals(current, json, StringComparison.Ordinal)) Keep(settings, current);
        return SaveGameUtil.SaveLocalSavegame(settings, json, false);
    }

    /// <summary>
    /// Makes a kept copy the local save when it reads as a save document (the save it replaces is kept in its turn);
    /// false, with nothing changed, for a copy that is gone, unreadable or no save.
    /// </summary>
    public static bool Restore(StoredSettings settings, Backup backup)
    {
        var json = Read(backup);
        return IsSave(json) && ReplaceLocalSave(settings, json);
    }

    /// <summary>Whether a kept copy reads as a save document this build can load.</summary>
    public static bool IsRestorable(Backup backup) => IsSave(Read(backup));

    private static bool IsSave(string json) => json.Length > 0 && Core.Save.SaveGameJson.Parse(json).Succeeded;

    /// <summary>Moves the copy an earlier build kept in the settings into the folder, dated by the settings file, as it stands.</summary>
    private static void MoveEarlierSlot(StoredSettings settings)
    {
        var stored = settings.GetString(BackupKey);
        if (stored.Length == 0) return;
        var at = File.Exists(settings.FilePath) ? File.GetLastWriteTimeUtc(settings.FilePath) : DateTime.UtcNow;
        if (!Write(settings, stored, at)) return;
        settings.DeleteKey(BackupKey);
        settings.Flush();
    }

    /// <summary>Writes one copy's encrypted text whole (a temporary file renamed into place); false, logged, when the disk refuses.</summary>
    private static bool Write(StoredSettings settings, string encrypted, DateTime replacedUtc)
    {
        try
        {
            var folder = Folder(settings);
            Directory.CreateDirectory(folder);
            var at = replacedUtc.ToUniversalTime();
            string path;
            while (File.Exists(path = Path.Combine(folder, Prefix + at.ToString(TimeFormat, CultureInfo.InvariantCulture) + Extension)))
                at = at.AddMilliseconds(1);
            var temp = path + ".tmp";
            File.WriteAllText(temp, encrypted);
            File.Move(temp, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[CloudSave] A replaced copy could not be kept: " + e.Message);
            return false;
        }
    }

    private static void Prune(StoredSettings settings)
    {
        foreach (var old in List(settings).Skip(KeptCopies))
        {
            try
            {
                File.Delete(old.FilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[CloudSave] An old kept copy could not be removed: " + e.Message);
            }
        }
    }
}
