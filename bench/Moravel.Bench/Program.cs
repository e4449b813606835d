Console.WriteLine("Moravel benchmarks");
Moravel.Bench.Core.MTRandomBenchmark.Run();
Moravel.Bench.Core.SaveGameBenchmark.Run();
