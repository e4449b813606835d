using Microsoft.Xna.Framework;
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Engine.UI;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// Draws the shared screens in a phone-sized window with the shipped fonts, writes each frame as a PNG (into
/// MORAVEL_SCREENSHOT_DIR, or artifacts/screens under the working directory) and checks that each is a real picture:
/// many colours, and the glyphs of its title where it has one.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class ScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>Frames drawn before the capture: the appear animation takes six at 60 per second.</summary>
    private const int Frames = 24;

    public static string OutputFolder =>
        Environment.GetEnvironmentVariable("MORAVEL_SCREENSHOT_DIR") is { Length: > 0 } dir
            ? dir
            : Path.Combine(Directory.GetCurrentDirectory(), "artifacts", "screens");

    [Theory]
    [InlineData("general-dialog")]
    [InlineData("text-input-dialog")]
    [InlineData("wait-overlay")]
    [InlineData("scrolling-list")]
    [InlineData("currency-info")]
    [InlineData("map-error")]
    public void Shared_screens_draw_as_finished_pictures(string screen)
    {
        Text? title = null;
        SimpleLoadingScreenVC? waiting = null;
        InputField? field = null;
        ItemListVC? list = null;
        Moravel.Engine.RectF titleRect = default, cardRect = default, fieldRect = default;
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            var stage = new ScreenStage(scene);
            var host = stage.Host;
            switch (screen)
            {
                case "general-dialog":
                {
                    var d = ResourcesUtil.LoadGUI<GeneralDialogVC>(host)!;
                    d.Setup(ScriptLocalization.Hud.BattleDialogLeaveTitle, ScriptLocalization.Hud.BattleDialogLeaveDescription,
                        ScriptLocalization.Hud.BattleDialogLeaveYes, ScriptLocalization.Hud.BattleDialogLeaveNo, null, true);
                    stage.Navigation.PresentViewController(d, true, 0);
                    title = d.headerText;
                    break;
                }
                case "text-input-dialog":
                {
                    var d = ResourcesUtil.LoadGUI<TextFieldDialogVC>(host)!;
                    d.Setup(ScriptLocalization.Soldiers.RenameName, ScriptLocalization.Soldiers.RenameDescription, 10,
                        ScriptLocalization.General.Cancel, ScriptLocalization.Account.NamePlaceholder, 12,
                        ScriptLocalization.Account.ErrorNameTooShort, null);
                    stage.Navigation.PresentViewController(d, true, 0);
                    title = d.headerText;
                    field = d.inputField;
                    // Once the dialog stands, a tap focuses the field and the player types a name.
                    stage.Script.At(12, () => d.inputField!.ActivateInputField())
                        .At(13, () => { foreach (var c in "Sgt. Vale") scene.Engine.Input.OnText(c); });
                    break;
                }
                case "wait-overlay":
                {
                    var d = ResourcesUtil.LoadGUI<ItemListVC>(host)!;
                    stage.Navigation.PresentViewController(d, true, 0);
                    stage.Waiting.Show();
                    waiting = stage.Waiting;
                    break;
                }
                case "scrolling-list":
                {
                    list = ResourcesUtil.LoadGUI<ItemListVC>(host)!;
                    stage.Navigation.PresentViewController(list, true, 0);
                    var shown = list;
                    stage.Script.At(10, () => shown.scroll!.VerticalNormalizedPosition = 0.62f);
                    title = list.headerText;
                    break;
                }
                case "map-error":
                {
                    var d = ResourcesUtil.LoadGUI<GeneralDialogVC>(host)!;
                    d.Setup(0, ScriptLocalization.Loading.ErrorFailedMapLoadTitle, ScriptLocalization.Loading.ErrorFailedMapLoad,
                        ScriptLocalization.General.Retry, ScriptLocalization.Loading.ClearCacheButton);
                    stage.Navigation.PresentViewController(d, true, 0);
                    title = d.headerText;
                    break;
                }
                case "currency-info":
                {
                    var d = Moravel.Game.Core.Ui.Screens.ViewController.OpenCurrencyInfoPopup(host, Moravel.Game.Core.Ui.Art.UiSprites.Diamond,
                        ScriptLocalization.General.Gems, ScriptLocalization.General.GemsDescription)!;
                    title = d.headerText;
                    break;
                }
            }
        }, Frames), () =>
        {
            // Rectangles follow the window's size: read them while it is still phone-sized.
            if (title != null) titleRect = title.RectTransform.ScreenRect;
            if (field != null) fieldRect = RectTransform.Of(field.SceneObject).ScreenRect;
            if (waiting != null) cardRect = RectTransform.Of(waiting.SceneObject.Children[^1]).ScreenRect;
        });

        var path = Path.Combine(OutputFolder, screen + ".png");
        Directory.CreateDirectory(OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");
        Console.WriteLine($"Screenshot: {path}");

        Assert.Equal((Width, Height), (frame.Width, frame.Height));
        Assert.True(frame.DistinctColours() > 200, $"{screen}: {frame.DistinctColours()} colours, a picture rather than a flat fill");
        if (title != null)
        {
            Assert.False(string.IsNullOrWhiteSpace(title.Value));
            var r = titleRect;
            var ink = frame.CountBright((int)r.X, (int)r.Y, (int)(r.X + r.Width), (int)(r.Y + r.Height), 200);
            Assert.True(ink > 150, $"{screen}: the title's glyphs are drawn ({ink} light pixels in its band)");
        }
        if (waiting != null)
        {
            var lit = waiting.Dots.Count(d => d.Color.A > 0.8f);
            Assert.InRange(lit, 1, 3);
            var card = cardRect;
            Assert.True(frame.CountBright((int)card.X, (int)card.Y, (int)(card.X + card.Width), (int)(card.Y + card.Height), 200) > 60,
                "the spinner's head is drawn on its card");
        }
        if (field != null)
        {
            Assert.Equal("Sgt. Vale", field.Text);
            Assert.True(field.IsFocused);
            // The caret is the only blue ink on the field's near-white face.
            var caret = 0;
            for (var y = (int)fieldRect.Y; y < (int)(fieldRect.Y + fieldRect.Height); y++)
            for (var x = (int)fieldRect.X; x < (int)(fieldRect.X + fieldRect.Width); x++)
            {
                var (r, _, b) = frame[x, y];
                if (b - r > 50) caret++;
            }
            Assert.True(caret >= 15, $"the caret is drawn in the focused field ({caret} pixels)");
        }
        if (list != null)
        {
            Assert.True(list.rows >= 40);
            Assert.InRange(list.scroll!.VerticalNormalizedPosition, 0.5f, 0.75f);
        }
    }

    private T InPhoneWindow<T>(Func<T> render, Action whileThere) => PhoneWindow.Run(gpu, Width, Height, render, whileThere);
}

