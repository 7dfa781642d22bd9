// Benchmark harness entry; rows are added per area.
Console.WriteLine("Livewall benchmarks");
