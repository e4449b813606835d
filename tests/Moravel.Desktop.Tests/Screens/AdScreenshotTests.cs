/*
 * Draws the screens of the local ad services and checks that their titles are really visible. One
 * callback builds an EconomyStage, opens the chosen screen through the ad controller and remembers
 * its title label; a second reads the label's rectangle. The frame is written as a PNG before the
 * checks, so a failing picture can still be looked at.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Core.Config;
using Moravel.Game.Economy.Ads;
using Moravel.Game.Economy.Screens;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The local ad services' screens in the phone-sized window: the test advert counting down, the consent form and the
/// test offer wall. Each is labelled as a test service; each PNG is checked for a drawn title.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class AdScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    private const int Frames = 90;

    [Theory]
    [InlineData("test-ad")]
    [InlineData("consent-form")]
    [InlineData("offer-wall")]
    public void The_local_ad_services_draw_their_screens(string screen)
    {
        Moravel.Engine.UI.Text? title = null;
        Moravel.Engine.RectF titleRect = default;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            EconomyScreens.Register(scene.Engine.Resources);
            var ad = e.Game.adController!;
            switch (screen)
            {
                case "test-ad":
                    // With no automatic answer and a length of 30 seconds, the advert should still
                    // be open when the last of the 90 frames is taken.
                    ad.network.autoAnswer = null;
                    ad.network.adLengthSeconds = 30;
                    ad.ShowRewardBasedVideo();
                    title = e.Stage.Navigation.Find<TestAdVC>()!.titleLabel;
                    break;
                case "consent-form":
                    ad.consent.mode = ConsentMode.AskForm;
                    ad.ShowConsentForm();
                    title = e.Stage.Navigation.Find<ConsentFormVC>()!.titleLabel;
                    break;
                default:
                    var config = scene.CreateObject("Config").AddComponent<ConfigController>();
                    // The flag is set and the config handed to the game before the offer wall is
                    // set up and shown.
                    config.featureOfferwallEnabled = true;
                    e.Game.configController = config;
                    ad.tapjoyController!.Setup(true);
                    ad.tapjoyController.ShowOfferwall();
                    title = e.Stage.Navigation.Find<TestOfferWallVC>()!.titleLabel;
                    break;
            }
        }, Frames), () => titleRect = title!.RectTransform.ScreenRect);

        var path = Path.Combine(ScreenshotTests.OutputFolder, screen + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        Assert.True(frame.DistinctColours() > 100, $"{screen}: {frame.DistinctColours()} colours");
        // Counts light pixels inside the title's own rectangle, because enough colours elsewhere
        // could hide a missing title. The casts cut the edges to whole pixels.
        var ink = frame.CountBright((int)titleRect.X, (int)titleRect.Y, (int)(titleRect.X + titleRect.Width), (int)(titleRect.Y + titleRect.Height), 150);
        Assert.True(ink > 150, $"{screen}: the title's glyphs are drawn ({ink} light pixels)");
    }
}
