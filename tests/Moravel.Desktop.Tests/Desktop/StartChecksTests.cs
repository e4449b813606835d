/*
 * Covers two reasons for the game to refuse to start, a data folder already locked and no display
 * to open a window on. The lock is tested within this process through DataFolderLock and
 * Program.Main, while the display rule is tested first as a plain function and then on the built
 * program in a child process with its display variables removed.
 */
using System.Diagnostics;

namespace Moravel.Desktop.Tests.Desktop;

/// <summary>Starts that cannot go on: a data folder another copy is running on, and no display at all.</summary>
public sealed class StartChecksTests
{
    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_exits_with_its_own_code_and_the_folder_is_free_again_after()
    {
        var data = Directory.CreateTempSubdirectory("moravel-in-use-").FullName;
        try
        {
            using (var running = DataFolderLock.TryTake(data))
            {
                Assert.NotNull(running);
                // The lock holds even against a second attempt from the same process, which is
                // what lets Program.Main below stand for another copy.
                Assert.Null(DataFolderLock.TryTake(data));
                Assert.Equal(ExitCodes.DataFolderInUse, Program.Main(["--data-dir", data]));
            }
            // Declared inside the try, so this lock is released before the finally block deletes
            // the folder.
            using var again = DataFolderLock.TryTake(data);
            Assert.NotNull(again);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Any one of the three variables is enough, and a DISPLAY of one blank counts as unset. A null
    /// result from Problem means that a window can be opened.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, null, null, false)]
    [InlineData(":0", null, null, true)]
    [InlineData(null, "wayland-0", null, true)]
    [InlineData(null, null, "offscreen", true)]
    [InlineData(" ", "", null, false)]
    public void A_window_needs_a_display_or_a_named_video_driver(string? display, string? wayland, string? driver, bool opens)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Only Linux and the BSDs need a display named in the environment.");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        // The lookup reads a dictionary, so the outcome does not depend on the desktop the tests
        // run on.
        Assert.Equal(opens, DisplayCheck.Problem(name => env.GetValueOrDefault(name)) == null);
    }

    [SkippableFact]
    public void Without_any_display_the_game_says_so_at_once_and_exits_with_code_3()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Only Linux and the BSDs need a display named in the environment.");
        var game = Path.Combine(AppContext.BaseDirectory, "Moravel");
        Skip.IfNot(File.Exists(game), "The game's program is not beside the tests.");
        var data = Directory.CreateTempSubdirectory("moravel-no-display-").FullName;
        try
        {
            var info = new ProcessStartInfo(game, ["--data-dir", data]) { RedirectStandardError = true, RedirectStandardOutput = true };
            // The child inherits a copy of this environment, so the names are taken out of that
            // copy and the test process keeps its own.
            foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEODRIVER" }) info.Environment.Remove(name);
            using var process = Process.Start(info)!;
            // Both streams are read while the game runs, since waiting for the exit first could
            // leave it stuck on a full pipe.
            var error = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(30_000))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("Without a display the game kept running with no window.");
            }
            Assert.Equal(ExitCodes.NoWindow, process.ExitCode);
            Assert.Contains("no display", error.Result, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
