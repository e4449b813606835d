using Moravel.Bench.Soldiers;

Console.WriteLine("Moravel benchmarks");

// Benchmarks by name; no argument runs them all.
var benches = new Dictionary<string, Action>
{
    ["mtrandom"] = Moravel.Bench.Core.MTRandomBenchmark.Run,
    ["savegame"] = Moravel.Bench.Core.SaveGameBenchmark.Run,
    [SoldierRegenerationBench.Name] = SoldierRegenerationBench.Run,
};

foreach (var (name, run) in benches)
    if (args.Length == 0 || args.Contains(name))
        run();
