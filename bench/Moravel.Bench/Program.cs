using Moravel.Bench;
using Moravel.Bench.EngineCore;
using Moravel.Bench.UI;

// Every benchmark, one line each. Run: dotnet run -c Release --project bench/Moravel.Bench -- [name]
IBenchmark[] all =
[
    new EngineFrameBenchmark(),
    new RaycastBenchmark(),
    new InstantiateBenchmark(),
    new UiListBenchmark(UiListMode.AtRest),
    new UiListBenchmark(UiListMode.Scrolling),
    new UiListBenchmark(UiListMode.Relayout),
];

if (args.Contains("--list"))
{
    foreach (var b in all) Console.WriteLine($"{b.Name,-28} {b.Description}");
    return 0;
}

var wanted = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
var chosen = wanted.Count == 0
    ? all
    : all.Where(b => wanted.Any(w => b.Name.Equals(w, StringComparison.OrdinalIgnoreCase))).ToArray();
if (chosen.Length == 0)
{
    Console.Error.WriteLine($"No benchmark named {string.Join(", ", wanted)}. Known: {string.Join(", ", all.Select(b => b.Name))}");
    return 1;
}

Console.WriteLine($"Moravel benchmarks ({Environment.ProcessorCount} cores, .NET {Environment.Version})");
foreach (var b in chosen) Harness.Run(b);
return 0;
