/*
 * Checks how the settings controller loads, applies, saves and restores the player's options. A
 * stored record is put in place before the game starts, since it is taken over during Start, and
 * the tests then look both at the controller's fields and at the engine values derived from them.
 * The restart test runs two games one after the other on the same folder. Privacy answers go a
 * separate way, into the engine's own device settings and not into the save record.
 */
using Moravel.Game.Core.Save;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Settings;

[Collection(SharedRandomCollection.Name)]
public sealed class SettingsControllerTests
{
    /// <summary>
    /// Options at their default are left out of a record, so in the third row the missing sound,
    /// music and notification members read as off. The outcome differs when there is no record at
    /// all, or one without "v": then music and notifications are on. The frame rate target is 30
    /// with fps30Enabled and 300 without it, and anti-aliasing is 0 when disabled and 2 otherwise.
    /// </summary>
    [Theory]
    // record                                                           sfx    music  notes  fps  aa  shadows
    [InlineData(null, true, true, true, 300, 2, false)]
    [InlineData("""{"v":1,"sfxEnabled":true,"musicEnabled":true,"notEnabled":true}""", true, true, true, 300, 2, false)]
    [InlineData("""{"v":1,"fps30Enabled":true,"aaDisabled":true,"shadowsDisabled":true}""", false, false, false, 30, 0, true)]
    // A record of an earlier build never held music and notifications: they start on.
    [InlineData("""{"sfxEnabled":true,"fps30Enabled":true}""", true, true, true, 30, 2, false)]
    // Unknown members of a newer build are ignored; the shared options still apply.
    [InlineData("""{"v":9,"sfxEnabled":true,"musicEnabled":true,"laserMode":3}""", true, true, false, 300, 2, false)]
    public void A_stored_record_is_taken_and_applied(string? record, bool sfx, bool music, bool notifications, int fps, int aa, bool shadows)
    {
        var game = new SpineGame();
        // In a string opened with two dollar signs only double braces insert a value, so the
        // single braces stay part of the JSON.
        if (record != null) game.SeedLocalSave($$"""{"gameController":{"gameStateVersion":23},"settingsController":{{record}}}""");
        game.Start();
        var s = game.Game.settingsController!;

        Assert.Equal((sfx, music, notifications, shadows), (s.sfxEnabled, s.musicEnabled, s.notificationsEnabled, s.shadowsDisabled));
        Assert.Equal(fps, game.Engine.Time.TargetFrameRate);
        Assert.Equal(1, game.Engine.Time.VSyncCount);
        // Without a stored record the anti-aliasing value is not checked, so the 2 in the first
        // row has no effect.
        if (record != null) Assert.Equal(aa, game.Engine.Time.AntiAliasing);
        Assert.Equal(music, game.Game.sfxController!.bgLoopEnabled);
    }

    /// <summary>
    /// Sound, music and notifications are on in a fresh game, so they are switched off here; a
    /// value that was not saved would come back as on and show the loss.
    /// </summary>
    [Fact]
    public void Every_option_survives_a_save_and_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("moravel-settings-").FullName;
        try
        {
            var game = new SpineGame(dir).Start();
            var s = game.Game.settingsController!;
            (s.sfxEnabled, s.musicEnabled, s.notificationsEnabled, s.notificationsPermissionAsked) = (false, false, false, true);
            (s.poiTargetIconsDisabled, s.fps30Enabled, s.aaDisabled, s.shadowsDisabled) = (true, true, true, true);
            (s.sensorsLowMode, s.showRemovedChatMessage, s.c3, s.c8) = (true, true, 42, "x");
            // Comparing the whole record as text also covers options that have no check of their
            // own below, such as c3 and c8.
            var before = GameJsonText(s.GetSaveData());
            game.Game.Save(false);
            // The first game has to end before the second opens the same folder, so that the
            // second reads a finished save.
            game.Quit();

            var again = new SpineGame(dir).Start();
            var back = again.Game.settingsController!;
            Assert.Equal(before, GameJsonText(back.GetSaveData()));
            // Equal records alone would not prove that the options were applied, so the values
            // that reached the engine and the sound controller are checked as well.
            Assert.Equal(30, again.Engine.Time.TargetFrameRate);
            Assert.Equal(0, again.Engine.Time.AntiAliasing);
            Assert.Equal(25, back.GetGPSAccuracy());
            Assert.False(again.Game.sfxController!.bgLoopEnabled);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The arguments say what is allowed, while the stored values say what is limited, so each
    /// answer is inverted: data false gives a limit of true, kept as 1.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, true, true)]
    public void Privacy_answers_are_kept_on_the_device_and_read_back(bool data, bool ads, bool limitData, bool limitAds)
    {
        var game = new SpineGame().Start();
        var s = game.Game.settingsController!;
        s.SavePrivacySettings(data, ads);
        Assert.Equal((limitData, limitAds), (s.LimitDataTracking(), s.LimitAdsTracking()));
        Assert.Equal(limitData ? 1 : 0, game.Engine.Settings.GetInt("limitDataTracking"));
        // The answers must already be written out when SavePrivacySettings returns and not wait
        // for a later save.
        Assert.False(game.Engine.Settings.HasUnsavedChanges);
    }

    /// <summary>
    /// The name has to match exactly. "Korean (South)" is refused although it begins with a name
    /// that is accepted, so a new regional variant needs its own entry.
    /// </summary>
    [Theory]
    [InlineData("Chinese (Simplified)", true)]
    [InlineData("Japanese", true)]
    [InlineData("Korean", true)]
    [InlineData("Korean (South)", false)]
    [InlineData("German", false)]
    public void Only_chinese_japanese_and_korean_need_the_replacement_fonts(string language, bool needs) =>
        Assert.Equal(needs, Moravel.Game.Core.Controllers.SettingsController.NeedFontAdjustmentsForLanguage(language));

    private static string GameJsonText(SettingsControllerSaveData d) => Moravel.Game.Core.Json.GameJson.Serialize(d);
}
