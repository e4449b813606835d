/*
 * Takes two pictures through the shared Capture helper, the not-connected screen and a pair of
 * chat buttons, and judges them by counting pixels. Each test passes one callback that builds the
 * scene and another that copies screen rectangles before the window shrinks back, with locals
 * carrying the objects between them. The assertions then count bright or red pixels inside those
 * rectangles of the returned frame.
 */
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
        var frame = Capture("not-connected", scene =>
        {
            var stage = new ScreenStage(scene);
            // The template is registered only if its path is not yet among the engine's resources,
            // and this must come before Show, which needs the template to build the screen.
            if (!scene.Engine.Resources.Contains(ScreenTemplates.PathFor<NotConnectedVC>())) ScreenTemplates.Register<NotConnectedVC>(scene.Engine.Resources);
            var screen = NotConnectedVC.Show(stage.Host, null, () => "", () => { })!;
            title = screen.titleLabel;
            description = screen.descriptionLabel;
        }, 24, () =>
        {
            titleRect = title!.RectTransform.ScreenRect;
            textRect = description!.RectTransform.ScreenRect;
        });

        Assert.True(frame.DistinctColours() > 200, $"{frame.DistinctColours()} colours");
        Assert.Equal("Not connected", title!.Value);
        // The brightness threshold is 200, and the longer description must yield twice as many
        // light pixels as the title: over 300 against over 150.
        Assert.True(frame.CountBright((int)titleRect.X, (int)titleRect.Y, (int)(titleRect.X + titleRect.Width), (int)(titleRect.Y + titleRect.Height), 200) > 150);
        Assert.True(frame.CountBright((int)textRect.X, (int)textRect.Y, (int)(textRect.X + textRect.Width), (int)(textRect.Y + textRect.Height), 200) > 300);
    }

    [Fact]
    public void The_chat_button_shows_its_unread_mark_only_while_a_channel_is_unread()
    {
        Moravel.Game.Backend.Azure.ChatButton? marked = null, read = null;
        Moravel.Engine.RectF markedRect = default, readRect = default;
        var frame = Capture("chat-button-unread", scene =>
        {
            // The stage is built for what it sets up in the scene, and the object itself is not
            // needed afterwards.
            _ = new ScreenStage(scene);
            var overlay = scene.CreateObject("Hud");
            overlay.AddComponent<RectTransform>().Stretch();
            overlay.AddComponent<Canvas>();
            // The two buttons differ in position and in the callback that says whether something
            // is unread: true for this one, false for the next. A difference in red pixels
            // therefore comes from the mark.
            marked = Moravel.Game.Backend.Azure.ChatButton.Create(overlay, new System.Numerics.Vector2(-24, -220), () => true, () => { });
            read = Moravel.Game.Backend.Azure.ChatButton.Create(overlay, new System.Numerics.Vector2(-24, -370), () => false, () => { });
        }, 4, () =>
        {
            markedRect = RectTransform.Of(marked!.SceneObject).ScreenRect;
            readRect = RectTransform.Of(read!.SceneObject).ScreenRect;
        });

        Assert.True(RedPixels(frame, markedRect) > 40, $"the mark is drawn ({RedPixels(frame, markedRect)} red pixels)");
        // A single red pixel in or just around the read button fails this. The bright-pixel check
        // after it proves that the button was drawn at all, since an empty area would also hold no
        // red.
        Assert.Equal(0, RedPixels(frame, readRect));
        Assert.True(frame.CountBright((int)readRect.X, (int)readRect.Y, (int)(readRect.X + readRect.Width), (int)(readRect.Y + readRect.Height), 200) > 100,
            "the bubble is drawn");
    }

    /// <summary>Renders in a phone-sized window, reads what <paramref name="whileThere"/> needs before the window shrinks back, and writes the PNG.</summary>
    private Frame Capture(string name, Action<Moravel.Engine.Scene> build, int frames, Action whileThere) =>
        PhoneWindow.Capture(gpu, output, name, build, frames, whileThere);

    /// <summary>
    /// Counts clearly red pixels in the rectangle widened by 8 on each side, so a mark that sticks
    /// out over the button's edge is included.
    /// </summary>
    private static int RedPixels(Frame frame, Moravel.Engine.RectF r)
    {
        var count = 0;
        // The bounds are clamped to the frame so that the indexer is not asked for a pixel outside
        // it. For Y 5 and height 60 the rows run from 0, not -3, up to and including 72.
        for (var y = Math.Max(0, (int)r.Y - 8); y < Math.Min(frame.Height, (int)(r.Y + r.Height) + 8); y++)
        for (var x = Math.Max(0, (int)r.X - 8); x < Math.Min(frame.Width, (int)(r.X + r.Width) + 8); x++)
        {
            var (red, green, blue) = frame[x, y];
            // Strong red alone is not enough, because white has it too: (200, 60, 60) counts and
            // (255, 255, 255) does not.
            if (red > 180 && green < 110 && blue < 110) count++;
        }
        return count;
    }
}
