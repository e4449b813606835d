/*
 * Compares the speed of the game's MTRandom with the C++ standard library's generator and prints
 * the results. Run times raw draws and ranged draws in C#, then has TimeCpp write, compile and
 * start a small C++ program that does the same number of raw draws. A null from TimeCpp means no
 * comparison could be made, and the C# figures still stand.
 */
using System.Diagnostics;
using System.Globalization;
using Moravel.Game.Core.Util;

namespace Moravel.Bench.Core;

/// <summary>
/// Raw MT19937-64 draws per second and the cost of one <c>Next(low, high)</c>, beside the C++ standard
/// library's std::mt19937_64 built with g++ -O2 when a compiler is present (target: at least 0.7 of it).
/// </summary>
public static class MTRandomBenchmark
{
    private const int Draws = 200_000_000;
    private const int RangeCalls = 50_000_000;
    private const int Rounds = 5;

    /// <summary>
    /// Takes the draw count and the number of rounds as arguments and prints the best time in
    /// seconds first, which TimeCpp parses. Printing sink as well keeps the compiler from dropping
    /// the loop as unused work.
    /// </summary>
    private const string CppSource = """
        #include <chrono>
        #include <cstdio>
        #include <cstdlib>
        #include <random>
        int main(int argc, char** argv) {
            long long n = std::atoll(argv[1]);
            int rounds = std::atoi(argv[2]);
            double best = 1e300;
            unsigned long long sink = 0;
            for (int r = 0; r < rounds; r++) {
                std::mt19937_64 g(5489ULL + r);
                auto t0 = std::chrono::steady_clock::now();
                for (long long i = 0; i < n; i++) sink ^= g();
                auto t1 = std::chrono::steady_clock::now();
                double s = std::chrono::duration<double>(t1 - t0).count();
                if (s < best) best = s;
            }
            std::printf("%.6f %llu\n", best, sink);
            return 0;
        }
        """;

    public static void Run()
    {
        Console.WriteLine("MTRandom");
        double csharpSeconds = BestOf(() => TimeRawDraws(Draws));
        // Half a second for the 200 million draws would print as 400.0 M/s and 2.50 ns/draw.
        double csharpRate = Draws / csharpSeconds;
        Console.WriteLine($"  raw draws (Int63)         {csharpRate / 1e6,8:0.0} M/s   {csharpSeconds * 1e9 / Draws,6:0.00} ns/draw");

        double rangeSeconds = BestOf(() => TimeRangeCalls(RangeCalls));
        Console.WriteLine($"  Next(low, high)           {RangeCalls / rangeSeconds / 1e6,8:0.0} M/s   {rangeSeconds * 1e9 / RangeCalls,6:0.00} ns/call");

        double? cppSeconds = TimeCpp("-O2");
        if (cppSeconds is double cpp)
        {
            double cppRate = Draws / cpp;
            Console.WriteLine($"  C++ std::mt19937_64 -O2   {cppRate / 1e6,8:0.0} M/s   {cpp * 1e9 / Draws,6:0.00} ns/draw");
            Console.WriteLine($"  ratio C# / C++ -O2        {csharpRate / cppRate,8:0.00}   (target >= 0.70)");
            // A second build with stronger flags, tried only when the first one worked; it does
            // not enter the ratio.
            if (TimeCpp("-O3 -march=native") is double native)
            {
                Console.WriteLine($"  C++ -O3 -march=native     {Draws / native / 1e6,8:0.0} M/s   {native * 1e9 / Draws,6:0.00} ns/draw   (for reference)");
            }
        }
        else
        {
            Console.WriteLine("  C++ comparison skipped (g++ not found or failed)");
        }
    }

    /// <summary>
    /// Takes the fastest of five rounds after one uncounted round, because interruptions by the
    /// system can only make a round slower.
    /// </summary>
    private static double BestOf(Func<double> measure)
    {
        measure(); // warm-up: tiered compilation settles on the optimised code
        double best = double.MaxValue;
        for (int i = 0; i < Rounds; i++) best = Math.Min(best, measure());
        return best;
    }

    private static double TimeRawDraws(int count)
    {
        // The same seed every round gives the same sequence, and building the generator stays
        // outside the timed part.
        var random = new MTRandom(5489);
        ulong sink = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++) sink ^= random.Int63();
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        // Using the combined result after the clock has stopped keeps the draws from being
        // optimised away.
        GC.KeepAlive(sink);
        return seconds;
    }

    private static double TimeRangeCalls(int count)
    {
        var random = new MTRandom(5489);
        int sink = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++) sink ^= random.Next(-10, 1000);
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        GC.KeepAlive(sink);
        return seconds;
    }

    /// <summary>
    /// Returns the best seconds for the draws, or null when the compiler cannot be started or when
    /// it or the program exits with a nonzero code.
    /// </summary>
    private static double? TimeCpp(string flags)
    {
        // The process id keeps benchmarks running side by side out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "moravel-bench-mt-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(folder);
            string source = Path.Combine(folder, "mt.cpp");
            string binary = Path.Combine(folder, "mt");
            File.WriteAllText(source, CppSource);
            if (RunProcess("g++", $"{flags} -o \"{binary}\" \"{source}\"", out _) != 0) return null;
            // One round more than Rounds, to match the C# side's warm-up; here the first round can
            // count as the best.
            if (RunProcess(binary, $"{Draws} {Rounds + 1}", out string output) != 0) return null;
            return double.Parse(output.Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when g++ is not installed, which leads to the skipped
            // message.
            return null;
        }
        finally
        {
            try
            {
                // A folder that cannot be removed because of an I/O error is left behind, so
                // cleaning up does not cost the measured result.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int RunProcess(string file, string arguments, out string output)
    {
        var info = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(info)!;
        output = process.StandardOutput.ReadToEnd().Trim();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }
}
