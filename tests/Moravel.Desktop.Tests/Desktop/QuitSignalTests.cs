/*
 * Starts the built game as a child process, waits for its log to say that the map is shown, sends
 * SIGTERM and checks that it exits with code 0 and logs the signal. The test skips where the
 * platform, the program or an OpenGL window is missing.
 */
using System.Diagnostics;
using System.Globalization;
using Moravel.Game.Core;

namespace Moravel.Desktop.Tests.Desktop;

/// <summary>The built game as a process of its own: a termination signal closes it the way its window does.</summary>
public sealed class QuitSignalTests
{
    [SkippableFact]
    public void A_termination_signal_closes_the_game_the_way_its_window_does_so_the_quit_saves_what_is_pending()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "Termination signals are a Unix matter.");
        var game = Path.Combine(AppContext.BaseDirectory, "Moravel");
        Skip.IfNot(File.Exists(game), "The game's program is not beside the tests.");
        var data = Directory.CreateTempSubdirectory("moravel-sigterm-").FullName;
        try
        {
            var info = new ProcessStartInfo(game, ["--data-dir", data]) { RedirectStandardError = true, RedirectStandardOutput = true };
            info.Environment["MORAVEL_VERBOSE"] = "1";
            // OpenAL Soft's null driver lets the game start on a machine without sound hardware.
            info.Environment["ALSOFT_DRIVERS"] = "null";
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) info.Environment["SDL_VIDEODRIVER"] = "offscreen";
            var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var shown = new ManualResetEventSlim();
            using var process = Process.Start(info)!;
            process.ErrorDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream, not output.
                if (e.Data == null) return;
                log.Enqueue(e.Data);
                if (e.Data.Contains(GameController.StartupMapShownLog, StringComparison.Ordinal)) shown.Set();
            };
            // Standard output is read and thrown away because an undrained pipe can fill up and
            // block the game.
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            if (!shown.Wait(TimeSpan.FromSeconds(90)))
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                process.WaitForExit();
                // The exit code tells two failures apart: a game that quit by itself for lack of a
                // window skips the test, while one that had to be killed fails it with the log so
                // far.
                Skip.If(process.ExitCode == ExitCodes.NoWindow, "No OpenGL window can open here.");
                Assert.Fail("The map never showed:\n" + string.Join("\n", log));
            }

            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) kill!.WaitForExit();
            Assert.True(process.WaitForExit(30_000), "The game did not close after SIGTERM.");
            // The wait with a timeout can return before the last redirected lines are delivered.
            // This one also waits for the output handlers, so the log is complete when it is
            // searched.
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode); // killed by the signal it would be 143
            Assert.Contains(log, l => l.Contains("SIGTERM", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
