/*
 * Sets up daily and monthly challenges in a mix of states, opens one mission view and checks the
 * picture drawn of it. The case name picks both the view and the PNG's file name. The scene
 * callback fixes the clock and level, moves challenges along through their controllers and keeps
 * the view's title label. PhoneWindow.Run then reads that label's rectangle, and the assertions
 * look for light pixels there in the returned frame.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Challenges;
using Moravel.Game.Challenges.Screens;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The missions screens in the phone-sized window: the daily tab with one mission ready to claim and one claimed,
/// the monthly tab with counting and locked challenges, and the reward track. Each PNG is checked for a drawn title.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class MissionsScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    private const int Frames = 60;

    [Theory]
    [InlineData("missions-daily")]
    [InlineData("missions-monthly")]
    [InlineData("missions-track")]
    public void The_missions_screens_draw_their_lists(string screen)
    {
        Moravel.Engine.UI.Text? title = null;
        Moravel.Engine.RectF titleRect = default;
        // The first callback builds the scene and the second reads the rectangle while the window
        // is still phone-sized, since screen rectangles change with the window.
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            MissionScreens.Register(scene.Engine.Resources);
            // 5 March 2025, mid-morning: two groups of the month unlocked.
            e.Clock.Now = TimeUtil.GetUnixTime(new DateTime(2025, 3, 5, 9, 20, 0, DateTimeKind.Utc));
            e.Game.progressController!.level = new SafeInt(8);
            var daily = e.Game.dailyChallengesController!;
            var monthly = e.Game.monthlyChallengesController!;
            daily.clock = e.Clock;
            monthly.clock = e.Clock;
            // Both controllers need their clock before this point, so that the challenges are made
            // for the fixed date.
            daily.UpdateChallenges();
            monthly.UpdateChallenges();
            monthly.UpdateChallenges();
            var first = daily.activeChallenges[0];
            daily.UpdateChallenge(first.type, first.amountRequired);
            var second = daily.activeChallenges[1];
            daily.UpdateChallenge(second.type, second.amountRequired);
            second.state = DailyChallengeState.Claimed;
            daily.UpdateChallenge(daily.activeChallenges[2].type, daily.activeChallenges[2].amountRequired / 2);
            // ToList fixes the indices before any progress is made, so open[3] stays the same
            // challenge after open[0] leaves the Active state. Index 5 needs at least six active
            // challenges.
            var open = monthly.activeChallenges.Where(c => c.state == MonthlyChallengeState.Active).ToList();
            monthly.UpdateChallenge(open[0].type, open[0].amountRequired);
            // First throws when no challenge is Completed, so the claim relies on the full amount
            // given just above.
            monthly.ClaimChallenge(monthly.activeChallenges.First(c => c.state == MonthlyChallengeState.Completed));
            monthly.UpdateChallenge(open[3].type, open[3].amountRequired);
            // Max gives at least one step of progress where a third of a small requirement would
            // come to less.
            monthly.UpdateChallenge(open[5].type, Math.Max(1, open[5].amountRequired / 3));
            monthly.totalPointsCollected = Math.Max(monthly.totalPointsCollected, 120);

            if (screen == "missions-track")
            {
                var track = MonthlyChallengeRewardsVC.Open(e.Game)!;
                title = track.headerLabel;
                return;
            }
            var vc = QuestsVC.Open(e.Game)!;
            if (screen == "missions-monthly") vc.ShowTab(1);
            title = vc.headerLabel;
        }, Frames), () => titleRect = title!.RectTransform.ScreenRect);

        // The picture is written before the assertions, so a failing case still leaves its PNG to
        // look at.
        var path = Path.Combine(ScreenshotTests.OutputFolder, screen + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        Assert.True(frame.DistinctColours() > 200, $"{screen}: {frame.DistinctColours()} colours");
        var ink = frame.CountBright((int)titleRect.X, (int)titleRect.Y, (int)(titleRect.X + titleRect.Width), (int)(titleRect.Y + titleRect.Height), 150);
        Assert.True(ink > 150, $"{screen}: the title's glyphs are drawn ({ink} light pixels)");
    }
}
