/*
 * Runs the program's entry point twice in this process, each time for 150 frames on a data folder
 * of its own, and compares the two screenshot files byte for byte.
 */
using Moravel.Desktop.Tests.Gpu;

namespace Moravel.Desktop.Tests.Journeys;

/// <summary>A <c>--frames</c> run, the program's own, twice: the same command draws the same picture.</summary>
[Collection(JourneyCollection.Name)]
public sealed class FixedRunTests
{
    [Fact]
    public void The_same_frames_command_draws_the_same_picture_twice()
    {
        OffscreenWindow.Prepare();
        var root = Directory.CreateTempSubdirectory("moravel-fixed-run-").FullName;
        try
        {
            byte[] Run(string name)
            {
                var shot = Path.Combine(root, name + ".png");
                // Separate folders keep the second run from starting on whatever data the first
                // left behind.
                var data = Path.Combine(root, name);
                Assert.Equal(ExitCodes.Ok, WindowThread.Invoke(() => Program.Main(["--frames", "150", "--screenshot", shot, "--data-dir", data])));
                // Both runs share one process, so its state is reset before the next one starts.
                Moravel.Game.Core.GameController.ResetProcessState();
                Directory.CreateDirectory(Journey.ScreenshotRoot);
                // The copy outlives the finally block, which deletes root even when the comparison
                // fails; an earlier copy is overwritten.
                File.Copy(shot, Path.Combine(Journey.ScreenshotRoot, "fixed-run-" + name + ".png"), true);
                return File.ReadAllBytes(shot);
            }
            var first = Run("first");
            var second = Run("second");
            Assert.True(first.AsSpan().SequenceEqual(second), "the two runs drew different pictures");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
