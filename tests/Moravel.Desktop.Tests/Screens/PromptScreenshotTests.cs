/*
 * Opens the follow screen, the share prompt or the purchase sheet and checks the picture drawn of
 * it. Each branch of the switch prepares just what its screen needs and hands back the title
 * label, the one thing the shared code after it uses. That label's rectangle is read before the
 * window returns to its usual size, then searched for light pixels in the captured frame.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Prompts;
using Moravel.Game.Economy.Screens;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The follow screen with two channels followed, the share prompt and the test store's purchase sheet, drawn in the
/// phone-sized window. Each PNG is checked for a drawn title.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class PromptScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    private const int Frames = 60;

    [Theory]
    [InlineData("follow")]
    [InlineData("share-prompt")]
    [InlineData("store-sheet")]
    public void The_prompts_and_the_store_sheet_draw(string screen)
    {
        Moravel.Engine.UI.Text? title = null;
        Moravel.Engine.RectF titleRect = default;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            switch (screen)
            {
                case "follow":
                    // Both flags are set before the screen opens, so that it is built with these
                    // channels already followed.
                    e.Game.progressController!.fbFollowed = true;
                    e.Game.progressController.diFollowed = true;
                    title = Prompts.OpenFollow(e.Game)!.titleLabel;
                    break;
                case "share-prompt":
                    title = Prompts.Open(e.Game, PromptKind.Share, 0)!.titleLabel;
                    break;
                // This arm serves the store-sheet case.
                default:
                    var store = new LocalStore();
                    // The store is given its product ids before a price is asked for, as Price can
                    // return null and the sheet needs a text.
                    store.Initialise(StoreCatalogue.AllIds());
                    title = StoreSheetVC.Open(e.Game, store, IAPController.ProductName(StoreCatalogue.LargeMoneyPack), store.Price(StoreCatalogue.LargeMoneyPack)!)!.titleLabel;
                    break;
            }
        }, Frames), () => titleRect = title!.RectTransform.ScreenRect);

        var path = Path.Combine(ScreenshotTests.OutputFolder, screen + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        // The limit here is 100 colours, half of what the other screenshot tests ask for.
        Assert.True(frame.DistinctColours() > 100, $"{screen}: {frame.DistinctColours()} colours");
        var ink = frame.CountBright((int)titleRect.X, (int)titleRect.Y, (int)(titleRect.X + titleRect.Width), (int)(titleRect.Y + titleRect.Height), 150);
        Assert.True(ink > 150, $"{screen}: the title's glyphs are drawn ({ink} light pixels)");
    }
}
