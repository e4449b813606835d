/*
 * Checks that stored settings survive restarts, crashes and damaged files. Each test works in its
 * own temporary folder and calls Open to build a fresh store over the same path, which stands for
 * a restart because it sees only what reached the disk. SavedWith leaves a known state behind, and
 * the tests then edit the files or break off a write. The last test goes through the engine, which
 * saves on quitting.
 */
using Moravel.Engine.Hosting;
using Moravel.Engine.Settings;

namespace Moravel.Engine.Tests.Settings;

[Collection(LogCollection.Name)]
public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name keeps cases from seeing
    /// each other's files, and Dispose removes the folder afterwards.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moravel-settings-" + Guid.NewGuid().ToString("N"));

    public StoredSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string MainPath => Path.Combine(_dir, "settings.json");

    private StoredSettings Open() => new(MainPath);

    /// <summary>
    /// Saves three values, one of each kind. Called again in the same folder, it also moves the
    /// earlier settings into the backup.
    /// </summary>
    private StoredSettings SavedWith(string volume)
    {
        var s = Open();
        s.SetString("volume", volume);
        s.SetInt("launches", 3);
        s.SetFloat("zoom", 1.5f);
        Assert.True(s.Flush());
        return s;
    }

    [Fact]
    public void Values_round_trip_by_kind_and_defaults_answer_for_missing_or_other_kinds()
    {
        var s = SavedWith("loud");
        s.SetFloat("launches", 2.5f); // a key holds one kind: the int goes
        s.DeleteKey("zoom");
        // JSON has no number for NaN, so the value needs a form of its own to come back.
        s.SetFloat("nan", float.NaN);
        s.Flush();

        var back = Open();
        Assert.Equal("loud", back.GetString("volume"));
        // Storing the float removed the int 3 under this key, so the caller's default answers.
        Assert.Equal(7, back.GetInt("launches", 7));
        Assert.Equal(2.5f, back.GetFloat("launches"));
        Assert.False(back.HasKey("zoom"));
        Assert.Equal(9f, back.GetFloat("zoom", 9f));
        Assert.True(float.IsNaN(back.GetFloat("nan")));
        Assert.Equal("x", back.GetString("missing", "x"));

        back.DeleteAll();
        back.Flush();
        Assert.False(Open().HasKey("volume"));
    }

    [Fact]
    public void Nothing_reaches_the_disk_before_flush()
    {
        var s = SavedWith("loud");
        s.SetString("volume", "quiet");
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal("loud", Open().GetString("volume"));
    }

    [Theory]
    [InlineData("temp-written")] // crash after the temporary file was synced
    [InlineData("backup-kept")]  // crash after the backup was made, before the rename
    public void A_crash_mid_write_keeps_the_previous_settings(string crashAt)
    {
        SavedWith("loud");
        var s = Open();
        s.SetString("volume", "quiet");
        // The hook is called with the name of each write step. Throwing at the chosen one abandons
        // the write there, and Flush has to report false and not let the exception out.
        s.WriteStep = step => { if (step == crashAt) throw new IOException("power lost"); };
        using (new LogCapture()) Assert.False(s.Flush());

        Assert.Equal("loud", Open().GetString("volume"));
    }

    [Fact]
    public void A_torn_temporary_file_is_ignored()
    {
        SavedWith("loud");
        // Cut off in the middle of a string, as if power failed while writing. The main file is
        // still whole and must win.
        File.WriteAllText(MainPath + ".tmp", "{\"strings\":{\"volume\":\"qu");
        Assert.Equal("loud", Open().GetString("volume"));
    }

    [Fact]
    public void A_damaged_main_file_falls_back_to_the_backup_and_is_repaired_on_the_next_flush()
    {
        SavedWith("first");
        SavedWith("second"); // the backup now holds "first", the main file "second"
        var text = File.ReadAllText(MainPath);
        File.WriteAllText(MainPath, text[..(text.Length / 2)]); // truncated by a failing disk

        using var log = new LogCapture();
        var s = Open();
        Assert.Equal("first", s.GetString("volume"));
        Assert.Equal(1, log.Count(LogLevel.Warning));
        // This flush writes the recovered values back to the main file, although nothing was
        // changed since loading.
        Assert.True(s.Flush());
        Assert.Equal("first", Open().GetString("volume"));
        Assert.Equal("first", new StoredSettings(MainPath + ".bak").GetString("volume")); // the torn file did not become the backup
    }

    [Theory]
    [InlineData("{not json", "")]
    [InlineData("{\"strings\":{\"volume\":\"lo", "{\"ints\":")]
    [InlineData("\u0000\u0001binary", null)]
    public void Both_files_unreadable_start_empty_and_the_damaged_file_is_kept_aside_never_overwritten(string main, string? backup)
    {
        File.WriteAllText(MainPath, main);
        // A null backup means that no such file exists, which must end the same way as an
        // unreadable one.
        if (backup != null) File.WriteAllText(MainPath + ".bak", backup);
        using var log = new LogCapture();
        var s = Open();
        Assert.False(s.HasKey("volume"));
        Assert.Equal(1, log.Count(LogLevel.Error));

        s.SetString("volume", "new");
        Assert.True(s.Flush());
        // The damaged file is moved aside under a numbered name before the new one is written,
        // with its content unchanged for a later rescue.
        var kept = Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Matches(@"\.corrupt-\d{10,}$", kept);
        Assert.Equal(main, File.ReadAllText(kept));
        Assert.Equal("new", Open().GetString("volume"));
    }

    [Fact]
    public void The_engine_keeps_settings_in_the_data_folder_and_flushes_on_quit()
    {
        var host = new HeadlessHost { DataFolder = _dir };
        host.Engine.Settings.SetInt("launches", 4);
        // No Flush is called here: quitting alone has to write the file.
        host.Engine.RaiseAppQuitting();
        Assert.Equal(4, Open().GetInt("launches"));
    }
}
