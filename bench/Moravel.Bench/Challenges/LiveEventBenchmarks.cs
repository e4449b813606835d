using System.Diagnostics;
using System.Globalization;
using Moravel.Engine.Hosting;
using Moravel.Game.Challenges;
using Moravel.Game.Core;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Bench.Challenges;

/// <summary>
/// The live-event mark of every point of nine map tiles: about 1,000 battle points tested, each test making its own
/// seeded generator (target under 2 ms; it runs when the points refresh, never each frame).
/// </summary>
public sealed class LiveEventPointsBenchmark : IBenchmark
{
    private const int Points = 1000;
    private static readonly PoiType[] Kinds = [PoiType.RandomEncounter, PoiType.TwoWaves, PoiType.ThreeWaves, PoiType.OnlyTankTypes, PoiType.Ship];
    private LiveEventsController _events = null!;
    private int _marked;

    public string Name => "event-points";

    public string Description => $"the live-event test of {Points} battle points (nine tiles) during Halloween (target < 2 ms); {_marked} marked";

    public void Setup()
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("LiveEvents");
        o.SetActive(false);
        _events = o.AddComponent<LiveEventsController>();
        _events.clock = new ManualServerClock(1_729_868_400); // 2024-10-25 15:00 UTC
        o.SetActive(true);
        _events.UpdateCurrentEvent();
    }

    public void Run()
    {
        int marked = 0;
        for (int i = 0; i < Points; i++)
            if (_events.IsEventActiveForPoiId(1_234_567 + i * 37, Kinds[i % Kinds.Length])) marked++;
        _marked = marked;
    }
}

/// <summary>
/// The overlay's per-frame refresh of its live-event buttons while an event runs and the next one is three days off
/// (target under 0.05 ms, no allocation in steady frames).
/// </summary>
public sealed class LiveEventOverlayBenchmark : IBenchmark
{
    private const int Frames = 1000;
    private HeadlessHost _host = null!;
    private Hud _hud = null!;
    private long _allocated;

    public string Name => "event-overlay";

    public string Description => $"{Frames} refreshes of the overlay's event and upcoming-event buttons (target < 0.05 ms each, 0 bytes; measured {_allocated} bytes)";

    public int OperationsPerRun => Frames;

    public void Setup()
    {
        GameController.ResetProcessState();
        _host = new HeadlessHost();
        _host.Engine.FirstSceneBuilder = FirstScene.Build;
        _host.Engine.LoadFirstScene();
        _host.Step();
        var game = _host.Engine.Scene.FindFirst<GameController>()!;
        var events = game.liveEventsController!;
        events.clock = new ManualServerClock(1_734_912_000); // 2024-12-23: Christmas runs
        events.EnsureCreated();
        events.UpdateCurrentEvent();
        _hud = game.hudVC!;
        _hud.RefreshLiveEvents();
    }

    public void Run()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) _hud.RefreshLiveEvents();
        _allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

/// <summary>
/// The treasure map's main-thread share in the built game's window host: the developer's treasure hunt on the
/// shipped map, the 512 × 512 picture drawn and read back over several frames. Printed: the largest share of one
/// frame (target under 5 ms) and the main-thread time over all the picture's frames; three runs.
/// </summary>
public static class TreasureRenderBench
{
    public const string Name = "treasure-render";

    public static void Run()
    {
        var game = FindBuiltGame();
        if (game == null)
        {
            Console.WriteLine($"{Name,-28} skipped: build the game first (dotnet build src/Moravel.Desktop -c Release)");
            return;
        }
        var runs = new List<(double Total, double Largest, int Frames)>();
        for (int i = 0; i < 3; i++)
            if (Once(game) is { } run) runs.Add(run);
        if (runs.Count == 0)
        {
            Console.WriteLine($"{Name,-28} failed: no picture was drawn (is there a window? try SDL_VIDEODRIVER=offscreen)");
            return;
        }
        static string List(IEnumerable<double> v) => string.Join(", ", v.Select(t => t.ToString("0.00", CultureInfo.InvariantCulture)));
        var largest = runs.Select(r => r.Largest).Order().ToList();
        var total = runs.Select(r => r.Total).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name,-28} main thread, largest share of one frame: median {largest[largest.Count / 2]:0.00} ms, runs {List(runs.Select(r => r.Largest))} ms (target 5 ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"",-28} main thread over the whole picture: median {total[total.Count / 2]:0.00} ms, runs {List(runs.Select(r => r.Total))} ms over {string.Join(", ", runs.Select(r => r.Frames))} frames"));
    }

    // One run of the game: the figures of its picture line, or null when it drew none.
    private static (double Total, double Largest, int Frames)? Once(string game)
    {
        var data = Directory.CreateTempSubdirectory("moravel-treasure-").FullName;
        try
        {
            var info = new ProcessStartInfo("dotnet", [game, "--dev-treasure-hunt", "--frames", "600", "--data-dir", data])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            if (Environment.GetEnvironmentVariable("DISPLAY") == null && Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") == null)
                info.Environment["SDL_VIDEODRIVER"] = "offscreen";
            info.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
            info.Environment["MORAVEL_VERBOSE"] = "1";
            (double, double, int)? found = null;
            void Read(string? line)
            {
                if (line == null || Parse(line) is not { } figures) return;
                found = figures;
            }
            using var process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) => Read(e.Data);
            process.ErrorDataReceived += (_, e) => Read(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(180_000)) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return found;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // "… on the main thread in 20.60 ms over 11 frames, the largest share of one frame 4.45 ms (…)".
    private static (double Total, double Largest, int Frames)? Parse(string line)
    {
        const string prefix = Moravel.Engine.MonoGame.MonoGameHost.PictureMainThreadLog;
        const string largestWords = Moravel.Engine.MonoGame.MonoGameHost.PictureLargestFrameLog;
        int at = line.IndexOf(prefix, StringComparison.Ordinal);
        if (at < 0) return null;
        var words = line[(at + prefix.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int largestAt = line.IndexOf(largestWords, StringComparison.Ordinal);
        if (words.Length < 4 || largestAt < 0) return null;
        var largestText = line[(largestAt + largestWords.Length)..].Trim().Split(' ')[0];
        if (!double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var total)
            || !int.TryParse(words[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames)
            || !double.TryParse(largestText, NumberStyles.Float, CultureInfo.InvariantCulture, out var largest)) return null;
        return (total, largest, frames);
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
