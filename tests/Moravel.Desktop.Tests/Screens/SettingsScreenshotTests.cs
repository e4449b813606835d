using Microsoft.Xna.Framework;
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Settings;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>The settings screen in a phone-sized window, over the game's hub.</summary>
[Collection(GpuCollection.Name)]
public sealed class SettingsScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    [Fact]
    public void The_settings_screen_shows_the_switches_as_stored_and_the_account_state()
    {
        SettingsVC? screen = null;
        var frame = Capture("settings", scene =>
        {
            var stage = new EconomyStage(scene);
            var settings = scene.CreateObject("Settings").AddComponent<SettingsController>();
            settings.gameController = stage.Game;
            stage.Game.settingsController = settings;
            settings.musicEnabled = false;
            settings.fps30Enabled = true;
            if (!scene.Engine.Resources.Contains(ScreenTemplates.PathFor<SettingsVC>())) ScreenTemplates.Register<SettingsVC>(scene.Engine.Resources);
            screen = ResourcesUtil.LoadGUI<SettingsVC>(stage.Game)!;
            stage.Stage.Navigation.PresentViewController(screen, true, 0);
        }, 30);

        Assert.True(frame.DistinctColours() > 100, $"{frame.DistinctColours()} colours");
        Assert.Equal("Settings", screen!.titleLabel!.Value);
        Assert.Equal((true, false, true, true), (screen.sfxToggle!.IsOn, screen.musicToggle!.IsOn, screen.notToggle!.IsOn, screen.fpsToggle!.IsOn));
        Assert.True(screen.emailButtonWarning!.SceneObject.ActiveSelf);
        Assert.StartsWith("v", screen.uidLabel!.Value);
    }

    [Fact]
    public void The_quality_screen_shows_the_cheaper_modes_that_are_on_and_the_live_frame_rate()
    {
        QualitySettingsVC? screen = null;
        var frame = Capture("quality-settings", scene =>
        {
            var stage = new EconomyStage(scene);
            var settings = scene.CreateObject("Settings").AddComponent<SettingsController>();
            settings.gameController = stage.Game;
            stage.Game.settingsController = settings;
            settings.shadowsDisabled = true;
            settings.sensorsLowMode = true;
            if (!scene.Engine.Resources.Contains(ScreenTemplates.PathFor<QualitySettingsVC>())) ScreenTemplates.Register<QualitySettingsVC>(scene.Engine.Resources);
            screen = ResourcesUtil.LoadGUI<QualitySettingsVC>(stage.Game)!;
            stage.Stage.Navigation.PresentViewController(screen, true, 0);
        }, 40);

        Assert.True(frame.DistinctColours() > 100, $"{frame.DistinctColours()} colours");
        Assert.Equal((false, false, true, false, true),
            (screen!.fpsToggle!.IsOn, screen.aaToggle!.IsOn, screen.shadowsToggle!.IsOn, screen.decorationToggle!.IsOn, screen.sensorsToggle!.IsOn));
        Assert.True(screen.allowUpdates);
        Assert.Contains("Current frame rate", screen.fpsInfoLabel!.PlainText);
    }

    private Frame Capture(string name, Action<Moravel.Engine.Scene> build, int frames)
    {
        Resize(ScreenshotTests.Width, ScreenshotTests.Height);
        Frame frame;
        try
        {
            frame = gpu.Render(build, frames);
        }
        finally
        {
            Resize(GpuFixture.Width, GpuFixture.Height);
        }
        var path = Path.Combine(ScreenshotTests.OutputFolder, name + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");
        return frame;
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
