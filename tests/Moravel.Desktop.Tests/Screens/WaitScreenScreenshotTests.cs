using Microsoft.Xna.Framework;
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Engine.UI;
using Moravel.Game.Backend;
using Moravel.Game.Core.Ui.Screens;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>The guild button's wait screen in a phone-sized window: a finished picture with its title, text and cancel button.</summary>
[Collection(GpuCollection.Name)]
public sealed class WaitScreenScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    [Fact]
    public void The_not_connected_screen_draws_as_a_finished_picture()
    {
        Text? title = null, description = null;
        Moravel.Engine.RectF titleRect = default, textRect = default;
        Resize(ScreenshotTests.Width, ScreenshotTests.Height);
        Frame frame;
        try
        {
            frame = gpu.Render(scene =>
            {
                var stage = new ScreenStage(scene);
                if (!scene.Engine.Resources.Contains(ScreenTemplates.PathFor<NotConnectedVC>())) ScreenTemplates.Register<NotConnectedVC>(scene.Engine.Resources);
                var screen = NotConnectedVC.Show(stage.Host, null, () => "", () => { })!;
                title = screen.titleLabel;
                description = screen.descriptionLabel;
            }, 24);
            gpu.Invoke(() =>
            {
                titleRect = title!.RectTransform.ScreenRect;
                textRect = description!.RectTransform.ScreenRect;
                return 0;
            });
        }
        finally
        {
            Resize(GpuFixture.Width, GpuFixture.Height);
        }

        var path = Path.Combine(ScreenshotTests.OutputFolder, "not-connected.png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        Assert.True(frame.DistinctColours() > 200, $"{frame.DistinctColours()} colours");
        Assert.Equal("Not connected", title!.Value);
        Assert.True(frame.CountBright((int)titleRect.X, (int)titleRect.Y, (int)(titleRect.X + titleRect.Width), (int)(titleRect.Y + titleRect.Height), 200) > 150);
        Assert.True(frame.CountBright((int)textRect.X, (int)textRect.Y, (int)(textRect.X + textRect.Width), (int)(textRect.Y + textRect.Height), 200) > 300);
    }

    private void Resize(int width, int height) => gpu.Invoke(() =>
    {
        var graphics = (GraphicsDeviceManager)gpu.Host.Services.GetService(typeof(IGraphicsDeviceManager))!;
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        graphics.ApplyChanges();
        gpu.Host.RunOneFrame();
        return 0;
    });
}
