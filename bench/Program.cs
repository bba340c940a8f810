// Runs the benchmarks and prints one timing line each; "frame" runs the frame benchmark, which needs a window,
// "autosave" the session's periodic save alone, "cloudsave" the cloud save's upload of a full farm alone, and
// "loadcheck [players] [rounds] [--instances N] [--database CONNECTION]" many players signing in and saving at once
// against the stand-in server, on N instances (1 by default) sharing SQLite or the PostgreSQL database named.
if (args.Length > 0 && args[0] == "frame") return FrameBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "loadcheck")
{
    var counts = args[1..].TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(int.Parse).ToArray();
    string? Option(string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();
    return await LoadCheck.RunAsync(counts.Length > 0 ? counts[0] : 200, counts.Length > 1 ? counts[1] : 5,
        int.Parse(Option("--instances") ?? "1"), Option("--database") ?? Environment.GetEnvironmentVariable(Server.ServerOptions.DatabaseVariable));
}
if (args.Length > 0 && args[0] == "cloudsave") { foreach (var line in CloudSaveBench.Run()) Console.WriteLine(line); return 0; }
if (args.Length > 0 && args[0] == "autosave") { foreach (var line in AutosaveBench.Run()) Console.WriteLine(line); return 0; }
foreach (var line in BalanceUnpackBenchmark.Run()) Console.WriteLine(line);
foreach (var line in OrderGenerationBench.Run()) Console.WriteLine(line);
foreach (var line in ProgressStoreBench.Run()) Console.WriteLine(line);
foreach (var line in AutosaveBench.Run()) Console.WriteLine(line);
foreach (var line in CloudSaveBench.Run()) Console.WriteLine(line);
return 0;
