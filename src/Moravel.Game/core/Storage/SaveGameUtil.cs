using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Moravel.Engine;
using Moravel.Engine.Settings;

namespace Moravel.Game.Core.Storage;

/// <summary>
/// The local copy of the save document in the stored settings: the encrypted text under <see cref="LocalKey"/>,
/// and the plain copy of older versions under <see cref="LegacyKey"/>, which the first read moves across.
/// </summary>
/// <remarks>
/// A local copy that cannot be read is never deleted or overwritten: it is moved aside under
/// <see cref="CorruptKeyPrefix"/> followed by the Unix time, the reason is logged and the game starts as for an
/// empty save.
/// </remarks>
public static class SaveGameUtil
{
    /// <summary>The encrypted save document.</summary>
    public const string LocalKey = "localcache_v1";

    /// <summary>The plain save document of older versions.</summary>
    public const string LegacyKey = "savegame";

    /// <summary>Prefix of the keys under which unreadable local copies are kept.</summary>
    public const string CorruptKeyPrefix = LocalKey + "_corrupt_";

    /// <summary>The longest encrypted local copy read: room for <see cref="Save.SaveGameJson.MaxChars"/> of text once encrypted and in Base64.</summary>
    public const int MaxEncryptedChars = Save.SaveGameJson.MaxChars * 2;

    /// <summary>
    /// The local save document's JSON, or the empty text when there is none. A legacy plain copy is encrypted into
    /// <see cref="LocalKey"/> and removed. An encrypted copy that does not decrypt is moved aside and reads as none.
    /// </summary>
    public static string GetLocalSavegame(StoredSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var local = settings.GetString(LocalKey);
        var legacy = settings.GetString(LegacyKey);
        if (local.Length > MaxEncryptedChars)
        {
            QuarantineLocalSavegame(settings, $"it is {local.Length} characters long, more than any save the game writes");
            return "";
        }
        if (local.Length > 0)
        {
            try
            {
                return EncryptionUtil.Decrypt(local, SaveCipherSettings.PassPhrase);
            }
            catch (Exception e) when (e is FormatException or CryptographicException or DecoderFallbackException)
            {
                QuarantineLocalSavegame(settings, "it could not be decrypted: " + e.Message);
                return "";
            }
        }
        if (legacy.Length > 0)
        {
            SaveLocalSavegame(settings, legacy, false);
            settings.DeleteKey(LegacyKey);
            settings.Flush();
        }
        return legacy;
    }

    /// <summary>
    /// Stores <paramref name="savegame"/> under <see cref="LocalKey"/> and flushes the stored settings; encrypts it
    /// first unless <paramref name="isEncrypted"/> says the caller already did. False when the disk refused the
    /// write (logged by the settings); the text then stays in memory for the next flush.
    /// </summary>
    public static bool SaveLocalSavegame(StoredSettings settings, string savegame, bool isEncrypted)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(savegame);
        var text = isEncrypted ? savegame : EncryptionUtil.Encrypt(savegame, SaveCipherSettings.PassPhrase);
        settings.SetString(LocalKey, text);
        return settings.Flush();
    }

    /// <summary>
    /// Stores the already encrypted <paramref name="encrypted"/> under <see cref="LocalKey"/> at once and writes the
    /// stored settings to storage on a worker, so that the main thread does not wait for the disk. The task answers
    /// false when the disk refused the write (logged by the settings, which stay unwritten for the next flush).
    /// </summary>
    public static Task<bool> SaveLocalSavegameInBackground(StoredSettings settings, string encrypted)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(encrypted);
        settings.SetString(LocalKey, encrypted);
        return Task.Run(settings.Flush);
    }

    /// <summary>
    /// Moves the local copy aside under a new <see cref="CorruptKeyPrefix"/> key (kept, never deleted), logs
    /// <paramref name="reason"/> and flushes; returns the new key, or null when there was no local copy.
    /// </summary>
    public static string? QuarantineLocalSavegame(StoredSettings settings, string reason)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var local = settings.GetString(LocalKey);
        if (local.Length == 0) return null;
        var stamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var key = CorruptKeyPrefix + stamp;
        for (var n = 2; settings.HasKey(key); n++) key = CorruptKeyPrefix + stamp + "_" + n.ToString(CultureInfo.InvariantCulture);
        settings.SetString(key, local);
        settings.DeleteKey(LocalKey);
        settings.Flush();
        Log.Error($"[SaveGameUtil] The local save was unreadable and was kept under \"{key}\"; starting without it, because {reason}");
        return key;
    }
}
