/*
 * Draws a small scene in the real window, lets ScreenshotGenerator write a plain and a grey
 * picture of it, and checks the files' pixels. The scene is built and both screenshots are
 * requested inside gpu.Render; the files are read only after that call returns. Both pictures go
 * to a temporary folder that is deleted at the end, whether or not the checks pass.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Developer;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>The screenshot generator reading the real window's frames.</summary>
[Collection(GpuCollection.Name)]
public sealed class DeveloperToolsScreenshotTests(GpuFixture gpu)
{
    [Fact]
    public void The_screenshot_generator_writes_the_drawn_screen_with_its_red_background_cut_out()
    {
        var folder = Directory.CreateTempSubdirectory("moravel-generator").FullName;
        try
        {
            ScreenshotGenerator? generator = null;
            gpu.Render(scene =>
            {
                var hub = scene.CreateObject("Hub");
                // The hub is switched off before any component goes on it, so GameController and
                // PlayFabController are added to an inactive object.
                hub.SetActive(false);
                var game = hub.AddComponent<Moravel.Game.Core.GameController>();
                game.playfabController = hub.AddComponent<Moravel.Game.Backend.PlayFabController>();
                game.playfabController.isDeveloper = true;
                // A red backdrop with a blue square in its middle.
                var canvas = scene.CreateObject("Canvas");
                canvas.AddComponent<RectTransform>().Stretch();
                canvas.AddComponent<Canvas>();
                var backdrop = RectTransform.Create(canvas, "Red");
                backdrop.Stretch();
                backdrop.SceneObject.AddComponent<Image>().Color = new Color(1, 0, 0, 1);
                var square = RectTransform.Create(canvas, "Blue");
                square.AnchorMin = square.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
                square.SizeDelta = new System.Numerics.Vector2(200, 200);
                square.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 1, 1);
                generator = scene.CreateObject("Generator").AddComponent<ScreenshotGenerator>();
                (generator.defaultFolder, generator.greyFolder) = (folder, Path.Combine(folder, "grey"));
                generator.TakeScreenshotS0();
                generator.TakeScreenshotGrey();
            }, 3);

            // Load reports a problem through its out value, so both values are asserted null
            // before any pixel is read.
            var plain = PictureFile.Load(Path.Combine(folder, "enemy_111_s0.png"), out var problem);
            var grey = PictureFile.Load(Path.Combine(folder, "grey", "enemy_111_bw.png"), out var greyProblem);

            Assert.Null(problem ?? greyProblem);
            File.Copy(Path.Combine(folder, "enemy_111_s0.png"), Path.Combine(ScreenshotTests.OutputFolder, "developer-screenshot-generator.png"), true);
            Assert.Equal((256, 256), (plain!.Width, plain.Height));
            Assert.Equal(0, plain.Pixels[3]); // the red corner is cut out
            // Pixels hold four bytes each in RGBA order, so i * 4 + 3 is the alpha of pixel i. The
            // list keeps the indices of the fully opaque pixels.
            var shown = Enumerable.Range(0, 256 * 256).Where(i => plain.Pixels[i * 4 + 3] == 255).ToList();
            Assert.InRange(shown.Count, 100, 256 * 256 / 4); // the blue square, and only it
            // The middle entry of the opaque list lies well inside the square, away from its
            // edges. Multiplying by 4 turns the pixel index into a byte offset, which is used for
            // both pictures.
            var middle = shown[shown.Count / 2] * 4;
            Assert.Equal([0, 0, 255, 255], plain.Pixels.AsSpan(middle, 4).ToArray());
            // Grey is the plain mean of the channels: (0 + 0 + 255) / 3 = 85.
            Assert.Equal([85, 85, 85, 255], grey!.Pixels.AsSpan(middle, 4).ToArray());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
