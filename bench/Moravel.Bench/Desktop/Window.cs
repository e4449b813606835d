using System.Diagnostics;

namespace Moravel.Bench.Desktop;

/// <summary>The window the drawing benchmarks open.</summary>
public static class Window
{
    private const string ApartVariable = "MORAVEL_BENCH_WINDOW";

    /// <summary>SDL's off-screen driver (Mesa's software renderer) when there is no display, and no sound device.</summary>
    public static void PrepareOffscreen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null");
    }

    /// <summary>
    /// Runs a benchmark that opens a window in a process of its own (this program again, with only that benchmark):
    /// a process keeps one game window, so two window benchmarks in one run each get a fresh one.
    /// </summary>
    public static void RunApart(string name, Action run)
    {
        if (Environment.GetEnvironmentVariable(ApartVariable) == name)
        {
            PrepareOffscreen();
            run();
            return;
        }
        var self = Environment.ProcessPath ?? "dotnet";
        var args = self.EndsWith("dotnet", StringComparison.Ordinal) || self.EndsWith("dotnet.exe", StringComparison.Ordinal)
            ? new[] { typeof(Window).Assembly.Location, name, "--quiet" }
            : [name, "--quiet"];
        var info = new ProcessStartInfo(self, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment[ApartVariable] = name;
        using var child = Process.Start(info)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        while (child.StandardOutput.ReadLine() is { } line) Console.WriteLine(line);
        child.WaitForExit();
        if (child.ExitCode != 0) Console.WriteLine($"{name,-28} failed: its process ended with code {child.ExitCode}");
    }
}
