/*
 * Opens the free-movement start dialog on an EconomyStage in the phone-sized window, saves the
 * drawn frame as a picture and checks that it has enough colours and a visible title. The title's
 * rectangle is read by the second callback given to PhoneWindow.Run and used after the run to find
 * its pixels.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>The overlay's free-movement start dialog in the phone-sized window, with the time left and the time to refill.</summary>
[Collection(GpuCollection.Name)]
public sealed class FreeMovementScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    [Fact]
    public void The_free_movement_start_dialog_draws_as_a_finished_picture()
    {
        GeneralDialogVC? dialog = null;
        Moravel.Engine.RectF titleRect = default;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            var movement = e.Game.walletController!.GetCurrency(CurrencyId.Movement)!;
            // Leaves about a third of the movement balance, so there is time left as well as time
            // to refill. Max keeps at least 1, as a maximum below 3 would divide to 0.
            movement.balance = new Moravel.Game.Core.Masking.SafeInt(Math.Max(1, movement.maxBalance / 3));
            dialog = new HudButtons(e.Game).OnFreeMovementToggleButtonPressed();
        }, 30), () => titleRect = dialog!.headerText!.RectTransform.ScreenRect);

        var path = Path.Combine(ScreenshotTests.OutputFolder, "free-movement-start.png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        Assert.True(frame.DistinctColours() > 200, $"{frame.DistinctColours()} colours");
        // Counts light pixels inside the title's rectangle alone, so a dialog drawn without its
        // header text fails even when the rest is colourful.
        var ink = frame.CountBright((int)titleRect.X, (int)titleRect.Y, (int)(titleRect.X + titleRect.Width), (int)(titleRect.Y + titleRect.Height), 150);
        Assert.True(ink > 100, $"the title's glyphs are drawn ({ink} light pixels)");
    }
}
