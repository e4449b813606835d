/*
 * Renders the account-related screens in a phone-sized window and checks both the picture and the
 * state of the screen's controls. Each test hands Capture a build callback that registers the
 * screen templates, loads the screen onto a ScreenStage, presents it and fills it in. The callback
 * leaves the screen in a captured local, so its labels, rows and fields can be checked once the
 * frame has come back. The count of distinct colours guards against a blank or nearly blank
 * picture.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Backend;
using Moravel.Game.Core.Json;
using Moravel.Game.Core.Save;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>The account screens in a phone-sized window: the save conflict, onboarding, the e-mail screens and the account.</summary>
[Collection(GpuCollection.Name)]
public sealed class AccountScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    /// <summary>
    /// Builds a save through the real deserializer from just the parts the screen needs; currency
    /// id 0 holds the coins and id 1 the gems. The progress is written with the invariant culture,
    /// since a decimal comma would turn 45.5 into broken JSON. The date goes in unescaped, so it
    /// must contain no quotes or backslashes.
    /// </summary>
    private static SaveGameData Doc(int level, double progress, int coins, int gems, string date) => GameJson.Deserialize<SaveGameData>(
        "{\"gameController\":{\"lastSaveDate\":\"" + date + "\"},\"progressController\":{\"level\":" + level + ",\"levelProgress\":" +
        progress.ToString(System.Globalization.CultureInfo.InvariantCulture) + "},\"walletController\":{\"currencies\":[{\"id\":0,\"balance\":" + coins +
        "},{\"id\":1,\"balance\":" + gems + "}]}}")!;

    [Fact]
    public void The_save_conflict_screen_shows_both_copies_side_by_side()
    {
        MergeConflictVC? screen = null;
        var frame = Capture("save-conflict", scene =>
        {
            var stage = new ScreenStage(scene);
            // Registration comes before LoadGUI, which needs the template to be there.
            Register<MergeConflictVC>(scene);
            screen = ResourcesUtil.LoadGUI<MergeConflictVC>(stage.Host)!;
            stage.Navigation.PresentViewController(screen, true, 0);
            // The local copy comes first and the remote one second; the label checks below rely on
            // that order.
            screen.Setup("{}", Doc(12, 45.5, 12500, 40, "2026-12-24 18:02"), "{}", Doc(14, 10, 3200, 115, "2026-12-26 09:41"));
        }, 30);

        Assert.True(frame.DistinctColours() > 200, $"{frame.DistinctColours()} colours");
        // The progress is shown in whole percent, so 45.5 appears as 46.
        Assert.Equal("12(46%)", screen!.localXp!.Value);
        Assert.Equal("14(10%)", screen.remoteXp!.Value);
        Assert.Equal("Save conflict", screen.titleLabel!.Value);
    }

    [Theory]
    [InlineData("onboarding")]
    [InlineData("new-game")]
    [InlineData("email-login")]
    [InlineData("email-signup")]
    [InlineData("email-recover")]
    [InlineData("account")]
    [InlineData("save-backups")]
    public void The_account_screens_draw_as_finished_pictures(string name)
    {
        ViewController? screen = null;
        var frame = Capture(name, scene =>
        {
            var stage = new ScreenStage(scene);
            Moravel.Game.Backend.Accounts.AccountScreenTemplates.Register(scene.Engine.Resources);
            // The last arm serves "account", and would also catch a misspelt name, which would
            // then be drawn as the account screen.
            screen = name switch
            {
                "onboarding" => ResourcesUtil.LoadGUI<Moravel.Game.Backend.Onboarding.OnboardingVC>(stage.Host),
                "new-game" => ResourcesUtil.LoadGUI<Moravel.Game.Backend.Onboarding.NewGameVC>(stage.Host),
                "email-login" => ResourcesUtil.LoadGUI<Moravel.Game.Backend.Accounts.EmailLoginVC>(stage.Host),
                "email-signup" => ResourcesUtil.LoadGUI<Moravel.Game.Backend.Accounts.EmailSignupVC>(stage.Host),
                "email-recover" => ResourcesUtil.LoadGUI<Moravel.Game.Backend.Accounts.EmailRecoverVC>(stage.Host),
                "save-backups" => KeepTwoCopies(scene.Engine.Settings, () => ResourcesUtil.LoadGUI<Moravel.Game.Backend.Accounts.SaveBackupsVC>(stage.Host)),
                _ => ResourcesUtil.LoadGUI<Moravel.Game.Backend.Accounts.AccountVC>(stage.Host),
            };
            stage.Navigation.PresentViewController(screen!, true, 0);
            // The texts and field values are set once the screen has been presented, and before
            // the frames are drawn.
            if (screen is Moravel.Game.Backend.Onboarding.OnboardingVC onboarding) onboarding.SetTexts();
            if (screen is Moravel.Game.Backend.Accounts.EmailLoginVC login)
            {
                login.emailTextField!.Text = "vera@example.org";
                login.pwTextField!.Text = "secret12";
            }
        }, 30);

        Assert.True(frame.DistinctColours() > 150, $"{frame.DistinctColours()} colours");
        // Both copies must be listed, the damaged one included.
        if (screen is Moravel.Game.Backend.Accounts.SaveBackupsVC copies) Assert.Equal(2, copies.rows.Count);
        if (screen is Moravel.Game.Backend.Accounts.EmailLoginVC shown)
        {
            Assert.Equal("secret12", shown.pwTextField!.Text);
            // The field keeps the typed password while its visible text shows one bullet for each
            // of the eight characters.
            Assert.Equal("\u2022\u2022\u2022\u2022\u2022\u2022\u2022\u2022", shown.pwTextField.TextComponent!.Value);
        }
    }

    /// <summary>Two copies kept on the device, one readable and one damaged, before the copies' screen lists them.</summary>
    private static ViewController? KeepTwoCopies(Moravel.Engine.Settings.StoredSettings settings, Func<ViewController?> open)
    {
        // Copies kept by earlier runs are deleted first, otherwise the check for exactly two rows
        // would depend on what is already on the disk.
        foreach (var old in Moravel.Game.Backend.CloudSave.CloudSaveBackup.List(settings)) File.Delete(old.FilePath);
        Moravel.Game.Backend.CloudSave.CloudSaveBackup.Keep(settings,
            """{"gameStateVersion":23,"progressController":{"level":14},"walletController":{"currencies":[{"id":0,"balance":3200}]}}""",
            new DateTime(2026, 12, 24, 18, 2, 0, DateTimeKind.Utc));
        // This text is not valid JSON, which makes it the damaged copy; its later time also makes
        // it the newer of the two.
        Moravel.Game.Backend.CloudSave.CloudSaveBackup.Keep(settings, "{damaged", new DateTime(2026, 12, 26, 9, 41, 0, DateTimeKind.Utc));
        // The screen is opened only now, so both copies already exist when it is loaded.
        return open();
    }

    internal static void Register<T>(Moravel.Engine.Scene scene) where T : ViewController, new()
    {
        // The check for the path keeps a second call for the same screen type from registering its
        // template again.
        if (!scene.Engine.Resources.Contains(ScreenTemplates.PathFor<T>())) ScreenTemplates.Register<T>(scene.Engine.Resources);
    }

    /// <summary>Renders in a phone-sized window and writes the PNG.</summary>
    private Frame Capture(string name, Action<Moravel.Engine.Scene> build, int frames) => PhoneWindow.Capture(gpu, output, name, build, frames);
}
