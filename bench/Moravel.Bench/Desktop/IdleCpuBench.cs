/*
 * Launches the built game on a private X display and turns its periodic frame log into three
 * printed verdicts: in sight, minimised and restored. Run checks for the game, the tools and the
 * display, then gives Measure a temporary data folder. In Measure the error-output callback pairs
 * each parsed log line with a processor reading and queues it as a Sample; the measuring thread
 * takes the samples in order, and Span turns a stretch of them into rates. The phases must follow
 * one another, because each uses up samples from the same queue.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Moravel.Engine.MonoGame;

namespace Moravel.Bench.Desktop;

/// <summary>
/// What the game costs while the player does nothing: the built game runs `--scene map` on the real clock in a real
/// window (a virtual X display with a window manager), first in sight, then minimised through the window manager,
/// then restored. Its processor time per wall second comes from /proc (every thread, Mesa's drawing threads too);
/// the frames it drew come from its own verbose log line, written every five seconds.
/// </summary>
public static class IdleCpuBench
{
    public const string Name = "idlecpu";

    /// <summary>
    /// Percent of one core, so a game busy on two cores would read 200.
    /// </summary>
    private const double MinimisedTargetPercent = 5;
    private const int FrameCap = 300;

    /// <summary>
    /// Wall and Cpu are running totals in seconds, to be subtracted; Frames and Steps cover one log
    /// interval, to be added up.
    /// </summary>
    private sealed record Sample(double Wall, double Cpu, int Frames, int Steps);

    public static void Run()
    {
        var game = GameBuild.Find(Name);
        if (game == null)
        {
            Console.WriteLine($"{Name,-28} skipped: build the game first (dotnet build src/Moravel.Desktop -c Release)");
            return;
        }
        if (XSession.MissingTools() is { Count: > 0 } missing)
        {
            Console.WriteLine($"{Name,-28} skipped: needs {string.Join(", ", missing)} (apt-get install xvfb openbox xdotool x11-utils)");
            return;
        }
        using var x = XSession.Start(1280, 1024);
        if (x == null)
        {
            Console.WriteLine($"{Name,-28} failed: could not start Xvfb with openbox");
            return;
        }
        // A new folder for each run keeps saved data from earlier games out of the figure. Measure
        // has ended the game by the time it is deleted.
        var data = Directory.CreateTempSubdirectory("moravel-idlecpu-").FullName;
        try
        {
            Measure(game, x, data);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Measure(string game, XSession x, string data)
    {
        var loadBefore = GameBuild.LoadAverage();
        var (program, args) = game.EndsWith(".dll", StringComparison.Ordinal) ? ("dotnet", new[] { game }) : (game, Array.Empty<string>());
        var info = new ProcessStartInfo(program, [.. args, "--scene", "map", "--data-dir", data])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.Environment["DISPLAY"] = x.Display;
        info.Environment["MORAVEL_VERBOSE"] = "1";
        info.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
        // An inherited driver choice such as "offscreen" would leave no X window for xdotool to
        // find and minimise.
        info.Environment.Remove("SDL_VIDEODRIVER");
        var samples = new BlockingCollection<Sample>();
        var wall = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        // The output is read and dropped, since a full pipe would block the game.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.Contains(MonoGameHost.FrameRateLog, StringComparison.Ordinal)) return;
            // The processor time is read as the line arrives, so it belongs to the end of that
            // interval. A line that does not parse, or a process already gone, adds no sample.
            if (GameBuild.ProcessorSeconds(process.Id) is { } cpu && Parse(line) is var (frames, steps))
                samples.Add(new Sample(wall.Elapsed.TotalSeconds, cpu, frames, steps));
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // Waits up to 30 seconds, several log intervals; null means the game has gone quiet.
            Sample? Next() => samples.TryTake(out var s, TimeSpan.FromSeconds(30)) ? s : null;

            // Start-up and the first tiles settle over the first fifteen seconds.
            Sample? start = null;
            // Only the third sample is kept, as the baseline at about fifteen seconds.
            for (var i = 0; i < 3; i++) start = Next();
            var window = x.WindowOf(process.Id, 10);
            if (start == null || window == null)
            {
                Console.WriteLine($"{Name,-28} failed: the game showed no window drawing frames within a minute");
                return;
            }
            // Arguments are evaluated left to right, so the samples stay in time order and span
            // about ten seconds.
            var inSight = Span(start, Next(), Next());

            x.Tool("xdotool", "windowminimize", window);
            // The first line after minimising still holds frames from before it.
            Sample? hidden = Next();
            // Skips up to three more lines until one reports no frames. If the game still draws
            // after that, the measurement goes on and the frame rate fails the verdict below.
            for (var i = 0; i < 3 && hidden is { Frames: > 0 }; i++) hidden = Next();
            var minimised = hidden == null ? null : Span(hidden, Next(), Next());

            x.Tool("xdotool", "windowactivate", window);
            // This interval may include time spent minimised, so it serves only as the baseline
            // and the next one is measured.
            var afterRestore = Next();
            var restored = afterRestore == null ? null : Span(afterRestore, Next());

            if (inSight == null || minimised == null || restored == null)
            {
                Console.WriteLine($"{Name,-28} failed: the game stopped reporting its frames");
                return;
            }
            var loadAfter = GameBuild.LoadAverage();
            // Two percent of slack for timing jitter: 306 fps still passes a cap of 300.
            var capHolds = inSight.Value.Fps <= FrameCap * 1.02;
            // Comparing with exactly zero works because the rate is a whole frame count divided by
            // the time: one drawn frame is enough to fail.
            var minimisedOk = minimised.Value.CpuPercent < MinimisedTargetPercent && minimised.Value.Fps == 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Name,-28} map idle in sight: {inSight.Value.CpuPercent:F0} % of one core at {inSight.Value.Fps:F1} fps (cap {FrameCap}) {(capHolds ? "ok" : "OVER THE CAP")}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Name,-28} minimised: {minimised.Value.CpuPercent:F1} % of one core, {minimised.Value.Fps:F1} fps drawn, {minimised.Value.StepsPerSecond:F1} logic steps a second (target < {MinimisedTargetPercent} %) {(minimisedOk ? "ok" : "OVER")}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Name,-28} restored: {restored.Value.CpuPercent:F0} % of one core at {restored.Value.Fps:F1} fps {(restored.Value.Fps > 0 ? "ok" : "NOT DRAWING")}; load average {loadBefore} before, {loadAfter} after"));
        }
        finally
        {
            // Reached on the early returns too. SIGTERM lets the game close by itself; after ten
            // seconds it is killed with its children.
            if (!process.HasExited)
            {
                Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
                if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
            }
        }
    }

    // Processor share, frames and steps a wall second between the first sample and the last (each sample counts the
    // frames since the one before it).
    private static (double CpuPercent, double Fps, double StepsPerSecond)? Span(Sample? from, params Sample?[] rest)
    {
        // One missing sample voids the whole span, so a phase is never judged on part of its time.
        if (from == null || rest.Any(r => r == null)) return null;
        var last = rest[^1]!;
        var seconds = last.Wall - from.Wall;
        if (seconds <= 0) return null;
        var frames = rest.Sum(r => r!.Frames);
        var steps = rest.Sum(r => r!.Steps);
        // The frames of the baseline were drawn before its own time stamp and are left out. From
        // (15 s, 3 s cpu) to (25 s, 5 s cpu) with 1500 + 1500 frames gives 20 % and 300 fps.
        return ((last.Cpu - from.Cpu) / seconds * 100, frames / seconds, steps / seconds);
    }

    // "[Window] Frames drawn: 300, steps out of sight: 0, in 5.00 s"
    private static (int Frames, int Steps)? Parse(string line)
    {
        // The caller has already found the marker in the line, so IndexOf cannot return -1 here.
        var at = line.IndexOf(MonoGameHost.FrameRateLog, StringComparison.Ordinal) + MonoGameHost.FrameRateLog.Length;
        var parts = line[at..].Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length < 2) return null;
        // For the line above, parts[0] is "300" and parts[1] is "steps out of sight: 0", which
        // splits at the colon to give 0.
        var steps = parts[1].Split(':', StringSplitOptions.TrimEntries);
        return int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f)
            && steps.Length == 2 && int.TryParse(steps[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
            ? (f, s) : null;
    }
}
