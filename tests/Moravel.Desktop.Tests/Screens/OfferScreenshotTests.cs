/*
 * Opens one timed offer per case and checks its picture and its number of soldier cells. The scene
 * callback wires a purchase controller into the game and loads promotions that are all still
 * running, then opens the offer of the given kind. The screen object outlives the render, so its
 * title rectangle is read before the window shrinks back and its cells are counted at the end.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Offers;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The timed offers in the phone-sized window: the start offer with its two soldier cards, the big level-up offer of
/// level 10, and the premium offer, priced by the local test store. Each PNG is checked for a drawn title.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class OfferScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    private const int Frames = 60;

    [Theory]
    [InlineData("offer-start", TimedOfferKind.Start)]
    [InlineData("offer-level-up-big", TimedOfferKind.LevelUp)]
    [InlineData("offer-premium", TimedOfferKind.Premium)]
    public void The_offer_screens_draw_their_offer(string screen, TimedOfferKind kind)
    {
        PromotionVC? vc = null;
        Moravel.Engine.RectF titleRect = default;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            var iap = scene.CreateObject("IAPController").AddComponent<IAPController>();
            iap.gameController = e.Game;
            // The link is set in both directions, controller to game and game to controller,
            // before the store is initialised and an offer opened.
            e.Game.iapController = iap;
            iap.LoadSaveGame(null);
            iap.InitializePurchasing();
            var promotions = e.Game.promotionsController!;
            promotions.clock = e.Clock;
            // The three expiry times lie after EconomyStage.Now, by 20846 (21600 - 754), 19000 and
            // 4000, and are loaded in every case; only the kind passed to Open decides which offer
            // is shown.
            promotions.LoadSaveGame(new PromotionsControllerSaveData
            {
                startPromotionExpireTime = EconomyStage.Now + 21600 - 754,
                levelUpPromotionExpireTime = EconomyStage.Now + 19000,
                levelUpPromotionLevel = 10,
                premiumPromotionExpireTime = EconomyStage.Now + 4000,
            });
            vc = OfferScreens.Open(e.Game, kind);
        }, Frames), () => titleRect = vc!.titleLabel!.RectTransform.ScreenRect);

        var path = Path.Combine(ScreenshotTests.OutputFolder, screen + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        Assert.True(frame.DistinctColours() > 200, $"{screen}: {frame.DistinctColours()} colours");
        var ink = frame.CountBright((int)titleRect.X, (int)titleRect.Y, (int)(titleRect.X + titleRect.Width), (int)(titleRect.Y + titleRect.Height), 150);
        Assert.True(ink > 150, $"{screen}: the title's glyphs are drawn ({ink} light pixels)");
        // The premium offer has no soldier cells, while the start and level-up offers have two
        // each.
        Assert.Equal(kind == TimedOfferKind.Premium ? 0 : 2, vc!.soldierCells.Count);
    }
}
