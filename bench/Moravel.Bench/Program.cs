// Benchmarks: run all, or name some ("dotnet run -c Release -- tiles").
var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["tiles"] = Moravel.Bench.TileBench.Run,
};

Console.WriteLine("Moravel benchmarks");
var chosen = args.Length == 0 ? benches.Keys.ToList() : args.ToList();
foreach (var name in chosen)
{
    if (!benches.TryGetValue(name, out var run))
    {
        Console.WriteLine($"Unknown benchmark '{name}'. Known: {string.Join(", ", benches.Keys)}");
        return 1;
    }
    Console.WriteLine($"[{name}]");
    run();
}
return 0;