/// <summary>Draws in a phone-sized window: the window is resized, the render runs, then the window gets its test size back.</summary>
internal static class PhoneWindow
{
    /// <summary>Runs <paramref name="render"/> at the phone size and <paramref name="whileThere"/> on the window's thread before it shrinks back.</summary>
    public static T Run<T>(GpuFixture gpu, int width, int height, Func<T> render, Action whileThere) =>
        Run(gpu, width, height, () =>
        {
            var result = render();
            gpu.Invoke(() =>
            {
                whileThere();
                return 0;
            });
            return result;
        });

    /// <summary>Runs <paramref name="render"/> with the window at <paramref name="width"/> × <paramref name="height"/>, then gives it back its usual size.</summary>
    public static T Run<T>(GpuFixture gpu, int width, int height, Func<T> render)
    {
        Resize(gpu, width, height);
        try
        {
            return render();
        }
        finally
        {
            Resize(gpu, GpuFixture.Width, GpuFixture.Height);
        }
    }

    /// <summary>
    /// Renders <paramref name="build"/> for <paramref name="frames"/> frames in the phone-sized window, runs
    /// <paramref name="whileThere"/> (when given) before the window shrinks back, writes the picture as
    /// "<paramref name="name"/>.png" to the screenshot folder and returns it.
    /// </summary>
    public static Frame Capture(GpuFixture gpu, ITestOutputHelper output, string name, Action<Moravel.Engine.Scene> build, int frames, Action? whileThere = null)
    {
        Func<Frame> render = () => gpu.Render(build, frames);
        var frame = whileThere == null
            ? Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, render)
            : Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, render, whileThere);
        var path = Path.Combine(ScreenshotTests.OutputFolder, name + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");
        return frame;
    }

    /// <summary>Gives the window's back buffer <paramref name="width"/> × <paramref name="height"/> pixels and lets one frame pass.</summary>
    public static void Resize(GpuFixture gpu, int width, int height) => gpu.Invoke(() =>
    {
        var graphics = (GraphicsDeviceManager)gpu.Host.Services.GetService(typeof(IGraphicsDeviceManager))!;
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        graphics.ApplyChanges();
        gpu.Host.RunOneFrame();
        return 0;
    });
}
