/*
 * Checks the store of replaced saves: Keep adds an encrypted copy in a file of its own, List gives
 * the copies newest first, Read decrypts one or the newest, and Restore swaps a copy with the
 * local save. At most three copies remain, and because they lie outside the settings they survive
 * a settings wipe. The tests start from a fresh headless host and use its settings.
 */
using Moravel.Engine.Hosting;
using Moravel.Game.Backend.CloudSave;
using Moravel.Game.Core.Storage;

namespace Moravel.Game.Tests.Backend.CloudSave;

public sealed class CloudSaveBackupTests
{
    /// <summary>
    /// The level is the only difference between saves, so it tells which copy came back.
    /// </summary>
    private static string Save(int level) => "{\"gameStateVersion\":1,\"progressController\":{\"level\":" + level + "}}";

    private static (HeadlessHost Host, Moravel.Engine.Settings.StoredSettings Settings) Fresh()
    {
        var host = new HeadlessHost();
        return (host, host.Engine.Settings);
    }

    [Fact]
    public void The_last_three_replaced_copies_are_kept_newest_first_with_their_dates()
    {
        var (_, settings) = Fresh();
        var t0 = new DateTime(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc);
        // Four copies go in, one hour apart, so the oldest, level 1, must drop out.
        for (var i = 1; i <= 4; i++) CloudSaveBackup.Keep(settings, Save(i), t0.AddHours(i));
        var kept = CloudSaveBackup.List(settings);
        Assert.Equal([t0.AddHours(4), t0.AddHours(3), t0.AddHours(2)], kept.Select(b => b.ReplacedUtc));
        Assert.Equal([Save(4), Save(3), Save(2)], kept.Select(CloudSaveBackup.Read));
        Assert.Equal(Save(4), CloudSaveBackup.Read(settings));
        Assert.DoesNotContain(Save(4), File.ReadAllText(kept[0].FilePath)); // encrypted like the local save

        // Two copies in the same moment are both kept.
        CloudSaveBackup.Keep(settings, Save(5), t0.AddHours(4));
        // The order of two copies with the same time is left open, so the texts are sorted first;
        // with one-digit levels that sorts by level. Level 2 is the one pushed out.
        Assert.Equal([Save(5), Save(4), Save(3)], CloudSaveBackup.List(settings).Select(CloudSaveBackup.Read).OrderByDescending(s => s));
    }

    [Fact]
    public void The_copy_an_earlier_build_kept_in_the_settings_is_found_and_moved_beside_the_others()
    {
        var (_, settings) = Fresh();
        // Puts an encrypted save under the settings key, the place where a single copy used to
        // lie.
        settings.SetString(CloudSaveBackup.BackupKey, EncryptionUtil.Encrypt(Save(7), SaveCipherSettings.PassPhrase));
        settings.Flush();
        Assert.Equal(Save(7), CloudSaveBackup.Read(settings));
        // Reading already moves the copy, so the key is gone before another one is kept.
        Assert.False(settings.HasKey(CloudSaveBackup.BackupKey));
        CloudSaveBackup.Keep(settings, Save(8));
        Assert.Equal([Save(8), Save(7)], CloudSaveBackup.List(settings).Select(CloudSaveBackup.Read));
    }

    [Fact]
    public void An_account_reset_that_wipes_the_settings_keeps_the_copies()
    {
        var (_, settings) = Fresh();
        CloudSaveBackup.Keep(settings, Save(3));
        settings.DeleteAll();
        settings.Flush();
        Assert.Equal(Save(3), CloudSaveBackup.Read(settings));
    }

    [Fact]
    public void Restoring_makes_the_copy_the_local_save_and_keeps_the_save_it_replaces()
    {
        var (_, settings) = Fresh();
        SaveGameUtil.SaveLocalSavegame(settings, Save(9), false);
        // Dated a day back so that the copy made by Restore is the newest, which is the one
        // Read(settings) returns below.
        CloudSaveBackup.Keep(settings, Save(4), DateTime.UtcNow.AddDays(-1));
        var older = CloudSaveBackup.List(settings)[0];
        Assert.True(CloudSaveBackup.Restore(settings, older));
        Assert.Equal(Save(4), SaveGameUtil.GetLocalSavegame(settings));
        Assert.Equal(Save(9), CloudSaveBackup.Read(settings));
    }

    [Theory]
    [InlineData("not the cipher's text")]
    [InlineData("")]
    public void A_damaged_copy_is_listed_but_never_restored_and_nothing_is_lost(string content)
    {
        var (_, settings) = Fresh();
        SaveGameUtil.SaveLocalSavegame(settings, Save(9), false);
        CloudSaveBackup.Keep(settings, Save(2), DateTime.UtcNow.AddDays(-1));
        var copy = CloudSaveBackup.List(settings)[0];
        // Overwrites the copy's file in place, so its entry in the list stays while its content
        // can no longer be decrypted.
        File.WriteAllText(copy.FilePath, content);
        Assert.Equal("", CloudSaveBackup.Read(copy));
        Assert.False(CloudSaveBackup.Restore(settings, copy));
        Assert.Equal(Save(9), SaveGameUtil.GetLocalSavegame(settings));
        // Still one copy: a refused restore must not store the local save as replaced.
        Assert.Single(CloudSaveBackup.List(settings));

        // A copy that decrypts but is no save is refused alike.
        File.WriteAllText(copy.FilePath, EncryptionUtil.Encrypt("{\"not\":", SaveCipherSettings.PassPhrase));
        Assert.False(CloudSaveBackup.Restore(settings, copy));
        Assert.Equal(Save(9), SaveGameUtil.GetLocalSavegame(settings));
    }
}
