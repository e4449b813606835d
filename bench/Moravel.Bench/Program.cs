Console.WriteLine("Moravel benchmarks");
