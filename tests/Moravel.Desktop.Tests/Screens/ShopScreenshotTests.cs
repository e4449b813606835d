using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The shop in the phone-sized window on the local test store: at its top for a player without premium, and scrolled
/// to the Diamonds packs for a premium player, and on a server that takes no purchases. Each PNG is written beside the shared screens' and checked for its
/// drawn title and store prices.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class ShopScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    private const int Frames = 30;

    [Theory]
    [InlineData("shop-top")]
    [InlineData("shop-gems-premium")]
    [InlineData("shop-no-purchases")]
    public void The_shop_draws_as_a_finished_picture(string screen)
    {
        ShopVC? vc = null;
        Moravel.Engine.RectF titleRect = default;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            var iap = scene.CreateObject("IAPController").AddComponent<IAPController>();
            iap.gameController = e.Game;
            e.Game.iapController = iap;
            iap.LoadSaveGame(null);
            if (screen == "shop-no-purchases") iap.store.ledger = new MemoryPurchaseLedger { refusePurchases = true };
            iap.InitializePurchasing();
            e.Game.walletController!.Add(CurrencyId.Diamonds, 140, false);
            if (screen == "shop-gems-premium") e.Game.progressController!.AddPremiumDays(45);
            vc = ShopVC.Open(e.Game, screen == "shop-gems-premium" ? 4 : null);
            if (screen == "shop-gems-premium") vc!.OnGemsTabPressed();
        }, Frames), () => titleRect = vc!.titleLabel!.RectTransform.ScreenRect);

        var path = Path.Combine(ScreenshotTests.OutputFolder, screen + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        Assert.True(frame.DistinctColours() > 200, $"{screen}: {frame.DistinctColours()} colours");
        var ink = frame.CountBright((int)titleRect.X, (int)titleRect.Y, (int)(titleRect.X + titleRect.Width), (int)(titleRect.Y + titleRect.Height), 150);
        Assert.True(ink > 100, $"{screen}: the title's glyphs are drawn ({ink} light pixels)");
        Assert.Equal(screen == "shop-no-purchases" ? Moravel.Game.Core.Localization.ScriptLocalization.Shop.NotOnThisServer : "€1.99",
            vc!.cells.Single(c => c.tag == "Diamonds0").buyIAPButtonLabel!.Value);
        Assert.Equal(screen == "shop-gems-premium" ? 4 : 0, vc.sectionInView);
    }
}
