using System.Diagnostics;
using System.Globalization;

namespace Moravel.Bench.Desktop;

/// <summary>
/// A virtual X display with a window manager, for benchmarks that minimise and restore a real window: Xvfb on the
/// first free display number, openbox on it, and xdotool to act on windows. Disposing stops both.
/// </summary>
public sealed class XSession : IDisposable
{
    private readonly Process _server;
    private readonly Process _manager;

    private XSession(string display, Process server, Process manager)
    {
        Display = display;
        _server = server;
        _manager = manager;
    }

    /// <summary>The display name, such as ":91".</summary>
    public string Display { get; }

    /// <summary>The programs this needs and does not find on the path (empty when all are there).</summary>
    public static IReadOnlyList<string> MissingTools() =>
        new[] { "Xvfb", "openbox", "xdotool" }.Where(t => !OnPath(t)).ToList();

    /// <summary>Starts the display and its window manager; null (and says why) when that fails.</summary>
    public static XSession? Start(int width, int height)
    {
        for (var n = 90; n < 120; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var display = ":" + n.ToString(CultureInfo.InvariantCulture);
            var server = Quiet("Xvfb", [display, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"], null);
            if (!WaitFor(() => File.Exists($"/tmp/.X11-unix/X{n}") || server.HasExited, 10))
            {
                Stop(server);
                continue;
            }
            if (server.HasExited) continue;
            var manager = Quiet("openbox", [], display);
            var session = new XSession(display, server, manager);
            // The window manager is up once it has set its own window on the root.
            if (WaitFor(() => session.Tool("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal), 10))
                return session;
            session.Dispose();
            return null;
        }
        return null;
    }

    /// <summary>The first top-level window of a process, waiting up to <paramref name="seconds"/> for it.</summary>
    public string? WindowOf(int pid, double seconds)
    {
        string? found = null;
        WaitFor(() =>
        {
            found = Tool("xdotool", "search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            return found != null;
        }, seconds);
        return found;
    }

    /// <summary>Runs an X tool on this display and returns what it printed.</summary>
    public string Tool(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = Display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) p.Kill();
        return output.Result;
    }

    public void Dispose()
    {
        Stop(_manager);
        Stop(_server);
    }

    /// <summary>Polls <paramref name="done"/> every 100 ms for up to <paramref name="seconds"/>.</summary>
    public static bool WaitFor(Func<bool> done, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Thread.Sleep(100);
        }
        return done();
    }

    private static Process Quiet(string program, string[] args, string? display)
    {
        var info = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display != null) info.Environment["DISPLAY"] = display;
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        p.Dispose();
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, program)));
}
