// Runs the benchmarks and prints one timing line each.
foreach (var line in BalanceUnpackBenchmark.Run()) Console.WriteLine(line);
foreach (var line in OrderGenerationBench.Run()) Console.WriteLine(line);
foreach (var line in ProgressStoreBench.Run()) Console.WriteLine(line);
