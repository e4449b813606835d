using System.Diagnostics;
using System.Globalization;

namespace Moravel.Bench.Desktop;

/// <summary>
/// The window host's frame rate on the map: the built game runs `--scene map` in a phone-sized window and draws a
/// fixed number of frames as fast as it can (scripted frames have no frame cap and no vertical sync); the time of
/// a short run is taken from that of a long one, so start-up and tile loading drop out. Three runs of each; with
/// SDL_VIDEODRIVER=offscreen the drawing is Mesa's software renderer.
/// </summary>
public static class MapFrameRateBench
{
    public const string Name = "mapfps";

    private const int ShortRun = 90, LongRun = 690, Runs = 3;
    private const double Target = 60;

    public static void Run()
    {
        var game = FindBuiltGame();
        if (game == null)
        {
            Console.WriteLine($"{Name,-28} skipped: build the game first (dotnet build src/Moravel.Desktop -c Release)");
            return;
        }
        var shortRuns = new List<double>();
        var longRuns = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            if (Time(game, ShortRun) is not { } s || Time(game, LongRun) is not { } l)
            {
                Console.WriteLine($"{Name,-28} failed: the game did not draw its frames (is there a window? try SDL_VIDEODRIVER=offscreen)");
                return;
            }
            shortRuns.Add(s);
            longRuns.Add(l);
        }
        shortRuns.Sort();
        longRuns.Sort();
        var fps = (LongRun - ShortRun) / (longRuns[Runs / 2] - shortRuns[Runs / 2]);
        var worst = (LongRun - ShortRun) / (longRuns[^1] - shortRuns[0]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name,-28} map scene: {fps:F0} fps (slowest pairing {worst:F0} fps; target {Target}) {(fps >= Target ? "ok" : "UNDER")}"));
    }

    private static double? Time(string game, int frames)
    {
        var data = Directory.CreateTempSubdirectory("moravel-mapfps-").FullName;
        try
        {
            var info = new ProcessStartInfo("dotnet", [game, "--scene", "map", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--screenshot", Path.Combine(data, "last.png"), "--data-dir", data])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            if (Environment.GetEnvironmentVariable("DISPLAY") == null && Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") == null)
                info.Environment["SDL_VIDEODRIVER"] = "offscreen";
            info.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(info)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(120_000))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }
            return process.ExitCode == 0 ? watch.Elapsed.TotalSeconds : null;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string? FindBuiltGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Moravel.sln"))) continue;
            var built = Path.Combine(dir.FullName, "src", "Moravel.Desktop", "bin", "Release", "net10.0", "Moravel.dll");
            return File.Exists(built) ? built : null;
        }
        return null;
    }
}
