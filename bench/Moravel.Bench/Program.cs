using Moravel.Bench;

// Benchmarks by name; run one with its name as the first argument, or all without one.
var benchmarks = new Dictionary<string, Func<Task>>(StringComparer.OrdinalIgnoreCase)
{
    ["server"] = ServerBench.RunAsync,
};

Console.WriteLine("Moravel benchmarks");
var chosen = args.Length > 0 ? args[0] : null;
if (chosen is not null && !benchmarks.ContainsKey(chosen))
{
    Console.WriteLine($"Unknown benchmark '{chosen}'. Known: {string.Join(", ", benchmarks.Keys)}");
    return 1;
}
foreach (var (name, run) in benchmarks)
{
    if (chosen is null || string.Equals(chosen, name, StringComparison.OrdinalIgnoreCase))
    {
        Console.WriteLine($"== {name}");
        await run();
    }
}
return 0;
