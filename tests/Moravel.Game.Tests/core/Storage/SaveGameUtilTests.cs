/*
 * Exercises how SaveGameUtil reads and stores the local savegame in a StoredSettings file: it
 * moves a plain legacy copy under the encrypted key, prefers the encrypted copy when both exist,
 * and sets unreadable text aside. The tests build their settings through NewSettings, which points
 * at one file in a folder made for the test instance, so a second call reads what the first one
 * left on disk. Dispose removes that folder afterwards.
 */
using Moravel.Engine.Settings;
using Moravel.Game.Core.Storage;

namespace Moravel.Game.Tests.Core.Storage;

public sealed class SaveGameUtilTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("moravel-savegameutil-").FullName;

    private StoredSettings NewSettings() => new(Path.Combine(_folder, "settings.json"));

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void A_legacy_plain_copy_is_moved_into_the_encrypted_key_at_the_first_read()
    {
        var settings = NewSettings();
        settings.SetString(SaveGameUtil.LegacyKey, "{\"old\":1}");

        Assert.Equal("{\"old\":1}", SaveGameUtil.GetLocalSavegame(settings));
        Assert.False(settings.HasKey(SaveGameUtil.LegacyKey));
        Assert.NotEqual("{\"old\":1}", settings.GetString(SaveGameUtil.LocalKey));

        // A second instance over the same file proves that the move reached the disk and wasn't
        // only held in memory.
        var reopened = NewSettings();
        Assert.Equal("{\"old\":1}", SaveGameUtil.GetLocalSavegame(reopened));
    }

    [Fact]
    public void With_both_copies_the_encrypted_one_is_read_and_the_legacy_one_stays()
    {
        var settings = NewSettings();
        SaveGameUtil.SaveLocalSavegame(settings, "{\"new\":1}", false);
        settings.SetString(SaveGameUtil.LegacyKey, "{\"old\":1}");

        Assert.Equal("{\"new\":1}", SaveGameUtil.GetLocalSavegame(settings));
        Assert.Equal("{\"old\":1}", settings.GetString(SaveGameUtil.LegacyKey));
        Assert.Equal("", SaveGameUtil.GetLocalSavegame(new StoredSettings(Path.Combine(_folder, "empty.json"))));
    }

    [Fact]
    public void Each_unreadable_copy_is_kept_under_its_own_key_and_survives_a_reopen()
    {
        var settings = NewSettings();
        settings.SetString(SaveGameUtil.LocalKey, "damaged-1");
        Assert.Equal("", SaveGameUtil.GetLocalSavegame(settings));
        // The first damaged text has already been set aside by the read above. If both went to one
        // backup key, damaged-2 would overwrite damaged-1 and the search in the file text below
        // would fail.
        settings.SetString(SaveGameUtil.LocalKey, "damaged-2");
        Assert.Equal("", SaveGameUtil.GetLocalSavegame(settings));

        var reopened = NewSettings();
        Assert.False(reopened.HasKey(SaveGameUtil.LocalKey));
        var text = File.ReadAllText(reopened.FilePath);
        Assert.Contains("damaged-1", text);
        Assert.Contains("damaged-2", text);
        Assert.DoesNotContain(SaveCipherSettings.PassPhrase, text);
    }

    [Fact]
    public void Random_stored_texts_never_escape_the_reader()
    {
        var rng = new Random(77);
        var settings = NewSettings();
        var good = EncryptionUtil.Encrypt("{\"a\":1}", SaveCipherSettings.PassPhrase);
        for (var i = 0; i < 300; i++)
        {
            // Even rounds cut a valid cipher text short, and because the upper bound is exclusive
            // the intact text never occurs. Odd rounds store Base64 of 0 to 199 random bytes.
            var stored = i % 2 == 0 ? good[..rng.Next(0, good.Length)] : Convert.ToBase64String(Bytes(rng, rng.Next(0, 200)));
            settings.SetString(SaveGameUtil.LocalKey, stored);
            var read = SaveGameUtil.GetLocalSavegame(settings);
            Assert.True(read == "" || read == "{\"a\":1}", $"case {i}");
        }
    }

    private static byte[] Bytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }
}
