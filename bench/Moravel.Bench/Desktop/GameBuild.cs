using System.Globalization;
using System.Runtime.InteropServices;

namespace Moravel.Bench.Desktop;

/// <summary>Where the built game is, and what the machine was doing while a benchmark ran.</summary>
public static class GameBuild
{
    /// <summary>
    /// The game as players get it, published for this platform, from the source tree this benchmark was built from;
    /// else the plain Release build (noted under <paramref name="bench"/>); null when neither is there.
    /// </summary>
    public static string? Find(string bench)
    {
        var exeName = OperatingSystem.IsWindows() ? "Moravel.exe" : "Moravel";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Moravel.sln"))) continue;
            var release = Path.Combine(dir.FullName, "src", "Moravel.Desktop", "bin", "Release", "net10.0");
            var published = Path.Combine(release, RuntimeInformation.RuntimeIdentifier, "publish", exeName);
            if (File.Exists(published)) return published;
            var built = Path.Combine(release, exeName);
            if (!File.Exists(built)) return null;
            Console.WriteLine($"{bench,-28} note: measuring the plain Release build; publish the game for the player's figure "
                + $"(dotnet publish src/Moravel.Desktop -c Release -r {RuntimeInformation.RuntimeIdentifier})");
            return built;
        }
        return null;
    }

    /// <summary>The one-minute load average now ("?" where the system does not tell it).</summary>
    public static string LoadAverage()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.Parse(first, CultureInfo.InvariantCulture).ToString("F1", CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return "?";
        }
    }

    /// <summary>Processor seconds a process has used so far over all its threads (user and system), from /proc; null once it is gone.</summary>
    public static double? ProcessorSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name, in parentheses, may hold spaces: the fields are counted after it.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return ticks / (double)ClockTicksPerSecond;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    // USER_HZ: 100 on every Linux build that matters here.
    private const int ClockTicksPerSecond = 100;
}
