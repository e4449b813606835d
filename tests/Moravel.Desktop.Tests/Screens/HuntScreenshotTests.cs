/*
 * Runs a treasure hunt or an enemy hunt on a generated town in the real window, saves a picture of
 * its screen and checks that the right screen was opened. The set-up builds the map first, waits
 * for its tiles, then starts the hunt and opens the screen. RunUntil drives the window frame by
 * frame during that set-up, because tiles and the treasure map are finished over several frames.
 * The treasure case also checks the size of the drawn map and reports its drawing time.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.Maps;
using Moravel.Engine.MonoGame;
using Moravel.Game.Challenges;
using Moravel.Game.Challenges.Screens;
using Moravel.Game.Map;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The hunts in the real window: a treasure hunt loaded by the developer hook on the generated town, its 512 × 512
/// map drawn by the window's picture renderer and shown on the treasure screen, and the screen of an enemy hunt.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class HuntScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    [Theory]
    [InlineData("hunt-treasure")]
    [InlineData("hunt-enemy")]
    public void The_hunt_screens_show_the_hunt_and_the_rendered_map(string shot)
    {
        HuntingScreen? vc = null;
        ChallengesController? hunts = null;
        double drawMs = 0;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            // The player starts at the centre of a tile, and the map is built around that point.
            var start = WebMercator.TileCentre(new TileId(33000, 22000, 16));
            var parts = MapScene.Build(scene, null, start, e.Clock);
            e.Game.mapController = parts.Map;
            e.Game.mapNode = parts.Map.SceneObject;
            var o = scene.CreateObject(nameof(ChallengesController));
            hunts = o.AddComponent<ChallengesController>();
            hunts.gameController = e.Game;
            hunts.clock = e.Clock;
            hunts.loadMode = () => Moravel.Game.Core.GameController.LoadMode.Default;
            e.Game.challengesController = hunts;
            // The marker and the other links are set before Initialize, so the controller finds
            // them when it starts.
            hunts.targetHuntLocationPoi = HuntMarker.Create(parts.Map.SceneObject, scene);
            hunts.Initialize();
            // Waits for nine tiles with all their places spawned. The count is tested first
            // because All is true for an empty list, which would end the wait before a tile
            // exists.
            RunUntil(() => parts.Map.activeTiles.Count == 9 && parts.Map.activeTiles.All(t => t.spawnedAllPois));
            // Removes a stored treasure position, so the hunt does not start from one left in the
            // settings.
            scene.Engine.Settings.DeleteKey(ChallengesController.TreasureMapCoordSetting);
            if (shot == "hunt-treasure")
            {
                Assert.True(hunts.StartTreasureHuntForTesting());
                RunUntil(() => !hunts.IsRenderingTreasureMap);
                // Read as soon as the map is done, before another picture could replace the
                // figure.
                drawMs = gpu.Host.LastPictureMainThreadMilliseconds;
            }
            else
            {
                // The enemy hunt is restored from a save instead of being started, and expires
                // 5400 seconds (90 minutes) after the stage's time. The cast is there because the
                // clock's value is not a long.
                hunts.LoadSaveGame(new ChallengesControllerSaveData { activeChallengeType = 1, activeChallengeRewardType = 1, activeChallengeRewardAmount = 2,
                    activeChallengeExpireTS = (long)e.Clock.Now + 5400 });
            }
            vc = HuntingScreens.Open(e.Game, hunts.GetActiveChallengeType());
        }, 40), () => { });

        var path = Path.Combine(ScreenshotTests.OutputFolder, shot + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");
        Assert.True(frame.DistinctColours() > 200);
        // The type of the opened screen decides which checks run: the map must exist, its image
        // must be shown and the label for a missing map hidden.
        if (vc is HuntingTreasureChallengeVC treasure)
        {
            output.WriteLine($"Treasure map drawn and read back in {drawMs:0.00} ms on the main thread.");
            Assert.True(hunts!.HasTreasureMapImage);
            Assert.True(treasure.treasureImage!.SceneObject.ActiveSelf);
            Assert.False(treasure.noMapLabel!.SceneObject.ActiveSelf);
            Assert.Equal(512, treasure.treasureImage.Sprite!.Texture.Width);
        }
        else Assert.IsType<HuntingChallengeVC>(vc);
    }

    /// <summary>
    /// Runs frames until the condition holds. After 30 seconds it returns without throwing, so it
    /// is left to the caller's later checks to notice a condition that was not met.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < until)
        {
            gpu.Host.RunOneFrame();
            // The short pause gives work on other threads time to move on between frames.
            Thread.Sleep(2);
        }
    }
}
