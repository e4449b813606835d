/*
 * Drives one benchmark from Setup to its printed result. Run is first repeated untimed for the
 * warm-up, then garbage is collected so that the warm-up's leftovers do not fall into the samples.
 * The timed calls are sorted to give the median and the 95th percentile.
 */
using System.Diagnostics;

namespace Moravel.Bench;

/// <summary>Runs benchmarks with a warm-up and prints the median and 95th percentile per operation.</summary>
public static class Harness
{
    public static TimeSpan WarmUp { get; set; } = TimeSpan.FromSeconds(1);
    public static TimeSpan Measure { get; set; } = TimeSpan.FromSeconds(3);
    public const int MaxSamples = 20_000;

    public static void Run(IBenchmark b)
    {
        b.Setup();
        var ops = Math.Max(1, b.OperationsPerRun);
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp) b.Run();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var samples = new List<double>();
        var total = Stopwatch.StartNew();
        var gcBefore = GC.CollectionCount(0);
        // At least 20 samples are taken even when that outlasts Measure, and at most MaxSamples.
        while ((total.Elapsed < Measure || samples.Count < 20) && samples.Count < MaxSamples)
        {
            var t0 = Stopwatch.GetTimestamp();
            b.Run();
            var t1 = Stopwatch.GetTimestamp();
            // Ticks become nanoseconds for one operation: 2 ms over 10 operations is stored as
            // 200,000.
            samples.Add((t1 - t0) * 1e9 / Stopwatch.Frequency / ops);
        }
        var gcs = GC.CollectionCount(0) - gcBefore;
        samples.Sort();
        var median = samples[samples.Count / 2];
        // With 100 samples this reads index 95.
        var p95 = samples[Math.Min(samples.Count - 1, (int)(samples.Count * 0.95))];
        Console.WriteLine($"{b.Name,-28} median {Format(median),10}   p95 {Format(p95),10}   ({samples.Count} samples x {ops} ops, {gcs} gen0 GCs)");
        Console.WriteLine($"{"",-28} {b.Description}");
        (b as IDisposable)?.Dispose();
    }

    private static string Format(double ns) =>
        ns >= 1e6 ? $"{ns / 1e6:0.000} ms" : ns >= 1e3 ? $"{ns / 1e3:0.00} µs" : $"{ns:0} ns";
}
