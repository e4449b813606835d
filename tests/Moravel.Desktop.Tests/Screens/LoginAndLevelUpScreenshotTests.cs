/*
 * Draws the login calendar or the level-up screen in a phone-sized window and saves the picture.
 * The two cases share one render call: the callback prepares the chosen screen and leaves its
 * title label in a captured local, whose screen rectangle is read in PhoneWindow.Run's last
 * callback. The assertions then count light pixels inside that rectangle to prove that the title
 * was drawn. The level-up case also picks a level whose seeded draws are known to let the old
 * soldier die.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Soldiers;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The login calendar on its eighth day with premium, and the level-up screen of a squad with a soldier who aged and
/// one who died of age, drawn in the phone-sized window. Each PNG is checked for a drawn title.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class LoginAndLevelUpScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    /// <summary>
    /// Passed to gpu.Render for both screens, so they are captured after the same number of frames.
    /// </summary>
    private const int Frames = 90;

    [Theory]
    [InlineData("login-calendar")]
    [InlineData("level-up")]
    public void The_login_calendar_and_the_level_up_screen_draw(string screen)
    {
        Moravel.Engine.UI.Text? title = null;
        Moravel.Engine.RectF titleRect = default;
        RewardsVC? levelUp = null;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            EconomyScreens.Register(scene.Engine.Resources);
            if (screen == "login-calendar")
            {
                // The controller gets its game controller and clock before the save is loaded. The
                // save says that index 6 was claimed 86400 seconds ago, one day back, so the
                // update moves on to index 7, the eighth day counted from zero.
                var daily = scene.CreateObject("Daily").AddComponent<DailyRewardsController>();
                daily.gameController = e.Game;
                daily.clock = e.Clock;
                e.Game.dailyRewardsController = daily;
                daily.LoadSaveGame(new DailyRewardsControllerSaveData { currentDay = DailyRewardsController.DayText(e.Clock.LastReceivedServerTimestamp - 86400), currentDayIdx = 6, currentDayClaimed = true });
                daily.UpdateDailyReward();
                // Premium runs for another 30 days of 86400 seconds, so it is active in the
                // picture.
                e.Game.progressController!.premiumExpiringTime = new SafeLong(EconomyStage.Now + 86400 * 30);
                title = DailyRewardsVC.Open(e.Game)!.titleLabel;
                return;
            }
            // A level whose first draw lets a 91-year-old die of age.
            var level = Enumerable.Range(3, 400).First(l => l % 5 != 0 && new MTRandom(LevelUpReward.SeedFor(l)).Next(0f, 1f) <= 0.5f);
            // The search above takes the first level from 3 up that is not a multiple of 5 and
            // whose first seeded draw is at most 0.5. Vale at 33 is there to age and live on, Old
            // Ruth at 90 to turn 91 and die.
            e.Soldier("Vale", SoldierRarity.Tier3).soldierConfig.age = new SafeInt(33);
            e.Soldier("Old Ruth", SoldierRarity.Tier4).soldierConfig.age = new SafeInt(90);
            e.Game.progressController!.level = new SafeInt(level);
            levelUp = Moravel.Game.Core.Ui.Loading.ResourcesUtil.LoadGUI<RewardsVC>(e.Game)!;
            e.Stage.Navigation.PresentViewController(levelUp, true, 0);
            // A new generator from the same seed repeats the draw that the search tested. Another
            // seed, or an extra draw taken earlier, could let the old soldier live.
            levelUp.SetupLevelUp(level, new MTRandom(LevelUpReward.SeedFor(level)));
            title = levelUp.headerLabel;
        }, Frames), () => titleRect = title!.RectTransform.ScreenRect);

        var path = Path.Combine(ScreenshotTests.OutputFolder, screen + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        Assert.True(frame.DistinctColours() > 200, $"{screen}: {frame.DistinctColours()} colours");
        // Counts the pixels brighter than 150 within the title's rectangle, whose edges are cut to
        // whole pixels. More than 150 of them are needed, so a blank or missing title fails.
        var ink = frame.CountBright((int)titleRect.X, (int)titleRect.Y, (int)(titleRect.X + titleRect.Width), (int)(titleRect.Y + titleRect.Height), 150);
        Assert.True(ink > 150, $"{screen}: the title's glyphs are drawn ({ink} light pixels)");
        // levelUp stays null in the calendar case. In the other, exactly one of the two soldiers
        // must have died.
        if (levelUp != null) Assert.Single(levelUp.levelUpReward!.diedOfAge);
    }
}
