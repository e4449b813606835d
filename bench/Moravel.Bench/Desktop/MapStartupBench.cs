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
    private const int RunCount = 5;

    public static void Run()
    {
        var game = GameBuild.Find(Name);
        if (game == null)
        {
            Console.WriteLine($"{Name,-28} skipped: publish the game first (dotnet publish src/Moravel.Desktop -c Release -r linux-x64)");
            return;
        }
        // The floor: a bare window of the same MonoGame package, published the same way, to its first frame.
        var bare = BareWindow.Publish(game.Contains($"{Path.DirectorySeparatorChar}publish{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
        var floor = bare == null ? null : Measure(bare.Value.Program, bare.Value.Arguments, BareWindow.FirstFrameLog, "the bare window did not show its first frame");
        var times = Measure(game, null, GameController.StartupMapShownLog, "the game did not show the map");
        if (times == null) return;
        var median = Median(times);
        var verdict = median < TargetSeconds ? $"(within {TargetSeconds} s)" : $"(OVER {TargetSeconds} s)";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name,-28} process start to the map shown: median {median * 1000:F0} ms (runs {Runs(times)} ms; the first cold) {verdict}; load {PhaseCost.LoadAverage()}"));
        if (floor == null)
        {
            Console.WriteLine($"{"",-28} floor: not measured (the bare window could not be published here)");
            return;
        }
        var floorMedian = Median(floor);
        var behind = median - floorMedian;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"",-28} floor, a bare MonoGame window to its first frame: median {floorMedian * 1000:F0} ms (runs {Runs(floor)} ms); the map {behind * 1000:F0} ms after it (target within {TargetBehindFloor * 1000:F0} ms) {(behind <= TargetBehindFloor ? "[ok]" : "[MISSED]")}"));
    }

    /// <summary>The map within this long of the bare window's first frame.</summary>
    private const double TargetBehindFloor = 1.2;

    private static double Median(List<double> times)
    {
        var warm = times.Skip(1).OrderBy(t => t).ToList();
        return warm[warm.Count / 2];
    }

    private static string Runs(List<double> times) => string.Join(", ", times.Select(t => (t * 1000).ToString("F0", CultureInfo.InvariantCulture)));

    /// <summary>Five runs of a program to the line that marks its moment, in seconds; null (and a note) when one never shows it.</summary>
    private static List<double>? Measure(string program, string[]? arguments, string mark, string failure)
    {
        var times = new List<double>();
        for (var i = 0; i < RunCount; i++)
        {
            var seconds = RunOnce(program, arguments, mark);
            if (seconds == null)
            {
                Console.WriteLine($"{Name,-28} failed: {failure} within 60 s (is there a window? try SDL_VIDEODRIVER=offscreen)");
                return null;
            }
            times.Add(seconds.Value);
        }
        return times;
    }

    private static double? RunOnce(string game, string[]? arguments, string mark)
    {
        var data = Directory.CreateTempSubdirectory("moravel-mapstartup-").FullName;
        try
        {
            var info = new ProcessStartInfo(game, arguments ?? ["--data-dir", data])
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
                if (e.Data?.Contains(mark, StringComparison.Ordinal) == true) shown.TrySetResult(watch.Elapsed.TotalSeconds);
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
