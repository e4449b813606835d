using System.Diagnostics;
using System.Globalization;
using Moravel.Game.Core;

namespace Moravel.Bench.Desktop;

/// <summary>
/// The whole game from process start to the first frame that shows the map (the loading screen begins to slide
/// away), on the embedded defaults in a fresh data folder: the built game runs as players start it, on the real clock,
/// and is closed by SIGTERM once the map shows. Five runs; the first is a cold start of the files.
/// Needs the game published for this platform (dotnet publish src/Moravel.Desktop -c Release -r linux-x64), or at
/// least its Release build, and a window (a display, or SDL_VIDEODRIVER=offscreen with Mesa).
/// </summary>
public static class MapStartupBench
{
    public const string Name = "mapstartup";

    private const double TargetSeconds = 2.0;
    private const int Runs = 5;

    public static void Run()
    {
        var game = GameBuild.Find(Name);
        if (game == null)
        {
            Console.WriteLine($"{Name,-28} skipped: publish the game first (dotnet publish src/Moravel.Desktop -c Release -r linux-x64)");
            return;
        }
        var times = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            var seconds = RunOnce(game);
            if (seconds == null)
            {
                Console.WriteLine($"{Name,-28} failed: the game did not show the map within 60 s (is there a window? try SDL_VIDEODRIVER=offscreen)");
                return;
            }
            times.Add(seconds.Value);
        }
        var warm = times.Skip(1).OrderBy(t => t).ToList();
        var median = warm[warm.Count / 2];
        var runs = string.Join(", ", times.Select(t => (t * 1000).ToString("F0", CultureInfo.InvariantCulture)));
        var verdict = median < TargetSeconds ? $"(within {TargetSeconds} s)" : $"(OVER {TargetSeconds} s)";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name,-28} process start to the map shown: median {median * 1000:F0} ms (runs {runs} ms; the first cold) {verdict}"));
    }

    private static double? RunOnce(string game)
    {
        var data = Directory.CreateTempSubdirectory("moravel-mapstartup-").FullName;
        try
        {
            var info = new ProcessStartInfo(game, ["--data-dir", data])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            info.Environment["MORAVEL_VERBOSE"] = "1";
            if (Environment.GetEnvironmentVariable("DISPLAY") == null && Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") == null)
                info.Environment["SDL_VIDEODRIVER"] = "offscreen";
            info.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
            var shown = new TaskCompletionSource<double>();
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(info)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data?.Contains(GameController.StartupMapShownLog, StringComparison.Ordinal) == true) shown.TrySetResult(watch.Elapsed.TotalSeconds);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var ok = shown.Task.Wait(TimeSpan.FromSeconds(60));
            if (!process.HasExited)
            {
                Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
                if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
            }
            return ok ? shown.Task.Result : null;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
